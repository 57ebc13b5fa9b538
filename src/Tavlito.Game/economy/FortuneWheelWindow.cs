/*
 * Builds the fortune wheel window and draws its wheel and pointer. Build lays out the nodes, turns
 * each Layout entry into a FortuneWheelSector and hands everything to a FortuneWheelManager, which
 * from then on runs the countdown, the draw, the turning and the payout. The manager turns the
 * WheelFace node, and the labels turn with it as its children, while the pointer and hub are
 * siblings and stay still. Labels, painted sectors and the manager's stopping angle all come from
 * WheelDraw.SectorAngle with the same index, so the order of Layout must hold throughout.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Economy;

/// <summary>The fortune wheel window of the menu: the wheel on the left, the balance, the countdown and the spin on the right.</summary>
public static class FortuneWheelWindow
{
    /// <summary>The line under the countdown while the free spin is not ready.</summary>
    public const string WaitingText = "until your next free spin";
    /// <summary>The sectors in wheel order: label, weight, coins. Big prizes are rare.</summary>
    public static readonly (string Label, int Weight, int Coins)[] Layout =
    [
        ("100", 220, 100), ("1 000", 70, 1000), ("250", 180, 250), ("5 000", 12, 5000),
        ("150", 200, 150), ("2 000", 40, 2000), ("500", 130, 500), ("10 000", 5, 10000),
    ];

    /// <summary>
    /// Given out by index and reused from the start when there are more sectors than colours; with
    /// nine sectors the first and last, which are neighbours, would share one.
    /// </summary>
    static readonly Rgba[] SectorColours =
    [
        Rgba.Hex(0xE74C3C), Rgba.Hex(0xF5B829), Rgba.Hex(0x27AE60), Rgba.Hex(0x8E44AD),
        Rgba.Hex(0x2F80ED), Rgba.Hex(0xE67E22), Rgba.Hex(0x16A085), Rgba.Hex(0xD63A7A),
    ];

    public static Window Build(out FortuneWheelManager wheel)
    {
        var w = Window("FortuneWheelWindow", "Fortune wheel", V(1000, 620), out var card);
        card.Add(CloseButton(() => MenuWindows.Dismiss(w)));
        var face = card.Add(new WheelFace { Name = "WheelCircle", Anchor = Left, Pivot = Centre, Position = V(300, 24), Size = V(480, 480), Colours = SectorColours });
        // The wheel's top edge is at 24 - 240 = -216 and the pointer's tip at -236 + 56 = -180, so
        // the tip reaches 36 units into the wheel. Moving the wheel means moving the pointer, hub
        // and coin by the same amount.
        card.Add(new Pointer { Name = "WheelPointer", Anchor = Left, Pivot = Top, Position = V(300, -236), Size = V(44, 56) });
        card.Add(new Image { Name = "WheelHub", Anchor = Left, Pivot = Centre, Position = V(300, 24), Size = V(86, 86), Shape = ImageShape.Circle, Color = Paper, OutlineColor = Gold, OutlineThickness = 6, RaycastTarget = false });
        card.Add(new Coin(54) { Name = "WheelHubCoin", Anchor = Left, Pivot = Centre, Position = V(300, 24) });

        var sectors = new List<FortuneWheelSector>();
        for (var i = 0; i < Layout.Length; i++)
        {
            // Weights count relative to their sum, 857 here, so the 10 000 prize with weight 5 has
            // a chance of about 0.6 %.
            var (label, weight, coins) = Layout[i];
            // sector i comes under the pointer after turning SectorAngle(i): it sits that far back from the top
            float centre = -WheelDraw.SectorAngle(i, Layout.Length);
            // Angles run clockwise from the top and y grows downwards, hence the minus before the
            // cosine: 0 degrees puts a label at (0, -165), straight up, and 90 degrees at (165,
            // 0), to the right.
            var rad = centre * MathF.PI / 180f;
            var text = face.Add(new Text
            {
                Name = "SectorLabel" + i, Anchor = Centre, Pivot = Centre, Position = V(MathF.Sin(rad) * 165, -MathF.Cos(rad) * 165),
                Size = V(130, 40), Rotation = centre, FontSize = 30, Bold = true, Color = White, ShadowColor = new Rgba(0, 0, 0, 110), RaycastTarget = false,
            });
            var sector = new FortuneWheelSector { ValueTextObject = text, RewardValue = label, Probability = weight };
            face.AddComponent(sector);
            sectors.Add(sector);
        }

        var side = card.Add(new Node { Name = "WheelSide", Anchor = Right, Pivot = Right, Position = V(-40, 20), Size = V(380, 480) });
        // The manager writes the real balance over the "0" when the window first opens.
        var coinsText = side.Add(new CoinPill("WheelCoinsText", V(260, 60), "0", 28) { Name = "WheelCoins", Anchor = Top, Pivot = Top }).Amount;
        // Starts hidden; the manager shows it with the coins won or spent and hides it again a
        // second later.
        var delta = side.Add(new Text { Name = "WheelDelta", Anchor = Top, Pivot = Top, Position = V(0, 70), Size = V(260, 44), FontSize = 34, Bold = true, Color = Green, Active = false });
        var timerWrap = side.Add(new Image { Name = "NextTurnTimer", Anchor = Top, Pivot = Top, Position = V(0, 130), Size = V(320, 120), Color = Rgba.Hex(0xE8E4DA), CornerRadius = 18, RaycastTarget = false });
        timerWrap.Add(new Text { Name = "NextTurnCaption", Anchor = Top, Pivot = Top, Position = V(0, 10), Size = V(300, 30), Content = "Free spin", FontSize = 22, Color = Ink });
        var timerText = timerWrap.Add(new Text { Name = "NextFreeTurnTimerText", Anchor = Bottom, Pivot = Bottom, Position = V(0, -14), Size = V(300, 56), FontSize = 44, Bold = true, Color = Ink });
        var ready = side.Add(new Text { Name = "FreeTurnIndicator", Anchor = Top, Pivot = Top, Position = V(0, 262), Size = V(320, 34), Content = "Your free spin is ready", FontSize = 22, Color = Green, Active = false });
        // Shares its place with the ready line above: the manager's countdown shows one and hides
        // the other.
        var waiting = side.Add(new Node { Name = "TimeToFreeTurnIndicator", Anchor = Top, Pivot = Top, Position = V(0, 262), Size = V(320, 34) });
        // The manager looks this child up by the name "Text", so renaming it breaks the link. Its
        // wording stays as it is because the manager writes the time here only when there is no
        // big timer.
        waiting.Add(new Text { Name = "Text", Stretch = true, Content = WaitingText, FontSize = 22, Color = Muted });

        // the free button lies over the paid one: showing it does not hide the other
        var paid = side.Add(new ThemeButton("Spin", V(300, 72), Purple(), 28) { Name = "PaidTurnButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -20) });
        // Needs the same size and position as the paid button and must be added after it, so that
        // it covers that button while a free spin is ready.
        var free = side.Add(new ThemeButton("Free spin!", V(300, 72), Green, 30) { Name = "FreeTurnButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -20) });

        wheel = new FortuneWheelManager
        {
            Sectors = sectors, Circle = face, FreeTurnButton = free, PaidTurnButton = paid,
            FreeTurnIndicator = ready, TimeToFreeTurnIndicator = waiting, NextTurnTimerWrapper = timerWrap,
            NextFreeTurnTimerText = timerText, DeltaCoinsText = delta, CurrentCoinsText = coinsText,
        };
        // A lambda cannot capture an out parameter, so the reward callbacks below use this local.
        var manager = wheel;
        // Read once: a later change of TurnCost would not reach the label.
        paid.Label = "Spin for " + PriceLabel.Format(manager.TurnCost);
        // Both buttons share one handler, which picks a free or a paid spin by whether the free
        // one is due, not by which button was pressed.
        paid.OnClick.AddListener(manager.TurnWheelButtonClick);
        free.OnClick.AddListener(manager.TurnWheelButtonClick);
        for (var i = 0; i < sectors.Count; i++)
        {
            // Declared inside the loop so that each callback keeps its own prize. Reading
            // Layout[i] in the callback would use the i left after the loop, 8, which is out of
            // range.
            var coins = Layout[i].Coins;
            sectors[i].RewardCallback = () => manager.RewardCoins(coins);
        }
        w.AddComponent(wheel);
        return w;
    }

    static Rgba Purple() => Rgba.Hex(0x8E44AD);

    /// <summary>The wheel itself, drawn in code: coloured sectors with a light edge, a gold rim with studs.</summary>
    public sealed class WheelFace : Node
    {
        public Rgba[] Colours = [];

        protected override void Draw(IRenderer r, in Transform2D t, float opacity)
        {
            var rect = LocalRect;
            var centre = t.Apply(rect.Centre);
            // Only the radius follows the scale; the rim widths, lines and studs below keep their
            // size. At scale 1 the radius is 240 and the coloured part reaches 224.
            float radius = Math.Min(rect.Width, rect.Height) / 2 * t.Scale.X;
            // The sector count is the number of Text children, so any other Text added to the
            // wheel would add a painted sector. The minimum of 1 keeps the step finite when there
            // are no labels.
            int n = Math.Max(1, Children.Count(c => c is Text));
            float step = 360f / n;
            r.FillCircle(centre + V(0, 6), radius + 4, new Rgba(0, 0, 0, (byte)(70 * opacity)));
            r.FillCircle(centre, radius, Fade(Gold, opacity));
            r.FillCircle(centre, radius - 6, Fade(Rgba.Hex(0xB7791F), opacity));
            float inner = radius - 16;
            for (int i = 0; i < n; i++)
            {
                // The renderer gets an already transformed centre and plain angles, so the node's
                // rotation has to be added by hand; without it the colours would stand still while
                // the labels turn.
                float mid = -WheelDraw.SectorAngle(i, n) + t.Rotation;
                var colour = Colours.Length > 0 ? Colours[i % Colours.Length] : Blue;
                r.FillSector(centre, inner, mid - step / 2, mid + step / 2, Fade(colour, opacity));
                r.FillSector(centre, inner * 0.42f, mid - step / 2, mid + step / 2, Fade(colour.Lerp(Rgba.White, 0.18f), opacity));
            }
            // A second pass, so that no sector paints over a dividing line. Neighbours share an
            // edge, so one line per sector, half a step past its middle (22.5 degrees with eight),
            // is enough.
            for (int i = 0; i < n; i++)
            {
                float edge = (-WheelDraw.SectorAngle(i, n) + step / 2 + t.Rotation) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Sin(edge), -MathF.Cos(edge));
                r.Line(centre, centre + dir * inner, 3, Fade(new Rgba(255, 255, 255, 200), opacity));
                // A distance of radius - 8 sets the stud in the middle of the 16-wide rim.
                r.FillCircle(centre + dir * (radius - 8), 5, Fade(Rgba.White, opacity));
            }
        }
    }

    /// <summary>The pointer above the wheel, pointing down at the sector that wins.</summary>
    public sealed class Pointer : Node
    {
        protected override void Draw(IRenderer r, in Transform2D t, float opacity)
        {
            var rect = LocalRect;
            var a = t.Apply(new Vector2(rect.X, rect.Y));
            var b = t.Apply(new Vector2(rect.Right, rect.Y));
            // The bottom centre of the node is the tip, so its size and position decide where the
            // pointer points.
            var c = t.Apply(new Vector2(rect.Centre.X, rect.Bottom));
            // The shadow's offset is added after the transform, so it falls straight down on
            // screen whatever the node's rotation.
            r.FillTriangle(a + V(0, 4), b + V(0, 4), c + V(0, 4), new Rgba(0, 0, 0, (byte)(80 * opacity)));
            r.FillTriangle(a, b, c, Fade(Red, opacity));
            r.FillCircle(t.Apply(new Vector2(rect.Centre.X, rect.Y + 12)), 7, Fade(Rgba.White, opacity));
        }
    }
}
