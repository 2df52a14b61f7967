using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using RSound = Raylib_cs.Sound;

namespace Pairpath.Engine.Audio;

/// <summary>
/// Sounds through Raylib's audio device. Files load on first play (WAV or OGG) and stay loaded.
/// Pausing pauses whatever is sounding and drops plays until resumed, so nothing queued while paused is heard later.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<Sound> loaded = new();
    private readonly List<Sound> pausedMidway = new();
    private readonly string appName;
    private bool disposed;

    private RaylibAudio(string appName) => this.appName = appName;

    /// <summary>Opens the default audio device; without one the game runs silently and says so on stderr.</summary>
    public static IAudioBackend Open(bool startPaused, string appName)
    {
        Hosts.RaylibLog.Install();
        // Raylib's own warning would only repeat the line below.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) RL.InitAudioDevice();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        IAudioBackend audio;
        if (RL.IsAudioDeviceReady())
        {
            audio = new RaylibAudio(appName);
        }
        else
        {
            Console.Error.WriteLine(AppNaming.Message(appName, "no audio device is ready; the game runs silently"));
            audio = new SilentAudio();
        }
        if (startPaused) audio.PauseAll();
        return audio;
    }

    public bool Paused { get; private set; }

    public float Volume
    {
        get;
        set
        {
            field = AudioVolume.Clamp(value);
            if (!disposed) RL.SetMasterVolume(field);
        }
    } = 1f;

    public void Play(Sound sound)
    {
        if (Paused || disposed) return;
        if (Load(sound) is { } s) RL.PlaySound(s);
    }

    public void PauseAll()
    {
        if (Paused) return;
        Paused = true;
        foreach (var s in loaded)
        {
            if (s.HostData is SoundSlot { Loaded: true } slot && RL.IsSoundPlaying(slot.Sound))
            {
                RL.PauseSound(slot.Sound);
                pausedMidway.Add(s);
            }
        }
    }

    public void ResumeAll()
    {
        if (!Paused) return;
        Paused = false;
        foreach (var s in pausedMidway)
            if (s.HostData is SoundSlot { Loaded: true } slot) RL.ResumeSound(slot.Sound);
        pausedMidway.Clear();
    }

    private RSound? Load(Sound sound)
    {
        if (sound.HostData is SoundSlot slot) return slot.Loaded ? slot.Sound : null;
        slot = new SoundSlot();
        sound.HostData = slot;
        loaded.Add(sound);
        if (sound.Path is null || !RegularFile.Is(sound.Path)) return null; // the asset library already said so
        var s = RL.LoadSound(sound.Path);
        if (s.FrameCount == 0)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"sound {sound.Path} could not be loaded; it stays silent"));
            return null;
        }
        slot.Sound = s;
        slot.Loaded = true;
        return s;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in loaded)
        {
            if (s.HostData is SoundSlot { Loaded: true } slot)
            {
                RL.StopSound(slot.Sound);
                RL.UnloadSound(slot.Sound);
            }
            s.HostData = null;
        }
        loaded.Clear();
        pausedMidway.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class SoundSlot
    {
        public RSound Sound;
        public bool Loaded;
    }
}

/// <summary>
/// The audio device opened on another thread while the window opens: a sound server can take tens of milliseconds to
/// answer, and the window does not need it. The first use waits for it (it is ready long before a player's first
/// click); what it reports is printed by the thread that opened it, as before.
/// </summary>
public sealed class OpeningAudio : IAudioBackend, IDisposable
{
    private readonly Task<IAudioBackend> opening;

    public OpeningAudio(bool startPaused, string appName) =>
        opening = Task.Factory.StartNew(() => RaylibAudio.Open(startPaused, appName), TaskCreationOptions.LongRunning);

    private IAudioBackend Device => opening.GetAwaiter().GetResult();

    public bool Paused => Device.Paused;
    public float Volume { get => Device.Volume; set => Device.Volume = value; }
    public void Play(Sound sound) => Device.Play(sound);
    public void PauseAll() => Device.PauseAll();
    public void ResumeAll() => Device.ResumeAll();

    public void Dispose() => (Device as IDisposable)?.Dispose();
}

/// <summary>
/// ALSA prints a screenful of lines to stderr when a machine has no sound card. While the device opens, its messages
/// are dropped: the one line the game prints says the same, and later errors are printed as ALSA would.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static delegate* unmanaged[Cdecl]<void*, int> setHandler;
    private static bool looked;

    public static Scope Begin()
    {
        if (!looked)
        {
            looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib)
                && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f))
                setHandler = (delegate* unmanaged[Cdecl]<void*, int>)f;
        }
        if (setHandler is not null) setHandler((delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        return new Scope();
    }

    // The handler is variadic in C; the extra arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (setHandler is not null) setHandler(null); // back to ALSA's own printing
        }
    }
}
