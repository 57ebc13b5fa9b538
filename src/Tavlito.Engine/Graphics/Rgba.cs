/*
 * Holds a colour as four bytes and derives new colours from it without changing the original.
 * Float results are clamped to 0..255 before the cast, which would otherwise not saturate.
 */
namespace Tavlito.Engine.Graphics;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Takes 0xRRGGBB; the casts drop any bits above the low 24.
    /// </summary>
    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise product, as a tint multiplies a picture.</summary>
    public Rgba Multiply(Rgba o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>
    /// A t outside 0..1 extrapolates until clamped. Fractions are cut: 0 to 255 at 0.5 gives 127.
    /// </summary>
    public Rgba Lerp(Rgba to, float t) => new(
        (byte)Math.Clamp(R + (to.R - R) * t, 0, 255), (byte)Math.Clamp(G + (to.G - G) * t, 0, 255),
        (byte)Math.Clamp(B + (to.B - B) * t, 0, 255), (byte)Math.Clamp(A + (to.A - A) * t, 0, 255));

    /// <summary>
    /// Alpha is kept, so only brightness changes.
    /// </summary>
    public Rgba Scale(float factor) => new(
        (byte)Math.Clamp(R * factor, 0, 255), (byte)Math.Clamp(G * factor, 0, 255), (byte)Math.Clamp(B * factor, 0, 255), A);

    /// <summary>
    /// Rounds rather than cuts, so 0.5 becomes 128.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
