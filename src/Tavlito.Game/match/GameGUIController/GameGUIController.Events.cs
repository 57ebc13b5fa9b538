using System.Globalization;
using Tavlito.Engine.Animation;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

public sealed partial class GameGUIController
{
    public const float BubbleSeconds = 3f;
    const int MaxWaiting = 256;

    /// <summary>What a queued entry is: a received event, or a change of who plays the seat.</summary>
    enum Entry { Event, Leave, Away, Driver, Back, Abandon }

    /// <summary>A received event that changes the match (or a change of its seat's player), kept until it may act.</summary>
    sealed record Pending(byte Code, object? Content, string Sender, int Seat, int[] Values, Entry Kind = Entry.Event, string? Driver = null, int Seconds = 0);

    // Per seat, in arrival order: a seat's events act in the order they were sent, and only once this device has
    // caught up with that seat (it has the turn here). A device whose clock ran slower through a bot's turn or a walk
    // therefore never applies a move early, and never applies a finish or a leave before the moves that came before
    // it. A seat played for its absent player by the master keeps one queue whoever sends for it, so the player's
    // last events, the master's and the player's again after its return act in the order they came.
    readonly Dictionary<int, Queue<Pending>> waiting = [];
    // Who plays a seat for its absent player, as the room's notices have said so far (by account).
    readonly Dictionary<int, string> drivers = [];
    bool pumping;

    /// <summary>Room events 172, 175 to 179. Anything malformed or forged is logged and ignored.</summary>
    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        if (code is not (MatchEvents.TurnFinished or MatchEvents.ChatPhrase or MatchEvents.ChatEmoji
            or MatchEvents.FriendRequest or MatchEvents.PlayerFinished or MatchEvents.MatchState)) return;
        Receive(code, content, senderActorNumber);
    }

    /// <summary>Checks a received event where it enters and queues or handles it.</summary>
    internal void Receive(byte code, object? content, int senderActorNumber)
    {
        var sender = MatchEvents.SenderId(rooms, senderActorNumber);
        if (sender == null) { Device.LogError($"event {code} from an actor not in the room ignored"); return; }
        Receive(code, content, sender);
    }

    /// <summary>As above, for an event whose sender's account is known (one kept while the screen was not open).</summary>
    internal void Receive(byte code, object? content, string sender)
    {
        if (!IsOpen) { Hold(new CatchUp.Item(code, content, sender)); return; }
        try
        {
            switch (code)
            {
                case MatchEvents.ChatPhrase: OnChat(content, sender, emoji: false); return;
                case MatchEvents.ChatEmoji: OnChat(content, sender, emoji: true); return;
                case MatchEvents.FriendRequest: OnFriendRequest(content, sender); return;
                case MatchEvents.MatchState: OnHandBack(content, sender); return;
            }
            if (FinishWindowActive) return;
            // counted as the returning player's device will count them, valid or not
            if (MatchEvents.IsSeatEvent(code)) CountForReturners(sender);
            var pending = Check(code, content, sender);
            if (pending == null) return;
            Enqueue(pending);
        }
        catch (Exception e)
        {
            Device.LogError($"match event {code} ignored: {e.Message}");
        }
    }

    void Enqueue(Pending pending)
    {
        if (!waiting.TryGetValue(pending.Seat, out var queue)) waiting[pending.Seat] = queue = new Queue<Pending>();
        if (queue.Count >= MaxWaiting) { Device.LogError($"event {pending.Code} for seat {pending.Seat} dropped: too many waiting"); return; }
        queue.Enqueue(pending);
        Pump();
    }

    bool HasWaiting(int seat) => waiting.TryGetValue(seat, out var q) && q.Count > 0;

    /// <summary>Who may send a seat's events: its player, or the device playing it while its player is away.</summary>
    string ExpectedSender(int seat) => drivers.TryGetValue(seat, out var d) ? d : playerObjects[seat].id;

    /// <summary>Validates payload and sender: the seat an event names must be played by its sender.</summary>
    Pending? Check(byte code, object? content, string sender)
    {
        int[] v;
        int seat;
        switch (code)
        {
            case MatchEvents.DiceRoll:
                if (!MatchEvents.TryInts(content, 2, out v) || v[0] < 1 || v[0] > 6) return Refuse(code, sender, "malformed payload");
                seat = v[1];
                break;
            case MatchEvents.PawnMove:
                if (!MatchEvents.TryInts(content, 3, out v) || v[0] > 3 || v[2] < 1 || v[2] > 6) return Refuse(code, sender, "malformed payload");
                seat = v[1];
                break;
            case MatchEvents.TurnFinished:
                if (!MatchEvents.TryInt(content, out seat)) return Refuse(code, sender, "malformed payload");
                v = [seat];
                break;
            case MatchEvents.PlayerFinished:
                if (MatchEvents.Text(content) is not { Length: > 0 } name) return Refuse(code, sender, "malformed payload");
                seat = GetPlayerPosition(name);
                if (seat < 0 || seat == myIndex || playerObjects[seat].isBot) return Refuse(code, sender, "no such seat");
                if (ExpectedSender(seat) != sender) return Refuse(code, sender, "not its own finish");
                return new Pending(code, content, sender, seat, []);
            default:
                return null;
        }
        if ((uint)seat >= (uint)playerObjects.Count) return Refuse(code, sender, $"no seat {seat}");
        var po = playerObjects[seat];
        if (ExpectedSender(seat) != sender || po.isBot || seat == myIndex) return Refuse(code, sender, $"seat {seat} is not the sender's");
        return new Pending(code, content, sender, seat, v);
    }

    Pending? Refuse(byte code, string sender, string why)
    {
        Device.LogError($"event {code} from {sender} ignored: {why}");
        return null;
    }

    /// <summary>Applies every waiting event that may act now, seat by seat, until none can.</summary>
    void Pump()
    {
        if (pumping) return;
        pumping = true;
        try
        {
            bool progress = true;
            while (progress && !FinishWindowActive)
            {
                progress = false;
                foreach (var seat in waiting.Keys.Order().ToList())
                {
                    var queue = waiting[seat];
                    while (queue.Count > 0 && !FinishWindowActive && Ready(queue.Peek()))
                    {
                        Apply(queue.Dequeue());
                        progress = true;
                    }
                }
            }
            if (FinishWindowActive) foreach (var q in waiting.Values) q.Clear();
        }
        finally { pumping = false; }
        TakeOverIfMine();
    }

    bool Ready(Pending p) => p.Kind != Entry.Event || p.Code switch
    {
        MatchEvents.DiceRoll or MatchEvents.PawnMove or MatchEvents.TurnFinished => p.Seat == currentPlayerIndex,
        // A seat finishes in its own turn, or as the last one playing once every other seat finished or left:
        // either way this device must have reached that point of the match first.
        MatchEvents.PlayerFinished => p.Seat == currentPlayerIndex || OnlyOnePlaying(p.Seat),
        _ => true,
    };

    bool OnlyOnePlaying(int seat)
    {
        for (int i = 0; i < playerObjects.Count; i++)
            if (i != seat && playerObjects[i].AvatarObject!.Active) return false;
        return true;
    }

    void Apply(Pending p)
    {
        try
        {
            var po = playerObjects[p.Seat];
            switch (p.Kind)
            {
                case Entry.Leave: LeftRoom(p.Seat); return;
                case Entry.Away: SeatAway(p.Seat, p.Driver!, p.Seconds); return;
                case Entry.Driver: po.driver = p.Driver; return;
                case Entry.Back: SeatBack(p.Seat); return;
                case Entry.Abandon: SeatAbandoned(p.Seat); return;
            }
            switch (p.Code)
            {
                case MatchEvents.DiceRoll: ludo.ApplyDiceRoll(po, p.Seat, p.Values[0]); break;
                case MatchEvents.PawnMove: ludo.ApplyPawnMove(po, p.Seat, p.Values[0], p.Values[2]); break;
                case MatchEvents.TurnFinished: TurnFinishedBy(p.Seat); break;
                case MatchEvents.PlayerFinished:
                    ludo.CompleteMoveNow();
                    SetFinishGame(po.id, false);
                    break;
            }
        }
        catch (Exception e)
        {
            Device.LogError($"match event {p.Code} from {p.Sender} failed: {e.Message}");
        }
    }

    /// <summary>The current seat is this device's to play now and nothing of it is under way: it goes on.</summary>
    void TakeOverIfMine()
    {
        if (!IsOpen || FinishWindowActive || playerObjects.Count == 0) return;
        var po = CurrentSeat;
        if (po.isBot || !DrivesHere(po) || HasWaiting(currentPlayerIndex)) return;
        ludo.TakeOver(po);
    }

    void TurnFinishedBy(int seat)
    {
        ludo.CompleteMoveNow();
        playerObjects[seat].diceController!.FinishRollNow();
        Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = seat });
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    void OnChat(object? content, string sender, bool emoji)
    {
        if (!MatchEvents.TrySplitLast(content, out var head, out var name) || name != sender)
        {
            Device.LogError($"chat event from {sender} ignored: malformed or not its own");
            return;
        }
        int p = GetPlayerPosition(name);
        if (p < 0) return;
        var po = playerObjects[p];
        if (emoji)
        {
            if (!int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || emojiSprites.Length == 0)
            {
                Device.LogError("event 176: emoji number malformed; ignored");
                return;
            }
            ShowBubble(po, null, emojiSprites[Math.Min(n, emojiSprites.Length - 1)]);
        }
        else ShowBubble(po, head, null);
    }

    /// <summary>Shows a phrase or an emoji in a seat's speech bubble for a few seconds.</summary>
    public void ShowBubble(PlayerObject po, string? phrase, Engine.Graphics.Picture? picture)
    {
        if (po.ChatBubble == null) return;
        po.ChatBubbleText!.Content = phrase ?? "";
        po.ChatBubbleText.Active = phrase != null;
        po.ChatbubbleImage!.Sprite = picture;
        po.ChatbubbleImage.Active = picture != null;
        po.ChatBubble.Active = true;
        po.ChatBubble.GetComponent<Animator>()?.Play("Show");
        string name = "hideBubble" + po.screenPosition;
        CancelInvoke(name);
        var bubble = po.ChatBubble;
        Invoke(name, BubbleSeconds, () => bubble.Active = false);
    }

    /// <summary>
    /// A player left the room: the seat with that id leaves the match once its earlier events acted. A seat played
    /// for its away player stays with the bot: its grace time ran out.
    /// </summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!IsOpen) { Hold(new CatchUp.Item(CatchUp.Notice.Left, player, 0)); return; }
        CountNoticeForReturners();
        if (GameManager.Instance.offlineMode || FinishWindowActive) return;
        int p = GetPlayerPosition(player.UserId);
        if (p < 0 || p == myIndex || playerObjects[p].isBot)
        {
            CheckPlayersIfShouldFinishGame();
            return;
        }
        if (drivers.ContainsKey(p))
        {
            returners.Remove(p);
            Enqueue(new Pending(0, null, player.UserId, p, [], Entry.Abandon));
            return;
        }
        Enqueue(new Pending(0, null, player.UserId, p, [], Entry.Leave));
    }

    void LeftRoom(int seat)
    {
        setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }
}
