using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Input;

namespace Engine.Tests;

public class ServicesTests
{
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(3.5f, 0.1f)]     // the window was dragged for three seconds
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]      // a clock that stepped back
    public void AFrameNeverCountsForMoreThanATenthOfASecond(float raw, float counted)
    {
        var scene = new Scene();
        scene.RunFrame(0.05f, default);
        scene.RunFrame(raw, default);

        Assert.Equal(counted, scene.Time.deltaTime);
        Assert.Equal(0.05f + counted, scene.Time.time, 6);
        Assert.Equal(2, scene.Time.frameCount);
    }

    [Fact]
    public void SoundsGoToTheScenesBackendAndNothingPlayedWhilePausedIsHeard()
    {
        var audio = new SilentAudio();
        var scene = new Scene(new SceneServices { Audio = audio });
        var button = scene.CreateObject("audioButton").AddComponent(new AudioSource { clip = new Sound("click", null) });
        var silent = scene.CreateObject("noClip").AddComponent<AudioSource>();

        button.Play();
        silent.Play();
        scene.Audio.PauseAll();
        button.Play();
        Assert.True(scene.Audio.Paused);
        scene.Audio.ResumeAll();
        button.Play();

        Assert.Equal(["click", "click"], audio.Played);
        Assert.Equal(2, audio.PlayCount("click"));
    }

    [Fact]
    public void RandomNumbersAreUniformBelowOneAndRepeatableWhenSeeded()
    {
        var a = new SystemRandomSource(42);
        var b = new SystemRandomSource(42);
        var counts = new int[10];
        for (var i = 0; i < 100_000; i++)
        {
            var r = a.NextFloat();
            Assert.Equal(r, b.NextFloat());
            Assert.InRange(r, 0f, 0.99999994f);
            counts[(int)(r * 10)]++;
        }
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    [Fact]
    public void AScriptedSourcePlaysItsSequenceThenCarriesOnInRange()
    {
        var r = new ScriptedRandomSource([0.95f, 0f]);
        r.Enqueue(0.5f);

        Assert.Equal([0.95f, 0f, 0.5f], new[] { r.NextFloat(), r.NextFloat(), r.NextFloat() });
        Assert.Equal(0, r.Remaining);
        for (var i = 0; i < 1000; i++) Assert.InRange(r.NextFloat(), 0f, 0.99999994f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void AScriptedSourceRefusesANumberNoRealSourceCouldGive(float bad)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedRandomSource([0.5f, bad]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedRandomSource([]).Enqueue(bad));
    }

    [Fact]
    public void WorkPostedFromManyThreadsRunsOnceEachOnTheGameThreadInOrderPerThread()
    {
        const int threads = 8, perThread = 10_000;
        var scene = new Scene();
        var gameThread = Environment.CurrentManagedThreadId;
        var next = new int[threads];
        var faults = new List<string>();
        var total = 0;
        using var go = new Barrier(threads);

        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                var item = i;
                scene.GameThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != gameThread) faults.Add($"{t}/{item} ran off the game thread");
                    if (next[t] != item) faults.Add($"{t}/{item} ran when {next[t]} was due");
                    next[t] = item + 1;
                    total++;
                });
            }
        })).ToList();
        posters.ForEach(p => p.Start());

        var frames = 0;
        while (posters.Any(p => p.IsAlive) || scene.GameThread.Pending > 0)
        {
            scene.RunFrame(1f / 60f, default);
            frames++;
            Assert.True(frames < 1_000_000, "the queue never drained");
        }
        posters.ForEach(p => p.Join());
        scene.RunFrame(1f / 60f, default);

        Assert.Empty(faults);
        Assert.Equal(threads * perThread, total);
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void PostingNothingIsRefusedWhereItHappens()
    {
        Assert.Throws<ArgumentNullException>(() => new Scene().GameThread.Post(null!));
    }

    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=1", false)]
    [InlineData("store/page", false)]
    [InlineData("http://", false)]
    [InlineData("http:example.com", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("https://example.com\n--help", false)]
    [InlineData("", false)]
    [InlineData("not a url at all", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        var seen = new List<string>();
        var app = new AppServices { UrlOpener = u => { seen.Add(u); return true; } };

        Assert.Equal(opened, app.OpenUrl(address));
        Assert.Equal(opened ? [address] : [], seen);
        Assert.Equal(seen, app.OpenedUrls);
    }

    // The opener starts, then fails (as xdg-open does where no browser is set up): reported later, in its own words.
    [Theory]
    [InlineData("echo 'xdg-open: no method available for opening it' >&2; exit 3", "xdg-open: no method available for opening it")]
    [InlineData("exit 4", "opener exited 4")]
    [InlineData("exit 0", null)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AnOpenerThatFailsAfterStartingIsReported(string script, string? reported)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-opener-");
        try
        {
            var opener = Path.Combine(dir.FullName, "opener");
            File.WriteAllText(opener, "#!/bin/sh\n" + script + "\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var failed = new TaskCompletionSource<string>();
            var app = new AppServices { Opener = opener };

            Assert.True(app.OpenUrl("https://example.com/page", why => failed.TrySetResult(why)));
            var done = await Task.WhenAny(failed.Task, Task.Delay(TimeSpan.FromSeconds(reported is null ? 2 : 20)));
            Assert.Equal(reported, done == failed.Task ? await failed.Task : null);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void AMissingOpenerIsReportedAtOnce()
    {
        var app = new AppServices { Opener = "/nonexistent/opener" };
        Assert.False(app.OpenUrl("https://example.com/page", _ => Assert.Fail("reported twice")));
    }

    [Fact]
    public void PicturesOfAFolderComeInFileNameOrderAndAMissingFolderIsOneLineOnStderr()
    {
        var root = Directory.CreateTempSubdirectory("pairpath-assets-");
        try
        {
            var atlas = Directory.CreateDirectory(Path.Combine(root.FullName, "assets", "Atlas"));
            foreach (var name in new[] { "b.png", "a_10.png", "a_02.png", "notes.txt", "c.png.bak" })
                File.WriteAllBytes(Path.Combine(atlas.FullName, name), [0x89, 0x50]);
            var errors = new StringWriter();
            var assets = new AssetLibrary(root.FullName, errors) { AppName = "Sometest" };

            var pictures = assets.LoadAll("Atlas");
            var missing1 = assets.LoadAll("Missing");
            var missing2 = assets.LoadAll("Missing");

            Assert.Equal(["a_02", "a_10", "b"], pictures.Select(p => p.Name));
            Assert.All(pictures, p => Assert.True(File.Exists(p.Path)));
            Assert.Empty(missing1);
            Assert.Empty(missing2);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("sometest: picture folder ", lines[0]);
            Assert.Contains("Missing", lines[0]);
        }
        finally { root.Delete(recursive: true); }
    }

    // The decoders read by path, and one named pipe among the pictures, sounds or fonts would keep the window from ever opening.
    [Fact]
    public void AnAssetThatIsANamedPipeIsOneLineAndStandsInAsMissing()
    {
        var root = Directory.CreateTempSubdirectory("pairpath-assets-");
        try
        {
            var atlas = Directory.CreateDirectory(Path.Combine(root.FullName, "assets", "Atlas"));
            File.WriteAllBytes(Path.Combine(atlas.FullName, "a.png"), [0x89, 0x50]);
            foreach (var pipe in new[] { "Atlas/b.png", "ui/tile.png", "tap.wav", "font.ttf" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root.FullName, "assets", pipe))!);
                Storage.NamedPipe.Make(Path.Combine(root.FullName, "assets", pipe));
            }
            var errors = new StringWriter();
            var assets = new AssetLibrary(root.FullName, errors) { AppName = "Sometest" };

            Assert.Equal(["a"], assets.LoadAll("Atlas").Select(p => p.Name));
            Assert.Null(assets.Picture("ui/tile.png").Path);
            Assert.Null(assets.Sound("tap.wav").Path);
            Assert.Null(assets.FontPath("font.ttf"));
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Length);
            Assert.All(lines, l => Assert.Contains("is a named pipe, not a file", l));
        }
        finally { root.Delete(recursive: true); }
    }
}
