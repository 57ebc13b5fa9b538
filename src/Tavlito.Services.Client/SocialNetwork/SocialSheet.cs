/*
 * Builds the social network's dialogs as one column of rows on a single card under the device's
 * kept root. A screen starts with Begin, which empties the card and resets the running offset y,
 * adds its rows from top to bottom through Row, and ends with Fit, which sizes the card from the
 * final y. The buttons only call the actions handed in and leave the sheet open, so the caller
 * must show another screen or call Close. ShowBusy differs: on an open sheet it keeps the current
 * screen and only locks its buttons.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.SocialNetwork;

/// <summary>What a person can do on a sign-in screen; the sheet calls these, the network client answers them.</summary>
public interface ISignInActions
{
    /// <summary>
    /// Receives the Id of the account whose row was clicked.
    /// </summary>
    void Choose(string accountId);
    void OtherAccount();
    void SignIn(string email, string password);
    void Allow();
    /// <summary>
    /// Wired to the button labelled "Cancel" on the password screen; the chooser, the permission
    /// prompt and the unknown-screen error call Cancel instead.
    /// </summary>
    void Back();
    void Cancel();
}

/// <summary>
/// The social network's own screens, drawn over the game in its window as a phone's sheet covers an app: the
/// account chooser, the password screen, the permission prompt, the invitation and share dialogs. It takes every
/// click while it is shown; the game behind it sees none.
/// </summary>
public sealed class SocialSheet
{
    public const string ObjectName = "SocialSheet";
    static readonly Rgba Brand = Rgba.Hex(0x1A5FD0), Ink = Rgba.Hex(0x1E2A38), Muted = Rgba.Hex(0x6B7788), Soft = Rgba.Hex(0xF1F3F7), Bad = Rgba.Hex(0xC0392B);
    /// <summary>
    /// Rows are Inner wide and centred on the card, which leaves (540 - 460) / 2 = 40 units free on
    /// either side.
    /// </summary>
    const float CardWidth = 540, Inner = 460;

    readonly Device device;
    readonly string network;
    readonly IPictureDownloader pictures;
    /// <summary>
    /// Begin sets root and card together and Close clears both. The kept root outlives this class's
    /// control of it, so a non-null root may still be destroyed and has to be tested with
    /// IsDestroyed.
    /// </summary>
    Node? root;
    Image? card;
    /// <summary>
    /// Distance from the card's top to the next row. It is meaningful only after Begin has reset
    /// it, and Fit reads it as the height used so far.
    /// </summary>
    float y;

    /// <summary>
    /// Creates no nodes; the sheet is built by the first Begin.
    /// </summary>
    public SocialSheet(Device device, string network, IPictureDownloader pictures)
    {
        this.device = device;
        this.network = network;
        this.pictures = pictures;
    }

    /// <summary>
    /// The pattern fails for null as well as for a destroyed node, so this is false before the
    /// first screen and after Close.
    /// </summary>
    public bool IsShown => root is { IsDestroyed: false };

    /// <summary>
    /// Outlives the input fields, which Begin destroys with the old screen, so the address can be
    /// put back when the next screen carries an error.
    /// </summary>
    string lastEmail = "";

    /// <summary>
    /// Shared by the button and the password field's submit event. The address is stored before the
    /// call, because the answer may replace the screen that holds the field.
    /// </summary>
    void SignIn(ISignInActions act, string email, string password)
    {
        lastEmail = email;
        act.SignIn(email, password);
    }

    /// <summary>One of the provider's sign-in screens.</summary>
    public void ShowScreen(SignInScreen screen, ISignInActions act)
    {
        switch (screen.Screen)
        {
            case SignInScreens.Accounts:
                Begin($"Log in to {screen.App}", $"Choose an account to continue with {network}.");
                var accounts = screen.Accounts ?? [];
                for (int i = 0; i < accounts.Count; i++)
                {
                    // Declared inside the loop so that each button's lambda captures its own
                    // account and not the last one.
                    var a = accounts[i];
                    // The button is 72 high and the row advances by 80, which leaves a gap of 8
                    // before the next account.
                    var row = Row(new Button { Name = $"SocialAccount{i}", Size = new(Inner, 72), Color = Soft, CornerRadius = 12, Action = () => act.Choose(a.Id) }, 80);
                    row.Add(Avatar(a.Picture, 52, new(16, 0)));
                    row.Add(new Text { Name = "Name", Content = a.Name, FontSize = 24, Color = Ink, Align = HAlign.Left, Anchor = new(0, 0.5f), Pivot = new(0, 0.5f), Position = new(84, 0), Size = new(Inner - 100, 40) });
                }
                // With no known accounts this is the only way forward, so it reads "Log in"; the
                // action is the same in both cases.
                Row(new Button { Name = "SocialOtherAccount", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = accounts.Count == 0 ? "Log in" : "Use another account", Action = act.OtherAccount }, 72);
                CancelButton(act.Cancel);
                break;
            case SignInScreens.SignIn:
                // The error line takes the place of the subtitle, so the two are not shown
                // together.
                Begin($"Log in to {network}", screen.Error == null ? "Enter your e-mail address and password." : null);
                if (screen.Error != null) Row(new Text { Name = "SocialError", Content = screen.Error, FontSize = 20, Color = Bad, Size = new(Inner, 36) }, 40);
                // a refused password keeps the address typed before it
                var email = (InputField)Row(new InputField { Name = "SocialEmail", Placeholder = "E-mail address", ContentType = ContentType.Email, CharacterLimit = 254, Size = new(Inner, 58), Color = Soft, FontSize = 22, Text = screen.Error != null ? lastEmail : "" }, 70);
                var password = (InputField)Row(new InputField { Name = "SocialPassword", Placeholder = "Password", ContentType = ContentType.Password, CharacterLimit = 128, Size = new(Inner, 58), Color = Soft, FontSize = 22 }, 74);
                // The lambda reads both fields when it is clicked, so it sends what has been typed
                // by then.
                Row(new Button { Name = "SocialLogIn", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = "Log in", Action = () => SignIn(act, email.Text, password.Text) }, 72);
                password.OnSubmit.AddListener(_ => SignIn(act, email.Text, password.Text));
                CancelButton(act.Back);
                // After an error the address is already filled in, so typing resumes at the
                // password; otherwise it starts at the address.
                device.Focused = screen.Error != null ? password : email;
                break;
            case SignInScreens.Permissions:
                // This screen requires screen.Account: the name and picture are read below without
                // a null check.
                var who = screen.Account!;
                Begin($"{screen.App} would like to see", null);
                var person = Row(new Node { Name = "Person", Size = new(Inner, 70) }, 84);
                person.Add(Avatar(who.Picture, 64, new(0, 0)));
                person.Add(new Text { Name = "Name", Content = who.Name, FontSize = 26, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = new(0, 0.5f), Pivot = new(0, 0.5f), Position = new(80, 0), Size = new(Inner - 90, 40) });
                foreach (var p in screen.Permissions ?? [])
                    Row(new Text { Name = "Permission-" + p.Scope, Content = "•  " + p.Text, FontSize = 22, Color = Ink, Align = HAlign.Left, Size = new(Inner, 34) }, 38);
                y += 12;
                // Only the part before the first space is shown: "Anna Maria Berg" gives "Continue
                // as Anna", and a name without a space is used whole.
                Row(new Button { Name = "SocialAllow", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = "Continue as " + who.Name.Split(' ', 2)[0], Action = act.Allow }, 72);
                CancelButton(act.Cancel);
                break;
            default:
                // ShowError starts the card again and fits it; the Fit after the switch then
                // repeats the same size, since y has not changed.
                ShowError($"The sign-in screen \"{screen.Screen}\" is unknown to this program.", act.Cancel);
                break;
        }
        Fit();
    }

    public void ShowInvite(string app, string recipient, string? picture, string message, Action send, Action cancel)
    {
        Begin($"Invite a friend to {app}", null);
        var to = Row(new Node { Name = "Recipient", Size = new(Inner, 64) }, 76);
        to.Add(Avatar(picture, 56, new(0, 0)));
        to.Add(new Text { Name = "Name", Content = recipient, FontSize = 24, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = new(0, 0.5f), Pivot = new(0, 0.5f), Position = new(72, 0), Size = new(Inner - 80, 40) });
        var box = Row(new Image { Name = "Message", Size = new(Inner, 84), Color = Soft, CornerRadius = 12, RaycastTarget = false }, 96);
        box.Add(new Text { Content = message, FontSize = 22, Color = Ink, Wrap = true, Stretch = true, Margin = 12 });
        Row(new Button { Name = "SocialSend", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = "Send", Action = send }, 72);
        CancelButton(cancel);
        // Without a subtitle the rows start at 142, so y ends at 142 + 76 + 96 + 72 + 64 = 450 and
        // the card becomes 494 high if the canvas allows it.
        Fit();
    }

    public void ShowShare(string title, string link, Action post, Action cancel)
    {
        Begin($"Share on {network}", null);
        var preview = Row(new Image { Name = "LinkPreview", Size = new(Inner, 110), Color = Soft, CornerRadius = 12, RaycastTarget = false }, 122);
        preview.Add(new Text { Name = "Title", Content = title, FontSize = 22, Bold = true, Color = Ink, Wrap = true, Align = HAlign.Left, Anchor = new(0, 0), Pivot = new(0, 0), Position = new(14, 10), Size = new(Inner - 28, 60) });
        // An absolute link is reduced to its host; text that does not parse as one is shown
        // unchanged. The line hangs from the preview's lower edge, so the offset of -10 moves it
        // up.
        preview.Add(new Text { Name = "Address", Content = Uri.TryCreate(link, UriKind.Absolute, out var u) ? u.Host : link, FontSize = 18, Color = Muted, Align = HAlign.Left, Anchor = new(0, 1), Pivot = new(0, 1), Position = new(14, -10), Size = new(Inner - 28, 26) });
        Row(new Button { Name = "SocialPost", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = "Post", Action = post }, 72);
        CancelButton(cancel);
        Fit();
    }

    /// <summary>While the person signs in in the system browser: the game stays covered until they come back.</summary>
    public void ShowBrowserWait(Action cancel)
    {
        Begin($"Continue in your browser", $"Log in to {network} in the browser window that opened.");
        CancelButton(cancel);
        Fit();
    }

    /// <summary>A line while a request runs; the screen's buttons stop taking clicks until the answer.</summary>
    public void ShowBusy(string text, Action? cancel = null)
    {
        // An open sheet keeps its rows and whatever was typed, and its cancel button keeps the
        // action it was built with. The cancel argument is used only when the sheet has to be
        // created here.
        if (root is not { IsDestroyed: false })
        {
            Begin(network, null);
            if (cancel != null) CancelButton(cancel);
            Fit();
        }
        // The cancel button is recognised by its name. The others stay locked until a new screen
        // replaces them, as nothing here enables them again.
        foreach (var b in card!.SelfAndDescendants().OfType<Button>()) b.Interactable = b.Name == "SocialCancel";
        // An existing status line is reused so that repeated calls do not stack texts. It bypasses
        // Row and hangs from the card's bottom: 14 up plus 28 high is 42, within the 44 that Fit
        // adds below the rows.
        if (card.FindDeep("SocialStatus") is Text t) t.Content = text;
        else card.Add(new Text { Name = "SocialStatus", Content = text, FontSize = 20, Color = Muted, Anchor = new(0.5f, 1), Pivot = new(0.5f, 1), Position = new(0, -14), Size = new(Inner, 28) });
    }

    /// <summary>
    /// Replaces whatever is on the card. The OK button has its own name, so a later ShowBusy would
    /// lock it, unlike a cancel button.
    /// </summary>
    public void ShowError(string message, Action close)
    {
        Begin("Something went wrong", null);
        Row(new Text { Name = "SocialError", Content = message, FontSize = 22, Color = Bad, Wrap = true, Size = new(Inner, 90) }, 100);
        Row(new Button { Name = "SocialClose", Size = new(Inner, 60), Color = Brand, CornerRadius = 12, LabelSize = 24, Label = "OK", Action = close }, 72);
        Fit();
    }

    /// <summary>
    /// Calls none of the screen's actions and may be called when nothing is shown. Clearing both
    /// fields makes the next screen build a new sheet.
    /// </summary>
    public void Close()
    {
        if (root is { IsDestroyed: false }) root.Destroy();
        root = null;
        card = null;
    }

    /// <summary>Clears the card for a new screen, creating the sheet when it is not shown yet.</summary>
    void Begin(string title, string? subtitle)
    {
        if (root is not { IsDestroyed: false })
        {
            root = device.KeptRoot.Add(new Image { Name = ObjectName, Stretch = true, Color = new Rgba(10, 14, 24, 170) });
            card = root.Add(new Image { Name = "Card", Size = new(CardWidth, 400), Color = Rgba.White, CornerRadius = 18, ShadowOffset = 6 });
        }
        root.BringToFront();
        // Iterates over a copy, so the loop does not depend on Children staying unchanged while
        // its nodes are destroyed.
        foreach (var child in card!.Children.ToArray()) child.Destroy();
        var header = card.Add(new Image { Name = "Header", Anchor = new(0.5f, 0), Pivot = new(0.5f, 0), Size = new(CardWidth, 64), Color = Brand, CornerRadius = 18, RaycastTarget = false });
        // square lower corners: the header meets the card's body in a straight line
        header.Add(new Image { Name = "HeaderEdge", Anchor = new(0.5f, 1), Pivot = new(0.5f, 1), Size = new(CardWidth, 20), Color = Brand, RaycastTarget = false });
        header.Add(new Text { Name = "Network", Content = network, FontSize = 28, Bold = true, Color = Rgba.White, Align = HAlign.Left, Stretch = true, Margin = 24 });
        // The header's 64 plus a gap of 24. The first row after the title then starts at 88 + 46 +
        // 44 = 178 with a subtitle, or at 88 + 46 + 8 = 142 without one.
        y = 88;
        Row(new Text { Name = "Title", Content = title, FontSize = 28, Bold = true, Color = Ink, Size = new(Inner, 40) }, 46);
        if (subtitle != null) Row(new Text { Name = "Subtitle", Content = subtitle, FontSize = 20, Color = Muted, Size = new(Inner, 30) }, 44);
        else y += 8;
    }

    /// <summary>
    /// Overwrites the node's anchor, pivot and position, so callers set only its size. The height
    /// is the distance to the next row, including the gap, not the node's own height. Begin must
    /// have run, since both card and y are used.
    /// </summary>
    Node Row(Node node, float height)
    {
        node.Anchor = new(0.5f, 0);
        node.Pivot = new(0.5f, 0);
        node.Position = new(0, y);
        y += height;
        return card!.Add(node);
    }

    void CancelButton(Action cancel) =>
        Row(new Button { Name = "SocialCancel", Size = new(Inner, 56), Color = Rgba.Hex(0xE4E7EC), LabelColor = Ink, CornerRadius = 12, LabelSize = 22, Label = "Cancel", Action = cancel }, 64);

    /// <summary>The card grows to what the screen holds, with room for the status line.</summary>
    void Fit() => card!.Size = new(CardWidth, Math.Min(y + 44, Device.CanvasSize.Y - 40));

    /// <summary>
    /// Returns at once with a grey circle, centred vertically at the left of its parent; the
    /// picture follows when the download calls back. Without a url nothing is requested and the
    /// circle stays.
    /// </summary>
    Image Avatar(string? url, float size, Vector2 at)
    {
        var image = new Image
        {
            Name = "Avatar", Size = new(size, size), Shape = ImageShape.Circle, Color = Rgba.Hex(0xC9D3E3), RaycastTarget = false,
            Anchor = new(0, 0.5f), Pivot = new(0, 0.5f), Position = at + new Vector2(0, 0),
        };
        if (url != null)
            pictures.DownloadPicture(url, picture =>
            {
                // The screen may have been replaced while the picture was loading, and a download
                // can end without a picture; either way the image is left alone.
                if (picture == null || image.IsDestroyed) return;
                image.Sprite = picture;
                image.Color = Rgba.White;
            });
        return image;
    }
}
