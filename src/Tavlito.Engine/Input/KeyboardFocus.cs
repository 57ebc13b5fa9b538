using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Input;

/// <summary>Where the keyboard moves the focus.</summary>
public enum FocusMove { Next, Previous, Up, Down, Left, Right }

/// <summary>
/// Which control has the keyboard, and how keys move it. Tab / Shift+Tab go through the reachable controls of the
/// screen in reading order (rows top to bottom, each left to right); arrow keys go to the nearest control that way;
/// Enter or Space presses the focused control; Enter in a field submits through the screen's default button.
/// The screen is the topmost open <see cref="Window"/>, or the scene with the objects kept across scenes. A control is
/// reachable when a click at its centre would reach it, so covered, hidden and scrolled-away controls are skipped.
/// A ring is drawn around the focused control once the keyboard has moved it (not after a mouse click).
/// </summary>
public sealed class KeyboardFocus(Device device)
{
    Node? focused;

    /// <summary>The focused control, or null. Setting it does not show the ring (a click focuses a field that way).</summary>
    public Node? Current
    {
        get => focused is { ActiveInHierarchy: true, IsDestroyed: false } ? focused : null;
        set
        {
            if (focused == value) return;
            (focused as IFocusable)?.OnFocusChanged(false);
            focused = value;
            (focused as IFocusable)?.OnFocusChanged(true);
        }
    }

    /// <summary>The focused control if the keyboard can use it now: shown, not covered by a window or anything else.</summary>
    public Node? Usable => Current is { } n && IsReachable(n) ? n : null;

    /// <summary>Whether the ring shows: after the keyboard moved the focus, until the mouse is pressed.</summary>
    public bool RingVisible { get; set; }

    public Rgba RingColour { get; set; } = Rgba.Hex(0xFFC940);

    /// <summary>The scene's default button, pressed by Enter when no window is open (windows have their own).</summary>
    public Button? SceneDefaultButton { get; set; }

    /// <summary>The button Enter presses on the current screen: the top window's, else the scene's.</summary>
    public Button? DefaultButton
    {
        get
        {
            var button = device.TopWindow() is { } w ? w.DefaultButton : SceneDefaultButton;
            return button is { ActiveInHierarchy: true, IsDestroyed: false } ? button : null;
        }
    }

    /// <summary>Focuses a control as the keyboard would (the ring shows).</summary>
    public void Focus(Node control)
    {
        Current = control;
        RingVisible = true;
    }

    /// <summary>The controls Tab visits on the current screen, in reading order.</summary>
    public IReadOnlyList<Node> Order()
    {
        IEnumerable<Node> nodes = device.TopWindow() is { } w
            ? w.SelfAndDescendants()
            : device.SceneRoot.SelfAndDescendants().Concat(device.KeptRoot.SelfAndDescendants());
        var candidates = nodes.Where(n => n is IFocusable { AcceptsFocus: true } && IsReachable(n)).Select(n => (Node: n, Rect: n.CanvasRect)).ToList();
        // Rows: a control belongs to the current row when its middle is level with the row's first control.
        candidates.Sort((a, b) => a.Rect.Y.CompareTo(b.Rect.Y));
        var ordered = new List<Node>(candidates.Count);
        for (int i = 0; i < candidates.Count;)
        {
            var first = candidates[i].Rect;
            int end = i + 1;
            while (end < candidates.Count && candidates[end].Rect.Centre.Y < first.Bottom) end++;
            ordered.AddRange(candidates.GetRange(i, end - i).OrderBy(c => c.Rect.X).Select(c => c.Node));
            i = end;
        }
        return ordered;
    }

    /// <summary>Moves the focus one step; with nothing focused the first (or last) control takes it. False when nothing moved.</summary>
    public bool Move(FocusMove move)
    {
        var order = Order();
        if (order.Count == 0) return false;
        var from = Usable;
        int at = from == null ? -1 : IndexOf(order, from);
        Node? to = move switch
        {
            _ when at < 0 => move is FocusMove.Previous or FocusMove.Up or FocusMove.Left ? order[^1] : order[0],
            FocusMove.Next => order[(at + 1) % order.Count],
            FocusMove.Previous => order[(at - 1 + order.Count) % order.Count],
            _ => Nearest(order, from!, move),
        };
        if (to == null) return false;
        Focus(to);
        return true;
    }

    static int IndexOf(IReadOnlyList<Node> order, Node n)
    {
        for (int i = 0; i < order.Count; i++) if (order[i] == n) return i;
        return -1;
    }

    /// <summary>
    /// The control nearest the focused one in an arrow's direction: one in line with it (same row for left and
    /// right, same column for up and down) first; else the nearest, sideways distance counting double.
    /// </summary>
    static Node? Nearest(IReadOnlyList<Node> order, Node from, FocusMove move)
    {
        var rect = from.CanvasRect;
        var c = rect.Centre;
        bool across = move is FocusMove.Left or FocusMove.Right;
        var dir = move switch { FocusMove.Up => -Vector2.UnitY, FocusMove.Down => Vector2.UnitY, FocusMove.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        Node? best = null;
        bool bestInLine = false;
        float bestScore = float.MaxValue;
        foreach (var n in order)
        {
            if (n == from) continue;
            var r = n.CanvasRect;
            var d = r.Centre - c;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            bool inLine = across ? r.Y < rect.Bottom && rect.Y < r.Bottom : r.X < rect.Right && rect.X < r.Right;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = inLine ? ahead : ahead + 2 * aside;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore)) { best = n; bestInLine = inLine; bestScore = score; }
        }
        return best;
    }

    bool IsReachable(Node n)
    {
        var centre = n.CanvasCentre;
        if (centre.X < 0 || centre.Y < 0 || centre.X >= Device.CanvasSize.X || centre.Y >= Device.CanvasSize.Y) return false;
        return device.PointerTargetAt(centre) == n;
    }

    /// <summary>
    /// The keys of one frame: the focused control takes them first (a field its typing and caret keys), then Tab and
    /// arrows move the focus, Enter and Space press the focused control, and Enter with nothing focused (or in a
    /// field) presses the default button. Keys used here are taken out of the frame's input; the others reach the
    /// components' updates (Escape, for one, goes on to the back key; Space with nothing focused, to the game).
    /// </summary>
    internal void HandleKeys(InputState input)
    {
        var target = Usable;
        if (target is IKeyboardHandler kb)
            foreach (var c in input.TypedCharacters) kb.OnCharacter(c);
        foreach (var key in input.PressedKeys.ToArray())
        {
            if (Use(key, target, input)) input.Consume(key);
            target = Usable; // a press may have opened a window or moved the focus
        }
    }

    bool Use(Key key, Node? target, InputState input)
    {
        if (target is IKeyboardHandler handler && handler.OnKey(key, input)) return true;
        switch (key)
        {
            case Key.Tab: return Move(input.Shift ? FocusMove.Previous : FocusMove.Next);
            case Key.Up: return Move(FocusMove.Up);
            case Key.Down: return Move(FocusMove.Down);
            case Key.Left: return Move(FocusMove.Left);
            case Key.Right: return Move(FocusMove.Right);
            case Key.Enter when target is InputField or null:
                // A field whose screen has no default button listens to its own OnSubmit instead.
                if (DefaultButton is not { } button) return false;
                button.Press();
                return true;
            case Key.Enter or Key.Space when target is IPressable pressable:
                pressable.Press();
                return true;
            default: return false;
        }
    }

    /// <summary>The ring: a bright outline with a dark edge, so it shows on light and dark panels alike.</summary>
    internal void DrawRing(IRenderer r)
    {
        if (!RingVisible || Usable is not { } n) return;
        var rect = n.CanvasRect;
        const float Gap = 5;
        var size = rect.Size + new Vector2(2 * Gap);
        var origin = size / 2;
        if (n is Image { Shape: ImageShape.Circle })
        {
            float radius = Math.Min(rect.Width, rect.Height) / 2 + Gap;
            r.StrokeCircle(rect.Centre, radius + 1.5f, 6, new Rgba(0, 0, 0, 150));
            r.StrokeCircle(rect.Centre, radius, 3, RingColour);
            return;
        }
        float corner = (n is Image image ? image.CornerRadius * n.WorldTransform.Scale.X : 0) + Gap;
        r.StrokeRect(rect.Centre, size + new Vector2(3), origin + new Vector2(1.5f), 0, new Rgba(0, 0, 0, 150), 6, corner + 1.5f);
        r.StrokeRect(rect.Centre, size, origin, 0, RingColour, 3, corner);
    }
}
