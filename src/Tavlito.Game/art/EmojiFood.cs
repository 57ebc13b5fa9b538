/*
 * Paints the twelve food emoji, one method each, onto a canvas the caller supplies. A drawing
 * builds its outlines by joining, cutting and clipping simple shapes, then fills them from back to
 * front, so later fills hide the loose ends of earlier ones. Scattered details such as seeds and
 * sprinkles come from fixed lists or formulas, not random numbers, so a drawing has the same
 * layout on each run. Leaf is shared by the two fruits with a stalk leaf, and V and H shorten
 * points and colours.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Emoji pack 3: food and sweets.</summary>
internal static class EmojiFood
{
    /// <summary>
    /// The index here is number % 12 within pack 3, so Apple is emoji 36 and Lollipop 47. Moving an
    /// entry renumbers the pictures, and Emoji.Build needs all twelve.
    /// </summary>
    public static readonly Action<Canvas>[] All =
    [
        Apple, Pizza, Burger, Donut, IceCream, Watermelon, Cherries, Cupcake, Strawberry, FriedEgg, Coffee, Lollipop,
    ];

    static Vector2 V(float x, float y) => new(x, y);
    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    /// <summary>
    /// The leaf is the lens where two circles overlap, one shifted down and one up by 0.3 of len.
    /// Its tips fall almost exactly at x and x + len, and it is 0.56 of len thick, 11.2 for a
    /// length of 20. Turning it about (x, y) therefore keeps the stalk end in place at any angle.
    /// </summary>
    static void Leaf(Canvas c, float x, float y, float len, float angle, Rgba colour)
    {
        var leaf = Shape.Circle(x + len * 0.5f, y + len * 0.3f, len * 0.58f).Intersect(Shape.Circle(x + len * 0.5f, y - len * 0.3f, len * 0.58f))
            .Rotate(angle, x, y);
        c.Fill(leaf, Paint.Vertical(y - len * 0.5f, y + len * 0.5f, Palette.Lighten(colour, 0.25f), Palette.Darken(colour, 0.15f)));
    }

    static void Apple(Canvas c)
    {
        // The smooth union melts the two lobes into one body, and the circle cut from the top
        // makes the dip for the stem. The stem starts at y 36, below the cut's lowest point at 33,
        // so its foot rests on the fruit.
        var apple = Shape.Circle(38, 58, 28).SmoothUnion(Shape.Circle(62, 58, 28), 8).Subtract(Shape.Circle(50, 26, 7)).Subtract(Shape.Circle(50, 92, 4));
        c.Shadow(apple, 0, 2.5f, 3.5f, 0.3f);
        c.Fill(apple, Paint.Radial(38, 44, 52, (0f, H(0xFF6A5A)), (0.55f, H(0xE5172B)), (1f, H(0xA00A1E))));
        c.Fill(Shape.Curve(3.5f, V(50, 36), V(49, 24), V(55, 14)), H(0x6A3E1E));
        Leaf(c, 54, 22, 20, -30, H(0x4CBB3C));
        c.Fill(Shape.Ellipse(34, 46, 6, 10).Rotate(25, 34, 46), H(0xFFFFFF, 110), feather: 2.5f);
    }

    static void Pizza(Canvas c)
    {
        var slice = Shape.Polygon(V(14, 22), V(86, 22), V(50, 94)).Inflate(2);
        c.Shadow(slice, 0, 2.5f, 3, 0.3f);
        c.Fill(slice, H(0xF2B24A));
        var cheese = Shape.Polygon(V(19, 29), V(81, 29), V(50, 88)).Inflate(1);
        c.Fill(cheese, Paint.Vertical(28, 90, H(0xFFE07A), H(0xFFC43A)));
        foreach (var (x, y) in new[] { (38f, 38f), (60f, 42f), (49f, 60f), (45f, 78f) })
        {
            c.Fill(Shape.Circle(x, y, 6.5f), Paint.Radial(x - 2, y - 2, 8, H(0xF0504A), H(0xB8202A)));
            c.Fill(Shape.Circle(x - 2, y - 2, 1.5f), H(0xFFFFFF, 100));
        }
        // Drawn after the cheese and toppings so that it covers the slice's straight top edge; its
        // lower side at y 28 meets the inflated cheese.
        var crust = Shape.RoundRect(10, 14, 80, 14, 7);
        c.Shadow(crust, 0, 1.5f, 2, 0.25f);
        c.Fill(crust, Paint.Vertical(14, 28, H(0xF6C56E), H(0xC8832E)));
        c.Fill(Shape.Ellipse(68, 60, 3, 7).Union(Shape.Ellipse(30, 30, 4, 2)), H(0xFFF2B0, 160));
    }

    static void Burger(Canvas c)
    {
        // The dome is an ellipse cut off at y 44 and joined to a thin lip. It is shaped first but
        // filled last, because the burger is stacked from the bottom bun upwards.
        var bun = Shape.Ellipse(50, 40, 40, 24).Intersect(Shape.Rect(0, 0, 100, 44)).Inflate(1).Union(Shape.RoundRect(10, 38, 80, 7, 3));
        var bottom = Shape.RoundRect(12, 70, 76, 16, 8);
        c.Shadow(bottom, 0, 2.5f, 3, 0.3f);
        c.Fill(bottom, Paint.Vertical(70, 86, H(0xF4B35A), H(0xC47A2A)));
        c.Fill(Shape.RoundRect(10, 58, 80, 14, 7), Paint.Vertical(58, 72, H(0x8A4A28), H(0x5A2A14)));
        var cheese = Shape.Polygon(V(12, 55), V(88, 55), V(80, 64), V(70, 58), V(58, 66), V(46, 58), V(34, 66), V(22, 58)).Inflate(1);
        c.Fill(cheese, H(0xFFC630));
        var lettuce = Shape.RoundRect(8, 48, 84, 9, 4.5f);
        // Seven circles at x 14, 26 and so on to 86 hang below the strip and give it a wavy lower
        // edge.
        for (int i = 0; i < 7; i++) lettuce = lettuce.Union(Shape.Circle(14 + i * 12, 55, 5));
        c.Fill(lettuce, Paint.Vertical(46, 60, H(0x8AE05A), H(0x3CA83A)));
        c.Shadow(bun, 0, 1.5f, 2, 0.25f);
        c.Fill(bun, Paint.Radial(40, 24, 50, H(0xFFC872), H(0xD88A34)));
        foreach (var (x, y) in new[] { (32f, 28f), (46f, 22f), (60f, 27f), (70f, 34f), (40f, 36f), (54f, 34f) })
            c.Fill(Shape.Ellipse(x, y, 2.2f, 1.2f).Rotate(x * 7, x, y), H(0xFFF4D6));
    }

    static void Donut(Canvas c)
    {
        var ring = Shape.Circle(50, 52, 38).Subtract(Shape.Circle(50, 52, 13));
        c.Shadow(ring, 0, 2.5f, 3.5f, 0.3f);
        c.Fill(ring, Paint.Radial(50, 48, 42, (0.3f, H(0xF0B060)), (1f, H(0xB86A2A))));
        var icing = Shape.Circle(50, 50, 33);
        // 0.785 radians is about 45 degrees, so eight bumps go once round. They reach 31 + 5.5 =
        // 36.5 from the centre, 3.5 beyond the plain icing, and look like drips.
        for (int i = 0; i < 8; i++) icing = icing.Union(Shape.Circle(50 + 31 * MathF.Cos(i * 0.785f + 0.3f), 50 + 31 * MathF.Sin(i * 0.785f + 0.3f), 5.5f));
        // The hole is cut after the bumps are joined. Its radius of 15 against the dough's 13
        // leaves a ring of bare dough showing inside.
        icing = icing.Subtract(Shape.Circle(50, 51, 15));
        c.Fill(icing, Paint.Radial(42, 38, 44, H(0xFF9ACB), H(0xE8508E)));
        var sprinkles = new uint[] { 0xFFFFFF, 0x5AC8FA, 0xFFD23C, 0x7CD96A, 0xB07AF0 };
        for (int i = 0; i < 16; i++)
        {
            // Steps of 2.4 radians, about 137.5 degrees, spread the sprinkles without visible
            // rows, while the radius cycles through 22, 26.5 and 31 to keep their centres between
            // the hole and the icing's edge. For i = 1 the centre is near (30.5, 67.9).
            float a = i * 2.4f, r = 22 + (i % 3) * 4.5f;
            float x = 50 + r * MathF.Cos(a), y = 50 + r * MathF.Sin(a);
            // Colours repeat every 5 and radii every 3, so a pairing of the two returns only after
            // 15 sprinkles.
            c.Fill(Shape.Line(x - 2, y, x + 2, y, 2).Rotate(i * 47, x, y), H(sprinkles[i % sprinkles.Length]));
        }
    }

    static void IceCream(Canvas c)
    {
        var cone = Shape.Polygon(V(28, 50), V(72, 50), V(50, 96)).Inflate(1.5f);
        c.Shadow(cone, 0, 2, 3, 0.3f);
        c.Fill(cone, Paint.Vertical(50, 96, H(0xF4C06A), H(0xC8842E)));
        // Seven lines in each direction, 8 units apart, cross to form the waffle. They overshoot
        // the cone on purpose, and the intersection trims them to it.
        for (int i = -3; i <= 3; i++)
        {
            c.Fill(Shape.Line(50 + i * 8 - 20, 40, 50 + i * 8 + 20, 100, 1.6f).Intersect(cone), H(0xB0702A));
            c.Fill(Shape.Line(50 + i * 8 + 20, 40, 50 + i * 8 - 20, 100, 1.6f).Intersect(cone), H(0xB0702A));
        }
        // The lower scoop is shaped first but painted after the mint one, so it overlaps it; its
        // wide ellipse also hides the top edge of the cone.
        var pink = Shape.Circle(50, 42, 20).Union(Shape.Ellipse(50, 52, 26, 8));
        var mint = Shape.Circle(50, 24, 15);
        c.Shadow(mint, 0, 1.5f, 2, 0.2f);
        c.Fill(mint, Paint.Radial(45, 18, 20, H(0xC8F5DC), H(0x6ED2A0)));
        c.Shadow(pink, 0, 1.5f, 2, 0.2f);
        c.Fill(pink, Paint.Radial(44, 36, 28, H(0xFFD0E0), H(0xF27AA6)));
        c.Fill(Shape.Circle(56, 12, 5), Paint.Radial(54, 10, 6, H(0xFF6A6A), H(0xC8102A)));
        c.Fill(Shape.Curve(1.6f, V(56, 8), V(58, 3), V(63, 2)), H(0x3A8A2A));
    }

    static void Watermelon(Canvas c)
    {
        // Rind, pale layer and flesh are half discs round the same centre with radii 44, 39 and
        // 36, which leaves bands 5 and 3 units wide. Move the centre in all three together.
        var rind = Shape.Pie(50, 30, 44, 0, 180);
        c.Shadow(rind, 0, 2.5f, 3, 0.3f);
        c.Fill(rind, Paint.Vertical(30, 75, H(0x5CC85A), H(0x2A8A30)));
        c.Fill(Shape.Pie(50, 30, 39, 0, 180), H(0xE8F8D8));
        var flesh = Shape.Pie(50, 30, 36, 0, 180);
        c.Fill(flesh, Paint.Radial(50, 30, 36, H(0xFF6A7A), H(0xE8203C)));
        foreach (var (x, y) in new[] { (34f, 40f), (50f, 46f), (66f, 40f), (42f, 56f), (58f, 56f), (50f, 36f) })
            c.Fill(Shape.Ellipse(x, y, 1.8f, 3), H(0x2A1A1A));
        c.Fill(Shape.Rect(6, 28, 88, 3), H(0xFFFFFF, 70));
    }

    static void Cherries(Canvas c)
    {
        // Both stems end at (60, 16), where the leaf is also attached, and start inside the
        // cherries, which are painted later and hide their lower ends.
        c.Fill(Shape.Curve(3, V(32, 66), V(40, 34), V(60, 16)), H(0x4A8A2A));
        c.Fill(Shape.Curve(3, V(68, 64), V(66, 34), V(60, 16)), H(0x4A8A2A));
        Leaf(c, 60, 16, 22, -10, H(0x4CBB3C));
        foreach (var (x, y) in new[] { (32f, 70f), (68f, 68f) })
        {
            var cherry = Shape.Circle(x, y, 17);
            c.Shadow(cherry, 0, 2, 3, 0.3f);
            c.Fill(cherry, Paint.Radial(x - 6, y - 6, 24, H(0xFF5A6A), H(0xA8081E)));
            c.Fill(Shape.Ellipse(x - 6, y - 6, 4, 2.5f).Rotate(-35, x - 6, y - 6), H(0xFFFFFF, 170));
        }
    }

    static void Cupcake(Canvas c)
    {
        var wrapper = Shape.Polygon(V(22, 52), V(78, 52), V(70, 92), V(30, 92)).Inflate(1.5f);
        c.Shadow(wrapper, 0, 2.5f, 3, 0.3f);
        c.Fill(wrapper, Paint.Vertical(52, 92, H(0x6AB8F0), H(0x3A80D0)));
        for (int i = 1; i < 6; i++)
        {
            // Divides the top edge (22 to 78) and the bottom edge (30 to 70) into sixths, so the
            // pleats lean with the sides: i = 1 runs from 31.3 to 36.7 and i = 3 is upright at 50.
            // Numbers 0 and 6 would be the sides themselves and are left out.
            float x0 = 22 + i * 56f / 6, x1 = 30 + i * 40f / 6;
            c.Fill(Shape.Line(x0, 53, x1, 91, 1.5f), H(0x2A68B8));
        }
        var frost = Shape.Ellipse(50, 50, 32, 10).Union(Shape.Ellipse(50, 40, 26, 10)).Union(Shape.Ellipse(50, 30, 18, 9)).Union(Shape.Circle(50, 20, 8));
        c.Shadow(frost, 0, 1.5f, 2, 0.2f);
        c.Fill(frost, Paint.Radial(42, 28, 40, H(0xFFF0F6), H(0xF8A8C8)));
        c.Fill(Shape.Circle(50, 12, 6.5f), Paint.Radial(48, 10, 8, H(0xFF6A6A), H(0xC8102A)));
        // The u suffix is needed: without it the colours would be inferred as int, which does not
        // convert implicitly to the uint that H takes.
        foreach (var (x, y, col) in new[] { (36f, 44f, 0xFFD23Cu), (60f, 38f, 0x5AC8FAu), (48f, 30f, 0x7CD96Au), (64f, 48f, 0xB07AF0u) })
            c.Fill(Shape.Line(x - 2, y, x + 2, y - 1, 2), H(col));
    }

    static void Strawberry(Canvas c)
    {
        var berry = Shape.Polygon(V(16, 34), V(84, 34), V(50, 94)).Inflate(8).SmoothUnion(Shape.Ellipse(50, 40, 36, 16), 6);
        c.Shadow(berry, 0, 2.5f, 3, 0.3f);
        c.Fill(berry, Paint.Radial(40, 40, 60, (0f, H(0xFF6A6A)), (0.5f, H(0xE8203A)), (1f, H(0xA0081E))));
        for (int row = 0; row < 4; row++)
            for (int k = 0; k < 5 - row; k++)
            {
                // Rows hold 5, 4, 3 and 2 seeds, each centred on x = 50, so they narrow with the
                // berry and shift by half a step. Row 0 runs from 26 to 74 and row 3 has 44 and
                // 56. The 2f matters: integer division would push the rows with an even count off
                // centre.
                float x = 50 + (k - (4 - row) / 2f) * 12, y = 46 + row * 11;
                c.Fill(Shape.Ellipse(x, y, 1.4f, 2.2f), H(0xFFE07A));
            }
        var calyx = Shape.Star(50, 28, 22, 7, 6, -90).Inflate(1.5f).Intersect(Shape.Rect(0, 0, 100, 40));
        c.Fill(calyx, Paint.Vertical(14, 40, H(0x7CD96A), H(0x2E8B3A)));
        c.Fill(Shape.Line(50, 24, 52, 10, 4), H(0x3A8A2A));
    }

    static void FriedEgg(Canvas c)
    {
        // Three unequal circles with soft joins give the white an irregular edge; the yolk is
        // placed separately and does not follow them.
        var white = Shape.Circle(44, 52, 30).SmoothUnion(Shape.Circle(64, 44, 22), 10).SmoothUnion(Shape.Circle(58, 70, 18), 10);
        c.Shadow(white, 0, 2.5f, 3, 0.25f);
        c.Fill(white, Paint.Radial(46, 46, 44, H(0xFFFFFF), H(0xE8EAF0)));
        var yolk = Shape.Circle(50, 52, 15);
        c.Shadow(yolk, 0, 1.5f, 2, 0.25f);
        c.Fill(yolk, Paint.Radial(45, 46, 20, H(0xFFE27A), H(0xF59A16)));
        c.Fill(Shape.Ellipse(45, 46, 4.5f, 3).Rotate(-30, 45, 46), H(0xFFFFFF, 200));
    }

    static void Coffee(Canvas c)
    {
        c.Fill(Shape.Ellipse(50, 86, 40, 9), Paint.Vertical(77, 95, H(0xFFFFFF), H(0xD8DCE4)));
        var handle = Shape.Ellipse(76, 56, 12, 11).Outline(6);
        c.Fill(handle, H(0xE0483A));
        // The clip at y 40 cuts through the rounded top corners, which only reach full width at 36
        // + 14 = 50. The added rectangle fills exactly that stretch, so the rim is as wide as the
        // coffee ellipse, 20 to 76.
        var cup = Shape.RoundRect(20, 36, 56, 48, 14).Intersect(Shape.Rect(20, 40, 56, 50)).Union(Shape.Rect(20, 40, 56, 10));
        c.Shadow(cup, 0, 2, 3, 0.3f);
        c.Fill(cup, Paint.Linear(20, 0, 76, 0, (0f, H(0xF26A5A)), (0.4f, H(0xE8402E)), (1f, H(0xB8201A))));
        c.Fill(Shape.Ellipse(48, 40, 28, 6), H(0x5A2E18));
        // Stretching sideways and squashing vertically about its own centre lays the heart flat on
        // the tilted coffee surface without moving it.
        c.Fill(Shape.Heart(48, 40, 7).ScaleAbout(1.6f, 0.7f, 48, 40), H(0xE8C8A0));
        foreach (var x in new[] { 38f, 52f })
            c.Fill(Shape.Curve(2.6f, V(x, 30), V(x - 6, 22), V(x + 2, 14)).Union(Shape.Curve(2.6f, V(x + 2, 14), V(x + 8, 8), V(x + 2, 2))), H(0xB0B8C8, 170));
    }

    static void Lollipop(Canvas c)
    {
        c.Fill(Shape.Line(50, 50, 50, 96, 5), Paint.Linear(47, 0, 53, 0, H(0xFFFFFF), H(0xD0D4DC)));
        var candy = Shape.Circle(50, 38, 30);
        c.Shadow(candy, 0, 2.5f, 3, 0.3f);
        c.Fill(candy, H(0xFFFFFF));
        // A swirl of coloured bands: a spiral distance field clipped to the disc.
        var swirl = Shape.Custom((x, y) =>
        {
            float dx = x - 50, dy = y - 38;
            float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            // The bands repeat every 12 units of radius, and a full turn shifts them by exactly
            // one period. Where Atan2 jumps between π and -π the phase therefore changes by 1,
            // which the next step removes, so the spiral has no seam.
            float phase = (r - a / MathF.Tau * 12f) / 12f;
            // Only the fraction counts: a band covers 0.25 to 0.75, half of each period, and white
            // shows between. At angle 0, r = 18 gives 0.5 and a result of -3, inside a band; r =
            // 12 gives 0 and +3, outside.
            float f = phase - MathF.Floor(phase);
            return (MathF.Abs(f - 0.5f) - 0.25f) * 12f;
        }, 20, 8, 80, 68).Intersect(candy.Inflate(-1.5f));
        c.Fill(swirl, Paint.Radial(50, 38, 30, H(0xFF6AB0), H(0xE0206A)));
        Motifs.Gloss(c, 50, 38, 30, 120);
        // Painted last, so it covers the place where the stick leaves the disc at y 68.
        c.Fill(Shape.Polygon(V(44, 68), V(56, 68), V(60, 76), V(40, 76)).Inflate(0.5f), H(0x5AC8FA));
    }
}
