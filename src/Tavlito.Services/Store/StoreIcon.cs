using System.Numerics;
using Tavlito.Services.HouseAds;

namespace Tavlito.Services.Store;

/// <summary>
/// Draws the icons of the store pages: a Ludo board seen from above for the store's own games, and a tile with
/// the name's initial for an application it knows nothing of.
/// </summary>
static class StoreIcon
{
    public const int Size = 192;

    static readonly Vector3 Cream = new(250, 244, 228), Line = new(196, 184, 160), White = new(255, 255, 255);
    // Home corners clockwise from the top left, as the board's arms go round.
    static readonly Vector3[] Colours = [new(222, 64, 62), new(58, 168, 92), new(244, 190, 48), new(56, 118, 210)];

    public static byte[] Board(int size)
    {
        var p = new Painter(size, size);
        p.Gradient(new(36, 70, 92), new(20, 40, 58));
        float margin = size * 0.06f, u = (size - 2 * margin) / 15f;
        var origin = new Vector2(margin);
        p.RoundRect(origin + new Vector2(0, u * 0.25f), new(15 * u), u * 1.2f, new(0, 0, 0), 0.35f);
        p.RoundRect(origin, new(15 * u), u * 1.2f, Cream, 1);
        Vector2 Cell(int col, int row) => origin + new Vector2(col * u, row * u);

        // The corners' homes, each with four pawns waiting in its yard.
        (int Col, int Row)[] corners = [(0, 0), (9, 0), (9, 9), (0, 9)];
        for (int i = 0; i < 4; i++)
        {
            var (col, row) = corners[i];
            p.RoundRect(Cell(col, row) + new Vector2(u * 0.2f), new(u * 5.6f), u, Colours[i], 1);
            p.RoundRect(Cell(col + 1, row + 1), new(u * 4), u * 0.7f, White, 1);
            foreach (var (dx, dy) in new[] { (2, 2), (4, 2), (2, 4), (4, 4) })
            {
                var centre = Cell(col, row) + new Vector2(dx * u, dy * u);
                p.Circle(centre + new Vector2(0, u * 0.12f), u * 0.62f, new(0, 0, 0), 0.25f);
                p.Circle(centre, u * 0.6f, Colours[i], 1);
            }
        }

        // The track: three lanes on each arm, the middle lane of each arm in its colour up to the centre.
        for (int row = 0; row < 15; row++)
            for (int col = 0; col < 15; col++)
            {
                bool vertical = col is >= 6 and <= 8 && (row < 6 || row > 8), horizontal = row is >= 6 and <= 8 && (col < 6 || col > 8);
                if (!vertical && !horizontal) continue;
                var fill = White;
                if (col == 7 && row is >= 1 and < 6) fill = Colours[1];
                else if (row == 7 && col is > 8 and < 14) fill = Colours[2];
                else if (col == 7 && row is > 8 and < 14) fill = Colours[3];
                else if (row == 7 && col is >= 1 and < 6) fill = Colours[0];
                p.RoundRect(Cell(col, row), new(u), u * 0.15f, Line, 1);
                p.RoundRect(Cell(col, row) + new Vector2(u * 0.08f), new(u * 0.84f), u * 0.12f, fill, 1);
            }

        // The centre: four triangles pointing in, each in the colour of the arm it ends.
        Vector2 a = Cell(6, 6), b = Cell(9, 6), c = Cell(9, 9), d = Cell(6, 9), m = Cell(6, 6) + new Vector2(1.5f * u);
        p.Polygon([a, b, m], Colours[1]);
        p.Polygon([b, c, m], Colours[2]);
        p.Polygon([c, d, m], Colours[3]);
        p.Polygon([d, a, m], Colours[0]);
        return PngWriter.Encode(size, size, p.Pixels());
    }

    public static byte[] Letter(int size, char initial)
    {
        var p = new Painter(size, size);
        var colour = Colours[(initial % Colours.Length + Colours.Length) % Colours.Length];
        p.Gradient(colour * 1.05f, colour * 0.7f);
        p.Circle(new(size * 0.3f, size * 0.25f), size * 0.45f, White, 0.08f);
        DotFont.Draw(p, initial.ToString(), new(size / 2f), size / 11f, White);
        return PngWriter.Encode(size, size, p.Pixels());
    }
}
