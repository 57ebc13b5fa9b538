namespace Tavlito.Engine.Audio;

/// <summary>Plays sounds; the window backend plays them for real, the headless one only remembers them.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound at a volume 0..1 and returns a handle.</summary>
    int Play(Sound sound, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetMasterVolume(float volume);
}

/// <summary>Remembers what was played; nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<string> played = [];
    readonly Dictionary<int, double> endsAt = [];
    int next;
    public IReadOnlyList<string> Played => played;
    public float MasterVolume { get; private set; } = 1f;
    public int Play(Sound sound, float volume, bool loop)
    {
        lock (played) played.Add(sound.Name);
        return ++next;
    }
    public void Stop(int handle) => endsAt.Remove(handle);
    public bool IsPlaying(int handle) => false;
    public void SetMasterVolume(float volume) => MasterVolume = volume;
}

/// <summary>A device's sounds, with the global volume (0 mutes everything).</summary>
public sealed class AudioSystem
{
    readonly IAudioBackend backend;
    float volume = 1f;

    internal AudioSystem(IAudioBackend backend) => this.backend = backend;

    public IAudioBackend Backend => backend;

    /// <summary>The global volume, 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            backend.SetMasterVolume(volume);
        }
    }

    public SoundHandle Play(Sound? sound, float volume = 1f, bool loop = false)
    {
        if (sound == null) return default;
        return new SoundHandle(backend, backend.Play(sound, Math.Clamp(volume, 0, 1), loop));
    }
}

/// <summary>A playing sound.</summary>
public readonly struct SoundHandle(IAudioBackend? backend, int id)
{
    public bool IsPlaying => backend?.IsPlaying(id) ?? false;
    public void Stop() => backend?.Stop(id);
}
