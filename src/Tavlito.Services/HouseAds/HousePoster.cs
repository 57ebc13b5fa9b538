/*
 * Composes the poster from shapes on one Painter and encodes its pixels as PNG. Draw fixes the
 * layout from the canvas size and calls the helpers for icon, stars and arrow, which work from a
 * centre and a size. Later shapes cover earlier ones, so backdrop, shadows and faces must keep
 * their order. Nothing here is random, so equal arguments repeat the same drawing steps.
 */
using System.Numerics;

namespace Tavlito.Services.HouseAds;

/// <summary>
/// Draws the promoted application's picture when the operator gives none: its icon (a garden of tiles), its
/// name in marquee lights, a five-star rating and an install button, on a night-green backdrop. Landscape puts
/// the icon beside the rest, portrait above it.
/// </summary>
static class HousePoster
{
    public static byte[] Draw(int width, int height, string title)
    {
        var p = new Painter(width, height);
        p.Gradient(new(16, 58, 54), new(12, 24, 34));
        for (int i = 0; i < 14; i++)
        {
            // soft lights scattered the same way every time
            float fx = Frac(i * 0.6180339f + 0.11f), fy = Frac(i * 0.4142135f + 0.37f);
            p.Circle(new(fx * width, fy * height), 30 + 50 * Frac(i * 0.7071f), new(120, 220, 170), 0.06f);
        }
        bool landscape = width >= height;
        // Lengths are designed for a short side of 720, where unit is 1; a short side of 1440
        // doubles them.
        float unit = Math.Min(width, height) / 720f;
        var icon = landscape ? new Vector2(width * 0.28f, height * 0.5f) : new Vector2(width * 0.5f, height * 0.3f);
        Icon(p, icon, 300 * unit);

        // At 1280x720 the text column is centred on 844.8 and 640 wide, so it starts at 524.8,
        // just right of the icon's edge at 508.4.
        var column = landscape ? new Vector2(width * 0.66f, height * 0.5f) : new Vector2(width * 0.5f, height * 0.66f);
        float textWidth = landscape ? width * 0.5f : width * 0.86f;
        var name = title.ToUpperInvariant();
        // A name of n characters spans 6n - 1 dots. At 1280x720, seven letters keep the full 14,
        // while eight shrink to 640 / 47, about 13.6. Max avoids a negative divisor for an empty
        // title.
        float dot = Math.Min(14 * unit, textWidth / Math.Max(1, name.Length * 6 - 1) / 1.0f);
        DotFont.Draw(p, name, column + new Vector2(0, -120 * unit), dot, new(255, 214, 92));
        for (int i = 0; i < 5; i++) Star(p, column + new Vector2((i - 2) * 62 * unit, 0), 24 * unit, new(255, 196, 61));
        var button = new Vector2(340, 110) * unit;
        var at = column + new Vector2(0, 130 * unit);
        p.RoundRect(at - button / 2 + new Vector2(0, 8 * unit), button, button.Y / 2, new(0, 0, 0), 0.3f);
        p.RoundRect(at - button / 2, button, button.Y / 2, new(58, 184, 92), 1);
        Arrow(p, at, 36 * unit);
        return PngWriter.Encode(width, height, p.Pixels());
    }

    /// <summary>
    /// Keeps the fractional part, from 0 up to but not including 1, so scattered positions stay on
    /// the canvas.
    /// </summary>
    static float Frac(float x) => x - MathF.Floor(x);

    static void Icon(Painter p, Vector2 centre, float size)
    {
        var corner = centre - new Vector2(size / 2);
        p.RoundRect(corner + new Vector2(0, size * 0.04f), new(size), size * 0.22f, new(0, 0, 0), 0.35f);
        p.RoundRect(corner, new(size), size * 0.22f, new(236, 246, 226), 1);
        Vector3[] colours = [new(76, 175, 106), new(244, 180, 70), new(235, 105, 110), new(90, 160, 220)];
        // For size 300 a cell is 80 and its gap 8, giving tiles of 72 with a margin of 34 around
        // the grid.
        float cell = size * 0.8f / 3, gap = cell * 0.1f;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var at = corner + new Vector2(size * 0.1f + col * cell + gap / 2, size * 0.1f + row * cell + gap / 2);
                // Steps of 1 across and 3 down, modulo 4 colours, keep touching neighbours
                // different.
                var c = colours[(row * 3 + col) % colours.Length];
                p.RoundRect(at, new(cell - gap), cell * 0.2f, c, 1);
                // Even sums pick the four corners and the middle tile.
                if ((row + col) % 2 == 0) Flower(p, at + new Vector2((cell - gap) / 2), cell * 0.3f);
            }
    }

    static void Flower(Painter p, Vector2 centre, float radius)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            p.Circle(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.55f, radius * 0.42f, new(255, 250, 240), 1);
        }
        // Drawn last to cover the petals' inner ends.
        p.Circle(centre, radius * 0.32f, new(250, 200, 60), 1);
    }

    static void Star(Painter p, Vector2 centre, float radius, Vector3 colour)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, as y grows downwards, then alternates outer tip and inner notch
            // every 36 degrees.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(points, colour);
    }

    static void Arrow(Painter p, Vector2 centre, float size)
    {
        var white = new Vector3(255, 255, 255);
        p.RoundRect(centre + new Vector2(-size * 0.14f, -size * 0.9f), new(size * 0.28f, size * 0.9f), size * 0.1f, white, 1);
        // The head begins 0.1 of the size above the shaft's end, so the two overlap without a
        // seam.
        p.Polygon([centre + new Vector2(-size * 0.55f, -size * 0.1f), centre + new Vector2(size * 0.55f, -size * 0.1f), centre + new Vector2(0, size * 0.55f)], white);
        p.RoundRect(centre + new Vector2(-size * 0.8f, size * 0.72f), new(size * 1.6f, size * 0.2f), size * 0.1f, white, 1);
    }
}
