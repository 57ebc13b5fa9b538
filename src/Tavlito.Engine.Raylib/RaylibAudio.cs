using Tavlito.Engine.Audio;
using RL = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;
using EngineSound = Tavlito.Engine.Audio.Sound;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Plays the game's sounds through Raylib's audio device. Without a sound device (a server, a virtual display)
/// every call is a silent no-op, said once in the log. Call <see cref="Update"/> once a frame for looping sounds
/// (the window host does).
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Copies of one sound that may play over each other (a burst of pawn steps).
    const int MaxVoicesPerSound = 4;

    sealed class Voices
    {
        public RlSound Source;
        public readonly List<RlSound> All = [];
    }

    sealed record Playing(RlSound Voice, bool Loop);

    readonly Action<string> log;
    readonly object gate = new();
    readonly Dictionary<EngineSound, Voices> cache = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Playing> playing = [];
    bool initialised, ready;
    float master = 1f;
    int nextHandle;

    public RaylibAudio(Action<string>? log = null) => this.log = log ?? (_ => { });

    public bool IsReady { get { Initialise(); return ready; } }

    /// <summary>Opens the sound device once; later calls do nothing.</summary>
    public void Initialise()
    {
        lock (gate)
        {
            if (initialised) return;
            initialised = true;
            AlsaMessages.Silence();
            // Raylib's own lines about the device are noise next to ours; errors still come through.
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
            if (!ready) { log("no sound device; sounds are silent"); return; }
            RL.SetMasterVolume(master);
        }
    }

    public int Play(EngineSound sound, float volume, bool loop)
    {
        Initialise();
        lock (gate)
        {
            int handle = ++nextHandle;
            if (!ready || sound.Samples.Length == 0) return handle;
            var voice = FreeVoice(sound);
            // A voice re-used by a new play belongs to the new handle only.
            foreach (var (h, p) in playing.ToArray())
                if (SameVoice(p.Voice, voice)) playing.Remove(h);
            RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
            RL.PlaySound(voice);
            playing[handle] = new Playing(voice, loop);
            return handle;
        }
    }

    public void Stop(int handle)
    {
        lock (gate)
        {
            if (!playing.Remove(handle, out var p)) return;
            if (ready) RL.StopSound(p.Voice);
        }
    }

    public bool IsPlaying(int handle)
    {
        lock (gate)
        {
            if (!ready || !playing.TryGetValue(handle, out var p)) return false;
            if (p.Loop || RL.IsSoundPlaying(p.Voice)) return true;
            playing.Remove(handle);
            return false;
        }
    }

    public void SetMasterVolume(float volume)
    {
        lock (gate)
        {
            master = Math.Clamp(volume, 0f, 1f);
            if (ready) RL.SetMasterVolume(master);
        }
    }

    /// <summary>Starts looping sounds again when they end; forgets sounds that finished.</summary>
    public void Update()
    {
        lock (gate)
        {
            if (!ready) return;
            foreach (var (h, p) in playing.ToArray())
            {
                if (RL.IsSoundPlaying(p.Voice)) continue;
                if (p.Loop) RL.PlaySound(p.Voice);
                else playing.Remove(h);
            }
        }
    }

    RlSound FreeVoice(EngineSound sound)
    {
        if (!cache.TryGetValue(sound, out var voices))
        {
            voices = new Voices { Source = Load(sound) };
            voices.All.Add(voices.Source);
            cache[sound] = voices;
        }
        foreach (var v in voices.All)
            if (!RL.IsSoundPlaying(v)) return v;
        if (voices.All.Count < MaxVoicesPerSound)
        {
            var alias = RL.LoadSoundAlias(voices.Source);
            voices.All.Add(alias);
            return alias;
        }
        return voices.All[0]; // all busy: restart the oldest voice
    }

    static bool SameVoice(RlSound a, RlSound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Converts float samples to 16-bit mono PCM, which Raylib copies into its own buffer.</summary>
    static unsafe RlSound Load(EngineSound sound)
    {
        var pcm = new short[sound.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = sound.Samples[i];
            pcm[i] = float.IsFinite(s) ? (short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767) : (short)0;
        }
        fixed (short* p = pcm)
        {
            var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sound.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!initialised) return;
            if (ready)
            {
                foreach (var v in cache.Values)
                {
                    foreach (var s in v.All) RL.StopSound(s);
                    for (int i = 1; i < v.All.Count; i++) RL.UnloadSoundAlias(v.All[i]);
                    RL.UnloadSound(v.Source);
                }
                RL.CloseAudioDevice();
            }
            cache.Clear();
            playing.Clear();
            initialised = false;
            ready = false;
        }
    }
}
