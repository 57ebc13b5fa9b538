/*
 * Shows one full-window ad at a time, an interstitial or a rewarded video, and reports its end
 * through a callback. For finds or builds the device's window and wires the component to it, so an
 * instance must come from there. Both Show methods first pass Begin, which refuses while an ad is
 * up and otherwise resets the shared state, and then build their nodes. From then on OnUpdate
 * calls Refresh, which looks those nodes up by name and sets them from the elapsed time. An
 * interstitial ends in Close, a video in End, which calls Close and then reports the result.
 */
using System.Globalization;
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Client.Ads;

/// <summary>
/// Where the ad libraries draw: one full-screen ad at a time, kept above every screen of the device and across
/// scene changes, taking every click and the back key while it shows. An interstitial gets its close control
/// after a short wait; a rewarded video plays with a skip control and ends on its finish control.
/// </summary>
public sealed class AdScreen : Component
{
    /// <summary>
    /// Both the name given to the window and the key For searches by, so a kept node of another
    /// kind must not use it.
    /// </summary>
    public const string ObjectName = "AdScreen";
    static readonly Rgba Backdrop = Rgba.Hex(0x0E121C), Ink = Rgba.Hex(0x1E2A38), Muted = Rgba.Hex(0x5B6B82);

    /// <summary>
    /// Null until For assigns it; IsShowing, and with it OnUpdate, would throw on an instance made
    /// any other way.
    /// </summary>
    Window window = null!;
    AdLook? look;
    double shownAt;
    bool video, ended;
    /// <summary>
    /// An ad uses just one of these two callbacks: this one for an interstitial, onVideoEnd for a
    /// video. Begin clears both, and each is cleared again before it is invoked.
    /// </summary>
    Action? onClosed;
    Action<RewardedVideoResult>? onVideoEnd;
    Node? motif;

    public bool IsShowing => window.Active;
    /// <summary>The advertiser of the ad on screen, for the log and for tests.</summary>
    public string? Advertiser => IsShowing ? look?.Advertiser : null;

    /// <summary>The device's ad screen, made on first use.</summary>
    public static AdScreen For(Device device)
    {
        // Looked up under the device's own kept root rather than held in a static field, so each
        // device gets its own screen.
        var found = device.KeptRoot.Children.FirstOrDefault(n => n.Name == ObjectName)?.GetComponent<AdScreen>();
        if (found != null) return found;
        var window = new Window { Name = ObjectName, Color = Backdrop, CloseOnBack = false };
        var screen = window.AddComponent(new AdScreen());
        screen.window = window;
        window.Closed.AddListener(screen.OnBack);
        device.KeptRoot.Add(window);
        return screen;
    }

    /// <summary>Shows an interstitial; false when another ad is on screen. <paramref name="onClick"/> runs when the player opens the ad.</summary>
    public bool ShowInterstitial(AdLook ad, string network, Action onClick, Action onClosed)
    {
        if (!Begin(ad, isVideo: false)) return false;
        // Set only after Begin has succeeded: Begin clears the callbacks, and a refused call must
        // leave those of the ad on screen alone.
        this.onClosed = onClosed;
        Badge("Ad · " + network);
        var card = window.Add(new Image { Name = "AdCard", Size = new(1040, 560), Color = Rgba.White, CornerRadius = 28, ShadowOffset = 8 });
        card.Add(Opener(ad.Picture("AdPicture", new(440, 480)), onClick, new(-260, 0)));
        var column = card.Add(new Node { Name = "AdText", Size = new(470, 480), Position = new(240, 0) });
        Texts(column, ad, Ink);
        column.Add(Opener(Action(ad), onClick, new(0, 180)));
        window.Add(new Image { Name = "AdCountdown", Size = new(64, 64), Shape = ImageShape.Circle, Color = new Rgba(255, 255, 255, 40), Anchor = new(1, 0), Pivot = new(1, 0), Position = new(-28, 28), RaycastTarget = false })
            .Add(new Text { Name = "Seconds", Stretch = true, FontSize = 28, Bold = true, Color = Rgba.White });
        // Sits exactly where the countdown does. Refresh keeps one of the two active, so this
        // control starts inactive and takes the countdown's place when the wait is over.
        window.Add(new Button { Name = "AdClose", Size = new(64, 64), Shape = ImageShape.Circle, Color = new Rgba(255, 255, 255, 230), LabelColor = Ink, LabelSize = 34, Anchor = new(1, 0), Pivot = new(1, 0), Position = new(-28, 28), Active = false, Action = window.Close })
            .Label = "×";
        // Sets the countdown and controls at once instead of leaving them in their initial state
        // until the next update.
        Refresh();
        return true;
    }

    /// <summary>Plays a rewarded video; false when another ad is on screen. The end callback runs once.</summary>
    public bool ShowVideo(AdLook ad, string network, Action<RewardedVideoResult> onEnd)
    {
        if (!Begin(ad, isVideo: true)) return false;
        onVideoEnd = onEnd;
        // Begin has just turned this off. A video accepts the back key from its first moment,
        // since OnBack turns it into a result, and Refresh changes the flag for interstitials
        // only.
        window.CloseOnBack = true;
        var stage = window.Add(new Image { Name = "AdVideo", Stretch = true, Color = ad.Accent.Scale(0.45f), RaycastTarget = false });
        motif = stage.Add(ad.Picture("AdPicture", new(420, 420)));
        motif.Position = new(0, -30);
        Badge("Rewarded video · " + network);
        window.Add(new Button { Name = "AdSkip", Size = new(150, 56), Color = new Rgba(0, 0, 0, 150), CornerRadius = 28, LabelSize = 24, Anchor = new(1, 0), Pivot = new(1, 0), Position = new(-28, 28), Action = () => End(RewardedVideoResult.Skipped) })
            .Label = "Skip";
        var bar = window.Add(new Image { Name = "AdProgressBack", Size = new(1120, 12), Color = new Rgba(255, 255, 255, 60), CornerRadius = 6, Anchor = new(0.5f, 1), Pivot = new(0.5f, 1), Position = new(0, -40), RaycastTarget = false });
        bar.Add(new Image { Name = "AdProgress", Stretch = true, Color = Rgba.White, CornerRadius = 6, Fill = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        window.Add(new Text { Name = "AdTimeLeft", Size = new(300, 30), Anchor = new(0, 1), Pivot = new(0, 1), Position = new(80, -62), Align = HAlign.Left, FontSize = 22, Color = Rgba.White });
        var endCard = window.Add(new Image { Name = "AdEndCard", Size = new(620, 460), Color = Rgba.White, CornerRadius = 28, ShadowOffset = 8, Active = false });
        var column = endCard.Add(new Node { Name = "AdText", Size = new(540, 300), Position = new(0, -60) });
        Texts(column, ad, Ink);
        endCard.Add(Action(ad)).Position = new(-135, 160);
        endCard.Add(new Button { Name = "AdFinish", Size = new(230, 76), Color = Ink, CornerRadius = 38, LabelSize = 28, Position = new(150, 160), Action = () => End(RewardedVideoResult.Finished) })
            .Label = "Finish";
        Refresh();
        return true;
    }

    /// <summary>
    /// Returns false before touching any state, so a refused ad can't disturb the one showing. On
    /// success the window is open but empty, with back disabled, and the caller adds the content.
    /// </summary>
    bool Begin(AdLook ad, bool isVideo)
    {
        if (IsShowing) return false;
        // Iterates over a copy because destroying a child can change the list being walked.
        foreach (var child in window.Children.ToArray()) child.Destroy();
        look = ad;
        video = isVideo;
        ended = false;
        motif = null;
        onClosed = null;
        onVideoEnd = null;
        shownAt = Device.UnscaledTime;
        window.CloseOnBack = false;
        window.Open();
        window.BringToFront();
        Device.Log($"ad on screen: {ad.Advertiser}");
        return true;
    }

    void Badge(string text)
    {
        var badge = window.Add(new Image { Name = "AdBadge", Size = new(360, 44), Color = new Rgba(255, 255, 255, 36), CornerRadius = 22, Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new(28, 28), RaycastTarget = false });
        badge.Add(new Text { Name = "Label", Stretch = true, Margin = 8, FontSize = 20, Color = Rgba.White, Content = text });
    }

    static void Texts(Node column, AdLook ad, Rgba ink)
    {
        // Widths follow the column, so the same texts fit both the 470 wide interstitial column
        // and the 540 wide end card.
        column.Add(new Text { Name = "AdAdvertiser", Size = new(column.Size.X, 56), Position = new(0, -190), Align = HAlign.Left, FontSize = 44, Bold = true, Color = ad.Accent.Scale(0.8f), Content = ad.Advertiser });
        column.Add(new Text { Name = "AdHeadline", Size = new(column.Size.X, 90), Position = new(0, -105), Align = HAlign.Left, Wrap = true, FontSize = 30, Bold = true, Color = ink, Content = ad.Headline });
        column.Add(new Text { Name = "AdBody", Size = new(column.Size.X, 110), Position = new(0, 10), Align = HAlign.Left, VerticalAlign = VAlign.Top, Wrap = true, FontSize = 24, Color = Muted, Content = ad.Body });
    }

    static Button Action(AdLook ad)
    {
        var b = new Button { Name = "AdAction", Size = new(260, 76), Color = ad.Accent, CornerRadius = 38, LabelSize = 28 };
        b.Label = ad.CallToAction;
        return b;
    }

    /// <summary>Makes a part of the ad open it when clicked.</summary>
    Node Opener(Node part, Action onClick, Vector2 at)
    {
        part.Position = at;
        part.RaycastTarget = true;
        // A button is used as it is; any other node, such as the picture, gets a transparent
        // button stretched over it to catch the click.
        var button = part as Button ?? part.Add(new Button { Name = "AdOpen", Stretch = true, Color = Rgba.Transparent });
        button.OnClick.AddListener(() =>
        {
            // An ad without a link opens nothing, but the click is still reported. Neither case
            // closes the ad.
            if (look?.Link is { } link) Device.Platform.OpenUrl(link);
            onClick();
        });
        return part;
    }

    double Elapsed => Device.UnscaledTime - shownAt;

    protected override void OnUpdate(float deltaTime)
    {
        if (!IsShowing) return;
        // stays above whatever was kept after it (a toast, a window of another scene)
        if (window.SiblingIndex != window.Parent!.Children.Count - 1) window.BringToFront();
        Refresh();
    }

    /// <summary>
    /// Nodes are found by the names given in the Show methods. Most lookups skip a missing node
    /// silently, so renaming one there without changing it here stops its updates with no error.
    /// </summary>
    void Refresh()
    {
        if (look == null) return;
        double t = Elapsed;
        if (!video)
        {
            // With a wait of 5 seconds, at 3.2 seconds 1.8 are left and the countdown reads 2; at
            // 5 seconds nothing is left, and the close control and back key start working.
            double left = look.CloseAfterSeconds - t;
            bool closable = left <= 0;
            window.CloseOnBack = closable;
            window.Find("AdClose")?.SetActive(closable);
            if (window.Find("AdCountdown") is { } countdown)
            {
                countdown.SetActive(!closable);
                if (countdown.Find<Text>("Seconds") is { } s) s.Content = Math.Ceiling(Math.Max(0, left)).ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        if (ended) return;
        // For a 15 second video at 6 seconds the share is 0.4 and the text reads "Reward in 9 s".
        // At a share of 1 the end card replaces the skip control, but no result is reported until
        // the player finishes or presses back.
        double share = Math.Clamp(t / look.VideoSeconds, 0, 1);
        bool over = share >= 1;
        // Needs the deep search because the bar is a child of AdProgressBack, not of the window
        // itself.
        if (window.FindDeep("AdProgress") is Image progress) progress.FillAmount = (float)share;
        if (window.Find<Text>("AdTimeLeft") is { } timeLeft) timeLeft.Content = over ? "" : $"Reward in {Math.Ceiling(look.VideoSeconds - t):0} s";
        window.Find("AdSkip")?.SetActive(!over);
        window.Find("AdEndCard")?.SetActive(over);
        if (motif != null)
        {
            motif.SetActive(!over);
            // Sways between -6 and 6 about every 3.7 seconds, while the scale below pulses between
            // 0.94 and 1.06 about every 2 seconds.
            motif.Rotation = (float)Math.Sin(t * 1.7) * 6;
            motif.Scale = new Vector2(1 + 0.06f * (float)Math.Sin(t * 3.1));
        }
    }

    /// <summary>The back key: closes a closable interstitial; skips a playing video, and finishes one that has played.</summary>
    void OnBack()
    {
        // Compares the time afresh: for a 15 second video, back at 14.9 seconds skips and at 15
        // finishes. The look is still set here because Close clears it only after hiding the
        // window.
        if (video) End(Elapsed >= look!.VideoSeconds ? RewardedVideoResult.Finished : RewardedVideoResult.Skipped);
        else Close();
    }

    void End(RewardedVideoResult result)
    {
        // The skip control, finish control and back key all lead here; the first one decides the
        // result and later calls do nothing until Begin resets the flag.
        if (ended) return;
        ended = true;
        var callback = onVideoEnd;
        onVideoEnd = null;
        Close();
        // Runs after Close has emptied the screen, so the receiver can show another ad straight
        // away.
        callback?.Invoke(result);
    }

    void Close()
    {
        // Taken out before the window is hidden, so a nested call finds nothing left to invoke.
        // For a video it is null, as End does the reporting.
        var callback = onClosed;
        onClosed = null;
        if (window.Active) window.Hide();
        foreach (var child in window.Children.ToArray()) child.Destroy();
        look = null;
        // Must stay last: a callback that shows a new ad would otherwise have that ad's nodes
        // destroyed and its look cleared by the steps above.
        callback?.Invoke();
    }
}
