/*
 * Paints cartoon animal heads in layers, from the back of the head to the features. Draw picks the
 * method for an Animal, and that method combines its own shapes with shared helpers: Body for a
 * shaded head, then Eyes, Cheeks, Nose, Smile and Whiskers where they suit. MX and Mirror let one
 * side be written once and reflected about x = 50. The only fields are fixed colours, so calls do
 * not affect each other. Fills cover what lies beneath, so the order of calls in a face is part of
 * the picture.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The animal faces shared by the avatars and the animal emoji pack.</summary>
public enum Animal { Cat, Dog, Bear, Panda, Fox, Rabbit, Lion, Owl, Penguin, Monkey, Koala, Tiger, Frog, Pig, Chick, Mouse }

/// <summary>Draws friendly animal faces in a 0..100 local space (face centred, chin near y = 90).</summary>
internal static class Faces
{
    static readonly Rgba InkC = Palette.Ink;
    static readonly Rgba White = Rgba.White;
    /// <summary>
    /// Partly transparent, so the fur colour shows through and one blush suits different animals.
    /// </summary>
    static readonly Rgba Blush = Rgba.Hex(0xFF7A8A, 150);

    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// There is no default case, so a value outside the enum draws nothing and raises no error. A
    /// new Animal needs a case here before it shows up.
    /// </summary>
    public static void Draw(Canvas c, Animal animal)
    {
        switch (animal)
        {
            case Animal.Cat: Cat(c); break;
            case Animal.Dog: Dog(c); break;
            case Animal.Bear: Bear(c); break;
            case Animal.Panda: Panda(c); break;
            case Animal.Fox: Fox(c); break;
            case Animal.Rabbit: Rabbit(c); break;
            case Animal.Lion: Lion(c); break;
            case Animal.Owl: Owl(c); break;
            case Animal.Penguin: Penguin(c); break;
            case Animal.Monkey: Monkey(c); break;
            case Animal.Koala: Koala(c); break;
            case Animal.Tiger: Tiger(c); break;
            case Animal.Frog: Frog(c); break;
            case Animal.Pig: Pig(c); break;
            case Animal.Chick: Chick(c); break;
            case Animal.Mouse: Mouse(c); break;
        }
    }

    // ---- shared features ----

    static void Body(Canvas c, Shape s, float cx, float cy, float r, Rgba colour)
    {
        c.Shadow(s, 0, 2.5f, 4f, 0.28f);
        // Takes the centre and radius apart from the shape, since the shape may include ears that
        // should not shift the light. For the cat (50, 58, 34) the bright point is (39.8, 44.4)
        // and the gradient radius 51.
        c.Fill(s, Paint.Radial(cx - r * 0.3f, cy - r * 0.4f, r * 1.5f,
            (0f, Palette.Lighten(colour, 0.28f)), (0.55f, colour), (1f, Palette.Darken(colour, 0.22f))));
    }

    /// <summary>
    /// The gradient runs between fixed heights and not over the shape's own extent, so a small
    /// shape needs its own top and bottom to get the full range. Dog passes 30 and 75 for ears that
    /// span about that height.
    /// </summary>
    static void Flat(Canvas c, Shape s, Rgba colour, float shade = 0.12f, float top = 20, float bottom = 90) =>
        c.Fill(s, Paint.Vertical(top, bottom, Palette.Lighten(colour, shade), Palette.Darken(colour, shade)));

    static void Eye(Canvas c, float x, float y, float r)
    {
        c.Fill(Shape.Ellipse(x, y, r, r * 1.18f), InkC);
        // Both glints keep their side whichever eye is drawn, the large one upper left and the
        // small one lower right, so a pair of eyes shares one light. Offsets scale with r, which
        // keeps them inside the pupil.
        c.Fill(Shape.Circle(x - r * 0.32f, y - r * 0.4f, r * 0.38f), White);
        c.Fill(Shape.Circle(x + r * 0.35f, y + r * 0.35f, r * 0.16f), White.WithAlpha(200));
    }

    static void Eyes(Canvas c, float y, float spread, float r)
    {
        Eye(c, 50 - spread, y, r);
        Eye(c, 50 + spread, y, r);
    }

    static void Cheeks(Canvas c, float y, float spread, float rx = 6f, float ry = 3.6f)
    {
        // The feather is multiplied by PixelsPerUnit, so its value follows the scale of the canvas
        // instead of staying fixed while the face grows or shrinks.
        c.Fill(Shape.Ellipse(50 - spread, y, rx, ry), Blush, feather: 2.5f * c.PixelsPerUnit);
        c.Fill(Shape.Ellipse(50 + spread, y, rx, ry), Blush, feather: 2.5f * c.PixelsPerUnit);
    }

    /// <summary>The cat-like "w" mouth under a nose.</summary>
    static void Smile(Canvas c, float y, float w, float line, Rgba colour)
    {
        // Two arcs, each running from 10 to 170 degrees through straight down, meet at x = 50.
        // With w = 6 their centres are 47 and 53 and the mouth spans about 44 to 56. Since y is
        // the height of the arc centres, the curves hang w / 2 below it.
        c.Fill(Shape.Arc(50 - w / 2, y, w / 2, line, 10, 160), colour);
        c.Fill(Shape.Arc(50 + w / 2, y, w / 2, line, 10, 160), colour);
    }

    static void Nose(Canvas c, float x, float y, float w, Rgba colour)
    {
        // A triangle pointing down, its corners softened by inflating. All offsets are fractions
        // of w, so the nose keeps its form at any width.
        var s = Shape.Polygon(V(x - w / 2, y - w * 0.3f), V(x + w / 2, y - w * 0.3f), V(x, y + w * 0.35f)).Inflate(w * 0.12f);
        c.Fill(s, Paint.Vertical(y - w * 0.4f, y + w * 0.4f, Palette.Lighten(colour, 0.25f), colour));
        c.Fill(Shape.Ellipse(x - w * 0.12f, y - w * 0.2f, w * 0.16f, w * 0.08f), White.WithAlpha(150));
    }

    static void Whiskers(Canvas c, float y, Rgba colour)
    {
        foreach (var side in new[] { -1f, 1f })
            for (int i = -1; i <= 1; i++)
                c.Fill(Shape.Line(50 + side * 15, y + i * 3.2f, 50 + side * 31, y + i * 5.5f - 1.5f, 1.1f), colour);
    }

    /// <summary>
    /// Calls make once per side and merges the results, so the shape must use its side argument,
    /// normally through MX, or both halves land in the same place.
    /// </summary>
    static Shape Mirror(Func<float, Shape> make) => make(1).Union(make(-1));

    static Shape Triangle(float x0, float y0, float x1, float y1, float x2, float y2, float round) =>
        Shape.Polygon(V(x0, y0), V(x1, y1), V(x2, y2)).Inflate(round);

    /// <summary>
    /// Side 1 returns x unchanged and side -1 reflects it: 22 stays 22 or becomes 78. Faces give x
    /// for the left half, so side 1 is the left here, while in Whiskers, which adds side * 15, it
    /// is the right.
    /// </summary>
    static float MX(float side, float x) => 50 + side * (x - 50);

    // ---- faces ----

    static void Cat(Canvas c)
    {
        var fur = H(0xF4A04A);
        var ears = Mirror(s => Triangle(MX(s, 22), 44, MX(s, 26), 14, MX(s, 47), 30, 2.5f));
        // The ears join the head before Body, so they share one shadow and gradient and no seam
        // shows. This works only where ears and head have the same colour.
        var head = Shape.Ellipse(50, 58, 34, 30).Union(ears);
        Body(c, head, 50, 58, 34, fur);
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Triangle(MX(s, 27), 38, MX(s, 29), 21, MX(s, 41), 31, 1f), H(0xFFB3B8));
        foreach (var dx in new[] { -7f, 0f, 7f })
            c.Fill(Shape.Line(50 + dx, 29, 50 + dx * 0.8f, 38, 3f), H(0xD9782A));
        c.Fill(Shape.Ellipse(43, 71, 9, 7).Union(Shape.Ellipse(57, 71, 9, 7)), H(0xFFF1DF));
        Eyes(c, 55, 13, 4.6f);
        Cheeks(c, 68, 22);
        Nose(c, 50, 66, 6, H(0xF06A86));
        Smile(c, 70, 6, 1.6f, H(0x7A3B1E));
        Whiskers(c, 70, H(0x7A3B1E, 200));
    }

    static void Dog(Canvas c)
    {
        var fur = H(0xD9A066);
        var head = Shape.Ellipse(50, 56, 31, 32);
        Body(c, head, 50, 56, 32, fur);
        foreach (var s in new[] { -1f, 1f })
        {
            // Left and right ears turn in opposite directions, which swings both lower ends
            // outward. They are painted after the head, with their own shadows, so that they hang
            // over it.
            var ear = Shape.Ellipse(MX(s, 22), 52, 10, 22).Rotate(s * 18, MX(s, 22), 52);
            c.Shadow(ear, 0, 1.5f, 2.5f, 0.25f);
            Flat(c, ear, H(0x8A5530), 0.15f, 30, 75);
        }
        // This patch sits behind the right eye, which Eyes places at (62, 50), and so has to be
        // painted before it.
        c.Fill(Shape.Ellipse(61, 48, 9, 10).Rotate(-20, 61, 48), H(0xA86B3C));
        c.Fill(Shape.Ellipse(50, 71, 17, 13), H(0xFBE8D0));
        // The tongue goes over the muzzle but before Smile, so the mouth line is laid across its
        // upper edge.
        c.Fill(Shape.RoundRect(45.5f, 74, 9, 11, 4.5f), H(0xF0627A));
        c.Fill(Shape.Line(50, 76, 50, 82, 1.2f), H(0xC2405A));
        Eyes(c, 50, 12, 4.6f);
        c.Fill(Shape.Ellipse(50, 64, 7, 5), Paint.Vertical(59, 69, H(0x5A4A50), H(0x1E1820)));
        c.Fill(Shape.Ellipse(48, 62.5f, 2.4f, 1.2f), White.WithAlpha(160));
        Smile(c, 70, 7, 1.7f, H(0x3A2A22));
        Cheeks(c, 66, 22);
    }

    static void Bear(Canvas c)
    {
        var fur = H(0xA8703F);
        var ears = Shape.Circle(25, 30, 12).Union(Shape.Circle(75, 30, 12));
        var head = Shape.Circle(50, 57, 33).Union(ears);
        Body(c, head, 50, 57, 33, fur);
        c.Fill(Shape.Circle(25, 30, 6.5f).Union(Shape.Circle(75, 30, 6.5f)), H(0xE6B98B));
        c.Fill(Shape.Ellipse(50, 70, 15, 11.5f), Paint.Vertical(60, 82, H(0xF2D3AE), H(0xE2B98C)));
        Eyes(c, 54, 13, 4.3f);
        c.Fill(Shape.Ellipse(50, 65, 6.5f, 4.5f), Paint.Vertical(60, 70, H(0x5B3A28), H(0x2A1A12)));
        c.Fill(Shape.Ellipse(48, 63.5f, 2.2f, 1f), White.WithAlpha(150));
        // Joins the nose to the mouth: it ends at y = 72, the height passed to Smile, at the point
        // where the two arcs meet.
        c.Fill(Shape.Line(50, 69, 50, 72, 1.6f), H(0x3A2418));
        Smile(c, 72, 6, 1.6f, H(0x3A2418));
        Cheeks(c, 68, 22);
    }

    static void Panda(Canvas c)
    {
        var ears = Shape.Circle(24, 31, 11.5f).Union(Shape.Circle(76, 31, 11.5f));
        // The ears differ in colour from the head, so they cannot be merged into it. They are
        // painted first and the head then covers their inner parts.
        c.Shadow(ears, 0, 2, 3, 0.25f);
        c.Fill(ears, Paint.Vertical(20, 42, H(0x3F4450), H(0x1C1E24)));
        var head = Shape.Ellipse(50, 58, 34, 31);
        Body(c, head, 50, 58, 34, H(0xF4F4F6));
        // The patches are taller than wide and turn in opposite directions, so their lower ends
        // spread outward. The eyes that follow are drawn by hand, since the dark pupil from Eye
        // would be lost on them.
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Ellipse(MX(s, 36), 57, 8.5f, 11).Rotate(s * 35, MX(s, 36), 57), H(0x23262E));
        foreach (var s in new[] { -1f, 1f })
        {
            float x = MX(s, 37);
            c.Fill(Shape.Circle(x, 56, 3.6f), White);
            // The pupils shift by 0.6 towards the middle, to 37.6 and 62.4, while the glints stay
            // to the left on both sides.
            c.Fill(Shape.Circle(x + s * 0.6f, 56.5f, 2.2f), InkC);
            c.Fill(Shape.Circle(x - 0.7f, 55.3f, 0.8f), White);
        }
        Nose(c, 50, 68, 7, H(0x23262E));
        Smile(c, 72, 5, 1.5f, H(0x23262E));
        Cheeks(c, 70, 23);
    }

    static void Fox(Canvas c)
    {
        var fur = H(0xF27A2B);
        var ears = Mirror(s => Triangle(MX(s, 20), 46, MX(s, 22), 10, MX(s, 46), 30, 2f));
        // The smooth union melts the pointed muzzle into the round head, while the plain union
        // that follows keeps the ears crisp where they join.
        var head = Shape.Ellipse(50, 56, 33, 27).SmoothUnion(Shape.Polygon(V(16, 56), V(84, 56), V(50, 87)).Inflate(2), 6).Union(ears);
        Body(c, head, 50, 60, 34, fur);
        foreach (var s in new[] { -1f, 1f })
        {
            var inner = Triangle(MX(s, 25), 38, MX(s, 26), 18, MX(s, 40), 30, 1);
            c.Fill(inner, H(0x5A2E1A));
        }
        var mask = Shape.Circle(35, 74, 16).Union(Shape.Circle(65, 74, 16)).Union(Shape.Ellipse(50, 80, 10, 8));
        // The white circles stick out past the narrowing jaw, so they are clipped to the head,
        // shrunk by 0.3 to leave a thin line of fur at the edge.
        c.Fill(mask.Intersect(head.Inflate(-0.3f)), Paint.Vertical(60, 88, H(0xFFFFFF), H(0xF1E6DC)));
        c.Fill(Shape.Ellipse(50, 40, 5, 9), H(0xFFA061, 140), feather: 3 * c.PixelsPerUnit);
        Eyes(c, 56, 13, 4.2f);
        Nose(c, 50, 74, 7, H(0x2A1C1A));
        Smile(c, 79, 4, 1.3f, H(0x2A1C1A));
        Cheeks(c, 67, 24, 5, 3);
    }

    static void Rabbit(Canvas c)
    {
        var fur = H(0xEFE9F3);
        foreach (var s in new[] { -1f, 1f })
        {
            var ear = Shape.Ellipse(MX(s, 37), 22, 8.5f, 22).Rotate(s * -10, MX(s, 37), 40);
            c.Shadow(ear, 0, 1.5f, 2.5f, 0.2f);
            c.Fill(ear, Paint.Vertical(0, 45, Palette.Lighten(fur, 0.3f), Palette.Darken(fur, 0.1f)));
            // The inner ear turns by the same angle about the same point as the outer one, near
            // its base at y = 40, so the two stay aligned. The head comes next and covers the
            // bases.
            c.Fill(Shape.Ellipse(MX(s, 37), 24, 4.2f, 16).Rotate(s * -10, MX(s, 37), 40), H(0xFFB6C6));
        }
        var head = Shape.Ellipse(50, 62, 32, 27);
        Body(c, head, 50, 62, 32, fur);
        Eyes(c, 58, 12, 4.3f);
        Cheeks(c, 70, 21);
        Nose(c, 50, 68, 5.5f, H(0xF27C9A));
        c.Fill(Shape.RoundRect(46.3f, 73, 3.5f, 6, 1.2f).Union(Shape.RoundRect(50.2f, 73, 3.5f, 6, 1.2f)), White);
        // Repeats the two teeth of the fill above, so both must change together. The gap of 0.4
        // between 49.8 and 50.2 keeps them apart.
        c.Stroke(Shape.RoundRect(46.3f, 73, 3.5f, 6, 1.2f).Union(Shape.RoundRect(50.2f, 73, 3.5f, 6, 1.2f)), 0.8f, H(0xC9B8C8));
        Smile(c, 71.5f, 5, 1.4f, H(0x7A5A6A));
    }

    static void Lion(Canvas c)
    {
        var mane = Shape.Circle(50, 54, 36);
        for (int i = 0; i < 14; i++)
        {
            // These angles are in radians, for MathF, unlike the degrees given to Rotate and Arc.
            // Fourteen lobes centred 35 out with radius 10 reach 45 from (50, 54), which keeps the
            // mane within the 100 unit space.
            float a = i * MathF.Tau / 14;
            mane = mane.Union(Shape.Circle(50 + 35 * MathF.Cos(a), 54 + 35 * MathF.Sin(a), 10));
        }
        c.Shadow(mane, 0, 2.5f, 4, 0.28f);
        // The first stop lies 23 from the centre, inside the face of radius 25 painted later, so
        // the visible ring of mane gets the full change of colour.
        c.Fill(mane, Paint.Radial(50, 54, 46, (0.5f, H(0xE0782A)), (1f, H(0xA8461C))));
        var ears = Shape.Circle(31, 33, 7).Union(Shape.Circle(69, 33, 7));
        c.Fill(ears, H(0xE9A94A));
        c.Fill(Shape.Circle(31, 33, 3.5f).Union(Shape.Circle(69, 33, 3.5f)), H(0xB86A2E));
        var face = Shape.Circle(50, 57, 25);
        Body(c, face, 50, 57, 25, H(0xF5C25A));
        c.Fill(Shape.Ellipse(43, 69, 8, 6.5f).Union(Shape.Ellipse(57, 69, 8, 6.5f)), H(0xFFEBC4));
        Eyes(c, 53, 10, 3.8f);
        Nose(c, 50, 64, 7, H(0x7A3A1E));
        Smile(c, 69, 5, 1.5f, H(0x7A3A1E));
        Cheeks(c, 64, 17, 4.5f, 3);
    }

    static void Owl(Canvas c)
    {
        var fur = H(0x93623E);
        var tufts = Mirror(s => Triangle(MX(s, 20), 34, MX(s, 20), 10, MX(s, 40), 24, 2));
        var head = Shape.Ellipse(50, 58, 33, 31).Union(tufts);
        Body(c, head, 50, 58, 33, fur);
        for (int row = 0; row < 2; row++)
            for (int k = -1; k <= 1; k++)
            {
                // The rows interlock like bricks: the upper has marks at x = 38.75, 47.75 and
                // 56.75, the lower at 43.25 and 52.25. The third mark of the lower row is skipped
                // so that it stays between those above.
                float x = 50 + k * 9 + row * 4.5f - 2.25f, y = 79 + row * 5;
                if (row == 1 && k == 1) continue;
                c.Fill(Shape.Arc(x, y, 3.2f, 1.3f, 20, 140), H(0x6A4228));
            }
        c.Fill(Shape.Circle(37, 53, 14).Union(Shape.Circle(63, 53, 14)), Paint.Vertical(38, 68, H(0xFBEAD0), H(0xE8CDA4)));
        foreach (var s in new[] { -1f, 1f })
        {
            float x = MX(s, 37);
            c.Fill(Shape.Circle(x, 53, 9.5f), Paint.Radial(x, 53, 9.5f, H(0xFFD54A), H(0xF29A16)));
            c.Fill(Shape.Circle(x, 53, 5.2f), InkC);
            c.Fill(Shape.Circle(x - 1.8f, 51, 1.9f), White);
        }
        c.Fill(Shape.Polygon(V(45, 62), V(55, 62), V(50, 73)).Inflate(1), Paint.Vertical(61, 73, H(0xFFB340), H(0xE07A10)));
    }

    static void Penguin(Canvas c)
    {
        var head = Shape.Ellipse(50, 56, 33, 32);
        Body(c, head, 50, 56, 33, H(0x34405A));
        var mask = Shape.Circle(39, 58, 15).Union(Shape.Circle(61, 58, 15)).Union(Shape.Ellipse(50, 72, 20, 14));
        // Clipping to the head shrunk by 2 keeps a dark border of that width round the white face,
        // even where its circles and ellipse would reach further.
        c.Fill(mask.Intersect(head.Inflate(-2)), Paint.Vertical(42, 88, White, H(0xE4EAF2)));
        Eyes(c, 56, 11, 4.2f);
        Cheeks(c, 67, 20, 5, 3);
        c.Fill(Shape.Polygon(V(43, 64), V(57, 64), V(50, 72)).Inflate(1.5f), Paint.Vertical(62, 73, H(0xFFC24A), H(0xF08A1A)));
        c.Fill(Shape.Line(44.5f, 65.5f, 55.5f, 65.5f, 0.9f), H(0xC46A10));
    }

    static void Monkey(Canvas c)
    {
        var fur = H(0x8C5A3A);
        var ears = Shape.Circle(16, 57, 11).Union(Shape.Circle(84, 57, 11));
        var head = Shape.Circle(50, 55, 32).Union(ears);
        Body(c, head, 50, 55, 33, fur);
        c.Fill(Shape.Circle(16, 57, 6.5f).Union(Shape.Circle(84, 57, 6.5f)), H(0xF2C9A0));
        // Two circles round the eyes and a wide ellipse for the muzzle form one face patch, filled
        // once so that its vertical shading runs through without a break.
        var face = Shape.Circle(39, 52, 13).Union(Shape.Circle(61, 52, 13)).Union(Shape.Ellipse(50, 70, 21, 16));
        c.Fill(face, Paint.Vertical(40, 86, H(0xFBDDBA), H(0xEDBE90)));
        Eyes(c, 52, 11, 4.3f);
        c.Fill(Shape.Ellipse(47, 64, 1.6f, 1.2f).Union(Shape.Ellipse(53, 64, 1.6f, 1.2f)), H(0x6A3E28));
        c.Fill(Shape.Arc(50, 68, 9, 2, 20, 140), H(0x6A3E28));
        Cheeks(c, 66, 19, 5, 3);
    }

    static void Koala(Canvas c)
    {
        var fur = H(0xA3AAB6);
        var ears = Shape.Circle(20, 36, 17).Union(Shape.Circle(80, 36, 17));
        c.Shadow(ears, 0, 2, 3, 0.25f);
        // The gradient is centred between the ears, so one fill shades both symmetrically, from
        // light near the head at distance 20 to dark at 40. The inner ears below work the same
        // way.
        c.Fill(ears, Paint.Radial(50, 36, 40, (0.5f, Palette.Lighten(fur, 0.15f)), (1f, Palette.Darken(fur, 0.15f))));
        c.Fill(Shape.Circle(21, 37, 10).Union(Shape.Circle(79, 37, 10)), Paint.Radial(50, 37, 32, H(0xFFFFFF), H(0xF1DCE4)));
        var head = Shape.Ellipse(50, 59, 31, 29);
        Body(c, head, 50, 59, 31, fur);
        Eyes(c, 55, 14, 4f);
        c.Fill(Shape.Ellipse(50, 65, 7.5f, 10.5f), Paint.Vertical(55, 76, H(0x5A5462), H(0x2C2733)));
        c.Fill(Shape.Ellipse(47.5f, 60.5f, 2.2f, 3.4f), White.WithAlpha(110));
        c.Fill(Shape.Arc(50, 75, 4.5f, 1.4f, 30, 120), H(0x3A3440));
        Cheeks(c, 70, 20, 5, 3);
    }

    static void Tiger(Canvas c)
    {
        var fur = H(0xF79A24);
        var ears = Shape.Circle(25, 31, 10).Union(Shape.Circle(75, 31, 10));
        var head = Shape.Ellipse(50, 57, 34, 31).Union(ears);
        Body(c, head, 50, 57, 34, fur);
        c.Fill(Shape.Circle(25, 31, 5.5f).Union(Shape.Circle(75, 31, 5.5f)), H(0xFFF1DE));
        var stripe = H(0x3A2414);
        c.Fill(Shape.Polygon(V(45, 27), V(55, 27), V(50, 40)).Inflate(0.5f), stripe);
        c.Fill(Shape.Polygon(V(39, 29), V(43, 28), V(42, 37)), stripe);
        c.Fill(Shape.Polygon(V(61, 29), V(57, 28), V(58, 37)), stripe);
        foreach (var s in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                float y = 54 + i * 7;
                // Each stripe narrows from x = 16.5 to a tip at 28, 27 or 26. The clip is needed
                // lower down: at y = 68 the head's edge is near x = 18.2, so the stripe's base
                // would stick out.
                c.Fill(Shape.Polygon(V(MX(s, 16.5f), y - 2.2f), V(MX(s, 16.5f), y + 2.2f), V(MX(s, 28 - i), y + 0.5f)).Intersect(head), stripe);
            }
        c.Fill(Shape.Ellipse(42, 71, 10, 8).Union(Shape.Ellipse(58, 71, 10, 8)), H(0xFFF4E4));
        Eyes(c, 54, 13, 4.4f);
        Nose(c, 50, 66, 7, H(0xE0607A));
        Smile(c, 70.5f, 5.5f, 1.5f, stripe);
        Whiskers(c, 72, H(0x5A3A20, 170));
    }

    static void Frog(Canvas c)
    {
        var skin = H(0x6CC44A);
        var bumps = Shape.Circle(32, 36, 14).Union(Shape.Circle(68, 36, 14));
        // The smooth union blends the eye bumps into the wide head, so they look like part of the
        // skin and not like ears set on top.
        var head = Shape.Ellipse(50, 63, 38, 26).SmoothUnion(bumps, 8);
        Body(c, head, 50, 58, 36, skin);
        foreach (var s in new[] { -1f, 1f })
        {
            float x = MX(s, 32);
            c.Fill(Shape.Circle(x, 35, 9.5f), Paint.Radial(x - 2, 32, 12, White, H(0xE7EEE4)));
            c.Fill(Shape.Circle(x + s * 1, 36, 5.2f), InkC);
            // The glint is placed from the shifted pupil, always 1.5 to its left, so it moves with
            // the pupil if that offset changes.
            c.Fill(Shape.Circle(x - 1.5f + s, 34, 1.8f), White);
        }
        c.Fill(Shape.Ellipse(50, 74, 22, 11), H(0xB9E79A, 140), feather: 3 * c.PixelsPerUnit);
        // This broad mouth is a single arc in place of Smile. From 30 to 150 degrees at radius 22
        // it runs from y = 69 at its ends down to y = 80 in the middle.
        c.Fill(Shape.Arc(50, 58, 22, 2.4f, 30, 120), H(0x2F6A22));
        c.Fill(Shape.Circle(46, 58, 1.3f).Union(Shape.Circle(54, 58, 1.3f)), H(0x2F6A22));
        Cheeks(c, 66, 27, 5.5f, 3.5f);
    }

    static void Pig(Canvas c)
    {
        var skin = H(0xF9A9BC);
        foreach (var s in new[] { -1f, 1f })
        {
            var ear = Triangle(MX(s, 21), 42, MX(s, 20), 16, MX(s, 44), 28, 2.5f);
            c.Shadow(ear, 0, 1.5f, 2.5f, 0.2f);
            c.Fill(ear, Palette.Darken(skin, 0.08f));
            c.Fill(Triangle(MX(s, 24), 36, MX(s, 24), 22, MX(s, 37), 29, 1), H(0xF07C98));
        }
        var head = Shape.Ellipse(50, 59, 34, 30);
        Body(c, head, 50, 59, 34, skin);
        Eyes(c, 51, 14, 4.2f);
        var snout = Shape.Ellipse(50, 66, 13, 9.5f);
        // The snout casts its own small shadow on the finished face, which lifts it forward. It
        // therefore has to follow Body and come before the nostrils.
        c.Shadow(snout, 0, 1.2f, 1.5f, 0.2f);
        c.Fill(snout, Paint.Vertical(57, 76, H(0xFFC2D0), H(0xF38AA4)));
        c.Fill(Shape.Ellipse(45.5f, 66, 2.4f, 3.6f).Union(Shape.Ellipse(54.5f, 66, 2.4f, 3.6f)), H(0xB84A68));
        c.Fill(Shape.Arc(50, 77, 5, 1.5f, 30, 120), H(0xB84A68));
        Cheeks(c, 67, 25, 5, 3);
    }

    static void Chick(Canvas c)
    {
        var down = H(0xFFD43B);
        // The outer feathers turn about points near their lower ends, at y = 28, so their tips fan
        // out while their roots stay together inside the head.
        var tuft = Shape.Ellipse(46, 22, 4, 8).Rotate(-20, 46, 28).Union(Shape.Ellipse(54, 22, 4, 8).Rotate(20, 54, 28)).Union(Shape.Ellipse(50, 20, 3.5f, 8));
        var head = Shape.Circle(50, 57, 33).Union(tuft);
        Body(c, head, 50, 57, 33, down);
        Eyes(c, 52, 13, 4.5f);
        Cheeks(c, 64, 22);
        var beakTop = Shape.Polygon(V(42, 61), V(58, 61), V(50, 67)).Inflate(1.2f);
        var beakBottom = Shape.Polygon(V(44, 67), V(56, 67), V(50, 73)).Inflate(1f);
        // The lower beak goes first because the two halves overlap around y = 67, and the upper
        // one should lie on top.
        c.Fill(beakBottom, H(0xE76F1A));
        c.Fill(beakTop, Paint.Vertical(59, 68, H(0xFFAA3A), H(0xF47E1C)));
    }

    static void Mouse(Canvas c)
    {
        var fur = H(0xB9BBCB);
        var ears = Shape.Circle(22, 30, 17).Union(Shape.Circle(78, 30, 17));
        c.Shadow(ears, 0, 2, 3, 0.25f);
        c.Fill(ears, Paint.Vertical(12, 48, Palette.Lighten(fur, 0.2f), Palette.Darken(fur, 0.12f)));
        c.Fill(Shape.Circle(22, 31, 10.5f).Union(Shape.Circle(78, 31, 10.5f)), Paint.Radial(50, 31, 34, H(0xFFD0DA), H(0xF49CB2)));
        var head = Shape.Ellipse(50, 61, 29, 27);
        Body(c, head, 50, 61, 29, fur);
        Eyes(c, 57, 11, 4.2f);
        Cheeks(c, 69, 19, 5, 3);
        c.Fill(Shape.Circle(50, 68, 3.6f), Paint.Radial(49, 67, 4, H(0xFF9AB2), H(0xE5607E)));
        c.Fill(Shape.RoundRect(47.8f, 73, 4.4f, 5, 1.2f), White);
        // Links the nose, whose lower edge is near y = 71.6, to the tooth starting at 73, and
        // stands in for a curved mouth.
        c.Fill(Shape.Line(50, 71.5f, 50, 73, 1.2f), H(0x6A5A6A));
        Whiskers(c, 69, H(0x6A5A6A, 190));
    }
}
