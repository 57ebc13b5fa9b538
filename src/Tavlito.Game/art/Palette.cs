using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The colours the pictures share, and small colour helpers.</summary>
public static class Palette
{
    // Seat colours, in board-arm order: 0 bottom yellow, 1 left green, 2 top red, 3 right blue.
    public static readonly Rgba Yellow = new(255, 163, 0);
    public static readonly Rgba Green = new(8, 174, 30);
    public static readonly Rgba Red = new(250, 12, 12);
    public static readonly Rgba Blue = new(0, 86, 255);

    public static readonly Rgba Gold = Rgba.Hex(0xFFC629);
    public static readonly Rgba DeepGold = Rgba.Hex(0xD98E04);
    public static readonly Rgba Silver = Rgba.Hex(0xD5DCE4);
    public static readonly Rgba Bronze = Rgba.Hex(0xD98A4E);
    public static readonly Rgba Ink = Rgba.Hex(0x2A2438);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF8EC);

    public static Rgba Seat(int arm) => (arm & 3) switch { 0 => Yellow, 1 => Green, 2 => Red, _ => Blue };

    // The same four families, moved apart in lightness and hue so they stay distinct under protanopia,
    // deuteranopia and tritanopia (the usual red and green meet under the first two).
    public static readonly Rgba SafeYellow = Rgba.Hex(0xF7CC1D);
    public static readonly Rgba SafeGreen = Rgba.Hex(0x29AC8B);
    public static readonly Rgba SafeRed = Rgba.Hex(0xD03510);
    public static readonly Rgba SafeBlue = Rgba.Hex(0x1A3CC0);

    /// <summary>A seat colour, from the colour-blind-safe set when <paramref name="colourBlind"/>.</summary>
    public static Rgba Seat(int arm, bool colourBlind) => !colourBlind ? Seat(arm) : (arm & 3) switch
    {
        0 => SafeYellow, 1 => SafeGreen, 2 => SafeRed, _ => SafeBlue,
    };

    /// <summary>The shape that tells an arm apart without its colour.</summary>
    public static SeatMark Mark(int arm) => (SeatMark)(arm & 3);

    public static Rgba Lighten(Rgba c, float amount) => c.Lerp(new Rgba(255, 255, 255, c.A), amount);

    public static Rgba Darken(Rgba c, float amount) => c.Lerp(new Rgba(0, 0, 0, c.A), amount);

    public static Rgba Alpha(Rgba c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255));
}

/// <summary>Shapes drawn on an arm's pawns, start square and home column when colour alone is not enough.</summary>
public enum SeatMark { Circle = 0, Triangle = 1, Square = 2, Cross = 3 }

