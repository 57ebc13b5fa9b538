/*
 * Draws the interface icons from vector shapes and hands each back as a named picture. Build looks
 * a name up in the Drawings table, makes a square canvas, runs the matching routine on it and
 * converts the result. The routines work in fixed coordinates on a square about 100 units wide
 * with its centre at (50, 50), whatever the pixel size. They paint from back to front, normally
 * shadow, body and then highlights, so the order of calls decides what stays visible. Small
 * helpers supply the shared disc, white glyph and person, and no drawing state is kept between
 * calls.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The interface icons, full colour on a transparent ground, square.</summary>
public static class Icons
{
    /// <summary>
    /// Default edge length of a built picture; the drawing routines never receive it, so their
    /// coordinates need no change when it does.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// These strings are the lookup keys for Build and for GameArtSet.Icon, both case-sensitive. A
    /// new icon needs a constant here and a row in Drawings, since a constant alone makes Build
    /// throw.
    /// </summary>
    public const string Coin = "coin", Settings = "settings", Friends = "friends", Shop = "shop", FortuneWheel = "fortune-wheel",
        Video = "video", Back = "back", Close = "close", Share = "share", Chat = "chat", Lock = "lock", Crown = "crown",
        FirstPlace = "place-1", SecondPlace = "place-2", ThirdPlace = "place-3", ClockRing = "clock-ring", Star = "star",
        SoundOn = "sound-on", SoundOff = "sound-off", Email = "email", Guest = "guest", Facebook = "facebook", Exit = "exit",
        Trophy = "trophy", Plus = "plus", Check = "check";

    /// <summary>
    /// Names must be unique: Build stops at the first match, and GameArt puts the names into a
    /// dictionary, which throws on a duplicate key.
    /// </summary>
    static readonly (string Name, Action<Canvas> Draw)[] Drawings =
    [
        (Coin, DrawCoin), (Settings, DrawGear), (Friends, DrawFriends), (Shop, DrawCart), (FortuneWheel, DrawWheel),
        (Video, DrawVideo), (Back, DrawBack), (Close, DrawClose), (Share, DrawShare), (Chat, DrawChat), (Lock, DrawLock),
        (Crown, DrawCrown), (FirstPlace, c => EmojiSports.DrawMedal(c, Palette.Gold, 1)),
        (SecondPlace, c => EmojiSports.DrawMedal(c, Palette.Silver, 2)), (ThirdPlace, c => EmojiSports.DrawMedal(c, Palette.Bronze, 3)),
        (ClockRing, DrawClockRing), (Star, c => Motifs.DrawStar(c, 50, 53, 44, Palette.Gold)), (SoundOn, c => DrawSpeaker(c, true)),
        (SoundOff, c => DrawSpeaker(c, false)), (Email, DrawEnvelope), (Guest, DrawGuest), (Facebook, DrawFacebook), (Exit, DrawExit),
        (Trophy, c => EmojiSports.DrawTrophy(c, Palette.Gold, 1)), (Plus, DrawPlus), (Check, DrawCheck),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Drawings; placed above it,
    /// Select would receive null and the type would fail to initialise.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Drawings.Select(d => d.Name).ToArray();

    /// <summary>
    /// Each call draws again on its own canvas and caches nothing, which lets GameArt build the
    /// icons in parallel. An unknown name throws instead of giving an empty picture.
    /// </summary>
    public static Picture Build(string name, int size = Size)
    {
        foreach (var (n, draw) in Drawings)
            if (n == name)
            {
                var c = Canvas.Square(size);
                draw(c);
                return c.ToPicture("icon-" + name);
            }
        throw new ArgumentException($"no icon named '{name}'", nameof(name));
    }

    static Vector2 V(float x, float y) => new(x, y);
    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    /// <summary>A round button-like disc that white glyphs sit on.</summary>
    static void Disc(Canvas c, Rgba colour)
    {
        // The shadow goes down first so that the disc covers its middle. The pale ellipse spans y
        // 12 to 44, the same range as its fade, so the shine is gone by its lower edge.
        var disc = Shape.Circle(50, 50, 44);
        c.Shadow(disc, 0, 3, 4, 0.35f);
        c.Fill(disc, Paint.Vertical(6, 94, Palette.Lighten(colour, 0.25f), Palette.Darken(colour, 0.2f)));
        c.Fill(Shape.Ellipse(50, 28, 32, 16), Paint.Vertical(12, 44, Rgba.White.WithAlpha(80), Rgba.White.WithAlpha(0)));
    }

    static void Glyph(Canvas c, Shape s)
    {
        // Pass the parts of one symbol as a single union: separate calls would let the shadow of a
        // later part fall on an earlier one.
        c.Shadow(s, 0, 1.5f, 1.5f, 0.3f);
        c.Fill(s, Rgba.White);
    }

    internal static void DrawCoinAt(Canvas c, float cx, float cy, float r)
    {
        // Offsets and widths are fractions of r, so the coin keeps its look at any radius. The
        // darker edge circle sits 0.08 r lower than the face and shows as a rim below it: about
        // 3.4 units for r = 42.
        var edge = Shape.Circle(cx, cy + r * 0.08f, r);
        c.Shadow(edge, 0, r * 0.06f, r * 0.08f, 0.35f);
        c.Fill(edge, Palette.DeepGold);
        var face = Shape.Circle(cx, cy, r);
        c.Fill(face, Paint.Linear(cx - r, cy - r, cx + r, cy + r, (0f, H(0xFFEA8A)), (0.45f, H(0xFFC629)), (1f, H(0xE08E0A))));
        c.Fill(Shape.Ring(cx, cy, r * 0.78f, r * 0.08f), H(0xD98A04, 200));
        var star = Shape.Star(cx, cy + r * 0.03f, r * 0.48f, r * 0.22f).Inflate(r * 0.03f);
        // The dark copy is painted first and a little lower, so only a thin line of it shows under
        // the bright star, which then looks raised.
        c.Fill(star.Translate(0, r * 0.04f), H(0xC07800));
        c.Fill(star, Paint.Vertical(cy - r * 0.5f, cy + r * 0.5f, H(0xFFF4B0), H(0xFFC629)));
    }

    static void DrawCoin(Canvas c) => DrawCoinAt(c, 50, 48, 42);

    static void DrawGear(Canvas c)
    {
        // Eight teeth at 45 degree steps. Each reaches from y 6 to 28 before turning, while the
        // disc starts at y 18, so 12 units stick out and 10 overlap to join it. The hub is
        // subtracted, which leaves a transparent hole.
        var teeth = Shape.Circle(50, 50, 32);
        for (int i = 0; i < 8; i++)
            teeth = teeth.Union(Shape.RoundRect(43, 6, 14, 22, 3).Rotate(i * 45, 50, 50));
        var gear = teeth.Subtract(Shape.Circle(50, 50, 13));
        c.Shadow(gear, 0, 2.5f, 3, 0.35f);
        c.Fill(gear, Paint.Linear(10, 10, 90, 90, H(0xB8C4D4), H(0x5A6A80)));
        c.Fill(Shape.Ring(50, 50, 22, 3), H(0xFFFFFF, 70));
    }

    static void Person(Canvas c, float cx, float cy, float s, Rgba colour)
    {
        // Sizes are multiples of s around (cx, cy). The rectangle cuts the body ellipse off at cy
        // + 24 s, just below its middle, leaving shoulders with a flat base. The head ends 4 s
        // above them, a gap that the inflation narrows by one unit.
        var head = Shape.Circle(cx, cy - 14 * s, 12 * s);
        var body = Shape.Ellipse(cx, cy + 22 * s, 24 * s, 20 * s).Intersect(Shape.Rect(cx - 30 * s, cy + 2 * s, 60 * s, 22 * s));
        var p = head.Union(body.Inflate(1));
        c.Shadow(p, 0, 2, 2.5f, 0.3f);
        c.Fill(p, Paint.Vertical(cy - 26 * s, cy + 24 * s, Palette.Lighten(colour, 0.25f), Palette.Darken(colour, 0.15f)));
    }

    static void DrawFriends(Canvas c)
    {
        // The smaller, paler figure is painted first, so the larger one stands in front where they
        // overlap.
        Person(c, 66, 46, 0.85f, H(0x7A8AF0));
        Person(c, 40, 52, 1.05f, H(0x3A7AF0));
    }

    static void DrawCart(Canvas c)
    {
        var basket = Shape.Polygon(V(24, 28), V(88, 28), V(78, 62), V(32, 62)).Inflate(2);
        var frame = Shape.Polyline(6, V(6, 18), V(18, 18), V(32, 70), V(80, 70));
        c.Shadow(basket.Union(frame), 0, 2.5f, 3, 0.3f);
        c.Fill(frame, H(0x4A5568));
        c.Fill(basket, Paint.Vertical(26, 64, H(0x5CD68A), H(0x1E9A52)));
        // The ribs lean inwards with the basket's sides: their tops are at x 42, 56 and 70, their
        // feet at 42, 54 and 66.
        for (int i = 1; i < 4; i++) c.Fill(Shape.Line(28 + i * 14, 34, 30 + i * 12, 58, 2.5f), H(0xFFFFFF, 110));
        foreach (var x in new[] { 38f, 74f })
        {
            c.Fill(Shape.Circle(x, 82, 8), H(0x2D3748));
            c.Fill(Shape.Circle(x, 82, 3), H(0xCBD5E0));
        }
    }

    /// <summary>A prize wheel with the given sectors, centred, with its hub (used by the icon and the wheel window).</summary>
    internal static void DrawWheelFace(Canvas c, float cx, float cy, float r, int sectors)
    {
        // Colours repeat after eight sectors, so with nine the last sector would match sector 0
        // beside it.
        uint[] colours = [0xF0303A, 0xFFB020, 0x3A9AF0, 0x4CC85A, 0x9B5AE0, 0xFF7A1A, 0x1EC8C8, 0xF05AA0];
        var rim = Shape.Circle(cx, cy, r);
        c.Shadow(rim, 0, r * 0.05f, r * 0.07f, 0.4f);
        c.Fill(rim, Paint.Linear(cx - r, cy - r, cx + r, cy + r, H(0xFFE27A), H(0xC88A10)));
        float inner = r * 0.86f, sweep = 360f / sectors;
        for (int i = 0; i < sectors; i++)
        {
            var col = H(colours[i % colours.Length]);
            // Starting half a sweep before -90 centres sector 0 at the top: with eight sectors it
            // runs from -112.5 to -67.5 degrees, and later ones follow clockwise.
            c.Fill(Shape.Pie(cx, cy, inner, -90 - sweep / 2 + i * sweep, sweep),
                Paint.Radial(cx, cy, inner, Palette.Lighten(col, 0.3f), Palette.Darken(col, 0.1f)));
            var a = Motifs.Polar(cx, cy, inner, -90 - sweep / 2 + i * sweep);
            c.Fill(Shape.Line(new Vector2(cx, cy), a, r * 0.025f), H(0xFFFFFF, 200));
        }
        for (int i = 0; i < sectors * 2; i++)
        {
            // Two studs per sector, in the middle of the rim band between 0.86 r and r. With eight
            // sectors they are 22.5 degrees apart: even ones sit over sector centres, odd ones
            // over the borders.
            var p = Motifs.Polar(cx, cy, r * 0.93f, i * 180f / sectors - 90);
            c.Fill(Shape.Circle(p.X, p.Y, r * 0.035f), i % 2 == 0 ? H(0xFFFFFF) : H(0xFFF4C0));
        }
        var hub = Shape.Circle(cx, cy, r * 0.16f);
        c.Shadow(hub, 0, r * 0.02f, r * 0.04f, 0.4f);
        c.Fill(hub, Paint.Radial(cx - r * 0.05f, cy - r * 0.05f, r * 0.2f, H(0xFFF4B0), H(0xE0A010)));
    }

    static void DrawWheel(Canvas c)
    {
        // The sector count is a literal, so a change to GameArt.DefaultWheelSectors does not reach
        // this icon. The wheel's top is at y 14 and the pointer's tip at about 23, so the pointer
        // must be painted afterwards to lie over the rim.
        DrawWheelFace(c, 50, 54, 40, 8);
        var pointer = Shape.Polygon(V(42, 4), V(58, 4), V(50, 22)).Inflate(1.5f);
        c.Shadow(pointer, 0, 1.5f, 2, 0.35f);
        c.Fill(pointer, Paint.Vertical(3, 23, H(0xFF5A5A), H(0xC8102A)));
    }

    static void DrawVideo(Canvas c)
    {
        var screen = Shape.RoundRect(8, 20, 84, 60, 12);
        c.Shadow(screen, 0, 3, 4, 0.35f);
        c.Fill(screen, Paint.Vertical(20, 80, H(0xFF6A7A), H(0xD81E3A)));
        c.Fill(Shape.Ellipse(50, 30, 36, 9), Paint.Vertical(21, 40, Rgba.White.WithAlpha(80), Rgba.White.WithAlpha(0)));
        // The triangle's box lies right of centre, but the mean of its corners is x 49.3, so it
        // looks centred on the screen.
        Glyph(c, Shape.Polygon(V(41, 35), V(41, 65), V(66, 50)).Inflate(2.5f));
    }

    static void DrawBack(Canvas c)
    {
        Disc(c, H(0x3A8AF0));
        // The shaft starts at x 34, inside the arrowhead's tip at 32, so that its end does not
        // stick out past the point.
        Glyph(c, Shape.Polyline(9, V(54, 28), V(32, 50), V(54, 72)).Union(Shape.Line(34, 50, 70, 50, 9)));
    }

    static void DrawClose(Canvas c)
    {
        Disc(c, H(0xF04050));
        Glyph(c, Shape.Line(33, 33, 67, 67, 10).Union(Shape.Line(67, 33, 33, 67, 10)));
    }

    static void DrawPlus(Canvas c)
    {
        Disc(c, H(0x3CC060));
        Glyph(c, Shape.Line(50, 28, 50, 72, 11).Union(Shape.Line(28, 50, 72, 50, 11)));
    }

    static void DrawCheck(Canvas c)
    {
        Disc(c, H(0x3CC060));
        Glyph(c, Shape.Polyline(10, V(29, 51), V(44, 66), V(72, 36)));
    }

    static void DrawShare(Canvas c)
    {
        Disc(c, H(0x9B5AE0));
        var a = V(66, 30); var b = V(34, 50); var d = V(66, 70);
        // The links end at the dots' centres and everything is joined before painting, so no seams
        // or inner shadows show.
        Glyph(c, Shape.Line(a, b, 5).Union(Shape.Line(b, d, 5)).Union(Shape.Circle(a.X, a.Y, 9)).Union(Shape.Circle(b.X, b.Y, 9)).Union(Shape.Circle(d.X, d.Y, 9)));
    }

    static void DrawChat(Canvas c)
    {
        // The tail starts at y 62, inside the bubble that ends at 72. As one shape they share a
        // single outline, shadow and gradient.
        var bubble = Shape.RoundRect(8, 14, 84, 58, 22).Union(Shape.Polygon(V(24, 62), V(42, 66), V(18, 88)).Inflate(2));
        c.Shadow(bubble, 0, 3, 4, 0.35f);
        c.Fill(bubble, Paint.Vertical(14, 88, H(0x5AC8FA), H(0x1E88E0)));
        c.Fill(Shape.Ellipse(50, 24, 34, 8), Paint.Vertical(16, 34, Rgba.White.WithAlpha(90), Rgba.White.WithAlpha(0)));
        foreach (var x in new[] { 32f, 50f, 68f }) Glyph(c, Shape.Circle(x, 43, 6));
    }

    static void DrawLock(Canvas c)
    {
        // The arc covers the upper half circle and ends at (30, 38) and (70, 38), where the legs
        // begin. The legs run down to y 50 and the body starts at 46, so painting the body later
        // hides their ends.
        var shackle = Shape.Arc(50, 38, 20, 9, 180, 180).Union(Shape.Line(30, 38, 30, 50, 9)).Union(Shape.Line(70, 38, 70, 50, 9));
        c.Shadow(shackle, 0, 2, 2.5f, 0.3f);
        c.Fill(shackle, Paint.Linear(26, 0, 74, 0, (0f, H(0x8A96A8)), (0.35f, H(0xE8EEF4)), (1f, H(0x6A7688))));
        var body = Shape.RoundRect(18, 46, 64, 46, 10);
        c.Shadow(body, 0, 3, 3.5f, 0.35f);
        c.Fill(body, Paint.Vertical(46, 92, H(0xFFD54A), H(0xE08E0A)));
        c.Fill(Shape.RoundRect(22, 49, 56, 8, 4), Rgba.White.WithAlpha(80));
        var hole = Shape.Circle(50, 65, 7).Union(Shape.Polygon(V(46, 66), V(54, 66), V(56, 82), V(44, 82)).Inflate(1));
        c.Fill(hole, H(0x6A4210));
    }

    static void DrawCrown(Canvas c)
    {
        var crown = Shape.Polygon(V(12, 32), V(32, 52), V(50, 22), V(68, 52), V(88, 32), V(80, 78), V(20, 78)).Inflate(2);
        c.Shadow(crown, 0, 3, 3.5f, 0.35f);
        c.Fill(crown, Paint.Vertical(20, 80, H(0xFFEA8A), H(0xE89A10)));
        c.Fill(Shape.RoundRect(18, 70, 64, 12, 4), Paint.Vertical(70, 82, H(0xF5B82A), H(0xC07800)));
        // Each ball is centred two units above its crown point, so it covers the tip.
        foreach (var (x, y) in new[] { (12f, 30f), (50f, 20f), (88f, 30f) })
            c.Fill(Shape.Circle(x, y, 6), Paint.Radial(x - 2, y - 2, 7, H(0xFFF6C0), H(0xF2B01E)));
        foreach (var (x, col) in new[] { (32f, 0xE8203Au), (50f, 0x3A9AF0u), (68f, 0x4CC85Au) })
        {
            c.Fill(Shape.Polygon(V(x, 68), V(x - 5, 62), V(x, 56), V(x + 5, 62)).Inflate(0.8f), H(col));
            c.Fill(Shape.Circle(x - 1.5f, 60.5f, 1.2f), Rgba.White.WithAlpha(200));
        }
    }

    /// <summary>The turn clock: a full ring, which the match screen empties with a radial fill.</summary>
    static void DrawClockRing(Canvas c)
    {
        var ring = Shape.Ring(50, 50, 42, 10);
        // The glow comes before the ring, which covers it and leaves light only around the edges.
        c.Glow(ring, 4, H(0x7CFF9A), 0.45f);
        c.Fill(ring, Paint.Vertical(4, 96, H(0x8AF5A0), H(0x1EB850)));
        c.Fill(Shape.Ring(50, 50, 44.5f, 1.6f), Rgba.White.WithAlpha(160));
    }

    static void DrawSpeaker(Canvas c, bool on)
    {
        Disc(c, on ? H(0x3A8AF0) : H(0x8A94A6));
        // Both states share this outline. On adds two arcs centred on the cone's edge, from -45 to
        // 45 degrees; off adds a cross centred at (70, 50) and uses a grey disc.
        var speaker = Shape.Polygon(V(24, 40), V(36, 40), V(52, 26), V(52, 74), V(36, 60), V(24, 60)).Inflate(2);
        if (on)
            Glyph(c, speaker.Union(Shape.Arc(52, 50, 12, 5, -45, 90)).Union(Shape.Arc(52, 50, 22, 5, -45, 90)));
        else
            Glyph(c, speaker.Union(Shape.Line(62, 38, 78, 62, 6)).Union(Shape.Line(78, 38, 62, 62, 6)));
    }

    static void DrawEnvelope(Canvas c)
    {
        var env = Shape.RoundRect(8, 22, 84, 58, 8);
        c.Shadow(env, 0, 3, 4, 0.35f);
        c.Fill(env, Paint.Vertical(22, 80, H(0xFFFFFF), H(0xDCE4F0)));
        // The fold lines end at y 52, just under the flap's edge, so the flap has to be painted
        // after them.
        c.Fill(Shape.Polyline(3, V(12, 76), V(40, 52)).Union(Shape.Polyline(3, V(88, 76), V(60, 52))), H(0xB8C8E0));
        var flap = Shape.Polygon(V(10, 26), V(90, 26), V(50, 58)).Inflate(2);
        c.Shadow(flap, 0, 1.5f, 2, 0.2f);
        c.Fill(flap, Paint.Vertical(24, 60, H(0x6AB8FA), H(0x2A7AE0)));
    }

    static void DrawGuest(Canvas c)
    {
        var disc = Shape.Circle(50, 50, 44);
        c.Shadow(disc, 0, 3, 4, 0.35f);
        c.Fill(disc, Paint.Vertical(6, 94, H(0xD8DEE8), H(0x9AA4B6)));
        // The shoulder ellipse reaches down to y 120, far below the disc, so it is clipped to the
        // disc shrunk by half a unit, which keeps a thin grey rim.
        c.Fill(Shape.Circle(50, 40, 16).Union(Shape.Ellipse(50, 92, 32, 28).Intersect(disc.Inflate(-0.5f))),
            Paint.Vertical(24, 94, H(0xFFFFFF), H(0xE4E8F0)));
    }

    static void DrawFacebook(Canvas c)
    {
        var tile = Shape.RoundRect(6, 6, 88, 88, 20);
        c.Shadow(tile, 0, 3, 4, 0.35f);
        c.Fill(tile, Paint.Vertical(6, 94, H(0x4A80F0), H(0x1A5AD8)));
        // The "f": a stem with a rounded hook at the top and a cross bar.
        var stem = Shape.Rect(50, 44, 13, 50);
        // The arc runs from the left of its circle to the top, the line carries it on to x 78, and
        // the rectangle from y 36 to 46 bridges down to the stem, which starts at 44.
        var hook = Shape.Arc(72, 36, 15, 13, 180, 90).Union(Shape.Line(72, 21, 78, 21, 13)).Union(Shape.Rect(50, 36, 13, 10));
        var bar = Shape.RoundRect(38, 46, 39, 12, 2);
        c.Fill(stem.Union(hook).Union(bar).Intersect(tile), Rgba.White);
    }

    static void DrawExit(Canvas c)
    {
        var frame = Shape.RoundRect(14, 10, 48, 82, 4);
        c.Shadow(frame, 0, 3, 3.5f, 0.3f);
        c.Fill(frame, H(0x5A4636));
        // The right edge is set lower than the left, at y 22 to 92 against 14 to 88, which makes
        // the door look ajar. The arrow starts at x 54 inside the frame and is painted last so
        // that it crosses the frame's edge.
        var door = Shape.Polygon(V(18, 14), V(48, 22), V(48, 92), V(18, 88)).Inflate(0.5f);
        c.Fill(door, Paint.Linear(18, 0, 48, 0, H(0xC8844A), H(0x8A5228)));
        c.Fill(Shape.Circle(42, 54, 3), H(0xFFD54A));
        var arrow = Shape.Line(54, 52, 84, 52, 8).Union(Shape.Polyline(8, V(72, 38), V(88, 52), V(72, 66)));
        c.Shadow(arrow, 0, 1.5f, 2, 0.3f);
        c.Fill(arrow, Paint.Vertical(38, 66, H(0xFF6A5A), H(0xD82A2A)));
    }
}
