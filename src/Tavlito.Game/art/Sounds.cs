/*
 * Synthesises the game's sound effects in code, with no audio files. BuildAll runs one private
 * recipe for each property of GameSounds. A recipe makes a Synth of a set length and seed, layers
 * Tone and Noise calls into its buffer and ends with ToSound, which scales the loudest sample to
 * the given peak. The amplitudes inside a recipe therefore only balance its layers against each
 * other, while the peak sets how loud the sound is beside the others. Times are in seconds and
 * pitches in hertz.
 */
using Tavlito.Engine.Audio;

namespace Tavlito.Game.Art;

/// <summary>Every sound of the game, synthesised at start-up.</summary>
public sealed class GameSounds
{
    /// <summary>Slight variants of a pawn's hop, played in turn so a walk does not sound mechanical.</summary>
    public required IReadOnlyList<Sound> PawnHops { get; init; }
    public required Sound Captured { get; init; }
    public required Sound PawnHome { get; init; }
    public required Sound DiceRoll { get; init; }
    public required Sound MyTurn { get; init; }
    public required Sound OpponentTurn { get; init; }
    public required Sound LowTime { get; init; }
    public required Sound Win { get; init; }
    public required Sound PlayerJoined { get; init; }
    public required Sound PlayerLeft { get; init; }
    public required Sound Click { get; init; }
    public required Sound Coins { get; init; }

    /// <summary>
    /// The list is written by hand: a sound added as a property must be added here too, or code
    /// that walks All will miss it.
    /// </summary>
    public IEnumerable<Sound> All =>
        PawnHops.Concat([Captured, PawnHome, DiceRoll, MyTurn, OpponentTurn, LowTime, Win, PlayerJoined, PlayerLeft, Click, Coins]);

    /// <summary>The hop to play for the n-th step of a walk.</summary>
    public Sound Hop(int step) => PawnHops[((step % PawnHops.Count) + PawnHops.Count) % PawnHops.Count];
}

public static class Sounds
{
    /// <summary>
    /// Must stay above zero, since GameSounds.Hop takes a remainder by the number of variants. The
    /// 1.5 in the recipe below is the middle of 0 to 3, so it has to move if this count changes.
    /// </summary>
    public const int HopVariants = 4;

    /// <summary>
    /// Twelve semitones double the frequency: Note(12) is 880 Hz, Note(3) about 523 Hz and Note(-9)
    /// about 262 Hz.
    /// </summary>
    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// Every call synthesises the whole set again, so keep the result. The required properties make
    /// the compiler reject a sound left out here.
    /// </summary>
    public static GameSounds BuildAll() => new()
    {
        PawnHops = Enumerable.Range(0, HopVariants).Select(Hop).ToArray(),
        Captured = Captured(),
        PawnHome = PawnHome(),
        DiceRoll = DiceRoll(),
        MyTurn = MyTurn(),
        OpponentTurn = OpponentTurn(),
        LowTime = LowTime(),
        Win = Win(),
        PlayerJoined = PlayerJoined(),
        PlayerLeft = PlayerLeft(),
        Click = Click(),
        Coins = Coins(),
    };

    /// <summary>A soft wooden "tock": a quick downward pitch drop over a tiny click.</summary>
    static Sound Hop(int variant)
    {
        // Spreads the variants evenly around the base pitch: 0.895, 0.965, 1.035 and 1.105 for
        // variants 0 to 3, so the main tone starts between about 734 and 906 Hz.
        float k = 1f + (variant - 1.5f) * 0.07f;
        var s = new Synth(0.11f, 10 + variant);
        s.Tone(0, 0.1f, 820 * k, 430 * k, 0.9f, Synth.Wave.Sine, 0.002f, 38f, 0.25f);
        s.Tone(0, 0.05f, 1650 * k, 1200 * k, 0.25f, Synth.Wave.Triangle, 0.001f, 70f);
        s.Noise(0, 0.02f, 0.25f, 3500, 160f);
        return s.ToSound($"pawn-hop-{variant}", 0.6f);
    }

    static Sound Captured()
    {
        var s = new Synth(0.6f, 2);
        s.Noise(0, 0.12f, 0.8f, 900, 25f);
        // The glide is exponential, so halfway through it has reached about 222 Hz, not the 307 Hz
        // of a straight line.
        s.Tone(0, 0.55f, 520, 95, 0.7f, Synth.Wave.Triangle, 0.004f, 4.5f, 0.3f);
        s.Tone(0.02f, 0.45f, 260, 60, 0.5f, Synth.Wave.Sine, 0.004f, 5f);
        return s.ToSound("captured", 0.85f);
    }

    static Sound PawnHome()
    {
        var s = new Synth(0.9f, 3);
        int[] notes = [3, 7, 10, 15]; // C5 E5 G5 C6
        // Each note starts 0.09 s after the one before and is shorter by as much, so all four ring
        // on together and end with the buffer at 0.9 s.
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.09f, 0.9f - i * 0.09f, Note(notes[i]), Note(notes[i]), 0.45f, Synth.Wave.Sine, 0.004f, 4.5f, 0.35f, 0.12f);
        return s.ToSound("pawn-home", 0.75f);
    }

    /// <summary>A rattle: clicks of a die against the cup, thinning out as it settles.</summary>
    static Sound DiceRoll()
    {
        var s = new Synth(0.65f, 4);
        float t = 0;
        // The gaps grow by 3.5 ms a click, plus up to 20 ms of chance, which makes the rattle slow
        // down; no click starts at 0.58 s or later.
        for (int i = 0; i < 16 && t < 0.58f; i++)
        {
            // NextFloat and Noise draw from the same seeded generator, so adding, removing or
            // reordering calls changes every later click of the roll.
            float pitch = 1800 + s.NextFloat() * 1600;
            float amp = 0.5f + s.NextFloat() * 0.5f;
            s.Noise(t, 0.025f, amp * 0.8f, 4200, 140f);
            s.Tone(t, 0.03f, pitch, pitch * 0.92f, amp * 0.35f, Synth.Wave.Triangle, 0.0008f, 120f);
            t += 0.022f + i * 0.0035f + s.NextFloat() * 0.02f;
        }
        // The closing low knock starts where the loop left t; Tone drops whatever would run past
        // the buffer's 0.65 s.
        s.Tone(t, 0.06f, 420, 300, 0.5f, Synth.Wave.Sine, 0.001f, 50f);
        return s.ToSound("dice-roll", 0.7f);
    }

    static Sound MyTurn()
    {
        var s = new Synth(0.7f, 5);
        s.Tone(0, 0.7f, Note(10), Note(10), 0.5f, Synth.Wave.Sine, 0.004f, 5f, 0.3f, 0.1f);   // G5
        // Starts 0.13 s late and lasts 0.57 s, so it ends together with the first note.
        s.Tone(0.13f, 0.57f, Note(15), Note(15), 0.5f, Synth.Wave.Sine, 0.004f, 4.5f, 0.3f, 0.1f); // C6
        return s.ToSound("my-turn", 0.7f);
    }

    static Sound OpponentTurn()
    {
        var s = new Synth(0.16f, 6);
        s.Tone(0, 0.15f, Note(7), Note(7) * 1.04f, 0.6f, Synth.Wave.Sine, 0.004f, 18f, 0.2f);
        return s.ToSound("opponent-turn", 0.5f);
    }

    /// <summary>A ticking clock: four tick-tocks, the last a little louder.</summary>
    static Sound LowTime()
    {
        var s = new Synth(1.05f, 7);
        for (int i = 0; i < 4; i++)
        {
            // Even strikes are the higher tick, odd ones the lower tock. The level climbs from 0.6
            // to 0.96 in steps of 0.12.
            float f = i % 2 == 0 ? 1800 : 1400;
            float a = 0.6f + i * 0.12f;
            s.Tone(i * 0.25f, 0.05f, f, f * 0.9f, a, Synth.Wave.Triangle, 0.0005f, 90f, 0.3f);
            s.Noise(i * 0.25f, 0.012f, a * 0.3f, 6000, 300f);
        }
        return s.ToSound("low-time", 0.7f);
    }

    /// <summary>A bright fanfare: a rising arpeggio into a held major chord.</summary>
    static Sound Win()
    {
        var s = new Synth(1.5f, 8);
        int[] run = [3, 7, 10, 15, 10, 15];
        // Start times paired with run by index, so both arrays need the same length. The first
        // four notes overlap; the last ends at 0.6 + 0.12 = 0.72 s, just where the chord comes in.
        float[] at = [0, 0.1f, 0.2f, 0.3f, 0.5f, 0.6f];
        for (int i = 0; i < run.Length; i++)
            s.Tone(at[i], i < 4 ? 0.22f : 0.12f, Note(run[i]), Note(run[i]), 0.4f, Synth.Wave.Saw, 0.01f, 6f, 0.3f);
        foreach (var n in new[] { 3, 7, 10, 15, 19 })
            s.Tone(0.72f, 0.78f, Note(n), Note(n), 0.3f, Synth.Wave.Triangle, 0.02f, 2.2f, 0.25f, 0.1f);
        s.Tone(0.72f, 0.78f, Note(-9), Note(-9), 0.4f, Synth.Wave.Sine, 0.02f, 2.5f);
        return s.ToSound("win", 0.8f);
    }

    static Sound PlayerJoined()
    {
        var s = new Synth(0.32f, 9);
        s.Tone(0, 0.14f, Note(5), Note(5), 0.5f, Synth.Wave.Sine, 0.004f, 10f, 0.25f);
        s.Tone(0.1f, 0.22f, Note(12), Note(12), 0.55f, Synth.Wave.Sine, 0.004f, 9f, 0.25f);
        return s.ToSound("player-joined", 0.6f);
    }

    static Sound PlayerLeft()
    {
        var s = new Synth(0.38f, 10);
        s.Tone(0, 0.16f, Note(7), Note(7), 0.5f, Synth.Wave.Triangle, 0.004f, 9f);
        // Slides down two semitones, from 440 to about 392 Hz, so that leaving sounds like the
        // reverse of the rise in PlayerJoined.
        s.Tone(0.12f, 0.26f, Note(0), Note(-2), 0.55f, Synth.Wave.Triangle, 0.004f, 7f);
        return s.ToSound("player-left", 0.6f);
    }

    static Sound Click()
    {
        var s = new Synth(0.06f, 11);
        s.Tone(0, 0.05f, 1500, 900, 0.7f, Synth.Wave.Sine, 0.0008f, 80f);
        s.Noise(0, 0.01f, 0.3f, 5000, 400f);
        return s.ToSound("click", 0.5f);
    }

    /// <summary>A handful of coins: bright inharmonic pings, staggered.</summary>
    static Sound Coins()
    {
        var s = new Synth(0.75f, 12);
        for (int i = 0; i < 6; i++)
        {
            // The jitter stays below the 0.07 s spacing, so pings keep their order, and the last
            // one ends by 0.73 s, inside the buffer.
            float t = i * 0.07f + s.NextFloat() * 0.03f;
            float f = 2100 + s.NextFloat() * 900;
            s.Tone(t, 0.35f, f, f, 0.35f, Synth.Wave.Sine, 0.001f, 12f);
            // The 2.76 partial is a tone of its own because Tone's harmonics parameter only gives
            // whole multiples.
            s.Tone(t, 0.3f, f * 2.76f, f * 2.76f, 0.15f, Synth.Wave.Sine, 0.001f, 16f);
            s.Noise(t, 0.01f, 0.2f, 8000, 400f);
        }
        return s.ToSound("coins", 0.7f);
    }
}
