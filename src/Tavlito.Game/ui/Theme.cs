using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.UI;

namespace Tavlito.Game.UI;

/// <summary>
/// The look every screen shares: colours, panels, buttons, labels, windows. Screens are built from these so the
/// game reads as one product.
/// </summary>
public static class Theme
{
    public static readonly Rgba Night = Rgba.Hex(0x141B2D);
    public static readonly Rgba Deep = Rgba.Hex(0x1F2A44);
    public static readonly Rgba Card = Rgba.Hex(0x2B3A5C);
    public static readonly Rgba CardLight = Rgba.Hex(0x3A4D75);
    public static readonly Rgba Paper = Rgba.Hex(0xF4F1EA);
    public static readonly Rgba Ink = Rgba.Hex(0x1E2A38);
    public static readonly Rgba Muted = Rgba.Hex(0x9AA8C0);
    /// <summary>Secondary text on paper: lighter than ink, still 7:1 against it.</summary>
    public static readonly Rgba InkSoft = Rgba.Hex(0x4A5568);
    /// <summary>Error and loss text on paper (5.8:1); <see cref="Red"/> is for surfaces, it reads too light as text.</summary>
    public static readonly Rgba ErrorInk = Rgba.Hex(0xB3261E);
    /// <summary>Good news on paper (5.6:1).</summary>
    public static readonly Rgba WinInk = Rgba.Hex(0x1B6E3E);
    public static readonly Rgba Gold = Rgba.Hex(0xF5B829);
    public static readonly Rgba Green = Rgba.Hex(0x27AE60);
    public static readonly Rgba Blue = Rgba.Hex(0x2F80ED);
    public static readonly Rgba Red = Rgba.Hex(0xE74C3C);
    public static readonly Rgba FacebookBlue = Rgba.Hex(0x1877F2);
    public static readonly Rgba White = Rgba.White;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Anchors: where a node's pivot sits in its parent.</summary>
    public static readonly Vector2 TopLeft = V(0, 0), Top = V(0.5f, 0), TopRight = V(1, 0), Left = V(0, 0.5f), Centre = V(0.5f, 0.5f),
        Right = V(1, 0.5f), BottomLeft = V(0, 1), Bottom = V(0.5f, 1), BottomRight = V(1, 1);

    public static Image Panel(string name, Vector2 size, Rgba? colour = null, float radius = 18) => new ThemePanel(size, colour, radius) { Name = name };

    public static Button Button(string name, string label, Vector2 size, Action? onClick = null, Rgba? colour = null, float labelSize = 26)
    {
        var b = new ThemeButton(label, size, colour, labelSize) { Name = name };
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Text Label(string name, string content, float size = 24, Rgba? colour = null, HAlign align = HAlign.Center, bool bold = false) => new()
    {
        Name = name, Content = content, FontSize = size, Color = colour ?? White, Align = align, Bold = bold, Size = V(400, size * 1.4f),
    };

    public static InputField Input(string name, string placeholder, Vector2 size, ContentType type = ContentType.Standard) =>
        new ThemeInput(placeholder, size, type) { Name = name };

    /// <summary>A modal window with a centred card of the given size and a title.</summary>
    public static Window Window(string name, string title, Vector2 cardSize, out Image card)
    {
        var w = new Window { Name = name };
        card = Panel("Card", cardSize, Paper, 24);
        w.Add(card);
        card.Add(new Text { Name = "Title", Content = title, FontSize = 34, Bold = true, Color = Ink, Anchor = Top, Pivot = Top, Position = V(0, 22), Size = V(cardSize.X - 80, 44) });
        return w;
    }

    /// <summary>A small round close button for the top-right corner of a card.</summary>
    public static Button CloseButton(Action onClick) => new()
    {
        Name = "CloseButton", Size = V(48, 48), Shape = ImageShape.Circle, Color = Red, Anchor = TopRight, Pivot = Centre, Position = V(-14, 14),
        Action = onClick, LabelSize = 26, Label = "×",
    };
}

// The shared look as node types, so a screen places them in its object initialisers:
// new ThemeButton("Play", V(280, 72)) { Name = "PlayButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -30), Action = play }.

/// <summary>A card-coloured panel with rounded corners and a shadow.</summary>
public class ThemePanel : Image
{
    public ThemePanel(Vector2 size, Rgba? colour = null, float radius = 18)
    {
        Size = size;
        Color = colour ?? Theme.Card;
        CornerRadius = radius;
        ShadowOffset = 6;
    }
}

/// <summary>A button with a bold label, rounded to its height (at most 16), with a shadow.</summary>
public class ThemeButton : Button
{
    public ThemeButton(string label, Vector2 size, Rgba? colour = null, float labelSize = 26)
    {
        Size = size;
        Color = colour ?? Theme.Green;
        CornerRadius = Math.Min(size.Y / 2, 16);
        ShadowOffset = 4;
        LabelSize = labelSize;
        Label = label;
    }
}

/// <summary>A text field with a grey outline.</summary>
public class ThemeInput : InputField
{
    public ThemeInput(string placeholder, Vector2 size, ContentType type = ContentType.Standard)
    {
        Placeholder = placeholder;
        Size = size;
        ContentType = type;
        OutlineColor = Rgba.Hex(0xC9D3E0);
        OutlineThickness = 2;
    }
}
