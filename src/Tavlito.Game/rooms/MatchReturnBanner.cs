using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The menu's part of the way back into a match: "Return to your match" with the time the seat is still kept, the
/// way back under way, and, when it failed, why. It draws what <see cref="MatchReturn"/> says, every frame.
/// </summary>
public sealed class MatchReturnBanner : Component
{
    public const string BannerName = "ReturnOffer";
    public const string ButtonName = "ReturnToMatchButton";
    public const string RefusedName = "ReturnRefusedWindow";
    public const string RefusedTitle = "Could not go back";

    public Node banner = null!;
    public Text text = null!;
    public Button button = null!;
    public Window refused = null!;
    public Text refusedText = null!;
    /// <summary>The menu's title, which the banner stands in for while it shows.</summary>
    public Node? title;

    static MatchReturn Path => GameManager.Instance.matchReturn;

    /// <summary>The banner (in the title's place, above the tables) and the window for a failed return.</summary>
    public static MatchReturnBanner Build(Node canvas, Node root)
    {
        var banner = canvas.Add(new ThemePanel(new Vector2(820, 58), Deep, 29)
        {
            Name = BannerName, Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0.5f), Position = new Vector2(0, 150),
            OutlineColor = Gold, OutlineThickness = 3, Active = false,
        });
        var text = banner.Add(new Text
        {
            Name = "ReturnOfferText", FontSize = 24, Bold = true, Color = White, Align = HAlign.Left,
            Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(30, 0), Size = new Vector2(470, 40),
        });
        var button = banner.Add(new ThemeButton(MatchReturn.ReturnButtonText, new Vector2(290, 44), Green, 23)
        {
            Name = ButtonName, Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Position = new Vector2(-8, 0),
            Action = () => Path.Return(),
        });
        var refused = root.Add(Menus.MenuWindows.Message(RefusedName, RefusedTitle, ""));
        var refusedText = refused.FindDeep<Text>(RefusedName + "Text")!;
        // on the canvas, which is always there: the banner itself comes and goes
        var component = canvas.AddComponent(new MatchReturnBanner
        {
            banner = banner, text = text, button = button, refused = refused, refusedText = refusedText, title = canvas.Find("GameTitle"),
        });
        refused.Closed.AddListener(() => Path.Dismiss());
        return component;
    }

    protected override void OnUpdate(float deltaTime) => Sync();

    void Sync()
    {
        var path = Path;
        if (path.State == MatchReturnState.Offered && path.SecondsLeft <= 0) path.OfferRanOut();
        bool show = path.State is MatchReturnState.Offered or MatchReturnState.Rejoining or MatchReturnState.Loading;
        if (show != banner.Active)
        {
            banner.Active = show;
            if (title != null) title.Active = !show;
        }
        if (show)
        {
            bool offered = path.State == MatchReturnState.Offered;
            button.Active = offered;
            text.Content = offered ? OfferText(path.SecondsLeft) : MatchReturn.ReturningText;
        }
        if (path.State == MatchReturnState.Refused && !refused.Active)
        {
            refusedText.Content = path.Line ?? MatchReturn.CouldNotText;
            refused.Open();
        }
    }

    /// <summary>"Your match is still on · 42 s": whole seconds, rounded up.</summary>
    public static string OfferText(double seconds) =>
        $"{MatchReturn.OfferText} · {Math.Max(1, (int)Math.Ceiling(seconds - 1e-9))} s";
}
