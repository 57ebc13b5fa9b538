/*
 * Paints the whole Ludo board back to front on each draw, so later shapes cover earlier ones and
 * the order of the blocks in Draw matters. Positions come from BoardGeometry in board units, and
 * the local functions in Draw turn them into screen positions and sizes using the cell width and
 * the node's transform. ArmInUse and ColourBlind are read afresh each time, and no geometry is
 * kept between draws. Stars and home triangles go through the static helpers Star and Triangle,
 * which expect screen coordinates.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Game.Art;

namespace Tavlito.Game.Match.View;

/// <summary>
/// The board drawn in code from <see cref="BoardGeometry"/>: frame, four yards, the ring, the home columns and
/// the home triangles, every safe square marked with a star. The node's rotation turns it so the local seat's
/// arm is at the bottom.
/// </summary>
public sealed class BoardView : Node
{
    public const float DefaultCell = 44f;

    public BoardView()
    {
        Size = new Vector2(BoardGeometry.Cells * DefaultCell);
        RaycastTarget = false;
    }

    /// <summary>Arms drawn in their colour; an arm nobody plays is drawn muted.</summary>
    public bool[] ArmInUse { get; set; } = [true, true, true, true];

    /// <summary>The colour-blind-safe colours, with each arm's shape on its yard, start square, home column and home.</summary>
    public bool ColourBlind { get; set; }

    /// <summary>
    /// Taken from the width alone, so the node has to stay square for the board to fit it.
    /// </summary>
    float Cell => EffectiveSize.X / BoardGeometry.Cells;

    static readonly Rgba Frame = Rgba.Hex(0x6B4A2B);
    static readonly Rgba FrameLight = Rgba.Hex(0x8C6239);
    static readonly Rgba Cloth = Rgba.Hex(0xFBF6EC);
    static readonly Rgba Square = Rgba.Hex(0xFFFFFF);
    static readonly Rgba Line = Rgba.Hex(0xC9BFAE);
    static readonly Rgba StarGrey = Rgba.Hex(0xA79F92);

    /// <summary>
    /// The mask wraps only the ArmInUse lookup (4 reads entry 0, -1 reads entry 3), so that array
    /// needs four entries. An unused arm gets the same grey whether or not ColourBlind is set.
    /// </summary>
    public Rgba ArmColour(int arm) => ArmInUse[arm & 3] ? Palette.Seat(arm, ColourBlind) : Rgba.Hex(0xB8B2A7);

    protected override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        float cell = Cell;
        // Apply converts positions only, so sizes are multiplied by this factor by hand. It is the
        // X scale used for both axes, which holds only while the node is scaled uniformly.
        float k = t.Scale.X;
        // A local function cannot capture an "in" parameter, hence the copy.
        var tr = t;
        // Subtracting half the board puts its centre on the node's origin, so the node's rotation
        // turns the board about its middle.
        Vector2 P(Vector2 u) => tr.Apply((u - new Vector2(BoardGeometry.Cells / 2f)) * cell);
        void Box(Vector2 centreUnits, float sizeUnits, Rgba colour, float radiusUnits)
        {
            var s = new Vector2(sizeUnits * cell * k);
            r.FillRect(P(centreUnits), s, s / 2, tr.Rotation, Fade(colour, opacity), radiusUnits * cell * k);
        }
        void Outline(Vector2 centreUnits, float sizeUnits, Rgba colour, float thickness, float radiusUnits)
        {
            var s = new Vector2(sizeUnits * cell * k);
            // Thickness is multiplied by k but not by cell: lines grow with the node's scale, yet
            // keep their width when only its size changes.
            r.StrokeRect(P(centreUnits), s, s / 2, tr.Rotation, Fade(colour, opacity), thickness * k, radiusUnits * cell * k);
        }

        // Frame and cloth.
        var centre = new Vector2(BoardGeometry.Cells / 2f);
        var shadow = new Vector2(BoardGeometry.Cells * cell * k + 18 * k);
        // The offset is added after Apply, so the shadow falls down the screen however the board
        // is turned.
        r.FillRect(tr.Apply(Vector2.Zero) + new Vector2(0, 8 * k), shadow, shadow / 2, tr.Rotation, Fade(new Rgba(0, 0, 0, 70), opacity), 26 * k);
        // The frame overhangs the cloth by 0.21 units a side: 0.1 dark outside, then 0.11 light.
        Box(centre, BoardGeometry.Cells + 0.42f, Frame, 0.55f);
        Box(centre, BoardGeometry.Cells + 0.22f, FrameLight, 0.45f);
        Box(centre, BoardGeometry.Cells, Cloth, 0.3f);

        // Yards.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            var colour = ArmColour(arm);
            var (min, size) = BoardGeometry.Yard(arm);
            var mid = min + new Vector2(size / 2);
            Box(mid, size - 0.24f, Palette.Darken(colour, 0.18f), 0.5f);
            Box(mid, size - 0.44f, colour, 0.42f);
            // Leaves a coloured band (1.7 - 0.44) / 2 = 0.63 units wide around the white field.
            Box(mid, size - 1.7f, Square, 0.5f);
            Outline(mid, size - 1.7f, Palette.Darken(colour, 0.25f), 3, 0.5f);
            for (int p = 0; p < 4; p++)
            {
                var spot = P(BoardGeometry.YardSpot(arm, p));
                r.FillCircle(spot, 0.58f * cell * k, Fade(Palette.Lighten(colour, 0.55f), opacity));
                r.StrokeCircle(spot, 0.58f * cell * k, 2.5f * k, Fade(Palette.Darken(colour, 0.1f), opacity));
            }
            // Marks are given no rotation, so unlike the stars they do not turn with the board.
            // Unused arms get them too.
            if (ColourBlind) Marks.Draw(r, Palette.Mark(arm), P(mid), 0.62f * cell * k, Fade(Palette.Darken(colour, 0.2f), opacity));
        }

        // Ring squares.
        for (int i = 0; i < BoardGeometry.RingLength; i++)
        {
            var c = BoardGeometry.RingSquareCentre(i);
            bool start = BoardGeometry.IsStartRingIndex(i);
            // Integer division cuts the ring into one equal run per arm. The result is used only
            // on start squares, and relies on each arm's start lying in its own run.
            int owner = i / (BoardGeometry.RingLength / BoardGeometry.ArmCount);
            Box(c, 0.94f, start ? ArmColour(owner) : Square, 0.12f);
            Outline(c, 0.94f, Line, 1.5f, 0.12f);
            // On a start square the mark replaces the star; the grey stars elsewhere on the ring
            // stay in both modes.
            if (start && ColourBlind) Marks.DrawOutlined(r, Palette.Mark(owner), P(c), 0.56f * cell * k, Fade(Rgba.White, opacity), Fade(Palette.Darken(ArmColour(owner), 0.45f), opacity));
            else if (start) Star(r, P(c), 0.36f * cell * k, tr.Rotation, Fade(Rgba.White, opacity));
            else if (BoardGeometry.IsStarRingIndex(i)) Star(r, P(c), 0.36f * cell * k, tr.Rotation, Fade(StarGrey, opacity));
        }

        // Home columns.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
            for (int i = BoardGeometry.LastRingIndex + 1; i < BoardGeometry.HomeIndex; i++)
            {
                // The loop stops before HomeIndex because the triangles below stand for home.
                var c = BoardGeometry.RouteSquareCentre(arm, i);
                Box(c, 0.94f, Palette.Lighten(ArmColour(arm), 0.12f), 0.12f);
                Outline(c, 0.94f, Palette.Darken(ArmColour(arm), 0.15f), 1.5f, 0.12f);
                if (ColourBlind) Marks.Draw(r, Palette.Mark(arm), P(c), 0.4f * cell * k, Fade(Palette.Darken(ArmColour(arm), 0.4f), opacity));
            }

        // Home triangles meeting in the centre; home is safe, so it carries a star too.
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            var tri = BoardGeometry.HomeTriangle(arm);
            Triangle(r, P(tri[0]), P(tri[1]), P(tri[2]), Fade(ArmColour(arm), opacity));
            if (ColourBlind) Marks.Draw(r, Palette.Mark(arm), P(BoardGeometry.HomeCentre(arm)), 0.5f * cell * k, Fade(Rgba.White, opacity));
            else Star(r, P(BoardGeometry.HomeCentre(arm)), 0.3f * cell * k, tr.Rotation, Fade(Palette.Lighten(ArmColour(arm), 0.6f), opacity));
        }
        // Border and hub come last so that they cover the triangles' outer edges and the tips
        // where they meet.
        r.StrokeRect(P(centre), new Vector2(3 * cell * k), new Vector2(1.5f * cell * k), tr.Rotation, Fade(Frame, opacity), 2 * k);
        r.FillCircle(P(centre), 0.32f * cell * k, Fade(Palette.Gold, opacity));
        r.StrokeCircle(P(centre), 0.32f * cell * k, 2 * k, Fade(Palette.DeepGold, opacity));
    }

    /// <summary>A triangle in both windings, so any backend draws it whichever way it culls.</summary>
    internal static void Triangle(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Rgba colour)
    {
        // The sign tells the winding, and b and c are swapped when it is not negative, so the
        // renderer receives one consistent winding. For (0,0), (1,0), (0,1) the value is 1, so the
        // order sent is a, c, b.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) r.FillTriangle(a, b, c, colour);
        else r.FillTriangle(a, c, b, colour);
    }

    /// <summary>A five-pointed star; upright relative to the given rotation.</summary>
    internal static void Star(IRenderer r, Vector2 centre, float radius, float rotation, Rgba colour)
    {
        float inner = radius * 0.45f;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Degrees: 36 per step, and -90 puts point 0 straight up where Y grows downwards. Even
            // points lie on the outer radius, odd ones on the inner.
            float angle = (rotation + i * 36f - 90f) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? radius : inner;
            pts[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rr;
        }
        // A fan around the centre fills the concave outline; the modulo joins point 9 back to
        // point 0.
        for (int i = 0; i < 10; i++) Triangle(r, centre, pts[i], pts[(i + 1) % 10], colour);
    }
}
