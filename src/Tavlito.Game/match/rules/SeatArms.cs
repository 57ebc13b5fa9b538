using Tavlito.Engine.Graphics;
using Tavlito.Game.Art;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// Seats keep a fixed arm (and so a fixed colour) on every device: four seats use arms 0..3, three seats 0..2,
/// two seats sit opposite on arms 0 and 2. Each device only turns the board so that its own arm is at the bottom.
/// </summary>
public static class SeatArms
{
    public static int ArmFor(int seatIndex, int seatCount)
    {
        if (seatCount < 2 || seatCount > 4) throw new ArgumentOutOfRangeException(nameof(seatCount));
        if ((uint)seatIndex >= (uint)seatCount) throw new ArgumentOutOfRangeException(nameof(seatIndex));
        return seatCount == 2 ? seatIndex * 2 : seatIndex;
    }

    /// <summary>Whether an arm is used by a match of that many seats (arm 3 is hidden with three, 1 and 3 with two).</summary>
    public static bool IsArmUsed(int arm, int seatCount)
    {
        for (int i = 0; i < seatCount; i++) if (ArmFor(i, seatCount) == arm) return true;
        return false;
    }

    /// <summary>
    /// Quarter turns, in the sense of <see cref="BoardGeometry.RotateArm"/> (clockwise on screen), that bring
    /// <paramref name="arm"/> to the bottom.
    /// </summary>
    public static int BoardTurnForOwnSeat(int arm) => ((4 - arm) % 4 + 4) % 4;

    /// <summary>A board point as the device of the seat on <paramref name="ownArm"/> shows it.</summary>
    public static System.Numerics.Vector2 ToView(System.Numerics.Vector2 boardPoint, int ownArm) =>
        BoardGeometry.RotateArm(boardPoint, BoardTurnForOwnSeat(ownArm));

    /// <summary>Arm 0 yellow, 1 green, 2 red, 3 blue.</summary>
    public static Rgba Colour(int arm) => Palette.Seat(arm);

    /// <summary>The arm's colour, from the colour-blind-safe set when that setting is on.</summary>
    public static Rgba Colour(int arm, bool colourBlind) => Palette.Seat(arm, colourBlind);
}
