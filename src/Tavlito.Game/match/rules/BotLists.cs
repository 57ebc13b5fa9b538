namespace Tavlito.Game.Match.Rules;

/// <summary>
/// The shared bot dice and delays with the one counter all bots of a match step through. Every device walks the
/// same sequence, so every device plays every bot alike.
/// </summary>
public sealed class BotLists
{
    public BotLists(IReadOnlyList<int> dice, IReadOnlyList<float> delays)
    {
        ArgumentNullException.ThrowIfNull(dice);
        ArgumentNullException.ThrowIfNull(delays);
        if (delays.Count > 0 && dice.Count < delays.Count)
            throw new ArgumentException("the dice list must be as long as the delay list", nameof(dice));
        Dice = dice;
        Delays = delays;
    }

    public IReadOnlyList<int> Dice { get; }

    public IReadOnlyList<float> Delays { get; }

    /// <summary>Position in the lists; 0 at the start of a match, only grows.</summary>
    public int Counter;

    /// <summary>Every read uses (counter + 1) mod count, count being the delay list's length.</summary>
    public static int Index(int counter, int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        return (int)(((long)counter + 1) % count + count) % count;
    }

    public bool IsEmpty => Delays.Count == 0;

    /// <summary>
    /// The delay the next read would give, without moving on. The match screen waits with it and moves on only when
    /// it acts, so a wait that is called off (a seat handed back, a device catching up) has used nothing.
    /// Null when the lists are empty.
    /// </summary>
    public float? PeekDelay() => IsEmpty ? null : Delays[Index(Counter, Delays.Count)];

    /// <summary>One entry is used: a roll made, or a choice among several pawns taken.</summary>
    public void Advance() => Counter++;

    /// <summary>A bot's turn (or extra roll) begins: the delay before its roll; advances the counter.
    /// Null when the lists are empty (the bot then never rolls).</summary>
    public float? BeginRoll()
    {
        float? delay = IsEmpty ? null : Delays[Index(Counter, Delays.Count)];
        Counter++;
        return delay;
    }

    /// <summary>The rolled value, one ahead of the delay read by <see cref="BeginRoll"/>.</summary>
    public int RollValue() => Dice[Index(Counter, Delays.Count)];

    /// <summary>A choice among several pawns: the thinking delay; advances the counter.</summary>
    public float ChoiceDelay()
    {
        float delay = Delays[Index(Counter, Delays.Count)];
        Counter++;
        return delay;
    }
}
