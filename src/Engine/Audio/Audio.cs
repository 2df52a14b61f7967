namespace Pairpath.Engine.Audio;

/// <summary>Plays sounds for the scene. Pausing silences everything, and what is played while paused is not heard.</summary>
public interface IAudioBackend
{
    void Play(Sound sound);
    void PauseAll();
    void ResumeAll();
    bool Paused { get; }
    /// <summary>The loudness of everything played, from 0 (silent) to 1 (as recorded); out-of-range values are held to it.</summary>
    float Volume { get; set; }
}

/// <summary>No device, or the headless host: nothing is heard, but every play is counted for tests.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<string, int> plays = new();

    public bool Paused { get; private set; }
    public List<string> Played { get; } = new();
    /// <summary>Keep every play in <see cref="Played"/>, for tests; a long headless run turns it off, or the list grows by a sound per tap for ever.</summary>
    public bool KeepsOrder { get; init; } = true;

    public void Play(Sound sound)
    {
        if (Paused) return;
        if (KeepsOrder) Played.Add(sound.Name);
        plays[sound.Name] = PlayCount(sound.Name) + 1;
    }

    public int PlayCount(string name) => plays.TryGetValue(name, out var n) ? n : 0;

    public float Volume
    {
        get;
        set => field = AudioVolume.Clamp(value);
    } = 1f;

    public void PauseAll() => Paused = true;
    public void ResumeAll() => Paused = false;
}

/// <summary>The sound attached to a scene object.</summary>
public sealed class AudioSource : Component
{
    public Sound? clip;

    public void Play()
    {
        if (clip is not null) scene.Audio.Play(clip);
    }
}

internal static class AudioVolume
{
    public static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
