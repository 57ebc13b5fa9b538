/*
 * Paints the whole game board in layers, each covering part of the one below. Build makes a canvas
 * measured in board cells, lays down the background, then has the yards, the track squares and the
 * centre drawn in that order before turning the canvas into a picture. Positions of yards, squares
 * and home triangles come from BoardGeometry and seat colours from Palette, so the helpers share
 * no state beyond the canvas passed to them.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Match;

namespace Tavlito.Game.Art;

/// <summary>
/// The board picture, drawn straight from <see cref="BoardGeometry"/> so pawns placed by board units
/// land on the painted squares. The picture covers the 15 x 15 grid edge to edge.
/// </summary>
public static class BoardArt
{
    public const int Size = 1024;

    static readonly Rgba Paper = Rgba.Hex(0xFFFDF8);
    static readonly Rgba Line = Rgba.Hex(0xCFC6B8);
    static readonly Rgba StarGold = Rgba.Hex(0xF2B01E);

    /// <summary>
    /// Dividing by the float n keeps the fraction: 1024 / 15 gives about 68.27 pixels per cell.
    /// Every coordinate below is in cells, so another size changes only the resolution. A size of
    /// zero or less makes the Canvas constructor throw.
    /// </summary>
    public static Picture Build(int size = Size)
    {
        const float n = BoardGeometry.Cells;
        var c = new Canvas(size, size, size / n);
        var board = Shape.RoundRect(0, 0, n, n, 0.3f);
        c.Fill(board, Paint.Radial(7.5f, 7.5f, 11f, Rgba.Hex(0xFBF4E6), Rgba.Hex(0xE9DCC4)));
        c.Stroke(Shape.RoundRect(0.06f, 0.06f, n - 0.12f, n - 0.12f, 0.26f), 0.06f, Rgba.Hex(0xC8B898));

        // The centre comes last because its border is centred on the edge of the middle square and
        // so reaches slightly over the lanes around it.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++) DrawYard(c, arm);
        DrawSquares(c);
        DrawCentre(c);
        return c.ToPicture("board");
    }

    /// <summary>
    /// The inset is taken off all four sides: 0.035 leaves a tile 0.93 wide, so two neighbours are
    /// 0.07 apart and the bed beneath shows as the grid line.
    /// </summary>
    static Shape Cell(int col, int row, float inset) => Shape.RoundRect(col + inset, row + inset, 1 - 2 * inset, 1 - 2 * inset, 0.12f);

    /// <summary>
    /// Flooring turns a square's centre into its cell, so (7.5, 13.5) becomes column 7, row 13.
    /// </summary>
    static Shape Cell(Vector2 centre, float inset) => Cell((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), inset);

    static void DrawSquares(Canvas c)
    {
        // The three lanes of every arm: a line-coloured bed, then each square laid on it.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            var a = BoardGeometry.RotateArm(new Vector2(6, 9), arm);
            var b = BoardGeometry.RotateArm(new Vector2(9, 15), arm);
            // Turning the two corners can change which one is smaller on an axis, so they are
            // sorted again to keep the width and height positive.
            var min = Vector2.Min(a, b); var max = Vector2.Max(a, b);
            c.Fill(Shape.Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), Line);
        }
        for (int k = 0; k < BoardGeometry.RingLength; k++)
        {
            var (col, row) = BoardGeometry.RingCell(k);
            var cell = Cell(col, row, 0.035f);
            // The start test comes first, so a square that is both start and star gets the arrow.
            if (BoardGeometry.IsStartRingIndex(k))
            {
                // Integer division splits the ring into equal runs, one per arm; with runs of
                // length L, k = 2L gives arm 2.
                int arm = k / (BoardGeometry.RingLength / BoardGeometry.ArmCount);
                var colour = Palette.Seat(arm);
                c.Fill(cell, Paint.Vertical(row, row + 1, Palette.Lighten(colour, 0.15f), Palette.Darken(colour, 0.1f)));
                var dir = BoardGeometry.RingSquareCentre(k + 1) - BoardGeometry.RingSquareCentre(k);
                DrawArrow(c, new Vector2(col + 0.5f, row + 0.5f), dir, Rgba.White);
            }
            else if (BoardGeometry.IsStarRingIndex(k))
            {
                c.Fill(cell, Paint.Vertical(row, row + 1, Rgba.Hex(0xFFF6DC), Rgba.Hex(0xFBE7B4)));
                var star = Shape.Star(col + 0.5f, row + 0.53f, 0.36f, 0.16f).Inflate(0.03f);
                c.Shadow(star, 0, 0.03f, 0.04f, 0.25f);
                c.Fill(star, Paint.Vertical(row + 0.15f, row + 0.9f, Rgba.Hex(0xFFD54A), Rgba.Hex(0xE89A10)));
            }
            else c.Fill(cell, Paint.Vertical(row, row + 1, Paper, Rgba.Hex(0xF6F1E8)));
        }
        // This has to follow the ring loop, since the entry arrow lies on a ring square that the
        // loop would otherwise paint over.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            var colour = Palette.Seat(arm);
            // The home index itself is left out; its place is covered by the triangles of
            // DrawCentre.
            for (int i = BoardGeometry.LastRingIndex + 1; i < BoardGeometry.HomeIndex; i++)
            {
                var centre = BoardGeometry.RouteSquareCentre(arm, i);
                c.Fill(Cell(centre, 0.035f), Paint.Radial(centre.X - 0.2f, centre.Y - 0.25f, 0.9f, Palette.Lighten(colour, 0.2f), Palette.Darken(colour, 0.08f)));
            }
            // The square where an arm's route leaves the ring points into its home column.
            var entry = BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex);
            var into = BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex + 1) - entry;
            DrawArrow(c, entry, into, Palette.Alpha(colour, 0.9f));
        }
    }

    static void DrawArrow(Canvas c, Vector2 centre, Vector2 dir, Rgba colour)
    {
        // With a unit vector the offsets below are fractions of a cell, however far apart the two
        // squares are. The direction must not be zero, as normalising it would give NaN corners.
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = centre + dir * 0.32f;
        var back = centre - dir * 0.3f;
        var neck = centre + dir * 0.02f;
        var head = Shape.Polygon(tip, neck + side * 0.26f, neck - side * 0.26f).Inflate(0.02f);
        var shaft = Shape.Line(back, neck, 0.14f);
        // Joined into one shape, head and shaft cast a single shadow, and a translucent colour
        // does not darken where they overlap.
        var arrow = head.Union(shaft);
        c.Shadow(arrow, 0, 0.03f, 0.04f, 0.3f);
        c.Fill(arrow, colour);
    }

    static void DrawYard(Canvas c, int arm)
    {
        var (min, size) = BoardGeometry.Yard(arm);
        var colour = Palette.Seat(arm);
        var yard = Shape.RoundRect(min.X + 0.08f, min.Y + 0.08f, size - 0.16f, size - 0.16f, 0.35f);
        c.Fill(yard, Paint.Radial(min.X + size * 0.35f, min.Y + size * 0.3f, size * 0.9f,
            (0f, Palette.Lighten(colour, 0.22f)), (0.6f, colour), (1f, Palette.Darken(colour, 0.18f))));
        // Faint diagonal stripes give the coloured field a woven look.
        var stripes = Shape.Custom((x, y) =>
        {
            // The pattern repeats each time x + y grows by 0.5. A point is inside a stripe when
            // the fraction of t lies between 0.38 and 0.62: x + y = 0.25 gives t = 0.5 and a
            // result of -0.06, inside, while x + y = 0 gives 0.19, outside. The final factor keeps
            // the field's slope near 1.41, under the 1.6 allowance in Canvas's tile test; a much
            // steeper field could have whole tiles skipped or filled wrongly.
            float t = (x + y) / 0.5f;
            return (MathF.Abs(t - MathF.Floor(t) - 0.5f) - 0.12f) * 0.5f;
        }, min.X, min.Y, min.X + size, min.Y + size).Intersect(yard.Inflate(-0.05f));
        c.Fill(stripes, Rgba.White.WithAlpha(18));
        c.Stroke(yard.Inflate(-0.12f), 0.04f, Rgba.White.WithAlpha(90));

        // One cell in from each side, which leaves a coloured frame round the pale panel.
        var inner = Shape.RoundRect(min.X + 1, min.Y + 1, size - 2, size - 2, 0.45f);
        c.Shadow(inner, 0, 0.08f, 0.15f, 0.35f);
        c.Fill(inner, Paint.Vertical(min.Y + 1, min.Y + size - 1, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xF1ECE4)));
        for (int p = 0; p < 4; p++)
        {
            var s = BoardGeometry.YardSpot(arm, p);
            var spot = Shape.Circle(s.X, s.Y, 0.56f);
            // Fill takes its feather in pixels, unlike the blur of Shadow, so the 0.08 cells are
            // multiplied by the scale to look the same at any size.
            c.Fill(Shape.Circle(s.X, s.Y + 0.03f, 0.6f), Rgba.Black.WithAlpha(35), feather: 0.08f * c.Scale);
            c.Fill(spot, Paint.Radial(s.X, s.Y - 0.2f, 0.8f, Palette.Lighten(colour, 0.15f), Palette.Darken(colour, 0.15f)));
            c.Fill(Shape.Circle(s.X, s.Y, 0.4f), Paint.Radial(s.X, s.Y + 0.15f, 0.5f, Palette.Lighten(colour, 0.55f), Palette.Lighten(colour, 0.3f)));
            c.Stroke(Shape.Circle(s.X, s.Y, 0.4f), 0.035f, Palette.Darken(colour, 0.2f));
        }
    }

    static void DrawCentre(Canvas c)
    {
        var square = Shape.Rect(6, 6, 3, 3);
        c.Fill(square, Rgba.White);
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            var t = BoardGeometry.HomeTriangle(arm);
            var colour = Palette.Seat(arm);
            var tri = Shape.Polygon(t);
            // The shading runs from the middle of corners 0 and 1 to corner 2, so it depends on
            // the order in which HomeTriangle returns them.
            var mid = (t[0] + t[1]) / 2;
            c.Fill(tri, Paint.Linear(mid.X, mid.Y, t[2].X, t[2].Y, Palette.Darken(colour, 0.05f), Palette.Lighten(colour, 0.25f)));
        }
        // Two arms are enough: the line from (6, 9) to (9, 6) passes through the middle (7.5,
        // 7.5), so a half turn would only lay it on itself.
        for (int arm = 0; arm < 2; arm++)
        {
            var a = BoardGeometry.RotateArm(new Vector2(6, 9), arm);
            var b = BoardGeometry.RotateArm(new Vector2(9, 6), arm);
            c.Fill(Shape.Line(a, b, 0.05f), Rgba.White.WithAlpha(220));
        }
        var emblem = Shape.Circle(7.5f, 7.5f, 0.55f);
        c.Shadow(emblem, 0, 0.05f, 0.1f, 0.35f);
        c.Fill(emblem, Paint.Radial(7.4f, 7.35f, 0.7f, Rgba.White, Rgba.Hex(0xE8E2D8)));
        var star = Shape.Star(7.5f, 7.53f, 0.38f, 0.17f).Inflate(0.02f);
        c.Fill(star, Paint.Vertical(7.1f, 7.9f, Rgba.Hex(0xFFD54A), StarGold));
        // Drawn last so the border covers the triangles' outer edges and the ends of the
        // diagonals.
        c.Stroke(square, 0.05f, Line);
    }
}
