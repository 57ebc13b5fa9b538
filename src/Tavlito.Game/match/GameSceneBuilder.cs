/*
 * Builds the match scene's node tree in code and wires the components that run it. Build creates
 * the two central objects, a LudoGameController and a GameGUIController, before most of the tree,
 * because pawns, dice and buttons take references to them while they are being made. The private
 * helpers create one pawn, seat panel, prize box or window and hand its parts back as return
 * values, out parameters or fields set on the GUI controller. Build then copies the collected
 * parts into both controllers and attaches them to their nodes near the end. No state is kept here
 * between calls; a finished scene lives in its nodes and components.
 */
using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Art;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Match.View;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Match;

/// <summary>
/// The match scene: the board in the middle (turned so the local seat is at the bottom), the four seat panels
/// beside the yards, prizes and the leave control, and the result window.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// The same cell size makes the board's width and is passed to LudoGameController, so the drawn
    /// squares and the controller's distances share one unit. Change it here, not in one of the two
    /// places.
    /// </summary>
    const float Cell = BoardView.DefaultCell;
    const float BoardSize = BoardGeometry.Cells * Cell;
    /// <summary>
    /// A fixed size that does not follow Cell. The highlight, markers, joint picture and stack
    /// badge in MakePawn are derived from it, so they scale along when it changes.
    /// </summary>
    const float PawnSize = 34;

    /// <summary>Panel centres by screen position: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    static readonly Vector2[] panelCentres = [V(155, 560), V(155, 160), V(1125, 160), V(1125, 560)];

    /// <summary>
    /// Adds everything under root and returns nothing; a second call on the same root would add a
    /// second scene. Y grows downwards in these layouts: the top panels are at y 160 and the bottom
    /// ones at 560. Siblings are added from back to front, so moving an Add call can change what
    /// covers what.
    /// </summary>
    public static void Build(Node root)
    {
        // One set of sounds is fetched and shared by the pawns, panels and GUI controller made
        // below.
        var sounds = MatchSounds.Get();
        root.Add(new Image { Name = "Background", Stretch = true, Color = Night, RaycastTarget = false });
        root.Add(new Image { Name = "Glow", Size = V(900, 900), Shape = ImageShape.Circle, Color = new Rgba(43, 58, 92, 120), RaycastTarget = false });

        // The node names come from constants on the controllers, which keeps both sides in step if
        // a name changes. Both nodes join the tree now, but their controllers are attached only
        // when the fields are filled.
        var gui = new Node { Name = GameGUIController.ObjectName, Stretch = true };
        root.Add(gui);
        var ludoNode = new Node { Name = LudoGameController.ObjectName, Size = V(1, 1) };
        root.Add(ludoNode);

        // Board and the layer the pawns, anchors and locks stand on (not turned: pawns stay upright).
        var container = new Node { Name = "BoardContainer", Size = V(BoardSize, BoardSize) };
        gui.Add(container);
        // Read once for the scene. The board, the pawn colours and the marks on the pawns get this
        // one value, so squares and pieces agree.
        bool colourBlind = State.LocalPreferences.ColourBlindPieces;
        var board = container.Add(new BoardView { Name = "LudoBoard", Size = V(BoardSize, BoardSize), ColourBlind = colourBlind });
        // Has the same parent and size as the board, so a point measured in one is the same point
        // in the other while the board is not turned. It is added after the board to stand over
        // it.
        var layer = container.Add(new Node { Name = "PawnLayer", Size = V(BoardSize, BoardSize) });

        // Created without a node at first, because the pawns and dice below need the reference.
        // Its dice, pawns and GUI controller do not exist yet and are filled in at the end of
        // Build.
        var ludo = new LudoGameController { GameGui = gui, gameBoard = board, gameBoardScaler = container, pawnLayer = layer, cell = Cell };

        // Indexed by arm of the board. The locks go into the layer before the pawns, so pawns are
        // drawn over them; neither gets a position here.
        var locks = new Node[4];
        for (int arm = 0; arm < 4; arm++)
        {
            locks[arm] = layer.Add(new LockPicture { Name = $"HomeLock{arm}", Size = V(30, 34) });
        }

        // Addressed as pawnSets[arm][i], four pawns for each of four arms, 16 in total. Both
        // controllers are later given this same array, so they work with the same pawns under the
        // same indices.
        var pawnSets = new LudoPawnController[4][];
        for (int arm = 0; arm < 4; arm++)
        {
            pawnSets[arm] = new LudoPawnController[4];
            for (int i = 0; i < 4; i++) pawnSets[arm][i] = MakePawn(layer, arm, i, ludo, sounds, colourBlind);
        }

        // Seat panels.
        var panels = new PlayerAvatarController[4];
        var timers = new UpdatePlayerTimer[4];
        var dice = new GameDiceController[4];
        var bubbles = new Node[4];
        var bubbleTexts = new Text[4];
        var bubbleImages = new Image[4];
        var avatarButtons = new Button[4];
        // Must exist before the buttons, whose actions are bound to this very instance. Its fields
        // can still be empty at that point, since an action reads them only when it runs.
        var guiController = new GameGUIController();
        // the speech bubbles have a layer of their own, added over the side controls and the prizes they reach into
        var bubbleLayer = new Node { Name = "ChatBubbles", Stretch = true };
        // Fills entry u of the arrays through out parameters. The bubbles go into bubbleLayer,
        // which is not yet in the tree; it is added to gui after the prizes and side controls.
        for (int u = 0; u < 4; u++)
            MakePanel(gui, bubbleLayer, u, ludo, guiController, sounds, out panels[u], out timers[u], out dice[u], out bubbles[u], out bubbleTexts[u], out bubbleImages[u], out avatarButtons[u]);

        // Prizes on the left, between the two left panels.
        var prizes = gui.Add(new Node { Name = "Prizes", Anchor = V(0, 0.5f), Position = V(155, 0), Size = V(270, 150) });
        var first = PrizeBox(prizes, "FirstPrize", "1st prize", V(0, -36), Palette.Gold, out var firstText);
        var second = PrizeBox(prizes, "SecondPrize", "2nd prize", V(0, 36), Palette.Silver, out var secondText);

        // Leave and tip on the right.
        var side = gui.Add(new Node { Name = "SideControls", Anchor = V(1, 0.5f), Position = V(-155, 0), Size = V(270, 150) });
        side.Add(new ThemeButton("Leave", V(200, 56), Red) { Name = "LeaveButton", Action = guiController.LeaveButton });
        // Starts hidden, as does the tip panel below; both are handed to the GUI controller as
        // TIPButtonObject and TIPObject. Leave is 56 high around 0 and ends at 28, this one is 48
        // high around 62 and starts at 38, so 10 units stay between them.
        var tipButton = side.Add(new ThemeButton("You finished", V(220, 48), Blue, 22)
        {
            Name = "TipButton", Position = V(0, 62), Active = false, Action = guiController.TIPButton,
        });
        var tip = gui.Add(Panel("TipPanel", V(520, 120), new Rgba(20, 28, 46, 240), 20));
        tip.Active = false;
        tip.Add(new Text
        {
            Name = "Tip", Stretch = true, Margin = 16, Wrap = true, FontSize = 24,
            Content = "You have finished. The others are still playing: stay and watch, or leave for the menu.",
        });

        // Added after the panels, prizes and side controls but before the notices and windows, so
        // a bubble covers the former and is covered by the latter.
        gui.Add(bubbleLayer);
        guiController.turnNotice = TurnNotice.Create(gui);
        guiController.catchingUp = CatchingUp(gui);
        Social.ChatWindow.Build(gui, side, guiController);

        // The leave confirmation is built last of the windows, so it comes after the results and
        // friend windows among gui's children and can be answered on top of them.
        var finish = MakeFinishWindow(gui, guiController);
        Social.MatchFriendWindows.Build(gui, guiController);
        MakeLeaveConfirmation(gui, guiController);

        // The controller is not attached to a node yet, so these assignments come before its
        // component life begins. A new part needs its line in this block, ahead of the
        // AddComponent calls.
        guiController.Players = panels;
        guiController.PlayersTimers = timers;
        guiController.PlayersChatBubbles = bubbles;
        guiController.PlayersChatBubblesText = bubbleTexts;
        guiController.PlayersChatBubblesImage = bubbleImages;
        guiController.PlayersAvatarsButton = avatarButtons;
        guiController.PlayersDices = dice;
        guiController.HomeLockObjects = locks;
        guiController.PlayersPawns = pawnSets;
        guiController.ludoBoard = board;
        guiController.firstPrizeObject = first;
        guiController.SecondPrizeObject = second;
        guiController.firstPrizeText = firstText;
        guiController.secondPrizeText = secondText;
        guiController.TIPButtonObject = tipButton;
        guiController.TIPObject = tip;
        guiController.GameFinishWindow = finish;
        guiController.WinSound = sounds.Win;
        guiController.myTurnSource = sounds.MyTurn;
        guiController.oppoTurnSource = sounds.OpponentTurn;
        guiController.ludo = ludo;
        // The timers were made inside MakePanel without this link, so it is set here for the four
        // of them.
        foreach (var t in timers) t.GUIController = guiController;

        // The two controllers refer to each other, so one direction has to be set after both
        // objects exist.
        ludo.gUIController = guiController;
        ludo.dice = dice;
        ludo.Pawns = pawnSets;
        // Attached only now, with boards, dice, pawns and the mutual references in place.
        // Attaching earlier would let component code run against empty fields.
        ludoNode.AddComponent(ludo);
        gui.AddComponent(guiController);
        // Attached last, when the rest of the scene is in the tree. The component sends its room
        // event only from the room owner's device, outside offline mode and while in a room;
        // otherwise it does nothing.
        root.Add(new Node { Name = "GameInit", Size = V(1, 1) }).AddComponent(new GameInitScript());

    }

    /// <summary>
    /// Makes pawn i of one arm: an invisible round button as the root, with rings, two pictures and
    /// a count badge as children. The controller is attached to the button and also stored in
    /// node.pawn, so either can be reached from the other side.
    /// </summary>
    static LudoPawnController MakePawn(Node layer, int arm, int i, LudoGameController ludo, MatchSounds.Set sounds, bool colourBlind)
    {
        var colour = SeatArms.Colour(arm, colourBlind);
        // Null means no mark is given to the pictures, which is the case when the colour-blind
        // setting is off.
        SeatMark? mark = colourBlind ? Palette.Mark(arm) : null;
        var node = layer.Add(new PawnButton { Name = $"Pawn.{arm}.{i}", Size = V(PawnSize, PawnSize), Shape = ImageShape.Circle, Color = Rgba.Transparent, DisabledTint = Rgba.White });
        var ring = node.Add(new Image
        {
            Name = "Highlight", Size = V(PawnSize + 16, PawnSize + 16), Shape = ImageShape.Circle, Color = new Rgba(255, 255, 255, 60),
            OutlineColor = Palette.Gold, OutlineThickness = 4, RaycastTarget = false, Active = false,
        });
        // The pulse is started at once though the ring is hidden, so whoever shows the ring has
        // only to make it active.
        ring.AddComponent(new Animator()).Define("Pulse", Clips.Pulse(0.9f, 0.12f)).Play("Pulse");
        // Dark outside, light inside: it shows on the white squares and yards as on the coloured ones.
        node.chosenMarker = node.Add(new Image
        {
            Name = "Chosen", Size = V(PawnSize + 32, PawnSize + 32), Shape = ImageShape.Circle, Color = Rgba.Transparent,
            OutlineColor = Ink, OutlineThickness = 6, RaycastTarget = false, Active = false,
        });
        // The sizes fit the outer ring: 34 + 32 = 66 across against 34 + 20 = 54. The difference
        // of 12 is twice the outer outline of 6, so change sizes and thickness together.
        node.chosenMarker.Add(new Image
        {
            Name = "Inner", Size = V(PawnSize + 20, PawnSize + 20), Shape = ImageShape.Circle, Color = Rgba.Transparent,
            OutlineColor = White, OutlineThickness = 3, RaycastTarget = false,
        });
        var top = node.Add(new PawnPicture { Name = "PawnTop", Size = V(PawnSize, PawnSize), Color = colour, Mark = mark });
        var joint = node.Add(new JointPawnPicture { Name = "PawnTopMultiple", Size = V(PawnSize * 1.2f, PawnSize * 1.2f), Color = colour, Mark = mark, Active = false });
        // The offset is 0.42 × 34, about 14.3 units to the right and, with the minus sign, the
        // same distance up: the pawn's upper right shoulder.
        var badge = node.Add(new Image
        {
            Name = "StackCount", Position = V(PawnSize * 0.42f, -PawnSize * 0.42f), Size = V(22, 22), Shape = ImageShape.Circle, Color = Paper,
            OutlineColor = colour, OutlineThickness = 2, RaycastTarget = false, Active = false,
        });
        var count = badge.Add(new Text { Name = "Count", Stretch = true, FontSize = 16, Bold = true, Color = Ink });
        return node.pawn = node.AddComponent(new LudoPawnController
        {
            pawnTop = top, pawnTopMultiple = joint, highlight = ring, ludoController = ludo, index = i, stackBadge = badge, stackCount = count,
            killedPawnSound = sounds.Killed, inHomeSound = sounds.InHome, sound = sounds.Hops,
        });
    }

    static void MakePanel(Node gui, Node bubbleLayer, int u, LudoGameController ludo, GameGUIController guiController, MatchSounds.Set sounds,
        out PlayerAvatarController panel, out UpdatePlayerTimer timer, out GameDiceController dice,
        out Node bubble, out Text bubbleText, out Image bubbleImage, out Button avatarButton)
    {
        // Position counts from the parent's top left corner. For u = 0 the 280 by 200 panel around
        // (155, 560) covers x 15 to 295 and y 460 to 660.
        var node = gui.Add(new Node { Name = $"Player{u}", Anchor = V(0, 0), Position = panelCentres[u], Size = V(280, 200) });
        var card = node.Add(Panel("Card", V(280, 200), Card, 22));
        card.RaycastTarget = false;

        // Lies behind the avatar frame added next. With 112 against 98 across, a band of 7 units
        // stays visible around the frame and shows the radial fill.
        var timerRing = node.Add(new Image { Name = "Timer", Position = V(-62, -18), Size = V(112, 112), Shape = ImageShape.Circle, Fill = FillMethod.Radial, Color = Rgba.Hex(0x2ECC71), RaycastTarget = false, Active = false });
        node.Add(new Image { Name = "AvatarFrame", Position = V(-62, -18), Size = V(98, 98), Shape = ImageShape.Circle, Color = Paper, RaycastTarget = false });
        avatarButton = node.Add(new Button { Name = $"AvatarButton{u}", Position = V(-62, -18), Size = V(80, 80), Shape = ImageShape.Circle, Color = CardLight, DisabledTint = Rgba.White });
        var avatar = avatarButton.Add(new Image { Name = "Avatar", Size = V(64, 64), PreserveAspect = true, RaycastTarget = false });
        var name = node.Add(new Text { Name = "Name", Position = V(0, 62), Size = V(256, 34), FontSize = 24, Bold = true, ShrinkToFit = false, Ellipsis = true, Color = White });
        var crown = node.Add(new CrownPicture { Name = "Crown", Position = V(-62, -82), Size = V(50, 36) });
        var place = node.Add(new Image { Name = "Place", Position = V(-18, 18), Size = V(46, 46), Shape = ImageShape.Circle, Color = Palette.Gold, OutlineColor = White, OutlineThickness = 3, RaycastTarget = false });
        var placeLabel = place.Add(new Text { Name = "Label", Stretch = true, FontSize = 20, Bold = true, Color = Ink });
        var left = node.Add(new ThemePanel(V(120, 40), Red, 20) { Name = "LeftRoom", Position = V(-62, 28), RaycastTarget = false });
        left.Add(new Text { Name = "Label", Stretch = true, FontSize = 22, Bold = true, Content = "Left" });
        // over the seat's lower edge, where the name is, so the countdown is read with the name above it
        var away = node.Add(new ThemePanel(V(236, 36), Gold, 18) { Name = $"Away{u}", Position = V(0, 96), RaycastTarget = false });
        var awayText = away.Add(new Text { Name = "Label", Stretch = true, FontSize = 21, Bold = true, Color = Ink, Content = "Reconnecting…" });

        // The dice sits on a plate in the seat's colour; the plate follows the seat given to this position.
        var diceButton = node.Add(new Button { Name = $"Dice{u}", Position = V(72, -18), Size = V(96, 96), Color = Rgba.Transparent, DisabledTint = Rgba.White, CornerRadius = 20 });
        var plate = diceButton.Add(new Image { Name = "Plate", Stretch = true, CornerRadius = 20, Color = Rgba.Hex(0x24304D), OutlineColor = Rgba.Hex(0x51648F), OutlineThickness = 2, RaycastTarget = false });
        var face = diceButton.Add(new DiceFace { Name = "DiceValue", Size = V(62, 62), Value = 6 });
        var animNode = diceButton.Add(new DiceFace { Name = "DiceAnim", Size = V(62, 62), Active = false });
        var arrow = diceButton.Add(new ArrowPicture { Name = "Arrow", Position = V(0, -70), Size = V(34, 28), Active = false });
        // The clip writes the whole position, so its -70 must match the arrow's own Position
        // above. The arrow swings between -62 and -78 and is back at -70 when t reaches 1, which
        // makes the loop run without a jump.
        arrow.AddComponent(new Animator()).Define("Bounce", new AnimationClip(0.8f, (n, t) => n.Position = V(0, -70 + 8 * MathF.Sin(t * MathF.PI * 2)), Loop: true)).Play("Bounce");
        var shade = diceButton.Add(new Image { Name = "NotInteractable", Stretch = true, CornerRadius = 20, Color = new Rgba(10, 14, 26, 150), RaycastTarget = false });

        var animator = animNode.AddComponent(new Animator());
        // Two full turns, slowing towards the end, while the size swells to 1.22 at half time and
        // returns to 1. The dice therefore ends upright and at normal size.
        animator.Define(GameDiceController.RollAnimation, new AnimationClip(0.6f, (n, t) =>
        {
            float e = Clips.EaseOutCubic(t);
            n.Rotation = e * 720f;
            n.Scale = new Vector2(1f + 0.22f * MathF.Sin(t * MathF.PI));
            // Shuffles faces and knows nothing of the rolled result. At t = 0.5, 17 × 0.5 = 8.5 is
            // cut to 8, 8 % 6 = 2, and the face is 3. The remainder plus 1 keeps the value within
            // 1 to 6. At t = 1 the face is left as it is.
            if (n is DiceFace f) f.Value = t >= 1 ? f.Value : 1 + (int)(t * 17) % 6;
        }));
        // Sits on the button and gets both faces: the still one and the one that plays the roll.
        // It must be created before DiceController2, which takes it as mainDice.
        dice = diceButton.AddComponent(new GameDiceController
        {
            arrowObject = arrow, diceValueObject = face, diceAnim = animNode, controller = ludo, player = u, button = diceButton,
            notInteractable = shade, rollSound = sounds.Dice,
        });
        animNode.AddComponent(new DiceController2 { mainDice = dice });
        _ = plate;

        // Bubbles point towards the middle of the screen's height: bottom positions 0 and 3 go up,
        // top positions 1 and 2 go down. For u = 0 the centre is y = 560 - 140 = 420, so the 70
        // high bubble ends at 455, 5 units above the panel's edge at 460.
        bubble = bubbleLayer.Add(new ThemePanel(V(240, 70), Paper, 18)
        {
            Name = $"ChatBubble{u}", Anchor = V(0, 0), Position = panelCentres[u] + (u is 0 or 3 ? V(0, -140) : V(0, 140)), RaycastTarget = false, Active = false,
        });
        bubble.AddComponent(new Animator()).Define("Show", Clips.PopIn());
        bubbleText = bubble.Add(new Text { Name = "Text", Stretch = true, Margin = 10, FontSize = 24, Color = Ink });
        bubbleImage = bubble.Add(new Image { Name = "Image", Size = V(58, 58), PreserveAspect = true, RaycastTarget = false, Active = false });

        timer = timerRing.AddComponent(new UpdatePlayerTimer { timer = timerRing, audioSources = [sounds.LowTime] });
        // Name and Position are fields of this controller here: they take the name text and the
        // place badge, not a node's name or coordinates.
        panel = node.AddComponent(new PlayerAvatarController
        {
            Name = name, Avatar = avatar, Timer = timerRing, Crown = crown, Position = place, PositionLabel = placeLabel,
            MainObject = card, leftRoomObject = left, PlayerLeftRoomAudio = sounds.PlayerLeft, awayObject = away, awayText = awayText,
        });
    }

    /// <summary>Over the board while a device that came back waits for the master's state of the match.</summary>
    static Node CatchingUp(Node gui)
    {
        // Takes the pointer, unlike the other panels built here, so presses on its area do not go
        // through to the board. It starts hidden and is returned for the GUI controller's
        // catchingUp field.
        var panel = gui.Add(new ThemePanel(V(520, 150), Deep, 24) { Name = "CatchingUp", RaycastTarget = true, Active = false });
        panel.Add(new Menus.Spinner(44) { Name = "CatchingUpSpinner", Position = V(0, -26) });
        panel.Add(new Text { Name = "CatchingUpText", Position = V(0, 40), Size = V(480, 40), FontSize = 26, Bold = true, Content = GameGUIController.CatchingUpText });
        return panel;
    }

    /// <summary>
    /// The amount text is created empty and passed out, so the caller can give it to the GUI
    /// controller, while the box itself is returned to be shown or hidden as a whole.
    /// </summary>
    static Node PrizeBox(Node parent, string name, string title, Vector2 at, Rgba medal, out Text amount)
    {
        var box = parent.Add(new ThemePanel(V(250, 60), Deep, 16) { Name = name, Position = at, RaycastTarget = false });
        box.Add(new Image { Name = "Medal", Anchor = Left, Position = V(30, 0), Size = V(38, 38), Shape = ImageShape.Circle, Color = medal, OutlineColor = White, OutlineThickness = 2, RaycastTarget = false });
        box.Add(new Text { Name = "Title", Anchor = Left, Pivot = Left, Position = V(58, -12), Size = V(180, 26), FontSize = 22, Color = Muted, Align = HAlign.Left, Content = title });
        amount = box.Add(new Text { Name = "Amount", Anchor = Left, Pivot = Left, Position = V(58, 14), Size = V(180, 28), FontSize = 24, Bold = true, Color = Gold, Align = HAlign.Left });
        return box;
    }

    static void MakeLeaveConfirmation(Node gui, GameGUIController guiController)
    {
        var window = Window("LeaveConfirmWindow", GameGUIController.LeaveTitle, V(600, 300), out var card);
        gui.Add(window);
        // Left without content here; the GUI controller holds the reference so the wording can be
        // set for the situation.
        guiController.leaveConfirmText = card.Add(new Text
        {
            Name = "LeaveConfirmText", Anchor = Top, Pivot = Top, Position = V(0, 92), Size = V(520, 40), FontSize = 26, Color = Ink,
        });
        // Passes false where the results window's Menu button passes true, so LeaveGame can tell
        // leaving through this question from leaving after the results.
        card.Add(new ThemeButton("Leave", V(230, 64), Red) { Name = "LeaveConfirmButton", Anchor = Bottom, Pivot = Bottom, Position = V(-130, -32), Action = () => guiController.LeaveGame(false) });
        // Staying is the safe choice: Enter and Escape both keep the player at the table.
        window.DefaultButton = card.Add(new ThemeButton("Stay", V(230, 64), Green) { Name = "LeaveStayButton", Anchor = Bottom, Pivot = Bottom, Position = V(130, -32), Action = window.Close });
        guiController.leaveConfirmWindow = window;
    }

    static GameFinishWindowController MakeFinishWindow(Node gui, GameGUIController guiController)
    {
        var window = Window("GameFinishWindow", "Match results", V(760, GameFinishWindowController.CardHeight(4)), out var card);
        // Going back does not dismiss the results; the Menu button built below is the way out that
        // this method provides.
        window.CloseOnBack = false;
        gui.Add(window);
        // Looked up by name in the card that Window made. The exclamation mark only quiets the
        // compiler: if the text is renamed there, headline becomes null.
        var headline = card.Find<Text>("Title")!;
        var coinsLine = card.Add(new Text { Name = "CoinsLine", Anchor = Top, Pivot = Top, Position = V(0, 72), Size = V(660, 32), FontSize = 24, Color = InkSoft });
        var rows = new Node[4];
        var pictures = new Image[4];
        var names = new Text[4];
        var highlights = new Node[4];
        var places = new Node[4];
        // Two entries, matching the i < 2 test in the loop, while the other arrays have four. To
        // pay a third place, change both, or the index runs past the end.
        var prizeObjects = new Node[2];
        var prizeTexts = new Text[2];
        string[] placeTexts = ["1st", "2nd", "3rd", "4th"];
        Rgba[] medals = [Palette.Gold, Palette.Silver, Palette.Bronze, Muted];
        for (int i = 0; i < 4; i++)
        {
            // Row i starts at RowTop + i × RowPitch. Rows are 70 high, so a RowPitch below 70
            // would make them overlap.
            var row = card.Add(new Node
            {
                Name = $"Row{i}", Anchor = Top, Pivot = Top, Position = V(0, GameFinishWindowController.RowTop + i * GameFinishWindowController.RowPitch), Size = V(660, 70),
            });
            // Added first in the row so that it lies behind the medal, picture and name.
            highlights[i] = row.Add(new Image { Name = "Highlight", Stretch = true, CornerRadius = 16, Color = Rgba.Hex(0xFFE8A3), RaycastTarget = false, Active = false });
            row.Add(new Image { Name = "Line", Anchor = Bottom, Size = V(640, 2), Color = Rgba.Hex(0xE2DCCF), RaycastTarget = false });
            var medal = row.Add(new Image { Name = "Place", Anchor = Left, Position = V(40, 0), Size = V(50, 50), Shape = ImageShape.Circle, Color = medals[i], RaycastTarget = false });
            medal.Add(new Text { Name = "Label", Stretch = true, FontSize = 20, Bold = true, Color = Ink, Content = placeTexts[i] });
            places[i] = medal;
            pictures[i] = row.Add(new Image { Name = "Avatar", Anchor = Left, Position = V(112, 0), Size = V(56, 56), PreserveAspect = true, RaycastTarget = false });
            names[i] = row.Add(new Text { Name = "Name", Anchor = Left, Pivot = Left, Position = V(156, 0), Size = V(300, 40), FontSize = 28, Bold = true, ShrinkToFit = false, Ellipsis = true, Color = Ink, Align = HAlign.Left });
            rows[i] = row;
            // The places that pay show their prize in their own row.
            if (i < 2)
            {
                // Hung from the right edge: in a 660 wide row it covers x 476 to 646. The name
                // ends at 156 + 300 = 456, so a wider name field would run into it after 20 units.
                var prize = row.Add(new Image { Name = $"Prize{i}", Anchor = Right, Pivot = Right, Position = V(-14, 0), Size = V(170, 48), CornerRadius = 24, Color = Deep, RaycastTarget = false });
                prize.Add(new Image { Name = "Coin", Anchor = Left, Pivot = Left, Position = V(10, 0), Size = V(30, 30), Shape = ImageShape.Circle, Color = Gold, OutlineColor = Rgba.Hex(0xC98E0B), OutlineThickness = 3, RaycastTarget = false });
                prizeTexts[i] = prize.Add(new Text { Name = "Amount", Anchor = Right, Pivot = Right, Position = V(-14, 0), Size = V(116, 30), FontSize = 24, Bold = true, Color = Gold, Align = HAlign.Right });
                prizeObjects[i] = prize;
            }
        }
        var buttons = card.Add(new Node { Name = "Buttons", Anchor = Bottom, Pivot = Bottom, Position = V(0, -26), Size = V(700, 64) });
        var share = buttons.Add(new ThemeButton("Share", V(200, 60), Blue) { Name = "ShareScreenshotButton", Position = V(-230, 0), Action = guiController.ShareScreenShot });
        // Has no Position, so it takes the middle between Share at -230 and Menu at 230. It starts
        // hidden, and the window controller gets it as facebookShareButton.
        var facebook = buttons.Add(new ThemeButton("Facebook", V(200, 60), FacebookBlue) { Name = "FacebookShareButton", Active = false, Action = guiController.FacebookShare });
        var leave = buttons.Add(new ThemeButton("Menu", V(200, 60), Green) { Name = "FinishLeaveButton", Position = V(230, 0), Action = () => guiController.LeaveGame(true) });
        window.DefaultButton = leave;
        // The arrays share the row index, 0 being first place, so the controller can fill a row by
        // using one index throughout.
        return window.AddComponent(new GameFinishWindowController
        {
            Window = window, AvatarsMain = rows, AvatarsImage = pictures, Names = names, Backgrounds = highlights,
            placeIndicators = places, PrizeMainObjects = prizeObjects, prizeText = prizeTexts, facebookShareButton = facebook,
            headline = headline, coinsLine = coinsLine, card = card,
        });
    }
}
