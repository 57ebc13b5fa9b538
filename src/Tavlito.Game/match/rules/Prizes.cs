namespace Tavlito.Game.Match.Rules;

/// <summary>Prizes of places 1 and 2, fixed from the seats still playing when the match screen opens.</summary>
public static class Prizes
{
    /// <summary>
    /// 1 seat: S and 0; 2: 2S and 0; 3: 2S and S; 4: 3S and S. More than four counts as four, none gives nothing.
    /// Products saturate at the int range instead of wrapping.
    /// </summary>
    public static (int First, int Second) For(int seatsPlaying, int stake) => seatsPlaying switch
    {
        <= 0 => (0, 0),
        1 => (stake, 0),
        2 => (Times(2, stake), 0),
        3 => (Times(2, stake), stake),
        _ => (Times(3, stake), stake),
    };

    static int Times(int k, int stake) => (int)Math.Clamp((long)k * stake, int.MinValue, int.MaxValue);
}
