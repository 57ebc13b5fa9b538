/*
 * Puts together the menu's node trees for choosing and starting a match, and wires their buttons
 * to controllers that do the work. Build is the entry point: it calls one private builder per
 * screen, adds each result under the menu root, then stores the references in the menu script and
 * the game-wide record. The builders depend on each other's results, so their order counts: the
 * code dialog needs the configuration controller, and the "Enter code" button needs the finished
 * dialog. Nothing built is kept in this class; its static fields hold only fixed choices and
 * colours.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The menu's table screens: the mode tiles of the play area, the game configuration screen, the join-by-code
/// dialog, the table list and the matching screen.
/// </summary>
public static class TableScreens
{
    /// <summary>
    /// Serves both as the name Build searches for and as the name of the node it adds when the
    /// search finds none, so a play area already in the menu under this name is filled instead of
    /// doubled.
    /// </summary>
    public const string PlayAreaName = "PlayArea";

    /// <summary>The tables of the table list: seat count and entry fee.</summary>
    public static readonly IReadOnlyList<(int Seats, int Fee)> Tables =
        [(2, 500), (2, 2000), (2, 10000), (4, 500), (4, 2000), (4, 10000)];

    static readonly Rgba LudoYellow = Rgba.Hex(0xFFB300), LudoGreen = Rgba.Hex(0x27AE60), LudoRed = Rgba.Hex(0xE74C3C), LudoBlue = Rgba.Hex(0x2F80ED);

    /// <summary>
    /// A property, so the setting is read when the tiles are built; a change after that does not
    /// show or hide the tile by itself.
    /// </summary>
    static bool FourPlayerMode => StaticStrings.isFourPlayerModeEnabled;

    /// <summary>
    /// Expects a menu root whose screens have not been added yet: only the play area is looked up
    /// first, while each other screen is created and added on every call, so a second call on the
    /// same root would add second copies.
    /// </summary>
    public static void Build(Node menuRoot, InitMenuScript menu)
    {
        var gm = GameManager.Instance;
        var playArea = menuRoot.FindDeep(PlayAreaName) ?? menuRoot.Add(new Node { Name = PlayAreaName, Size = V(900, 330) });
        BuildModeTiles(playArea, menu);

        var configuration = BuildConfiguration(out var config);
        menuRoot.Add(configuration);
        var codeDialog = BuildCodeDialog(config, out var notFound);
        menuRoot.Add(codeDialog);
        menuRoot.Add(notFound);
        // Attached here because the button belongs to the configuration window while the dialog is
        // built after it. The button is found by name inside the join row, so renaming
        // "EnterCodeButton" in BuildConfiguration makes this lookup fail while the menu is being
        // built. The dialog is raised after opening so that it lies above the configuration window
        // it was called from.
        config.privateRoomJoin!.Find<Button>("EnterCodeButton")!.OnClick.AddListener(() =>
        {
            codeDialog.Open();
            codeDialog.BringToFront();
        });

        var tables = BuildTableList(menu);
        menuRoot.Add(tables);
        // The setup screen and the button that leads to it come from one call but go to different
        // parents: the button sits inside the table list, the setup screen directly under the menu
        // root, so it does not depend on the list being visible.
        var passAndPlay = PassAndPlaySetup.Build(out var passAndPlayButton);
        tables.Add(passAndPlayButton);
        tables.AddComponent(new ShownOffline { Control = passAndPlayButton });
        menuRoot.Add(passAndPlay);

        var matching = MatchingScreen.Build();
        menuRoot.Add(matching);
        var back = matching.Find(MatchingScreen.BackButtonName);

        // The matching node goes into two menu fields, matchPlayer and MatchPlayersCanvas, and
        // into two fields of the game-wide record below. They are one and the same node, so hiding
        // it through one name hides it for the others. A screen swapped here has to be swapped in
        // the record as well.
        menu.GameConfigurationScreen = configuration;
        menu.tablesCanvas = tables;
        menu.matchPlayer = matching;
        menu.MatchPlayersCanvas = matching;
        menu.backButtonMatchPlayers = back;
        // The menu copies these when it starts; set here too in case it already has.
        gm.tablesCanvas = tables;
        gm.matchPlayerObject = matching;
        gm.MatchPlayersCanvas = matching;
        gm.backButtonMatchPlayers = back;
    }

    // ---- mode tiles ---------------------------------------------------------------------------------------

    static void BuildModeTiles(Node playArea, InitMenuScript menu)
    {
        // In the table below, the number given to ShowGameConfiguration tells the shared
        // configuration window which tile opened it: 0 two players, 1 four players, 2 private
        // room. Play Offline skips that window. Icons are given as functions, so each tile creates
        // its own node when the loop reaches it.
        var row = playArea.Add(new Node { Name = "ModeTiles", Stretch = true });
        (string Name, string Label, Rgba Colour, Action Click, Func<Node> Icon)[] tiles =
        [
            ("TwoPlayersButton", "Two Players", LudoBlue, () => menu.ShowGameConfiguration(0), () => Pawns(LudoBlue, LudoYellow)),
            ("FourPlayersButton", "Four Players", LudoGreen, () => menu.ShowGameConfiguration(1), () => Pawns(LudoBlue, LudoYellow, LudoGreen, LudoRed)),
            ("PrivateRoomButton", "Private Room", Rgba.Hex(0x8E44AD), () => menu.ShowGameConfiguration(2), Lock),
            ("PlayOfflineButton", "Play Offline", Rgba.Hex(0xD35400), menu.playOffline, Die),
        ];
        // Centres the row on x = 0, with tile positions measured at their middles. Four tiles take
        // 4 × 210 + 3 × 20 = 900, the width of the play area Build creates, so left is -450 + 105
        // = -345 and the tiles stand at -345, -115, 115 and 345. A fifth tile would make the row
        // 1130 wide.
        const float width = 210, gap = 20;
        float left = -(tiles.Length * width + (tiles.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var tile = row.Add(new Button { Name = t.Name, Size = V(width, 300), Color = t.Colour, CornerRadius = 24, ShadowOffset = 6, Position = V(left + i * (width + gap), 0), Action = t.Click });
            // The shine and the icon share the centre y = -58, so the icon sits in the middle of
            // the shine. The shine takes no raycasts, which leaves the press to the tile beneath
            // it.
            tile.Add(new Image { Name = "Shine", Size = V(width - 24, 150), Position = V(0, -58), CornerRadius = 18, Color = Rgba.White.WithAlpha(40), RaycastTarget = false });
            var icon = tile.Add(t.Icon());
            icon.Position = V(0, -58);
            tile.Add(new Text { Name = "Label", Content = t.Label, FontSize = 30, Bold = true, Anchor = Bottom, Pivot = Bottom, Position = V(0, -34), Size = V(width - 20, 40), ShadowColor = Rgba.Black.WithAlpha(90) });
            if (t.Name == "FourPlayersButton") menu.FourPlayerMenuButton = tile;
        }
        // Runs after the loop because the menu field is filled there, by tile name. The positions
        // were worked out for four tiles and are not worked out again, so the remaining three keep
        // their places.
        if (!FourPlayerMode) menu.FourPlayerMenuButton?.Hide();
    }

    /// <summary>
    /// Draws one pawn per colour, centred in a 180-wide icon. Two pawns use a step of 60 and stand
    /// at -30 and 30. More than two use 40: four stand at -60, -20, 20 and 60, overlapping by 10
    /// and spanning 170, where a step of 60 would need 230 and outgrow the tile.
    /// </summary>
    static Node Pawns(params Rgba[] colours)
    {
        var root = new Node { Name = "Icon", Size = V(180, 120) };
        float step = colours.Length > 2 ? 40 : 60;
        float left = -step * (colours.Length - 1) / 2;
        for (int i = 0; i < colours.Length; i++)
        {
            var pawn = root.Add(new Node { Name = $"Pawn{i}", Size = V(50, 100), Position = V(left + i * step, 0) });
            // y grows downwards, so the base at 38 is the foot and the head at -28 the top. The
            // parts overlap on purpose of shape: the body reaches from -18 to 38, the head down to
            // -12 and the base up from 29, leaving no gaps.
            pawn.Add(new Image { Name = "Base", Size = V(50, 18), CornerRadius = 9, Color = colours[i].Scale(0.75f), Position = V(0, 38), RaycastTarget = false });
            pawn.Add(new Image { Name = "Body", Size = V(38, 56), CornerRadius = 18, Color = colours[i], Position = V(0, 10), OutlineColor = Rgba.White, OutlineThickness = 3, RaycastTarget = false });
            pawn.Add(new Image { Name = "Head", Size = V(32, 32), Shape = ImageShape.Circle, Color = colours[i], Position = V(0, -28), OutlineColor = Rgba.White, OutlineThickness = 3, RaycastTarget = false });
        }
        return root;
    }

    /// <summary>
    /// The order of the parts matters, since later ones lie over earlier ones. The shackle is a
    /// full ring reaching down to about y = 9; the body, starting at -11, covers its lower part so
    /// that only the arch shows. Keyhole and slot come last to lie on the body.
    /// </summary>
    static Node Lock()
    {
        var root = new Node { Name = "Icon", Size = V(120, 120) };
        root.Add(new Image { Name = "Shackle", Size = V(62, 62), Shape = ImageShape.Circle, Color = Rgba.Transparent, OutlineColor = Rgba.White, OutlineThickness = 10, Position = V(0, -22), RaycastTarget = false });
        root.Add(new Image { Name = "Body", Size = V(86, 66), CornerRadius = 12, Color = Gold, Position = V(0, 22), ShadowOffset = 4, RaycastTarget = false });
        root.Add(new Image { Name = "Keyhole", Size = V(16, 16), Shape = ImageShape.Circle, Color = Ink, Position = V(0, 16), RaycastTarget = false });
        root.Add(new Image { Name = "Slot", Size = V(6, 20), CornerRadius = 3, Color = Ink, Position = V(0, 28), RaycastTarget = false });
        return root;
    }

    static Node Die()
    {
        var root = new Node { Name = "Icon", Size = V(120, 120) };
        var face = root.Add(new Image { Name = "Face", Size = V(96, 96), CornerRadius = 20, Color = Paper, Rotation = -10, ShadowOffset = 5, RaycastTarget = false });
        // The five pips are children of the face, not of the icon root, so they tilt with its -10
        // degree rotation and keep their pattern.
        foreach (var (x, y) in new[] { (-24f, -24f), (24f, -24f), (0f, 0f), (-24f, 24f), (24f, 24f) })
            face.Add(new Image { Name = "Pip", Size = V(18, 18), Shape = ImageShape.Circle, Color = Ink, Position = V(x, y), RaycastTarget = false });
        return root;
    }

    // ---- configuration ------------------------------------------------------------------------------------

    /// <summary>The modes in the order of their toggles, each with its one line.</summary>
    public static readonly (string Name, string Label, string Explanation)[] ModeChoices =
    [
        ("ModeClassic", "Classic", "All four pawns home wins; no capture needed."),
        ("ModeQuick", "Quick", "First pawn home wins; capture to open your home."),
        ("ModeMaster", "Master", "Pawns pair up into blocks; capture to open your home."),
    ];

    /// <summary>
    /// One window serves the two-player, four-player and private-room tiles, which is why the
    /// title, the stake text and the join row are handed to the controller: what is set here is
    /// only the starting look.
    /// </summary>
    static Window BuildConfiguration(out GameConfigrationController controller)
    {
        var window = Window("GameConfigurationScreen", "Two Players", V(780, 660), out var card);
        var title = card.Find<Text>("Title")!;
        card.Add(new Text { Name = "ModeLabel", Content = "Mode", FontSize = 24, Bold = true, Color = Muted.Scale(0.7f), Anchor = Top, Pivot = Top, Position = V(0, 80), Size = V(600, 32) });
        var group = new ToggleGroup { AllowSwitchOff = false };
        var toggles = new Toggle[ModeChoices.Length];
        for (int i = 0; i < ModeChoices.Length; i++)
        {
            // Rows start at 116 and are 62 apart, so three modes take 116, 178 and 240, and the
            // last ends at 294, just above the stake label at 310. A fourth mode would start at
            // 302 and run into it. The toggle array keeps the order of ModeChoices, so an index
            // means the same mode in both.
            var mode = ModeChoices[i];
            var holder = card.Add(new ThemePanel(V(680, 54), Rgba.Hex(0xE6E1D6), 27)
            {
                Name = $"{mode.Name}Pill", Anchor = Top, Pivot = Top, Position = V(0, 116 + i * 62), ShadowOffset = 0, RaycastTarget = false,
            });
            // The whole row is the choice; the line beside the name says what the mode plays like.
            toggles[i] = holder.Add(new Toggle
            {
                Name = mode.Name, Style = ToggleStyle.Radio, Label = mode.Label, LabelSize = 26, LabelColor = Ink,
                OnColor = Green, OffColor = Muted, Size = V(650, 40), Group = group,
            });
            toggles[i].Add(new Text
            {
                Name = "Explanation", Content = mode.Explanation, FontSize = 21, Color = InkSoft, Align = HAlign.Left,
                Anchor = Left, Pivot = Left, Position = V(176, 0), Size = V(470, 32),
            });
            // The group does not allow every toggle to be off, so the first mode starts switched
            // on; this is done without raising the change event, as nobody has chosen anything
            // yet.
            toggles[i].SetIsOnWithoutNotify(i == 0);
        }

        card.Add(new Text { Name = "StakeLabel", Content = "Stake", FontSize = 24, Bold = true, Color = Muted.Scale(0.7f), Anchor = Top, Pivot = Top, Position = V(0, 310), Size = V(600, 32) });
        var stake = card.Add(new Node { Name = "Stake", Anchor = Top, Pivot = Top, Position = V(0, 346), Size = V(520, 80) });
        var minus = stake.Add(new ThemeButton("−", V(80, 80), Blue, 40) { Name = "BidMinus", Anchor = Left, Pivot = Left });
        var plus = stake.Add(new ThemeButton("+", V(80, 80), Blue, 40) { Name = "BidPlus", Anchor = Right, Pivot = Right });
        var pill = stake.Add(new ThemePanel(V(300, 80), Night, 40) { Name = "BidPanel", RaycastTarget = false });
        pill.Add(new Image { Name = "Coin", Size = V(44, 44), Shape = ImageShape.Circle, Color = Gold, OutlineColor = Rgba.Hex(0xC98E0B), OutlineThickness = 4, Anchor = Left, Pivot = Left, Position = V(22, 0), RaycastTarget = false });
        // Shows the first stake, so bidValues must hold at least one entry or building the menu
        // throws.
        var bid = pill.Add(new Text { Name = "BidText", Content = PriceLabel.Coins(StaticStrings.bidValues[0]), FontSize = 40, Bold = true, Color = Gold, Size = V(200, 56), Position = V(20, 0) });

        // Starts hidden and is passed to the controller as privateRoomJoin. Its place, 440 to 504,
        // is reserved in the card either way, so showing it moves nothing else.
        var join = card.Add(new Node { Name = "PrivateRoomJoin", Anchor = Top, Pivot = Top, Position = V(0, 440), Size = V(640, 64), Active = false });
        join.Add(new Text { Name = "Question", Content = "Got a code from a friend?", FontSize = 24, Color = Ink, Anchor = Left, Pivot = Left, Size = V(340, 40), Align = HAlign.Left });
        join.Add(new ThemeButton("Enter code", V(240, 58), Blue, 24) { Name = "EnterCodeButton", Anchor = Right, Pivot = Right });

        var start = card.Add(new ThemeButton("Play", V(280, 72), Green, 30) { Name = "ConfigStartButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -30) });
        window.DefaultButton = start;

        // The references are set in the initialiser, before AddComponent receives the controller,
        // so they are already there when it is attached. The button listeners follow because they
        // need the instance.
        controller = window.AddComponent(new GameConfigrationController
        {
            TitleText = title, bidText = bid, MinusButton = minus, PlusButton = plus, Toggles = toggles, privateRoomJoin = join, startButton = start,
        });
        var c = controller;
        minus.OnClick.AddListener(c.DecreaseBid);
        plus.OnClick.AddListener(c.IncreaseBid);
        start.OnClick.AddListener(c.StartPressed);
        card.Add(CloseButton(c.HideThisScreen));
        return window;
    }

    // ---- join by code -------------------------------------------------------------------------------------

    static Window BuildCodeDialog(GameConfigrationController configuration, out Window notFound)
    {
        var window = Window("EnterPrivateCodeDialog", "Join a private room", V(640, 420), out var card);
        card.Add(new Text { Name = "Explain", Content = "Type the 8-digit code your friend shared", FontSize = 24, Color = Ink, Anchor = Top, Pivot = Top, Position = V(0, 84), Size = V(560, 34) });
        // The length limit comes from PrivateRoomCodeLength, but the placeholder, the explanation
        // and the hint spell out eight digits themselves; a change of the constant needs those
        // three texts changed too.
        var input = card.Add(new ThemeInput("00000000", V(360, 72), ContentType.Digits)
        {
            Name = "PrivateCodeInput", Anchor = Top, Pivot = Top, Position = V(0, 136), CharacterLimit = OnlineManager.PrivateRoomCodeLength, FontSize = 36,
        });
        var hint = card.Add(new Text { Name = "CodeHint", Content = "Room codes have 8 digits", FontSize = 22, Color = ErrorInk, Anchor = Top, Pivot = Top, Position = V(0, 218), Size = V(560, 30), Active = false });
        var join = card.Add(new ThemeButton("Join", V(240, 70), Green, 30) { Name = "JoinByCodeButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -30) });
        window.DefaultButton = join;

        // A window of its own, returned through the out parameter so that Build can add it to the
        // menu root after the code dialog. Its OK button closes only this window.
        notFound = Window("RoomNotFoundDialog", "Room not found", V(600, 320), out var nfCard);
        nfCard.Add(new Text { Name = "Message", Content = "No open room has this code. Check the digits and try again.", FontSize = 24, Color = Ink, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 90), Size = V(520, 90) });
        var nf = notFound;
        notFound.DefaultButton = nfCard.Add(new ThemeButton("OK", V(200, 62), Blue, 28)
        {
            Name = "RoomNotFoundOkButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28), Action = nf.Close,
        });

        var controller = window.AddComponent(new EnterPrivateCodeDialogController
        {
            inputField = input, confirmationText = hint, joinButton = join, GameConfiguration = configuration, failedDialog = notFound,
        });
        join.OnClick.AddListener(controller.JoinByRoomID);
        // Submitting from the text field does not pass through the button, so the button's
        // Interactable state is checked here; otherwise the keyboard could start a join while the
        // button is disabled.
        input.OnSubmit.AddListener(_ => { if (join.Interactable) controller.JoinByRoomID(); });
        card.Add(CloseButton(controller.Close));
        return window;
    }

    // ---- table list ---------------------------------------------------------------------------------------

    static Node BuildTableList(InitMenuScript menu)
    {
        // Fills the screen and takes raycasts, so a press between the tables stops here and does
        // not reach the menu behind.
        var canvas = new Image { Name = "TablesCanvas", Stretch = true, Color = Night, RaycastTarget = true, Active = false };
        canvas.Add(MenuArt.Backdrop("TablesBackdrop"));
        canvas.Add(new Text { Name = "Title", Content = "Choose a table", FontSize = 42, Bold = true, Color = Gold, Anchor = Top, Pivot = Top, Position = V(0, 50), Size = V(800, 56) });
        canvas.Add(new Text { Name = "Subtitle", Content = "The table's fee is your stake", FontSize = 24, Color = Muted, Anchor = Top, Pivot = Top, Position = V(0, 112), Size = V(800, 34) });
        // Three columns need 3 × 320 + 2 × 30 = 1020 of the 1040 width, and two rows need 2 × 150
        // + 30 = 330, the full height. With the order of Tables, the two-player tables fill the
        // upper row and the four-player ones the lower; a seventh entry would need a taller grid.
        var grid = canvas.Add(new Grid { Name = "Tables", Columns = 3, CellSize = V(320, 150), Spacing = V(30, 30), Size = V(1040, 330), Position = V(0, 40) });
        foreach (var (seats, fee) in Tables)
        {
            // Colour and caption only tell 2 from everything else, so a table with any other seat
            // count would be shown as "Four Players".
            var button = grid.Add(new Button { Name = $"Table{seats}x{fee}", Size = V(320, 150), Color = seats == 2 ? Blue : Green, CornerRadius = 22, ShadowOffset = 6 });
            button.Add(new Text { Name = "Players", Content = seats == 2 ? "Two Players" : "Four Players", FontSize = 30, Bold = true, Position = V(0, -26), Size = V(300, 40) });
            button.Add(new Image { Name = "Coin", Size = V(30, 30), Shape = ImageShape.Circle, Color = Gold, OutlineColor = Rgba.Hex(0xC98E0B), OutlineThickness = 3, Position = V(-48, 30), RaycastTarget = false });
            button.Add(new Text { Name = "Fee", Content = PriceLabel.Coins(fee), FontSize = 28, Bold = true, Color = Paper, Position = V(26, 30), Size = V(150, 36) });
            // The component's OnCreated clears the button's click listeners before adding its own,
            // so another listener for a table button has to be added after this line. It also
            // needs the node to be a Button, or it attaches nothing.
            button.AddComponent(new SelectedTabluButtonClicked { tableNumber = seats, fee = fee });
        }
        grid.Arrange(); // placed now too: hit-testing does not wait for the first drawing
        canvas.Add(new ThemeButton("‹ Back", V(170, 58), CardLight, 24)
        {
            Name = "TablesBackButton", Anchor = TopLeft, Pivot = TopLeft, Position = V(30, 30), Action = menu.backToMenuFromTableSelect,
        });
        return canvas;
    }

}
