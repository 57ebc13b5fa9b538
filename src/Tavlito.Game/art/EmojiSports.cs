/*
 * Paints sport and game pictures from layered shapes, in a space about 100 units wide with y
 * growing downward. Callers take a delegate from All, or use DrawTrophy and DrawMedal directly to
 * choose the metal and an optional number. Most ball pictures follow one path: Ball paints the
 * base and returns its outline, markings are clipped to that outline, and Shade lays light and
 * dark over the result. No state is kept between calls. Later fills cover earlier ones, so the
 * call order is part of each picture.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Emoji pack 4: sports and games.</summary>
internal static class EmojiSports
{
    /// <summary>
    /// Position is the index, from 0 for Soccer to 11 for Flag, so inserting or reordering entries
    /// changes which picture an index yields.
    /// </summary>
    public static readonly Action<Canvas>[] All =
    [
        Soccer, Basketball, Tennis, EightBall, Trophy, Medal, Die, Target, Gamepad, Card, PingPong, Flag,
    ];

    static Vector2 V(float x, float y) => new(x, y);
    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    /// <summary>
    /// Returns the outline so that the caller can clip its markings to the same circle and pass it
    /// on to Shade. The centre is fixed at (50, 50) and only the radius varies, as with Tennis at
    /// 36.
    /// </summary>
    static Shape Ball(Canvas c, Paint paint, float r = 40)
    {
        var ball = Shape.Circle(50, 50, r);
        c.Shadow(ball, 0, 2.5f, 3.5f, 0.3f);
        c.Fill(ball, paint);
        return ball;
    }

    /// <summary>
    /// Lays translucent white at the upper left and translucent black at the far rim, with a clear
    /// band between. It must run after the markings, or they would look flat against a shaded ball.
    /// </summary>
    static void Shade(Canvas c, Shape ball) =>
        c.Fill(ball, Paint.Radial(38, 34, 62, (0f, H(0xFFFFFF, 60)), (0.5f, H(0x000000, 0)), (1f, H(0x000000, 70))));

    static void Soccer(Canvas c)
    {
        var ball = Ball(c, H(0xFAFAFA));
        var dark = H(0x26262E);
        c.Fill(Shape.Polygon(Shape.RegularPoints(50, 50, 12, 5)).Inflate(1), dark);
        for (int i = 0; i < 5; i++)
        {
            float a = -90 + i * 72;
            var inner = Motifs.Polar(50, 50, 13, a);
            // The spoke ends at 30, which is 42 - 12: the closest that the outer patch, centred at
            // 42 with radius 12, comes to the middle before inflation.
            var outer = Motifs.Polar(50, 50, 30, a);
            c.Fill(Shape.Line(inner, outer, 2.2f), dark);
            var p = Motifs.Polar(50, 50, 42, a);
            // The patch centre at 42 lies beyond the ball's radius of 40, so clipping leaves only
            // the inner part, as if the patch wrapped round the edge.
            c.Fill(Shape.Polygon(Shape.RegularPoints(p.X, p.Y, 12, 5, a + 180)).Inflate(1).Intersect(ball), dark);
            var q = Motifs.Polar(50, 50, 30, a);
            var q2 = Motifs.Polar(50, 50, 30, a + 72);
            // Two lines join this spoke's end to the next one's through a point at radius 36
            // halfway between. In the last pass a is 198, and 198 + 72 = 270 is the same direction
            // as -90, so the ring of seams closes.
            c.Fill(Shape.Line(q, Motifs.Polar(50, 50, 36, a + 36), 2.2f).Union(Shape.Line(q2, Motifs.Polar(50, 50, 36, a + 36), 2.2f)), dark);
        }
        Shade(c, ball);
    }

    static void Basketball(Canvas c)
    {
        var ball = Ball(c, Paint.Radial(40, 36, 56, H(0xFFA25A), H(0xD8601A)));
        var line = H(0x3A1E10);
        c.Fill(Shape.Line(10, 50, 90, 50, 2.6f).Intersect(ball), line);
        c.Fill(Shape.Line(50, 10, 50, 90, 2.6f).Intersect(ball), line);
        // The rings are centred near the ball's edges, so only their inward arcs survive the clip.
        // They cross the middle line at x = 38 and x = 62.
        c.Fill(Shape.Ring(2, 50, 36, 2.6f).Intersect(ball).Union(Shape.Ring(98, 50, 36, 2.6f).Intersect(ball)), line);
        Shade(c, ball);
    }

    static void Tennis(Canvas c)
    {
        var ball = Ball(c, Paint.Radial(40, 36, 56, H(0xEAFF6A), H(0xB8D81A)), 36);
        var seam = H(0xFFFFFF);
        c.Fill(Shape.Ring(10, 50, 28, 3.5f).Intersect(ball).Union(Shape.Ring(90, 50, 28, 3.5f).Intersect(ball)), seam);
        Shade(c, ball);
    }

    static void EightBall(Canvas c)
    {
        Ball(c, Paint.Radial(38, 34, 58, H(0x5A5A6A), H(0x0E0E14)));
        c.Fill(Shape.Circle(46, 44, 17), Paint.Radial(44, 40, 20, H(0xFFFFFF), H(0xE4E4EA)));
        c.Fill(Glyphs.Number(8, 46, 44, 22, 4.2f), H(0x14141A));
        Motifs.Gloss(c, 50, 50, 40, 60);
    }

    /// <summary>
    /// A null number gives a star on the cup, and any integer, zero included, is drawn as a numeral
    /// instead.
    /// </summary>
    internal static void DrawTrophy(Canvas c, Rgba gold, int? number = null)
    {
        var light = Palette.Lighten(gold, 0.45f);
        var dark = Palette.Darken(gold, 0.3f);
        var handles = Shape.Ellipse(24, 36, 12, 13).Outline(5).Union(Shape.Ellipse(76, 36, 12, 13).Outline(5)).Intersect(Shape.Rect(0, 20, 100, 34));
        var cup = Shape.Ellipse(50, 28, 28, 38).Intersect(Shape.Rect(0, 18, 100, 40)).Union(Shape.Rect(22, 18, 56, 6));
        var stem = Shape.Polygon(V(45, 60), V(55, 60), V(58, 74), V(42, 74)).Inflate(0.5f);
        var baseTop = Shape.RoundRect(34, 73, 32, 6, 2);
        var baseBlock = Shape.RoundRect(28, 79, 44, 13, 3);
        // The union exists for the shadow alone. One shadow for the whole trophy keeps its parts
        // from casting shadows on one another.
        var all = handles.Union(cup).Union(stem).Union(baseTop).Union(baseBlock);
        c.Shadow(all, 0, 2.5f, 3, 0.3f);
        // One horizontal gradient serves handles, cup and stem, so the bright streak lines up
        // across them at x = 22 + 56 * 0.3 = 38.8.
        var metal = Paint.Linear(22, 0, 78, 0, (0f, dark), (0.3f, light), (0.55f, gold), (1f, dark));
        c.Fill(handles, metal);
        c.Fill(cup, metal);
        c.Fill(stem.Union(baseTop), metal);
        c.Fill(baseBlock, Paint.Vertical(79, 92, H(0x7A4A2A), H(0x4A2814)));
        c.Fill(Shape.RoundRect(40, 82, 20, 6, 1.5f), light);
        c.Fill(Shape.Ellipse(50, 20, 28, 3.5f), dark);
        if (number is int n)
        {
            var digit = Glyphs.Number(n, 50, 39, 20, 5);
            // A dark copy one unit lower, under a light numeral, makes it look raised. DrawMedal
            // does the reverse, light under dark, which looks engraved.
            c.Fill(digit.Translate(0, 1), dark);
            c.Fill(digit, Palette.Lighten(gold, 0.7f));
        }
        else Motifs.DrawStar(c, 50, 38, 10, light);
    }

    static void Trophy(Canvas c) => DrawTrophy(c, Palette.Gold);

    /// <summary>
    /// The ribbons mirror each other about x = 50 and cross, with the second on top. The disc
    /// follows and covers their lower ends. As in DrawTrophy, null selects the star and any integer
    /// the numeral.
    /// </summary>
    internal static void DrawMedal(Canvas c, Rgba metal, int? number)
    {
        var ribbonA = Shape.Polygon(V(26, 4), V(44, 4), V(62, 48), V(46, 52));
        var ribbonB = Shape.Polygon(V(74, 4), V(56, 4), V(38, 48), V(54, 52));
        c.Fill(ribbonA, Paint.Vertical(4, 50, H(0x3A7AF0), H(0x1A4AB0)));
        c.Fill(ribbonB, Paint.Vertical(4, 50, H(0xF04A5A), H(0xB01A2A)));
        var disc = Shape.Circle(50, 62, 30);
        c.Shadow(disc, 0, 2.5f, 3, 0.35f);
        c.Fill(disc, Paint.Radial(42, 52, 40, (0f, Palette.Lighten(metal, 0.5f)), (0.6f, metal), (1f, Palette.Darken(metal, 0.3f))));
        c.Fill(Shape.Ring(50, 62, 24, 2.5f), Palette.Darken(metal, 0.22f));
        if (number is int n)
        {
            var digit = Glyphs.Number(n, 50, 62, 30, 6.5f);
            c.Fill(digit.Translate(0, 1.3f), Palette.Lighten(metal, 0.75f));
            c.Fill(digit, Palette.Darken(metal, 0.5f));
        }
        else Motifs.DrawStar(c, 50, 62, 15, Palette.Lighten(metal, 0.25f));
    }

    static void Medal(Canvas c) => DrawMedal(c, Palette.Gold, null);

    static void Die(Canvas c)
    {
        // The matrix takes radians, so the tilt is about -14 degrees, whereas Shape.Rotate is
        // given degrees. The face spans 14 to 86, centred on the pivot. The using statement ends
        // the transform once the face is drawn.
        using (c.Transformed(Matrix3x2.CreateRotation(-0.25f, new Vector2(50, 50)))) DiceArt.DrawFace(c, 5, 14, 14, 72, Rgba.White);
    }

    static void Target(Canvas c)
    {
        var board = Shape.Circle(50, 54, 38);
        c.Shadow(board, 0, 2.5f, 3, 0.3f);
        // Discs of radius 38, 28.5, 19 and 9.5 are painted from large to small, so each leaves a
        // ring of the one before. The last is white, which lets the red centre below stand out.
        for (int i = 0; i < 4; i++)
            c.Fill(Shape.Circle(50, 54, 38 - i * 9.5f), i % 2 == 0 ? H(0xE8203A) : H(0xFAFAFA));
        c.Fill(Shape.Circle(50, 54, 5), H(0xE8203A));
        c.Fill(Shape.Line(52, 52, 82, 22, 3.2f), H(0x4A4A58));
        c.Fill(Shape.Polygon(V(80, 24), V(92, 8), V(90, 20)).Union(Shape.Polygon(V(80, 24), V(92, 8), V(78, 12))).Inflate(0.6f), H(0x3A9AF0));
    }

    static void Gamepad(Canvas c)
    {
        var pad = Shape.RoundRect(16, 32, 68, 30, 15).Union(Shape.Circle(28, 60, 14)).Union(Shape.Circle(72, 60, 14));
        c.Shadow(pad, 0, 2.5f, 3, 0.3f);
        c.Fill(pad, Paint.Vertical(30, 76, H(0x6A6A88), H(0x34344A)));
        var cross = Shape.RoundRect(23, 44, 16, 6, 1.5f).Union(Shape.RoundRect(28, 39, 6, 16, 1.5f));
        c.Fill(cross, H(0x1E1E2A));
        // The buttons sit 7 units from (70, 47), level with the cross centred at (31, 47). The
        // colours need the u suffix because H takes a uint.
        foreach (var (x, y, col) in new[] { (70f, 40f, 0xFFD23Cu), (77f, 47f, 0xE8203Au), (63f, 47f, 0x3A9AF0u), (70f, 54f, 0x5CC85Au) })
        {
            c.Fill(Shape.Circle(x, y, 3.6f), H(col));
            c.Fill(Shape.Circle(x - 1, y - 1, 1), H(0xFFFFFF, 160));
        }
        c.Fill(Shape.RoundRect(44, 44, 5, 3, 1.5f).Union(Shape.RoundRect(51, 44, 5, 3, 1.5f)), H(0xB8B8C8));
    }

    static void Card(Canvas c)
    {
        var back = Shape.RoundRect(20, 18, 46, 64, 6).Rotate(-14, 43, 50);
        c.Shadow(back, 0, 2, 3, 0.25f);
        c.Fill(back, H(0x3A6AD8));
        // The border turns by the same angle about the same point as the card, the shared centre
        // (43, 50), so it stays parallel to the edge.
        c.Stroke(Shape.RoundRect(24, 22, 38, 56, 4).Rotate(-14, 43, 50), 1.5f, H(0xFFFFFF, 160));
        var front = Shape.RoundRect(36, 16, 48, 68, 6).Rotate(10, 60, 50);
        c.Shadow(front, 0, 2, 3, 0.3f);
        c.Fill(front, Paint.Vertical(16, 84, H(0xFFFFFF), H(0xEEF0F4)));
        var spade = Shape.Heart(60, 46, 26).Rotate(180, 60, 46).Union(Shape.Polygon(V(60, 50), V(54, 64), V(66, 64)).Inflate(0.5f));
        // The spade, an upside-down heart with a stem, is built upright and then given the front
        // card's own turn, 10 degrees about (60, 50).
        c.Fill(spade.Rotate(10, 60, 50), H(0x1E1E2A));
    }

    static void PingPong(Canvas c)
    {
        // The pivot (66, 62) is near the upper end, so the handle swings its lower end to the
        // right while its top stays under the paddle painted next.
        var handle = Shape.RoundRect(60, 60, 12, 32, 5).Rotate(-40, 66, 62);
        c.Shadow(handle, 0, 2, 3, 0.3f);
        c.Fill(handle, Paint.Vertical(60, 92, H(0xE8B070), H(0x9A6030)));
        var paddle = Shape.Circle(44, 44, 30);
        c.Shadow(paddle, 0, 2, 3, 0.3f);
        c.Fill(paddle, Paint.Radial(36, 34, 44, H(0xFF5A5A), H(0xB8101A)));
        c.Fill(Shape.Ring(44, 44, 29, 2), H(0x5A1010));
        var ball = Shape.Circle(80, 22, 9);
        c.Shadow(ball, 0, 1.5f, 2, 0.3f);
        c.Fill(ball, Paint.Radial(77, 19, 12, H(0xFFFFFF), H(0xE0D8C8)));
    }

    static void Flag(Canvas c)
    {
        c.Fill(Shape.Line(20, 12, 20, 94, 4.5f), Paint.Linear(17, 0, 23, 0, H(0xD8DCE4), H(0x7A7E8A)));
        var flag = Shape.Custom((x, y) =>
        {
            float wave = MathF.Sin((x - 22) * 0.09f) * 4;
            float top = 14 + wave, bottom = 58 + wave;
            // The result is negative inside the flag and positive outside, as the largest of four
            // edge tests. The wave is zero at x = 22, so the cloth meets the pole unshifted. It
            // varies by 4, keeping y within 10 to 62 and inside the bounds of 8 to 64.
            return MathF.Max(MathF.Max(22 - x, x - 88), MathF.Max(top - y, y - bottom));
        }, 22, 8, 88, 64);
        c.Shadow(flag, 0, 2, 3, 0.25f);
        c.Fill(flag, new FunctionPaint((x, y) =>
        {
            // Must repeat the wave used for the outline, so that the checks ride up and down with
            // the cloth.
            float wave = MathF.Sin((x - 22) * 0.09f) * 4;
            // Squares of 11 make 6 columns by 4 rows. Floor matters just outside the left or top
            // edge, where a plain cast would round -0.1 to 0 and repeat the first square's colour.
            int cx = (int)MathF.Floor((x - 22) / 11f), cy = (int)MathF.Floor((y - 14 - wave) / 11f);
            // Brightness runs from 0.7 to 1 with the cosine of the wave's phase, so it follows the
            // slope of the cloth and reads as folds.
            float shade = 0.85f + 0.15f * MathF.Cos((x - 22) * 0.09f);
            return ((cx + cy) & 1) == 0 ? new Vector4(0.98f * shade, 0.98f * shade, 0.98f * shade, 1) : new Vector4(0.12f * shade, 0.12f * shade, 0.15f * shade, 1);
        }));
    }
}
