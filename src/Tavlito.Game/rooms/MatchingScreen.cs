/*
 * Builds the screen a player sees while waiting for opponents: their own seat, three opponent
 * seats, a room code panel, the buttons and a window for a failed join. Build creates the nodes
 * from the top down, keeps references to those that change later and hands them to one
 * ControlAvatars component, which carries out the button actions. Those actions are written before
 * the component exists, so they capture the variable that will hold it. AvatarRing frames a seated
 * player and WaitingIndicator stands in for a missing one. The finished canvas is returned
 * inactive and in its two-player layout.
 */
using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Rooms;

/// <summary>Builds the matching screen ("MatchPlayersCanvas") with its <see cref="ControlAvatars"/> and <see cref="SetMyData"/>.</summary>
public static class MatchingScreen
{
    public const string ObjectName = "MatchPlayersCanvas";
    public const string BackButtonName = "MatchBackButton";
    /// <summary>
    /// In units of the canvas: the picture is 20 smaller than its frame, which leaves a rim of 10
    /// all round for the 6 thick outline.
    /// </summary>
    const float AvatarFrame = 170, AvatarPicture = 150;
    /// <summary>
    /// Opponent seats only; with the player's own seat that makes a table of four. Every seat array
    /// in Build has this length, and Arrange needs one more position than this.
    /// </summary>
    const int Seats = 3;

    public static Node Build()
    {
        // Starts inactive, so building the screen does not show it. Stretch makes it cover its
        // parent, and as a raycast target it also takes pointer hits that land between the
        // buttons.
        var canvas = new Image { Name = ObjectName, Stretch = true, Color = Night, RaycastTarget = true, Active = false };
        canvas.Add(MenuArt.Backdrop("MatchBackdrop"));

        var title = canvas.Add(new Text { Name = "MatchTitle", Content = "Finding opponents", FontSize = 42, Bold = true, Color = Gold, Anchor = Top, Pivot = Top, Position = V(0, 44), Size = V(900, 56) });
        // Left empty here; the node goes to ControlAvatars as subtitleText, so its wording is
        // decided at run time.
        var subtitle = canvas.Add(new Text { Name = "MatchSubtitle", Content = "", FontSize = 26, Color = Muted, Anchor = Top, Pivot = Top, Position = V(0, 104), Size = V(900, 36) });

        var row = canvas.Add(new Node { Name = "Seats", Size = V(1200, 300), Position = V(0, 0) });

        // My seat.
        var mySeat = row.Add(new Node { Name = "MySeat", Size = V(240, 280) });
        var myFrame = mySeat.Add(new AvatarRing(Gold) { Name = "MyFrame", Position = V(0, -30) });
        var myAvatar = myFrame.Add(new Image { Name = "MyAvatar", Size = V(AvatarPicture, AvatarPicture), PreserveAspect = true, RaycastTarget = false, Color = Rgba.White });
        // With shrinking off and the ellipsis on, a long name is cut at 240 units instead of being
        // drawn in smaller letters, so names keep one size across the seats.
        var myName = mySeat.Add(new Text { Name = "MyName", Content = "", FontSize = 26, Bold = true, ShrinkToFit = false, Ellipsis = true, Anchor = Bottom, Pivot = Bottom, Position = V(0, -6), Size = V(240, 34) });

        // wide enough for the longest line, "Waiting for the owner to start…", at a readable size
        var bubble = mySeat.Add(new ThemePanel(V(340, 58), Paper, 22) { Name = "MessageBubble", Anchor = Top, Pivot = Bottom, Position = V(0, -6), RaycastTarget = false });
        var bubbleText = bubble.Add(new Text { Name = "Text", Content = ControlAvatars.LookingText, FontSize = 22, Color = Ink, Stretch = true, Margin = 6 });
        // Only defines the clip; nothing plays it here. The state name comes from ControlAvatars,
        // so both sides use the same constant and a rename cannot separate them.
        bubble.AddComponent(new Animator()).Define(ControlAvatars.HideBubbleState, Clips.PopOut(0.3f));

        var versus = row.Add(new Text { Name = "Versus", Content = "VS", FontSize = 48, Bold = true, Color = Gold, ShadowColor = Rgba.Black.WithAlpha(120), Size = V(120, 60), Position = V(0, -30) });

        // Parallel arrays: index i means the same opponent seat in all six, and ControlAvatars
        // receives five of them. The seats array stays here, because Arrange is what moves the
        // seat nodes.
        var seats = new Node[Seats];
        var waiting = new Node[Seats];
        var frames = new Node[Seats];
        var pictures = new Image[Seats];
        var names = new Text[Seats];
        var invites = new Node[Seats];
        // Declared early because the lambdas below capture the variable, not its present value. It
        // is null until the component is created near the end of Build, so no action may run
        // before that.
        ControlAvatars control = null!;
        for (int i = 0; i < Seats; i++)
        {
            // A copy for each pass. The loop variable is shared by all passes, so a lambda using i
            // would see 3 after the loop, whichever invite button was pressed.
            int seat = i;
            var node = seats[i] = row.Add(new Node { Name = $"Seat{i}", Size = V(240, 280) });
            // The waiting indicator begins visible and the opponent's frame below begins inactive,
            // so a new seat reads as empty until the two are swapped.
            waiting[i] = node.Add(new WaitingIndicator { Name = $"Waiting{i}", Position = V(0, -30) });

            var frame = frames[i] = node.Add(new Node { Name = $"OppoAvatar{i}", Size = V(240, 280), Active = false });
            var ring = frame.Add(new AvatarRing(Blue) { Name = "Frame", Position = V(0, -30) });
            pictures[i] = ring.Add(new Image { Name = "Picture", Size = V(AvatarPicture, AvatarPicture), PreserveAspect = true, RaycastTarget = false });
            names[i] = frame.Add(new Text { Name = "Name", Content = "", FontSize = 26, Bold = true, ShrinkToFit = false, Ellipsis = true, Anchor = Bottom, Pivot = Bottom, Position = V(0, -6), Size = V(240, 34) });
            frame.AddComponent(new Animator()).Define("Seated", Clips.PopIn(0.3f));

            // Anchored to the seat's bottom edge by its own top edge, so the button hangs 10 units
            // below the seat and does not cover the name.
            invites[i] = node.Add(new ThemeButton("Invite", V(150, 50), Blue, 24)
            {
                Name = $"InviteButton{i}", Anchor = Bottom, Pivot = Top, Position = V(0, 10), Action = () => control.InviteFriend(seat),
            });
        }

        // Room code of a private room I created, with its share control.
        var codePanel = canvas.Add(new ThemePanel(V(620, 104), Card, 20) { Name = "RoomIDPanel", Anchor = Bottom, Pivot = Bottom, Position = V(0, -24), Active = false });
        codePanel.Add(new Text { Name = "Caption", Content = "Room code", FontSize = 22, Color = Muted, Anchor = Left, Pivot = Left, Position = V(28, -22), Size = V(200, 30), Align = HAlign.Left });
        // Holds a placeholder at first, since the code is the name of a room that does not exist
        // yet when the screen is built.
        var code = codePanel.Add(new Text { Name = "RoomCode", Content = ControlAvatars.FetchingText, FontSize = 40, Bold = true, Color = Gold, Anchor = Left, Pivot = Left, Position = V(28, 16), Size = V(360, 50), Align = HAlign.Left });
        var share = codePanel.Add(new ThemeButton("Share", V(160, 60), Green, 26)
        {
            Name = "ShareCodeButton", Anchor = Right, Pivot = Right, Position = V(-22, 0), Action = () => control.ShareCode(),
        });

        var start = canvas.Add(new ThemeButton("Start", V(220, 66), Green, 28)
        {
            Name = "StartPrivateButton", Anchor = BottomRight, Pivot = BottomRight, Position = V(-40, -28), Active = false, Action = () => control.StartGamePrivate(),
        });
        // Lies just above the Start button in the same corner: the button reaches 28 + 66 = 94
        // units up from the bottom and this text begins at 100.
        var ownerStarts = canvas.Add(new Text
        {
            Name = "OwnerStartsHint", Content = ControlAvatars.OwnerStartsText, FontSize = 20, Color = Muted, Align = HAlign.Right,
            Anchor = BottomRight, Pivot = BottomRight, Position = V(-40, -100), Size = V(420, 28), Active = false,
        });
        var leave = canvas.Add(new ThemeButton("Leave room", V(220, 66), Red, 26)
        {
            Name = "CancelPrivateButton", Anchor = BottomLeft, Pivot = BottomLeft, Position = V(40, -28), Active = false, Action = () => control.CancelWaitingForPlayer(),
        });
        var back = canvas.Add(new ThemeButton("‹ Cancel", V(170, 58), CardLight, 24)
        {
            Name = BackButtonName, Anchor = TopLeft, Pivot = TopLeft, Position = V(30, 30), Action = () => control.cancelMatching(),
        });

        var longTime = canvas.Add(new Text { Name = "LongTimeMessage", Content = "This is taking a little longer than usual…", FontSize = 24, Color = Muted, Anchor = Bottom, Pivot = Bottom, Position = V(0, -40), Size = V(900, 34), Active = false });

        var failed = Window("FailedToJoinRoomWindow", "Could not join the room", V(640, 330), out var card);
        // Closing on back is turned off, so the window is dismissed through its OK button, whose
        // action runs CloseJoinFailed on the control.
        failed.CloseOnBack = false;
        var reason = card.Add(new Text { Name = "FailedToJoinRoomText", Content = "", FontSize = 26, Color = Ink, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 90), Size = V(560, 110) });
        failed.DefaultButton = card.Add(new ThemeButton("OK", V(200, 62), Blue, 28)
        {
            Name = "FailedToJoinOkButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28), Action = () => control.CloseJoinFailed(),
        });
        canvas.Add(failed);

        // Places the seats for a player count. Up to two players gives one opponent facing the
        // player at -230 and 230 with "VS" between them; any larger count, three included, shows
        // all four places 300 units apart.
        void Arrange(int players)
        {
            bool two = players <= 2;
            // The first entry is the player's own seat, so opponent seat i takes entry i + 1. In
            // the two-player row the last two entries merely fill the array, because those seats
            // are switched off.
            float[] xs = two ? [-230, 230, 230, 230] : [-450, -150, 150, 450];
            mySeat.Position = V(xs[0], 0);
            for (int i = 0; i < Seats; i++)
            {
                seats[i].Position = V(xs[i + 1], 0);
                seats[i].SetActive(!two || i == 0);
            }
            versus.SetActive(two);
        }

        // From this assignment on, the button lambdas above have a target. Arrange is passed along
        // as a delegate, so the control can change the layout later without holding the seat
        // nodes.
        control = canvas.AddComponent(new ControlAvatars
        {
            FailedToJoinRoomWindow = failed,
            FailedToJoinRoomText = reason,
            CancelButton = leave,
            startButtonPrivate = start,
            RoomIDObject = codePanel,
            RoomIDText = code,
            shareButton = share,
            OppoProgressBar = waiting,
            OppoAvatar = frames,
            OppoAvatarImage = pictures,
            OppoName = names,
            InviteToJoinButtons = invites,
            cancelGameButton = back,
            matchPlayersCanvas = canvas,
            longTimeMessage = longTime,
            messageBubble = bubble,
            messageText = bubbleText,
            ownerStartsHint = ownerStarts,
            titleText = title,
            subtitleText = subtitle,
            arrangeSeats = Arrange,
        });
        canvas.AddComponent(new SetMyData { avatar = myAvatar, nameText = myName, controlAvatars = canvas, backButton = back });
        // Gives the seats a defined layout before the first real player count is known; without it
        // all of them would stay at their default position on top of each other.
        Arrange(2);
        return canvas;
    }

    /// <summary>The round frame of a seated player's picture.</summary>
    sealed class AvatarRing : Image
    {
        public AvatarRing(Rgba outline)
        {
            Size = V(AvatarFrame, AvatarFrame);
            Shape = ImageShape.Circle;
            Color = Card;
            OutlineColor = outline;
            OutlineThickness = 6;
            ShadowOffset = 6;
            RaycastTarget = false;
        }
    }

    /// <summary>An empty seat: a faded profile inside a ring of dots that turns while the seat waits.</summary>
    sealed class WaitingIndicator : Node
    {
        public WaitingIndicator()
        {
            // The extra 50 units of height give the label room at the bottom edge, below most of
            // the ring.
            Size = V(AvatarFrame, AvatarFrame + 50);
            var ring = Add(new Image { Name = "Ring", Size = V(AvatarFrame, AvatarFrame), Shape = ImageShape.Circle, Color = Deep, OutlineColor = CardLight, OutlineThickness = 4, RaycastTarget = false });
            ring.Add(new Image { Name = "Head", Size = V(52, 52), Shape = ImageShape.Circle, Color = CardLight, Position = V(0, -20), RaycastTarget = false });
            ring.Add(new Image { Name = "Shoulders", Size = V(92, 42), CornerRadius = 21, Color = CardLight, Position = V(0, 34), RaycastTarget = false });
            var orbit = ring.Add(new Node { Name = "Orbit", Size = V(AvatarFrame, AvatarFrame) });
            const int dots = 10;
            for (int d = 0; d < dots; d++)
            {
                // Ten dots stand 36 degrees apart. Dot 0 has angle 0, which gives (0, -1), the top
                // of the ring because y grows downwards; the following dots go clockwise.
                float angle = d * MathF.Tau / dots;
                // The radius is 170 / 2 - 14 = 71, so a dot 14 wide reaches 78 at most and stays
                // inside the ring's edge at 85.
                var at = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (AvatarFrame / 2 - 14);
                // Opacity rises along the circle from 25 for dot 0 to 255 for dot 9, which makes
                // the turning ring look like a tail behind its brightest dot. The product is
                // computed as int before the cast, so it does not overflow.
                byte alpha = (byte)(255 * (d + 1) / dots);
                orbit.Add(new Image { Name = $"Dot{d}", Size = V(14, 14), Shape = ImageShape.Circle, Color = Gold.WithAlpha(alpha), Position = at, RaycastTarget = false });
            }
            // The animation turns the Orbit node alone, so the head and shoulders, which are
            // children of the ring, stay upright.
            orbit.AddComponent(new Animator()).Define("Spin", Clips.Spin(1.4f)).Play("Spin");
            Add(new Text { Name = "Label", Content = "Waiting…", FontSize = 24, Color = Muted, Anchor = Bottom, Pivot = Bottom, Position = V(0, 0), Size = V(220, 32) });
        }
    }
}
