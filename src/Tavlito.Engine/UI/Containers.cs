using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.UI;

/// <summary>
/// Lays its children out in rows of cells, left to right and top to bottom, each child centred in its cell.
/// The grid grows downwards: its height follows the number of rows (so it can sit inside a scroll view).
/// </summary>
public class Grid : Node
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(10, 10);
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public float Padding { get; set; }

    public int ColumnCount => Columns > 0 ? Columns : Math.Max(1, (int)((EffectiveSize.X - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));

    /// <summary>Places the children now (also done before every draw).</summary>
    public void Arrange()
    {
        int cols = ColumnCount;
        var shown = Children.Where(c => c.Active).ToList();
        int rows = (shown.Count + cols - 1) / cols;
        float height = 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        if (!Stretch) Size = Size with { Y = Math.Max(height, 0) };
        float gridWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        float left = (EffectiveSize.X - gridWidth) / 2;
        for (int i = 0; i < shown.Count; i++)
        {
            var c = shown[i];
            int row = i / cols, col = i % cols;
            c.Anchor = Vector2.Zero;
            c.Pivot = new Vector2(0.5f, 0.5f);
            c.Position = new Vector2(left + col * (CellSize.X + Spacing.X) + CellSize.X / 2, Padding + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2);
        }
    }

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity) => Arrange();
}

/// <summary>
/// A clipped viewport over a content node that scrolls vertically with the mouse wheel or by dragging.
/// Put the scrolled objects under <see cref="Content"/>; its height decides how far it scrolls.
/// </summary>
public class ScrollView : Image, IScrollable, IPointerHandler, IDraggable
{
    float offset;
    Vector2? dragFrom;
    float dragStartOffset;

    public Node Content { get; }
    public float WheelStep { get; set; } = 60;

    public ScrollView()
    {
        ClipChildren = true;
        Color = Rgba.Transparent;
        Content = new Node { Name = "Content", Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0) };
        Add(Content);
    }

    public float ScrollOffset
    {
        get => offset;
        set { offset = Math.Clamp(value, 0, MaxOffset); Content.Position = new Vector2(0, -offset); }
    }

    public float MaxOffset => Math.Max(0, Content.EffectiveSize.Y - EffectiveSize.Y);

    public void OnWheel(float delta) => ScrollOffset -= delta * WheelStep;

    void IPointerHandler.OnPointerDown(Vector2 p) { dragFrom = p; dragStartOffset = offset; }
    void IPointerHandler.OnClick(Vector2 p) => dragFrom = null;

    public void OnDrag(Vector2 p)
    {
        if (dragFrom is { } from) ScrollOffset = dragStartOffset - (p.Y - from.Y);
    }

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        if (Content.EffectiveSize.X != EffectiveSize.X) Content.Size = Content.Size with { X = EffectiveSize.X };
        if (Content.Children.FirstOrDefault() is Grid g) { g.Arrange(); Content.Size = Content.Size with { Y = g.EffectiveSize.Y }; }
        ScrollOffset = offset;
        base.Draw(r, t, opacity);
    }
}

/// <summary>
/// A modal window: a dimmed full-canvas backdrop that takes every pointer below it, with the window's own
/// objects on top. Escape closes it when <see cref="CloseOnBack"/> is set.
/// </summary>
public class Window : Image
{
    public UiEvent Closed { get; } = new();
    public bool CloseOnBack { get; set; } = true;
    /// <summary>The button Enter presses while this window is on top.</summary>
    public Button? DefaultButton { get; set; }

    public Window()
    {
        Stretch = true;
        Color = new Rgba(8, 12, 24, 170);
        RaycastTarget = true;
        Active = false;
    }

    public void Open() => Show();

    public void Close()
    {
        if (!Active) return;
        Hide();
        Closed.Invoke();
    }
}
