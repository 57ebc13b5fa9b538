/*
 * Draws large pictures by layering fills on a Canvas and turning it into a Picture at the end.
 * Later fills cover earlier ones, so the order of the calls is part of the design. The logo and
 * the wheel use a square 0..100 space, while the two backdrops place things in 1280 by 720 units
 * and finish with the same Vignette. Random scatter comes from generators with fixed seeds, so a
 * rebuild repeats the layout.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The game's logo, the backgrounds of the menu and the match, and the fortune wheel.</summary>
public static class Scenery
{
    /// <summary>
    /// The backdrop methods and Vignette write 1280 and 720 as literals, so a new size here needs
    /// matching changes there.
    /// </summary>
    public const int BackgroundWidth = 1280, BackgroundHeight = 720;
    public const int WheelSize = 512;

    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    /// <summary>The logo: a white die on a rounded tile, its corner pips in the four seat colours.</summary>
    public static Picture BuildLogo(int size)
    {
        var c = Canvas.Square(size);
        var tile = Shape.RoundRect(3, 3, 94, 94, 22);
        c.Fill(tile, Paint.Linear(0, 0, 100, 100, H(0x6A3AD8), H(0x2A1470)));
        // Intersecting with the tile keeps the sheen from spilling over the rounded corners.
        c.Fill(Shape.Ellipse(50, 18, 44, 20).Intersect(tile), Paint.Vertical(0, 38, Rgba.White.WithAlpha(60), Rgba.White.WithAlpha(0)));
        // This matrix takes radians, unlike Shape.Rotate: -0.14 is about 8 degrees anticlockwise
        // on screen. Die, pips and star are drawn inside the block so that they tilt together.
        using (c.Transformed(Matrix3x2.CreateRotation(-0.14f, new Vector2(50, 52))))
        {
            var die = Shape.RoundRect(20, 20, 60, 60, 14);
            c.Shadow(die, 0, 3, 4, 0.45f);
            c.Fill(die, Paint.Vertical(20, 80, H(0xFFFFFF), H(0xD8D4E4)));
            // The face panel stops 6 units above the die's bottom but 2 below its top, which
            // leaves a darker lower rim showing as thickness.
            c.Fill(Shape.RoundRect(23, 22, 54, 52, 12), Paint.Radial(38, 32, 50, H(0xFFFFFF), H(0xEEEAF4)));
            (float X, float Y, int Arm)[] pips = [(36, 36, 2), (64, 36, 3), (36, 62, 1), (64, 62, 0)];
            foreach (var (x, y, arm) in pips)
            {
                var col = Palette.Seat(arm);
                c.Fill(Shape.Circle(x, y, 7.5f), Paint.Radial(x - 2, y - 2.5f, 9, Palette.Lighten(col, 0.4f), Palette.Darken(col, 0.15f)));
            }
            Motifs.DrawStar(c, 50, 49.5f, 8, Palette.Gold);
        }
        return c.ToPicture($"logo-{size}");
    }

    /// <summary>The menu backdrop: a deep violet gradient with a glow and faint game motifs.</summary>
    public static Picture BuildMenuBackground()
    {
        var c = new Canvas(BackgroundWidth, BackgroundHeight);
        c.Clear(Paint.Linear(0, 0, 1280, 720, (0f, H(0x3A1E8A)), (0.55f, H(0x4A2AA0)), (1f, H(0x24106A))));
        c.Fill(Shape.Ellipse(640, 200, 620, 380), H(0x9A6AF0, 90), feather: 420);
        // Positions, sizes and angles come from one sequence, so adding or removing a draw moves
        // everything generated after it.
        var rng = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            float x = (float)rng.NextDouble() * 1280, y = (float)rng.NextDouble() * 720, s = 14 + (float)rng.NextDouble() * 26;
            float rot = (float)rng.NextDouble() * 90;
            // The kinds take turns by index. The circle-on-triangle motif ignores rot and stays
            // upright, and hearts lean at most 45 degrees either way.
            Shape motif = (i % 4) switch
            {
                0 => Shape.RoundRect(x - s, y - s, 2 * s, 2 * s, s * 0.35f).Rotate(rot, x, y),
                1 => Shape.Star(x, y, s, s * 0.45f).Rotate(rot, x, y),
                2 => Shape.Circle(x, y - s * 0.45f, s * 0.42f).Union(Shape.Polygon(new(x - s * 0.55f, y + s * 0.8f), new(x + s * 0.55f, y + s * 0.8f), new(x, y - s * 0.3f)).Inflate(s * 0.1f)),
                _ => Shape.Heart(x, y, s * 1.6f).Rotate(rot - 45, x, y),
            };
            // Opacity cycles through 8, 12 and 16 out of 255; i = 5 gives 8 + 2 * 4 = 16.
            c.Fill(motif, Rgba.White.WithAlpha((byte)(8 + i % 3 * 4)));
        }
        for (int i = 0; i < 90; i++)
        {
            float x = (float)rng.NextDouble() * 1280, y = (float)rng.NextDouble() * 720;
            c.Fill(Shape.Circle(x, y, 1 + (float)rng.NextDouble() * 1.8f), Rgba.White.WithAlpha((byte)(30 + rng.Next(60))), feather: 1.5f);
        }
        Vignette(c);
        return c.ToPicture("background-menu");
    }

    /// <summary>The match backdrop: a green table felt with a faint woven lattice and a lit centre.</summary>
    public static Picture BuildMatchBackground()
    {
        var c = new Canvas(BackgroundWidth, BackgroundHeight);
        c.Clear(Paint.Radial(640, 360, 760, (0f, H(0x1E7A5E)), (0.6f, H(0x115A48)), (1f, H(0x073A30))));
        var lattice = Shape.Custom((x, y) =>
        {
            // u and v count diagonal lines, so a whole number in either means the point lies on
            // one. Neighbouring lines are 48 / sqrt(2), about 34 units, apart, hence the factor 34
            // that turns the fraction back into distance. The 0.02 is half a line's width, about
            // 0.7 units.
            float u = (x + y) / 48f, v = (x - y) / 48f;
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            return (MathF.Min(du, dv) - 0.02f) * 34f;
        }, 0, 0, 1280, 720);
        c.Fill(lattice, Rgba.White.WithAlpha(14));
        var rng = new Random(11);
        for (int i = 0; i < 1400; i++)
        {
            float x = (float)rng.NextDouble() * 1280, y = (float)rng.NextDouble() * 720;
            // Alternating white and black specks add grain without shifting the overall brightness
            // much.
            c.Fill(Shape.Circle(x, y, 0.8f), (i % 2 == 0 ? Rgba.White : Rgba.Black).WithAlpha(14));
        }
        Vignette(c);
        return c.ToPicture("background-match");
    }

    /// <summary>
    /// Darkens what lies outside a central ellipse, so it must run after the other fills to shade
    /// them too. The rectangle reaches 10 units past the canvas, which puts its own border out of
    /// view.
    /// </summary>
    static void Vignette(Canvas c) =>
        c.Fill(Shape.Rect(-10, -10, 1300, 740).Subtract(Shape.Ellipse(640, 360, 600, 330)), Rgba.Black.WithAlpha(110), feather: 360);

    /// <summary>
    /// The fortune wheel face with <paramref name="sectors"/> coloured sectors, sector 0 centred at the
    /// top and the others following clockwise; labels are drawn over it by the window.
    /// </summary>
    public static Picture BuildWheel(int sectors = 8, int size = WheelSize)
    {
        if (sectors < 2 || sectors > 32) throw new ArgumentOutOfRangeException(nameof(sectors), "a wheel has 2..32 sectors");
        var c = Canvas.Square(size);
        Icons.DrawWheelFace(c, 50, 50, 46, sectors);
        return c.ToPicture($"wheel-{sectors}");
    }

    /// <summary>The pointer above the wheel, tip down.</summary>
    public static Picture BuildWheelPointer()
    {
        // 64 / 40 is 1.6 pixels per unit, so the drawing space is 40 by 60 units; the pin is
        // centred on x = 20 and its tip ends near y = 57.5.
        var c = new Canvas(64, 96, 64 / 40f);
        var pin = Shape.Circle(20, 16, 14).SmoothUnion(Shape.Polygon(new(8, 22), new(32, 22), new(20, 56)).Inflate(1.5f), 4);
        c.Shadow(pin, 0, 1.5f, 2, 0.4f);
        c.Fill(pin, Paint.Vertical(2, 58, H(0xFF6A6A), H(0xB8101A)));
        c.Fill(Shape.Circle(20, 16, 6), Paint.Radial(18, 14, 7, H(0xFFF6C0), H(0xF2B01E)));
        return c.ToPicture("wheel-pointer");
    }
}
