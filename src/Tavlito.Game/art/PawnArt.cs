using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Seat colours in board-arm order.</summary>
public enum PawnColour { Yellow = 0, Green = 1, Red = 2, Blue = 3 }

/// <summary>One colour's pawn pictures: the single pawn and the joint (two pawns locked together).</summary>
public sealed record PawnPictures(PawnColour Colour, Picture Single, Picture Joint);

/// <summary>
/// Pawns as little standing pieces seen from slightly above. Both pictures are square; the pawn's
/// foot sits at the centre of the lower part, so centre the picture on a square and nudge it up
/// by <see cref="FootOffset"/> of its height for the foot to meet the square's centre.
/// </summary>
public static class PawnArt
{
    public const int Size = 96;
    public const int HighlightSize = 128;

    /// <summary>How far below the picture's centre the foot is, as a share of its height.</summary>
    public const float FootOffset = 0.32f;

    public static PawnPictures Build(PawnColour colour) => new(colour, BuildSingle(colour), BuildJoint(colour));

    public static Picture BuildSingle(PawnColour colour)
    {
        var c = Canvas.Square(Size);
        DrawPawn(c, Palette.Seat((int)colour));
        return c.ToPicture($"pawn-{colour.ToString().ToLowerInvariant()}");
    }

    public static Picture BuildJoint(PawnColour colour)
    {
        var c = Canvas.Square(Size);
        var seat = Palette.Seat((int)colour);
        using (c.Placed(-6, -2, 78)) DrawPawn(c, Palette.Darken(seat, 0.08f));
        using (c.Placed(28, 22, 78)) DrawPawn(c, seat);
        return c.ToPicture($"pawn-joint-{colour.ToString().ToLowerInvariant()}");
    }

    /// <summary>A pawn in a 0..100 local space, foot centred at (50, 82).</summary>
    internal static void DrawPawn(Canvas c, Rgba colour)
    {
        var light = Palette.Lighten(colour, 0.45f);
        var dark = Palette.Darken(colour, 0.35f);
        var baseDisc = Shape.Ellipse(50, 80, 27, 10);
        var body = Shape.Polygon(new(31, 80), new(69, 80), new(57, 42), new(43, 42)).Inflate(1);
        var head = Shape.Circle(50, 28, 16);
        var silhouette = baseDisc.Union(body).SmoothUnion(head, 4);

        c.Fill(Shape.Ellipse(52, 84, 30, 10), Rgba.Black.WithAlpha(80), feather: 5 * c.PixelsPerUnit);
        c.Fill(silhouette.Inflate(3.5f), Rgba.White);
        c.Stroke(silhouette.Inflate(3.5f), 1.2f, Rgba.Black.WithAlpha(40));

        c.Fill(Shape.Ellipse(50, 82, 27, 10), dark);
        c.Fill(baseDisc, Paint.Vertical(70, 88, Palette.Lighten(colour, 0.1f), Palette.Darken(colour, 0.25f)));
        c.Fill(body, Paint.Linear(31, 0, 69, 0, (0f, Palette.Darken(colour, 0.15f)), (0.3f, light), (0.55f, colour), (1f, dark)));
        c.Fill(Shape.Ellipse(50, 44, 13, 4.5f), Paint.Linear(37, 0, 63, 0, (0f, colour), (0.35f, light), (1f, dark)));
        c.Fill(head, Paint.Radial(44, 22, 24, (0f, Palette.Lighten(colour, 0.75f)), (0.35f, Palette.Lighten(colour, 0.2f)), (0.8f, colour), (1f, dark)));
        c.Fill(Shape.Ellipse(44, 21, 5, 3.5f).Rotate(-30, 44, 21), Rgba.White.WithAlpha(200), feather: 1.5f);
        c.Fill(Shape.Ellipse(40, 64, 2.5f, 9).Rotate(14, 40, 64), Rgba.White.WithAlpha(90), feather: 1.5f);
    }

    /// <summary>The ring shown round a pawn that may move: a soft gold glow with a bright white core.</summary>
    public static Picture BuildHighlight()
    {
        var c = Canvas.Square(HighlightSize);
        var ring = Shape.Ring(50, 50, 38, 5);
        c.Glow(ring, 8, Rgba.Hex(0xFFD54A), 0.8f);
        c.Fill(ring, Paint.Vertical(10, 90, Rgba.Hex(0xFFF0A0), Rgba.Hex(0xF5A814)));
        c.Fill(Shape.Ring(50, 50, 38, 1.6f), Rgba.White.WithAlpha(230));
        foreach (var a in new[] { -60f, 30f, 120f, 210f })
        {
            var p = Motifs.Polar(50, 50, 38, a);
            c.Fill(Motifs.Sparkle(p.X, p.Y, 5), Rgba.White);
        }
        return c.ToPicture("pawn-highlight");
    }
}
