/*
 * Draws the match's small pictures (pawns, die faces, padlock, crown, arrow) from circles,
 * rectangles and triangles, with no image files. Each node's Draw turns its local box into screen
 * units through the transform it is given, then paints back to front, so the order of the calls is
 * the layering. Colours go through Fade with the node's opacity, so a picture fades as a whole.
 * PawnPicture.DrawToken is shared by the single and the joint pawn, and Marks adds the seat's
 * shape on top of either. Offsets are fractions of the picture's size, with y growing downwards.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Game.Art;

namespace Tavlito.Game.Match.View;

/// <summary>One pawn seen from above: a glossy token with a rim, in its seat's colour (and its arm's shape when set).</summary>
public sealed class PawnPicture : Node
{
    /// <summary>
    /// Also gives the mark its edge, a darkened form of this colour, so changing it recolours both.
    /// </summary>
    public Rgba Color { get; set; } = Palette.Yellow;

    /// <summary>The arm's shape on the token, for players who cannot rely on colour; none by default.</summary>
    public SeatMark? Mark { get; set; }

    /// <summary>
    /// The token is display only and takes no pointer hits, so it does not cover whatever lies
    /// under it.
    /// </summary>
    public PawnPicture() => RaycastTarget = false;

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        // The smaller side decides, so the token stays round in an oblong box: 40 by 50 at scale 2
        // gives a radius of 40. Only Scale.X is used, which presumes an even scale.
        float radius = MathF.Min(EffectiveSize.X, EffectiveSize.Y) / 2 * t.Scale.X;
        var c = t.Apply(LocalRect.Centre);
        DrawToken(r, c, radius, Color, opacity);
        // Raised by the same 0.07 radius as the face in DrawToken, so the mark sits in the middle
        // of the face and not of the rim.
        if (Mark is { } mark) Marks.DrawOutlined(r, mark, c - new Vector2(0, radius * 0.07f), radius * 1.05f, Fade(Rgba.White, opacity), Fade(Palette.Darken(Color, 0.55f), opacity));
    }

    /// <summary>
    /// Paints one token around a screen point, from shadow to outline. Radius is already scaled,
    /// and rotation plays no part, so light and shadow keep their direction when the pawn's node
    /// turns.
    /// </summary>
    internal static void DrawToken(IRenderer r, Vector2 c, float radius, Rgba colour, float opacity)
    {
        // The shadow reaches 1.14 radius below the centre (0.16 + 0.98), a little outside the
        // node's box.
        r.FillCircle(c + new Vector2(0, radius * 0.16f), radius * 0.98f, Fade(new Rgba(0, 0, 0, 80), opacity));
        r.FillCircle(c, radius, Fade(Palette.Darken(colour, 0.38f), opacity));
        // Smaller than the rim and shifted up, the face leaves 0.21 radius of dark rim below and
        // 0.07 above, which makes the token look thick.
        r.FillCircle(c - new Vector2(0, radius * 0.07f), radius * 0.86f, Fade(colour, opacity));
        r.FillCircle(c - new Vector2(0, radius * 0.12f), radius * 0.5f, Fade(Palette.Lighten(colour, 0.3f), opacity));
        r.FillCircle(c - new Vector2(0, radius * 0.16f), radius * 0.3f, Fade(Palette.Lighten(colour, 0.55f), opacity));
        r.FillCircle(c + new Vector2(-radius * 0.3f, -radius * 0.42f), radius * 0.13f, Fade(new Rgba(255, 255, 255, 200), opacity));
        // The floor of 1.5 keeps the outline visible on small tokens; the proportional width takes
        // over above radius 15.
        r.StrokeCircle(c, radius, Math.Max(1.5f, radius * 0.1f), Fade(Rgba.White, opacity));
    }
}

/// <summary>The joint form: two tokens of one seat locked together inside a gold ring.</summary>
public sealed class JointPawnPicture : Node
{
    public Rgba Color { get; set; } = Palette.Yellow;

    public SeatMark? Mark { get; set; }

    public JointPawnPicture() => RaycastTarget = false;

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        // Tokens and ring are measured from this radius, and the ring at 1.12 goes past the box,
        // so neighbours need that much room.
        float radius = MathF.Min(EffectiveSize.X, EffectiveSize.Y) / 2 * t.Scale.X;
        var c = t.Apply(LocalRect.Centre);
        r.FillCircle(c, radius * 1.12f, Fade(new Rgba(40, 30, 10, 90), opacity));
        // Lower left first, so the upper right token overlaps it and is the one that carries the
        // mark.
        PawnPicture.DrawToken(r, c + new Vector2(-radius * 0.3f, radius * 0.2f), radius * 0.78f, Color, opacity);
        PawnPicture.DrawToken(r, c + new Vector2(radius * 0.3f, -radius * 0.2f), radius * 0.78f, Color, opacity);
        if (Mark is { } mark)
            Marks.DrawOutlined(r, mark, c + new Vector2(radius * 0.3f, -radius * 0.25f), radius * 0.8f, Fade(Rgba.White, opacity), Fade(Palette.Darken(Color, 0.55f), opacity));
        // Drawn after the tokens to cover their outer edges; the thin darker line then runs along
        // the middle of the gold one and must come second.
        r.StrokeCircle(c, radius * 1.12f, Math.Max(2f, radius * 0.14f), Fade(Palette.Gold, opacity));
        r.StrokeCircle(c, radius * 1.12f, Math.Max(1f, radius * 0.05f), Fade(Palette.DeepGold, opacity));
    }
}

/// <summary>A die face with pips; value 1..6.</summary>
public sealed class DiceFace : Node
{
    public int Value { get; set; } = 6;
    public Rgba Body { get; set; } = Rgba.White;
    public Rgba Pip { get; set; } = Rgba.Hex(0x1E2A38);

    public DiceFace() => RaycastTarget = false;

    /// <summary>
    /// Row v - 1 holds the pips of value v, as steps of -1, 0 or 1 from the centre; Draw multiplies
    /// them by the spread.
    /// </summary>
    static readonly Vector2[][] pips =
    [
        [new(0, 0)],
        [new(-1, -1), new(1, 1)],
        [new(-1, -1), new(0, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    ];

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        var size = rect.Size * t.Scale;
        // The pivot measured from the box's top left corner, so the rectangle turns about the
        // node's own position.
        var origin = -rect.Min * t.Scale;
        float radius = size.X * 0.2f;
        var c = t.Apply(rect.Centre);
        // The offset is rotated by 0 and not by the die's angle, so the shadow falls straight down
        // however the die is turned.
        r.FillRect(t.Position + Transform2D.Rotate(new Vector2(0, size.Y * 0.06f), 0), size, origin, t.Rotation, Fade(new Rgba(0, 0, 0, 70), opacity), radius);
        r.FillRect(t.Position, size, origin, t.Rotation, Fade(Palette.Darken(Body, 0.12f), opacity), radius);
        var inner = size * 0.9f;
        r.FillRect(c, inner, inner / 2, t.Rotation, Fade(Body, opacity), radius * 0.85f);
        // Values outside 1 to 6 are drawn as the nearest face, which also keeps the table index in
        // range.
        int v = Math.Clamp(Value, 1, 6);
        // For a face 100 wide, pips sit 26 from the centre with radius 9, so they end at 35,
        // inside the inner face's half width of 45.
        float spread = size.X * 0.26f, pip = size.X * 0.09f;
        foreach (var p in pips[v - 1])
        {
            // The pips turn with the die, about the same centre.
            var at = c + Transform2D.Rotate(p * spread, t.Rotation);
            r.FillCircle(at, pip, Fade(v == 1 ? Rgba.Hex(0xD7263D) : Pip, opacity));
        }
    }
}

/// <summary>A padlock over a home column that is still closed.</summary>
public sealed class LockPicture : Node
{
    public LockPicture() => RaycastTarget = false;

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        float w = rect.Width * t.Scale.X, h = rect.Height * t.Scale.Y;
        var c = t.Apply(rect.Centre);
        var shackle = c - new Vector2(0, h * 0.14f);
        // The shackle is a full ring; the body painted next hides its lower part and leaves an
        // arch.
        r.StrokeCircle(shackle, w * 0.26f, Math.Max(2, w * 0.1f), Fade(Rgba.Hex(0x7F8C8D), opacity));
        var body = new Vector2(w * 0.78f, h * 0.5f);
        var bodyCentre = c + new Vector2(0, h * 0.16f);
        r.FillRect(bodyCentre, body, body / 2, 0, Fade(Palette.DeepGold, opacity), w * 0.1f);
        r.FillRect(bodyCentre - new Vector2(0, h * 0.03f), body * 0.86f, body * 0.43f, 0, Fade(Palette.Gold, opacity), w * 0.08f);
        // Keyhole: this circle and the slot below it overlap, so they read as one shape.
        r.FillCircle(bodyCentre - new Vector2(0, h * 0.04f), w * 0.07f, Fade(Palette.Ink, opacity));
        r.FillRect(bodyCentre + new Vector2(0, h * 0.06f), new Vector2(w * 0.05f, h * 0.12f), new Vector2(w * 0.025f, h * 0.06f), 0, Fade(Palette.Ink, opacity));
    }
}

/// <summary>A crown for the first seat to finish.</summary>
public sealed class CrownPicture : Node
{
    public CrownPicture() => RaycastTarget = false;

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        float w = rect.Width * t.Scale.X, h = rect.Height * t.Scale.Y;
        var tl = t.Apply(rect.Min);
        // Maps fractions of the box to the screen, (0, 0) being the top left and (1, 1) the bottom
        // right. The node's rotation is not applied to the shape.
        Vector2 Q(float x, float y) => tl + new Vector2(x * w, y * h);
        var gold = Fade(Palette.Gold, opacity);
        r.FillRect(Q(0.5f, 0.82f), new Vector2(w * 0.86f, h * 0.22f), new Vector2(w * 0.43f, h * 0.11f), 0, Fade(Palette.DeepGold, opacity), h * 0.05f);
        // This triangle and its mirror image cross at (0.5, 0.45), leaving a notch between the
        // side points that the middle spike then fills.
        BoardView.Triangle(r, Q(0.07f, 0.75f), Q(0.93f, 0.75f), Q(0.07f, 0.15f), gold);
        BoardView.Triangle(r, Q(0.07f, 0.75f), Q(0.93f, 0.75f), Q(0.93f, 0.15f), gold);
        BoardView.Triangle(r, Q(0.2f, 0.75f), Q(0.8f, 0.75f), Q(0.5f, 0.02f), gold);
        BoardView.Triangle(r, Q(0.07f, 0.15f), Q(0.35f, 0.55f), Q(0.07f, 0.75f), gold);
        r.FillRect(Q(0.5f, 0.62f), new Vector2(w * 0.86f, h * 0.26f), new Vector2(w * 0.43f, h * 0.13f), 0, gold, 0);
        foreach (var (x, y) in new[] { (0.07f, 0.15f), (0.5f, 0.04f), (0.93f, 0.15f) })
            r.FillCircle(Q(x, y), w * 0.07f, Fade(Palette.Lighten(Palette.Gold, 0.4f), opacity));
        r.FillCircle(Q(0.5f, 0.62f), w * 0.08f, Fade(Palette.Red, opacity));
    }
}

/// <summary>A bouncing arrow that points down at the dice to roll.</summary>
public sealed class ArrowPicture : Node
{
    public ArrowPicture() => RaycastTarget = false;

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        float w = rect.Width * t.Scale.X, h = rect.Height * t.Scale.Y;
        var tl = t.Apply(rect.Min);
        // Draw reads no clock, so the bounce has to arrive through the transform. The smaller gold
        // triangle on top leaves a dark border.
        BoardView.Triangle(r, tl + new Vector2(0, 0), tl + new Vector2(w, 0), tl + new Vector2(w / 2, h), Fade(Palette.DeepGold, opacity));
        BoardView.Triangle(r, tl + new Vector2(w * 0.15f, h * 0.08f), tl + new Vector2(w * 0.85f, h * 0.08f), tl + new Vector2(w / 2, h * 0.82f), Fade(Palette.Gold, opacity));
    }
}

/// <summary>The shapes that tell the arms apart without colour: a dot, a triangle, a square and a cross, always upright.</summary>
public static class Marks
{
    /// <summary>A mark about <paramref name="size"/> across.</summary>
    public static void Draw(IRenderer r, SeatMark mark, Vector2 centre, float size, Rgba colour)
    {
        // The factors below differ by shape to balance their look: at size 100 the circle is 72
        // across, the square 62.5 and the cross 80 long.
        float h = size / 2;
        switch (mark)
        {
            case SeatMark.Circle:
                r.FillCircle(centre, h * 0.72f, colour);
                break;
            case SeatMark.Triangle:
                BoardView.Triangle(r, centre + new Vector2(0, -h * 0.9f), centre + new Vector2(h * 0.88f, h * 0.62f), centre + new Vector2(-h * 0.88f, h * 0.62f), colour);
                break;
            case SeatMark.Square:
                r.FillRect(centre, new Vector2(h * 1.25f), new Vector2(h * 0.625f), 0, colour);
                break;
            // Any value without its own case is drawn as a cross, so a new SeatMark needs a case
            // here to look different.
            default:
                r.FillRect(centre, new Vector2(h * 1.6f, h * 0.5f), new Vector2(h * 0.8f, h * 0.25f), 0, colour);
                r.FillRect(centre, new Vector2(h * 0.5f, h * 1.6f), new Vector2(h * 0.25f, h * 0.8f), 0, colour);
                break;
        }
    }

    /// <summary>A mark with a darker edge, so it reads on a light or a dark ground.</summary>
    public static void DrawOutlined(IRenderer r, SeatMark mark, Vector2 centre, float size, Rgba colour, Rgba edge)
    {
        // The edge is the same shape 1.28 times larger and must come first, or it would cover the
        // mark.
        Draw(r, mark, centre, size * 1.28f, edge);
        Draw(r, mark, centre, size, colour);
    }
}

