/*
 * Assembles the main menu under a given root and wires it to one InitMenuScript. Build creates
 * that script first, and the helpers for the top and bottom bars store the nodes it works with in
 * its fields and bind its methods to buttons. The script joins the scene only at the end, on the
 * MenuController node, when those fields are filled. The order of calls matters twice over: later
 * nodes lie above earlier ones, and some steps read what earlier ones stored. Shop and fortune
 * wheel are opened by node name at click time, while other windows are reached through references.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>
/// The main menu scene: the top bar (avatar, name, coins, video, settings, screenshot, quit), the title, the
/// central play area that the table screens fill, the bottom row of menu buttons, and the menu's windows.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Names the empty node that Build places in the centre for the table screens; code that looks
    /// it up should use this constant.
    /// </summary>
    public const string PlayAreaName = "PlayArea";
    public static readonly Vector2 PlayAreaSize = new(900, 330);

    static readonly Rgba Orange = Rgba.Hex(0xE67E22), Purple = Rgba.Hex(0x8E44AD);

    public static void Build(Node root)
    {
        var device = Device.Current;
        var menu = new InitMenuScript();

        root.Add(MenuArt.Backdrop());
        // Sparkles in the margins, clear of the play area and the button rows.
        var sparkles = new[] { V(70, 130), V(420, 160), V(870, 135), V(1160, 200), V(110, 420), V(1175, 450) };
        // The number after the coordinates cycles through 22, 30 and 38, because i % 3 is taken
        // before the multiplication by 8.
        for (int i = 0; i < sparkles.Length; i++)
            root.Add(MenuEffect.Sparkle($"MenuSparkle{i}", sparkles[i].X, sparkles[i].Y, 22 + i % 3 * 8, Gold.WithAlpha(190)));

        // Created before the top bar, whose Settings button needs its Open method, but added to
        // the root only further down, so that it lies above the bars.
        var settings = MenuWindows.Settings();
        var canvas = root.Add(new Node { Name = "MenuCanvas", Stretch = true });
        menu.menuCanvas = canvas;
        BuildTopBar(canvas, menu, settings);
        menu.gameTitle = canvas.Add(new Text
        {
            Name = "GameTitle", Content = "Tavlito", FontSize = 56, Bold = true, Color = Gold, ShadowColor = Rgba.Black.WithAlpha(120),
            Anchor = Top, Pivot = Centre, Position = V(0, 150), Size = V(600, 72),
        });
        // Has to exist before TableScreens.Build runs, as that call receives the root and the
        // script but not this node.
        canvas.Add(new Node { Name = PlayAreaName, Anchor = Centre, Pivot = Centre, Position = V(0, 0), Size = PlayAreaSize });
        BuildBottomBar(canvas, menu);

        // Fills the play area and adds the table, mode and matching screens.
        Rooms.TableScreens.Build(root, menu);

        // Windows last, so an open window lies above everything else of the menu.
        Rooms.MatchReturnBanner.Build(canvas, root);
        root.Add(settings);
        var change = root.Add(MenuWindows.ChangeName(out var input, out var tooShort, out var confirm));
        // ChangeName returns its Save button without an action, so this listener is what makes
        // saving work. The three fields set next give the script the dialog, the input and the
        // warning text.
        confirm.OnClick.AddListener(menu.changeUserName);
        menu.changeDialog = change;
        menu.inputNewName = input;
        menu.tooShortText = tooShort;

        var info = PlayerInfoWindow.Build(root);
        info.addFriendButton.Hide();
        // Reads playerName and playerAvatar, which BuildTopBar assigned; run before it, this would
        // pass null for both.
        var edit = EditProfileController.Build(root, menu.playerName, menu.playerAvatar);
        // Editing replaces the profile window instead of stacking on it. The cast requires the
        // edit controller to sit on a Window node and throws on a click otherwise.
        info.editProfileButton.OnClick.AddListener(() =>
        {
            info.window.Close();
            ((Window)edit.Node).Open();
        });
        menu.playerInfo = info;
        var replays = ReplaysWindowController.Build(root);
        // The replays button may be absent, in which case nothing is bound.
        info.replaysButton?.OnClick.AddListener(() =>
        {
            info.window.Close();
            replays.window.Open();
            // The friends screen, shop and other windows join the root after this one and would
            // otherwise lie above it.
            replays.window.BringToFront();
        });
        menu.fbFriendsMenu = root.Add(Social.FriendsScreen.Build());
        root.Add(Social.InvitationDialog.Build());
        menu.dialog = root.Add(MenuWindows.Message("NotEnoughCoinsDialog", "Not enough coins", MenuWindows.NotEnoughCoinsText));
        // The out argument writes the shop's coin text straight into the script's field.
        root.Add(Economy.ShopWindow.Build(out menu.coinsTextShop));
        root.Add(Economy.FortuneWheelWindow.Build(out _));
        // The dialog's confirm button calls switchUser directly, whereas the Switch user tile goes
        // through AskToSwitchUser.
        menu.switchGuestDialog = root.Add(MenuWindows.SwitchGuest(menu.switchUser));

        // One holder across the run: a second one made here removes itself.
        Ads.AdsLayout.Add(device);

        // A node without area that only carries the script. Keep it after the steps above, so the
        // script enters the scene with its references set.
        root.Add(new Node { Name = "MenuController", Size = Vector2.Zero }).AddComponent(menu);
    }

    static void BuildTopBar(Node canvas, InitMenuScript menu, Window settingsWindow)
    {
        var bar = canvas.Add(new Image { Name = "TopBar", Anchor = Top, Pivot = Top, Size = V(1280, 100), Color = Deep.WithAlpha(235), ShadowOffset = 4 });

        var avatarButton = bar.Add(new Button
        {
            Name = "MenuAvatar", Anchor = Left, Pivot = Centre, Position = V(62, 0), Size = V(76, 76), CornerRadius = 18,
            Color = Gold, ShadowOffset = 3, Action = () => menu.ShowPlayerInfo(0),
        });
        // At 64 inside a 76 button, the picture leaves a gold frame 6 wide. It ignores raycasts so
        // that the click reaches the button.
        menu.playerAvatar = avatarButton.Add(new Image { Name = "MenuAvatarImage", Size = V(64, 64), PreserveAspect = true, Color = Rgba.White, CornerRadius = 14, RaycastTarget = false });
        // Long names are cut with an ellipsis at a constant font size. The box ends at 312, short
        // of the coin pill at 325.
        menu.playerName = bar.Add(new Text
        {
            Name = "MenuPlayerName", FontSize = 26, Bold = true, ShrinkToFit = false, Ellipsis = true, Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(112, 0), Size = V(200, 40),
        });
        // Keeps the pill's text rather than the pill: the updating component sits on that text,
        // and the script's coinsText refers to the same node.
        var coins = bar.Add(new CoinPill("MenuCoinsText", V(220, 56), "0", 26) { Name = "MenuCoins", Anchor = Left, Pivot = Left, Position = V(325, 0) }).Amount;
        coins.AddComponent(new UpdateCoinsFrameValue());
        menu.coinsText = coins;

        // Callers give the left edge, and adding half the width turns it into the centre that the
        // pivot expects. Video takes 680 to 820, Settings 832 to 972, Screenshot 984 to 1148 and
        // Quit 1160 to 1260, so the gaps are 12 and 20 remains at the right of the 1280 bar.
        Button TopButton(string name, string label, float x, float width, Action onClick, Rgba colour) =>
            bar.Add(new ThemeButton(label, V(width, 52), colour, 24) { Name = name, Anchor = TopLeft, Pivot = Centre, Position = V(x + width / 2, 40), Action = onClick });
        var video = TopButton("VideoRewardButton", "", 680, 140, menu.ShowRewardedAd, Green);
        var play = video.Add(new Image { Name = "Play", Anchor = Left, Pivot = Centre, Position = V(28, 0), Size = V(32, 32), Shape = ImageShape.Circle, Color = Paper, RaycastTarget = false });
        play.Add(new Image { Name = "Mark", Position = V(2, 0), Size = V(12, 12), Color = Green, CornerRadius = 2, Rotation = 45, RaycastTarget = false });
        menu.videoRewardText = video.Add(new Text { Name = "VideoRewardText", FontSize = 24, Bold = true, Anchor = Left, Pivot = Left, Position = V(50, 0), Size = V(84, 40) });
        // Centred at 750, the middle of the video button (680 + 140 / 2), and just below it: the
        // button ends at 66 and this text starts at 69.
        menu.rewardDialogText = bar.Add(new Text
        {
            Name = "RewardDialogText", FontSize = 22, Color = Muted, Anchor = TopLeft, Pivot = Centre, Position = V(750, 83), Size = V(230, 28),
        });
        TopButton("SettingsButton", "Settings", 832, 140, settingsWindow.Open, CardLight);
        TopButton("ScreenshotButton", "Screenshot", 984, 164, menu.TakeScreenshot, CardLight);
        TopButton("QuitButton", "Quit", 1160, 100, menu.QuitApp, Red);
    }

    /// <summary>
    /// Looks the window up on each click. An unknown name, or a node that is not a Window, gives
    /// null and the click does nothing, so a renamed window fails silently here.
    /// </summary>
    static void OpenWindow(string name) => (Device.Current.FindObject(name) as Window)?.Open();

    static void BuildBottomBar(Node canvas, InitMenuScript menu)
    {
        var bar = canvas.Add(new Node { Name = "BottomBar", Anchor = Bottom, Pivot = Bottom, Position = V(0, -24), Size = V(1180, 130) });
        Button Tile(int i, string name, string label, Rgba colour, Action onClick)
        {
            // Six tiles of 180 at steps of 200 fill the bar exactly: the last one runs from 1000
            // to 1180. A seventh needs a wider bar or a smaller step.
            var b = bar.Add(new Button { Name = name, Anchor = TopLeft, Pivot = TopLeft, Position = V(i * 200, 5), Size = V(180, 120), Color = colour, CornerRadius = 20, ShadowOffset = 5 });
            b.OnClick.AddListener(onClick);
            // Spans 76 to 108 of the tile's 120, just under the icon area, which ends at 74.
            b.Add(new Text { Name = "Label", Content = label, FontSize = 24, Bold = true, Anchor = Bottom, Pivot = Bottom, Position = V(0, -12), Size = V(168, 32) });
            return b;
        }

        var friends = Tile(0, "FriendsButton", "Friends", Blue, menu.showFacebookFriends);
        Icon(friends, new Image { Name = "HeadBack", Position = V(14, -8), Size = V(30, 30), Shape = ImageShape.Circle, Color = Paper.WithAlpha(170) });
        Icon(friends, new Image { Name = "Head", Position = V(-8, -4), Size = V(36, 36), Shape = ImageShape.Circle, Color = Paper });
        Icon(friends, new Image { Name = "Body", Position = V(-8, 26), Size = V(56, 22), CornerRadius = 11, Color = Paper });

        var shop = Tile(1, "ShopButton", "Shop", Orange, () => OpenWindow("ShopWindow"));
        Icon(shop, new Coin(52) { Name = "Coin" });

        var wheel = Tile(2, "FortuneWheelButton", "Fortune wheel", Purple, () => OpenWindow("FortuneWheelWindow"));
        menu.TheMillButton = wheel;
        var colours = new[] { Gold, Red, Green, Blue };
        // Stacks radial fills of 1, 0.75, 0.5 and 0.25. Each later slice covers part of the one
        // before, so a quarter of each colour stays visible.
        for (int k = 0; k < 4; k++)
            Icon(wheel, new Image { Name = $"Slice{k}", Size = V(58, 58), Fill = FillMethod.Radial, FillAmount = 1f - k * 0.25f, Color = colours[k] });
        Icon(wheel, new Image { Name = "Hub", Size = V(14, 14), Shape = ImageShape.Circle, Color = Paper });

        var link = Tile(3, "FacebookLinkButton", "Link Facebook", FacebookBlue, menu.LinkToFacebook);
        var badge = Icon(link, new Image { Name = "Badge", Size = V(50, 50), CornerRadius = 10, Color = Paper });
        badge.Add(new Text { Name = "F", Content = "f", FontSize = 40, Bold = true, Color = FacebookBlue, Size = V(50, 50) });
        var reward = link.Add(new Image { Name = "RewardPill", Anchor = TopRight, Pivot = Centre, Position = V(-60, -8), Size = V(108, 34), Color = Gold, CornerRadius = 17, RaycastTarget = false });
        // Created without content, so the script has to supply the reward text through this field.
        menu.FacebookLinkReward = reward.Add(new Text { Name = "FacebookLinkReward", FontSize = 22, Bold = true, Color = Ink, Size = V(100, 30) });
        menu.FacebookLinkButton = link;

        var rename = Tile(4, "ChangeNameButton", "Change name", CardLight, menu.showChangeDialog);
        Icon(rename, new Image { Name = "Pencil", Size = V(14, 56), CornerRadius = 4, Color = Gold, Rotation = 40 });
        Icon(rename, new Image { Name = "Line", Position = V(0, 28), Size = V(60, 4), CornerRadius = 2, Color = Paper });

        var switchUser = Tile(5, "SwitchUserButton", "Switch user", CardLight, menu.AskToSwitchUser);
        Icon(switchUser, new Image { Name = "Ring", Size = V(50, 50), Shape = ImageShape.Circle, Color = Rgba.Transparent, OutlineColor = Paper, OutlineThickness = 5 });
        Icon(switchUser, new Image { Name = "Arrow", Position = V(20, -18), Size = V(16, 16), Color = Gold, Rotation = 45 });
    }

    /// <summary>Places a decorative shape in the upper part of a menu tile.</summary>
    static Image Icon(Button tile, Image shape)
    {
        // The first shape of a tile creates the holder and later ones find it by name, so shapes
        // share one area and stack in the order of the calls.
        var holder = tile.Find("IconArea") ?? tile.Add(new Node { Name = "IconArea", Anchor = Top, Pivot = Top, Position = V(0, 10), Size = V(80, 64) });
        shape.RaycastTarget = false;
        holder.Add(shape);
        return shape;
    }
}
