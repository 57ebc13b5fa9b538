/*
 * Builds the menus' decorative pieces as scene nodes, with sizes and offsets worked out from the
 * numbers given to each constructor. Pieces nest: Brand holds an Emblem, and CoinPill holds a Coin
 * beside a text that it hands back through Amount. Everything is laid out during construction, and
 * the caller then adds the result to its own tree. Spinner alone needs a second step, since its
 * clip is only defined until MenuArt.StartSpinner plays it. Each Image here turns RaycastTarget
 * off, so decoration does not catch clicks meant for the controls around it.
 */
using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>Shapes the menus share: the backdrop here, the emblem, brand, spinner and coins below.</summary>
public static class MenuArt
{
    /// <summary>The night-blue backdrop with soft rings, filling its parent.</summary>
    public static Node Backdrop(string name = "Background")
    {
        var bg = new Image { Name = name, Stretch = true, Color = Night, RaycastTarget = false };
        bg.Add(new Image { Name = "GlowTopLeft", Anchor = TopLeft, Position = V(120, 90), Size = V(620, 620), Shape = ImageShape.Circle, Color = Deep.WithAlpha(200), RaycastTarget = false });
        bg.Add(new Image { Name = "GlowBottomRight", Anchor = BottomRight, Position = V(-90, -40), Size = V(760, 760), Shape = ImageShape.Circle, Color = Deep.WithAlpha(150), RaycastTarget = false });
        // Shares anchor and offset with GlowBottomRight, so the two must be moved together. The
        // transparent fill leaves just the outline visible.
        bg.Add(new Image { Name = "Ring", Anchor = BottomRight, Position = V(-90, -40), Size = V(520, 520), Shape = ImageShape.Circle, Color = Rgba.Transparent, OutlineColor = Card.WithAlpha(140), OutlineThickness = 3, RaycastTarget = false });
        return bg;
    }

    /// <summary>Starts a <see cref="Spinner"/>.</summary>
    public static void StartSpinner(Node spinner) => spinner.GetComponent<Animator>()?.Play(Spinner.State);
}

/// <summary>The Tavlito emblem: the four home yards of a Ludo board around a round centre.</summary>
public sealed class Emblem : Node
{
    static readonly Rgba Yellow = Rgba.Hex(0xFFB300), LudoGreen = Rgba.Hex(0x27AE60), LudoRed = Rgba.Hex(0xE74C3C), LudoBlue = Rgba.Hex(0x2F80ED);

    public Emblem(float size)
    {
        Size = V(size, size);
        // Turned by 45 degrees, the square reaches further than its side. For size 100 the side is
        // 74 and the diagonal about 104.7, but the rounded corners take off about 3.3 at each end,
        // so the tips stay just inside the node.
        var board = Add(new Image { Name = "Board", Size = V(size * 0.74f, size * 0.74f), Color = Paper, CornerRadius = size * 0.08f, Rotation = 45, ShadowOffset = 8, RaycastTarget = false });
        // For size 100 a yard is 30 wide and its middle 17 from the board's, which leaves 4
        // between yards and 5 to the board's edge (37 - 17 - 15).
        float q = size * 0.3f, off = size * 0.17f;
        var colours = new[] { Yellow, LudoGreen, LudoBlue, LudoRed };
        // Paired by index with the colours and listed row by row, so blue comes before red there
        // to make red the diagonal opposite of yellow.
        var places = new[] { V(-off, -off), V(off, -off), V(-off, off), V(off, off) };
        for (int i = 0; i < 4; i++)
        {
            var yard = board.Add(new Image { Name = $"Yard{i}", Position = places[i], Size = V(q, q), Color = colours[i], CornerRadius = size * 0.05f, RaycastTarget = false });
            yard.Add(new Image { Name = "Pawn", Size = V(q * 0.42f, q * 0.42f), Shape = ImageShape.Circle, Color = Rgba.White.WithAlpha(230), RaycastTarget = false });
        }
        // Added after the yards so that it covers the crossing where their inner corners meet.
        board.Add(new Image { Name = "Centre", Size = V(size * 0.2f, size * 0.2f), Shape = ImageShape.Circle, Color = Gold, OutlineColor = Paper, OutlineThickness = 4, RaycastTarget = false });
    }
}

/// <summary>Emblem, the title "Tavlito" and a short line under it.</summary>
public sealed class Brand : Node
{
    public Brand(float emblemSize, float titleSize)
    {
        Size = V(560, emblemSize + titleSize * 2.6f);
        Add(new Emblem(emblemSize) { Name = "Logo", Anchor = Top, Pivot = Top });
        Add(new Text
        {
            Name = "Title", Content = "Tavlito", FontSize = titleSize, Bold = true, Color = Gold, ShadowColor = Rgba.Black.WithAlpha(120),
            Anchor = Top, Pivot = Top, Position = V(0, emblemSize + 8), Size = V(560, titleSize * 1.3f),
        });
        Add(new Text
        {
            Name = "Tagline", Content = "Ludo with friends, online", FontSize = 24, Color = Muted,
            Anchor = Top, Pivot = Top, Position = V(0, emblemSize + 12 + titleSize * 1.3f), Size = V(560, 32),
        });
    }
}

/// <summary>A ring of dots turning once a second (<see cref="MenuArt.StartSpinner"/>).</summary>
public sealed class Spinner : Node
{
    public const string State = "Spin";

    public Spinner(float size)
    {
        Size = V(size, size);
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees. Sine for x and negated cosine for y put dot 0 at the top and
            // run clockwise, as y grows downwards.
            float a = i * MathF.PI / 4;
            // Dots grow from 0.1 to 0.184 of the size while their alpha climbs from 70 to 231,
            // which still fits the byte cast; more dots would need new factors.
            float dot = size * (0.1f + 0.012f * i);
            Add(new Image
            {
                Name = $"Dot{i}", Position = V(MathF.Sin(a) * size * 0.4f, -MathF.Cos(a) * size * 0.4f), Size = V(dot, dot),
                Shape = ImageShape.Circle, Color = Gold.WithAlpha((byte)(70 + 23 * i)), RaycastTarget = false,
            });
        }
        AddComponent(new Animator()).Define(State, Clips.Spin(1.1f));
    }
}

/// <summary>A gold coin.</summary>
public sealed class Coin : Image
{
    public Coin(float size)
    {
        Size = V(size, size);
        Shape = ImageShape.Circle;
        Color = Gold;
        OutlineColor = Rgba.Hex(0xC98E0B);
        // The floor of 2 takes over below a size of about 22, where 9 percent would be too thin.
        OutlineThickness = Math.Max(2, size * 0.09f);
        RaycastTarget = false;
        Add(new Image { Name = "Shine", Size = V(size * 0.46f, size * 0.46f), Shape = ImageShape.Circle, Color = Rgba.Hex(0xFFE08A), RaycastTarget = false });
    }
}

/// <summary>A dark pill with a coin and an amount.</summary>
public sealed class CoinPill : Image
{
    /// <summary>
    /// amountName names the inner text, not the pill; the caller sets the pill's own Name.
    /// </summary>
    public CoinPill(string amountName, Vector2 size, string amount, float fontSize = 26)
    {
        Size = size;
        Color = Rgba.Hex(0x0E1424, 220);
        CornerRadius = size.Y / 2;
        RaycastTarget = false;
        Add(new Coin(size.Y - 12) { Name = "Coin", Anchor = Left, Pivot = Left, Position = V(6, 0) });
        // For a pill of 220 by 56 the coin is 44 wide and spans 6 to 50, and the text starts at 56
        // and is 154 wide, leaving 10 at the right end.
        Amount = Add(new Text
        {
            Name = amountName, Content = amount, FontSize = fontSize, Bold = true, Color = Gold, Align = HAlign.Center,
            Anchor = Left, Pivot = Left, Position = V(size.Y, 0), Size = V(size.X - size.Y - 10, size.Y),
        });
    }

    public Text Amount { get; }
}
