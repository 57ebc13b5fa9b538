namespace Tavlito.Game.Economy;

/// <summary>The wheel's arithmetic: where each sector sits, which one a draw picks, and the turn's easing.</summary>
public static class WheelDraw
{
    public const float TurnSeconds = 4f;
    public const int FullTurns = 5;

    /// <summary>Sector i is reached by turning (360 div N)·(i+1) degrees.</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The number a draw uses: 1 to S−1 of the summed weights S (1 when S is 1 or less, so nothing throws).</summary>
    public static int Draw(Random random, int totalWeight) => totalWeight <= 1 ? 1 : random.Next(1, totalWeight);

    /// <summary>The first sector whose running sum of weights reaches r; sector 0 when none does.</summary>
    public static int Choose(IReadOnlyList<int> weights, int r)
    {
        long sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum >= r) return i;
        }
        return 0;
    }

    /// <summary>Smoothstep of the fifth degree: starts and ends at rest.</summary>
    public static float Ease(float p) => p * p * p * (p * (6 * p - 15) + 10);
}
