/*
 * Turns a recorded match log into something that can be watched, by moving a rules model through
 * its records and drawing the model's state with the match screen's widgets. BuildScene assembles
 * the nodes and wires the buttons; OnStart then takes the replay from GameManager, sets up the
 * seats and draws position 0. While playing, OnUpdate advances the model one record at a time,
 * starting Walk for a move and calling Render for other records. The model is ahead of the picture
 * during a walk, so the controls first stop the animation and then redraw from the model.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Match.Replays;

/// <summary>
/// Watches a kept match again on the match screen: the board, pawns, seats and dice are the match screen's own,
/// drawn from the rules model replaying the log (never from a room). Play, pause, a step forward or back, and
/// three speeds. Every position is drawn from the model alone, so stepping lands on the same picture whichever
/// way it came; playing only animates the way between two positions.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const string ObjectName = "ReplayViewer";
    /// <summary>
    /// The order matters: each speed shares its index with its button in SpeedButtons.
    /// </summary>
    public static readonly int[] Speeds = [1, 2, 4];

    public GameGUIController Screen = null!;
    public LudoGameController Board = null!;
    public Button BackButton = null!, PlayButton = null!, ForwardButton = null!, CloseButton = null!;
    public Button[] SpeedButtons = [];
    public Text StepText = null!, Caption = null!, Title = null!, Subtitle = null!;

    /// <summary>
    /// Stays null until OnStart accepts a replay, and OnUpdate and OnDestroyed test it for that
    /// reason.
    /// </summary>
    Replay replay = null!;
    MatchReplay Match => replay.Match;
    /// <summary>
    /// The arm shown at screen position 0; ScreenPosition counts the others from it.
    /// </summary>
    int viewArm;
    /// <summary>
    /// Seat of this device's player, or -1 when the header names no own seat. RestingPlaces
    /// receives it when pawns are placed.
    /// </summary>
    int localSeat;
    /// <summary>
    /// Seconds until the next record may be played. It only counts down while playing.
    /// </summary>
    float untilNext;
    /// <summary>
    /// True from the start of a walk until it ends or is stopped. It holds back the next record,
    /// even if untilNext has already run out.
    /// </summary>
    bool animating;

    /// <summary>Playing on by itself.</summary>
    public bool Playing { get; private set; }

    public int Speed { get; private set; } = 1;

    public Replay Replay => replay;

    /// <summary>The replay is on the screen.</summary>
    public bool IsShowing => replay != null;

    /// <summary>The replay screen: the match screen, with the viewer in place of a match.</summary>
    public static void BuildScene(Node root)
    {
        GameSceneBuilder.Build(root);
        var gui = root.FindDeep(GameGUIController.ObjectName)!;
        var screen = gui.GetComponent<GameGUIController>()!;
        // The viewer drives this screen from the log, so the controller is told not to run a match
        // of its own.
        screen.PlaysMatch = false;
        var ludo = root.FindDeep(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!;
        Build(gui, screen, ludo);
    }

    static void Build(Node gui, GameGUIController screen, LudoGameController ludo)
    {
        var node = gui.Add(new Node { Name = ObjectName, Stretch = true });

        // The title and what just happened, where the prizes sit in a match.
        var info = node.Add(new ThemePanel(V(270, 196), Deep, 18) { Name = "ReplayInfo", Anchor = V(0, 0.5f), Position = V(155, 0), RaycastTarget = false });
        var title = info.Add(new Text { Name = "ReplayTitle", Content = "Replay", FontSize = 26, Bold = true, Color = Gold, Anchor = Top, Pivot = Top, Position = V(0, 10), Size = V(250, 32) });
        var subtitle = info.Add(new Text { Name = "ReplaySubtitle", FontSize = 18, Color = Muted, Anchor = Top, Pivot = Top, Position = V(0, 42), Size = V(250, 24) });
        var caption = info.Add(new Text
        {
            Name = "ReplayCaption", FontSize = 20, Color = White, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 72), Size = V(246, 116),
        });

        // The controls, where the leave button sits in a match.
        var bar = node.Add(new Node { Name = "ReplayControls", Anchor = V(1, 0.5f), Position = V(-155, 0), Size = V(270, 200) });
        var back = bar.Add(new ThemeButton("‹", V(64, 52), CardLight, 34) { Name = "ReplayBackButton", Position = V(-92, -74) });
        var play = bar.Add(new ThemeButton("Play", V(112, 52), Green, 24) { Name = "ReplayPlayButton", Position = V(0, -74) });
        var forward = bar.Add(new ThemeButton("›", V(64, 52), CardLight, 34) { Name = "ReplayForwardButton", Position = V(92, -74) });
        var speeds = new Button[Speeds.Length];
        // The offset (i - 1) * 86 centres exactly three buttons, at -86, 0 and 86. Another entry
        // in Speeds would land at 172, beyond the bar's half width of 135, so the layout has to
        // change with the list.
        for (int i = 0; i < Speeds.Length; i++)
            speeds[i] = bar.Add(new ThemeButton(Speeds[i].ToString(CultureInfo.InvariantCulture) + "×", V(76, 40), CardLight, 22)
            {
                Name = $"ReplaySpeed{Speeds[i]}", Position = V((i - 1) * 86, -26),
            });
        var step = bar.Add(new Text { Name = "ReplayStep", FontSize = 20, Color = Muted, Position = V(0, 12), Size = V(260, 26) });
        var close = bar.Add(new ThemeButton("Close", V(170, 44), Red, 24) { Name = "ReplayCloseButton", Position = V(0, 60) });

        var viewer = node.AddComponent(new ReplayViewer
        {
            Screen = screen, Board = ludo, BackButton = back, PlayButton = play, ForwardButton = forward, CloseButton = close,
            SpeedButtons = speeds, StepText = step, Caption = caption, Title = title, Subtitle = subtitle,
        });
        back.OnClick.AddListener(viewer.StepBack);
        play.OnClick.AddListener(viewer.TogglePlay);
        forward.OnClick.AddListener(viewer.StepForward);
        close.OnClick.AddListener(viewer.Close);
        for (int i = 0; i < speeds.Length; i++)
        {
            // Copied for each pass because a lambda captures the loop variable itself: every
            // button would otherwise see the final i, which is past the end of Speeds.
            int speed = Speeds[i];
            speeds[i].OnClick.AddListener(() => viewer.SetSpeed(speed));
        }
    }

    protected override void OnStart()
    {
        var gm = GameManager.Instance;
        // GameManager carries the replay across the scene change. Without one, the early return
        // leaves the field null and BackPressed without a handler, and the menu is loaded instead.
        if (gm.replayToWatch is not { } chosen)
        {
            Device.LogError("replay screen opened without a replay");
            Device.Scenes.Load(TavlitoGame.MenuScene);
            return;
        }
        replay = chosen;
        Device.BackPressed += Close;
        SetUpSeats();
        SetSpeed(1);
        // The model keeps its own position, so it is put at the start explicitly before the first
        // drawing.
        Match.Seek(0);
        Render();
    }

    protected override void OnDestroyed()
    {
        // Unsubscribes only if OnStart got as far as subscribing; otherwise the device would go on
        // calling Close on a destroyed viewer.
        if (replay != null) Device.BackPressed -= Close;
    }

    /// <summary>The match screen's seats and pieces for the replay's seats, seen from the player's own side.</summary>
    void SetUpSeats()
    {
        var header = replay.Header;
        int count = replay.Config.Seats.Count;
        localSeat = header.OwnSeat ?? -1;
        // With no own seat the board is seen from arm 0.
        viewArm = header.OwnSeat is int own ? SeatArms.ArmFor(own, count) : 0;
        Board.ownArm = viewArm;
        Board.match = Match.State;
        Screen.ludoBoard.Rotation = SeatArms.BoardTurnForOwnSeat(viewArm) * 90f;
        Screen.ludoBoard.ArmInUse = [.. Enumerable.Range(0, 4).Select(a => SeatArms.IsArmUsed(a, count))];
        foreach (var name in new[] { "Prizes", "SideControls", "TipPanel" }) Screen.Node.FindDeep(name)?.Hide();
        foreach (var timer in Screen.PlayersTimers) timer.Node.Active = false;
        // Panels and pawns are all switched off first, then only those of seats in the replay are
        // switched on, so a match with fewer than four seats shows no empty places.
        for (int u = 0; u < 4; u++) Screen.Players[u].Node.Active = false;
        for (int arm = 0; arm < 4; arm++)
        {
            Screen.HomeLockObjects[arm].Position = Board.ViewPosition(BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex + 1));
            Screen.HomeLockObjects[arm].Active = false;
            foreach (var pawn in Screen.PlayersPawns[arm]) pawn.Node.Active = false;
        }
        for (int s = 0; s < count; s++)
        {
            int arm = SeatArms.ArmFor(s, count);
            // Two numberings meet here: panels, dice and avatar buttons are indexed by screen
            // position, while pawns and home locks are indexed by arm. Mixing them up goes
            // unnoticed when viewArm is 0, because the two are then equal.
            var panel = Screen.Players[ScreenPosition(arm)];
            panel.Node.Active = true;
            panel.Name.Content = header.Names[s];
            panel.Avatar.Sprite = StaticGameVariablesController.Avatar(header.Avatars[s] ?? 0);
            // Drops the avatar button's existing click handlers, so a tap does nothing during a
            // replay.
            Screen.PlayersAvatarsButton[ScreenPosition(arm)].OnClick.RemoveAllListeners();
            for (int i = 0; i < 4; i++)
            {
                var view = Screen.PlayersPawns[arm][i];
                view.Node.Active = true;
                view.Node.Name = $"Pawn{s}.{i}";
            }
        }
        Title.Content = "Replay · " + replay.Config.Mode;
        Subtitle.Content = KindText(header.Kind) + " · " + header.Saved.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adding 4 before the second remainder keeps the result in 0..3, since C# gives a negative
    /// remainder for a negative number. With viewArm 1, arm 0 gives -1, then 3.
    /// </summary>
    int ScreenPosition(int arm) => ((arm - viewArm) % 4 + 4) % 4;

    public static string KindText(ReplayKind kind) => kind switch
    {
        ReplayKind.Online => "Online",
        ReplayKind.Offline => "Offline",
        _ => "Pass and play",
    };

    // ---- controls ---------------------------------------------------------------------------------------------

    public void TogglePlay()
    {
        if (Playing) Pause();
        else
        {
            // Pressing play at the end starts again from the beginning.
            if (Match.AtEnd) Match.Seek(0);
            Playing = true;
            // Zero makes the next update play a record at once instead of sitting out what was
            // left from before the pause.
            untilNext = 0;
            Render();
        }
    }

    public void Pause()
    {
        // Cleared before Render, which takes the play button's label from it.
        Playing = false;
        SettleAnimation();
        Render();
    }

    public void StepForward()
    {
        // If a walk is running, the model already stands at its destination, so the step goes on
        // to the record after that move.
        Pause();
        Match.StepForward();
        Render();
    }

    public void StepBack()
    {
        // In the middle of a walk this returns to the position the walk set out from, because the
        // model had already taken the move.
        Pause();
        Match.StepBack();
        Render();
    }

    public void SetSpeed(int speed)
    {
        // A value outside Speeds falls back to 1, so one button is always highlighted. The new
        // speed applies from the next record: a running walk and the current countdown keep the
        // times they were given.
        Speed = Speeds.Contains(speed) ? speed : 1;
        for (int i = 0; i < Speeds.Length; i++)
        {
            bool chosen = Speeds[i] == Speed;
            SpeedButtons[i].Color = chosen ? Gold : CardLight;
            SpeedButtons[i].Find<Text>("Label")!.Color = chosen ? Ink : White;
        }
    }

    public void Close()
    {
        SettleAnimation();
        // Cleared so that GameManager does not hold on to a replay that is no longer being
        // watched.
        GameManager.Instance.replayToWatch = null;
        Device.Scenes.Load(TavlitoGame.MenuScene);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!Playing || replay == null) return;
        untilNext -= deltaTime;
        // Both conditions are needed. A six-square move at speed 1 hops for 6 × 0.13 = 0.78 s,
        // longer than its 0.35 s countdown, while a single hop ends early and waits for the
        // countdown.
        if (untilNext > 0 || animating) return;
        // Tested after the countdown, so the last record gets its full time on screen before
        // playback stops.
        if (Match.AtEnd)
        {
            Pause();
            return;
        }
        // Must be taken before StepForward, which changes the model in place; Walk compares it
        // with the new places to find the other pawns that shifted.
        var before = Positions();
        Match.StepForward();
        var record = Match.Last!;
        untilNext = Seconds(record) / Speed;
        if (record.Kind == MatchLogKind.Move) StartRoutine(Walk(record, before));
        else Render();
    }

    /// <summary>How long a record stays on the screen at normal speed.</summary>
    static float Seconds(MatchLogRecord r) => r.Kind switch
    {
        MatchLogKind.Roll => 0.6f,
        MatchLogKind.Move => 0.35f,
        MatchLogKind.TurnEnd => 0.3f,
        _ => 0.8f,
    };

    // ---- drawing ----------------------------------------------------------------------------------------------

    LudoPawnController View(PawnState pawn) => Screen.PlayersPawns[pawn.Seat.Arm][pawn.Index];

    /// <summary>Where every pawn rests in the model's current state, on this screen.</summary>
    Dictionary<PawnState, (Vector2 At, float Scale)> Positions()
    {
        // Yard pawns are placed at full scale, and pawns on squares get the place and scale
        // RestingPlaces gives them.
        var places = new Dictionary<PawnState, (Vector2, float)>();
        foreach (var seat in Match.State.Seats)
            foreach (var pawn in seat.Pawns)
                if (pawn.InYard) places[pawn] = (Board.ViewPosition(PawnLayout.YardSpot(pawn)), 1f);
        foreach (var square in Match.State.Board.AllSquares())
            foreach (var (pawn, at, scale) in Board.RestingPlaces(square, localSeat)) places[pawn] = (at, scale);
        return places;
    }

    /// <summary>Draws the replay's current position: pieces, locks, seats, dice, and the words for the last step.</summary>
    public void Render()
    {
        SettleAnimation();
        var state = Match.State;
        foreach (var (pawn, (at, scale)) in Positions())
        {
            var view = View(pawn);
            view.Node.Position = at;
            view.Node.Scale = view.initScale * scale;
            view.ShowJointForm(pawn.InJoint);
        }
        // Pawns of later squares are drawn over earlier ones, as on the match screen.
        foreach (var square in state.Board.AllSquares())
            foreach (var (pawn, _, _) in Board.RestingPlaces(square, localSeat)) View(pawn).Node.BringToFront();
        // Counts are reset on every pawn first, so one that has left a stack does not keep its old
        // number.
        foreach (var seat in state.Seats)
            foreach (var pawn in seat.Pawns) View(pawn).ShowStackCount(0);
        foreach (var square in state.Board.AllSquares()) LudoGameController.ShowStackCounts(square, View);

        int current = Match.CurrentSeat;
        var finished = Match.Finished;
        for (int s = 0; s < state.Seats.Count; s++)
        {
            var seat = state.Seats[s];
            // The lock shows only while the rules demand a capture before home, this seat still
            // lacks that right, and it is still playing.
            Screen.HomeLockObjects[seat.Arm].Active = state.HomeNeedsCapture && !seat.CanEnterHome && seat.IsPlaying;
            int u = ScreenPosition(seat.Arm);
            var panel = Screen.Players[u];
            // IndexOf gives -1 for a seat that has not finished, so place is 0 then and 1 for the
            // winner.
            int place = finished.ToList().IndexOf(s) + 1;
            panel.Position.Active = place > 0;
            if (place > 0) panel.PositionLabel.Content = panel.PositionSprites[Math.Min(place, 4) - 1];
            panel.Crown.Active = place == 1;
            panel.leftRoomObject.Active = Match.HasLeft(s);
            var dice = Screen.PlayersDices[u];
            dice.Node.Active = seat.IsPlaying;
            // A seat with no roll to show yet displays a six.
            dice.diceValueObject.Value = Match.LastRoll[s] is int v and > 0 ? v : 6;
            if (s == current && seat.IsPlaying) dice.DisableDiceShadow();
            else dice.EnableDiceShadow();
        }

        PlayButton.Label = Playing ? "Pause" : "Play";
        BackButton.Interactable = Match.Position > 0;
        ForwardButton.Interactable = !Match.AtEnd;
        StepText.Content = $"Step {Match.Position.ToString(CultureInfo.InvariantCulture)} of {Match.Records.Count.ToString(CultureInfo.InvariantCulture)}";
        Caption.Content = Describe();
    }

    /// <summary>A move while playing: the pawn hops square by square, captured pawns go home, then the picture settles.</summary>
    IEnumerator Walk(MatchLogRecord move, Dictionary<PawnState, (Vector2 At, float Scale)> before)
    {
        animating = true;
        var after = Positions();
        var mover = Match.State.Seats[move.Seat].Pawns[move.Pawn];
        var walkers = mover.JointPartner is { } partner ? new[] { mover, partner } : [mover];
        float hop = 0.13f / Speed;
        // Other pawns whose resting place changed, such as captured ones or neighbours making
        // room, slide there directly, starting along with the first hop.
        foreach (var (pawn, (at, _)) in after)
            if (!walkers.Contains(pawn) && before.TryGetValue(pawn, out var was) && was.At != at)
                Device.Tweens.Move(View(pawn).Node, View(pawn).Node.Position, at, 0.25f / Speed);
        foreach (var w in walkers) View(w).Node.BringToFront();
        // A negative From means the pawn leaves its yard, which is a single hop. Otherwise there
        // is one hop per square: from 10 to 14 gives four, through 11, 12 and 13.
        int from = Math.Max(move.From, 0), steps = move.From < 0 ? 1 : (move.To - move.From);
        for (int k = 1; k <= steps; k++)
        {
            int index = move.From < 0 ? 0 : from + k;
            foreach (var w in walkers)
            {
                var view = View(w);
                // The last hop aims at the resting place rather than the square's centre, as pawns
                // sharing a square may stand off-centre and Render would otherwise make them jump.
                var target = k == steps ? after[w].At : Board.ViewPosition(w.Path[Math.Min(index, w.Path.Count - 1)].Centre);
                Device.Tweens.Move(view.Node, view.Node.Position, target, hop);
            }
            yield return Wait.Seconds(hop);
        }
        // Cleared before Render, whose SettleAnimation would otherwise stop the very routine that
        // is running here.
        animating = false;
        Render();
    }

    /// <summary>Ends a walk still running: the picture jumps to the position it was walking to.</summary>
    void SettleAnimation()
    {
        if (!animating) return;
        animating = false;
        // Routine and tweens must both stop, or they would go on moving pawns after Render has
        // placed them. Nothing is positioned here; that is left to the caller's Render.
        StopAllRoutines();
        foreach (var arm in Screen.PlayersPawns)
            foreach (var view in arm) Device.Tweens.CancelFor(view.Node);
    }

    /// <summary>
    /// The unsigned cast covers both bounds in one test, as a negative seat becomes a huge number
    /// and takes the fallback text.
    /// </summary>
    string Name(int seat) => (uint)seat < (uint)replay.Header.Names.Count ? replay.Header.Names[seat] : $"Seat {seat + 1}";

    static string Place(int place) => place switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => place.ToString(CultureInfo.InvariantCulture) + "th" };

    /// <summary>The last step in words.</summary>
    public string Describe()
    {
        var r = Match.Last;
        if (r == null) return $"{Name(Match.Config.FirstPlayer)} begins.";
        switch (r.Kind)
        {
            case MatchLogKind.Roll:
                return $"{Name(r.Seat)} rolled a {r.Value.ToString(CultureInfo.InvariantCulture)}.";
            case MatchLogKind.Move:
                string line = r.From < 0 ? $"{Name(r.Seat)} brought a pawn onto the board."
                    : r.To == LudoBoard.HomeIndex ? $"{Name(r.Seat)} brought a pawn home."
                    : $"{Name(r.Seat)} moved a pawn {(r.To - r.From).ToString(CultureInfo.InvariantCulture)} squares.";
                // Captures are grouped by seat: two pawns of one player and one of another read "2
                // pawns of A, a pawn of B".
                if (r.Captured.Count > 0)
                    line += " Captured: " + string.Join(", ", r.Captured.GroupBy(c => c.Seat).Select(g => g.Count() == 1 ? $"a pawn of {Name(g.Key)}" : $"{g.Count()} pawns of {Name(g.Key)}")) + ".";
                if (r.JointFormed) line += " Two pawns locked into a joint.";
                if (r.JointDissolved) line += " The joint came apart on a safe square.";
                return line;
            case MatchLogKind.TurnEnd:
                // Names the model's current seat after the record was applied, not the seat stored
                // in the record.
                return $"{Name(Match.CurrentSeat)}'s turn.";
            case MatchLogKind.StallLift:
                // The reason is compared as exact text, so it has to match what the log writes;
                // any other reason gets the general sentence.
                return r.Reason == "walled in" ? "A seat was walled in by its own joints: its home column opened." : "Nobody could move: the home columns opened.";
            case MatchLogKind.Finish:
                return $"{Name(r.Seat)} finished {Place(r.Place)}.";
            case MatchLogKind.SeatLeft:
                return $"{Name(r.Seat)} left the match.";
            case MatchLogKind.FinalOrder:
                return "The end: " + string.Join(", ", r.Order.Select((s, i) => $"{Place(i + 1)} {Name(s)}")) + ".";
            default:
                return "";
        }
    }
}
