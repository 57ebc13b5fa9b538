using Tavlito.Engine.Audio;

namespace Tavlito.Game.Rooms;

/// <summary>The matching screen's two short cues, synthesised once per process.</summary>
public static class MatchingSounds
{
    const int Rate = Sound.DefaultSampleRate;

    public sealed record Set(Sound Joined, Sound Left);

    static readonly Lazy<Set> shared = new(() => new Set(
        Chime("seat-filled", 0.09f, 0.3f, 660, 880),
        Chime("seat-emptied", 0.11f, 0.25f, 587, 392)));

    public static Set Get() => shared.Value;

    /// <summary>Notes one after another, each a soft sine with a quick decay.</summary>
    static Sound Chime(string name, float noteSeconds, float volume, params float[] notes)
    {
        int perNote = (int)(noteSeconds * Rate);
        var s = new float[perNote * notes.Length];
        for (int n = 0; n < notes.Length; n++)
            for (int i = 0; i < perNote; i++)
            {
                float t = (float)i / Rate;
                float attack = Math.Min(1f, i / (Rate * 0.004f));
                s[n * perNote + i] = volume * attack * MathF.Exp(-t * 18f) * MathF.Sin(2 * MathF.PI * notes[n] * t);
            }
        return new Sound(name, s);
    }
}
