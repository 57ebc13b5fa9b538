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

    /// <summary>A received event that changes the match (or a player's leaving), kept until it may act.</summary>
    sealed record Pending(byte Code, object? Content, string Sender, int Seat, int[] Values, RoomPlayer? Leaver = null);

    // Per sender, in arrival order: a sender's events act in the order it sent them, and only once this device
    // has caught up with that sender (its seat has the turn here). A device whose clock ran slower through a
    // bot's turn or a walk therefore never applies a move early, and never applies a finish or a leave before
    // the moves that came before it.
    readonly Dictionary<string, Queue<Pending>> waiting = [];
    readonly List<string> senders = [];
    bool pumping;

    /// <summary>Room events 172, 175 to 178. Anything malformed or forged is logged and ignored.</summary>
    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        if (code is not (MatchEvents.TurnFinished or MatchEvents.ChatPhrase or MatchEvents.ChatEmoji
            or MatchEvents.FriendRequest or MatchEvents.PlayerFinished)) return;
        Receive(code, content, senderActorNumber);
    }

    /// <summary>Checks a received event where it enters and queues or handles it.</summary>
    internal void Receive(byte code, object? content, int senderActorNumber)
    {
        if (!IsOpen) { if (early.Count < 64) early.Add((code, content, senderActorNumber)); return; }
        try
        {
            var sender = MatchEvents.SenderId(rooms, senderActorNumber);
            if (sender == null) { Device.LogError($"event {code} from an actor not in the room ignored"); return; }
            switch (code)
            {
                case MatchEvents.ChatPhrase: OnChat(content, sender, emoji: false); return;
                case MatchEvents.ChatEmoji: OnChat(content, sender, emoji: true); return;
                case MatchEvents.FriendRequest: OnFriendRequest(content, sender); return;
            }
            if (FinishWindowActive) return;
            var pending = Check(code, content, sender);
            if (pending == null) return;
            if (!waiting.TryGetValue(sender, out var queue))
            {
                waiting[sender] = queue = new Queue<Pending>();
                senders.Add(sender);
            }
            if (queue.Count >= MaxWaiting) { Device.LogError($"event {code} from {sender} dropped: too many waiting"); return; }
            queue.Enqueue(pending);
            Pump();
        }
        catch (Exception e)
        {
            Device.LogError($"match event {code} ignored: {e.Message}");
        }
    }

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
                if (MatchEvents.Text(content) is not { Length: > 0 } name || name != sender) return Refuse(code, sender, "not its own finish");
                seat = GetPlayerPosition(name);
                if (seat < 0 || seat == myIndex || playerObjects[seat].isBot) return Refuse(code, sender, "no such seat");
                return new Pending(code, content, sender, seat, []);
            default:
                return null;
        }
        if ((uint)seat >= (uint)playerObjects.Count) return Refuse(code, sender, $"no seat {seat}");
        var po = playerObjects[seat];
        if (po.id != sender || po.isBot || seat == myIndex) return Refuse(code, sender, $"seat {seat} is not the sender's");
        return new Pending(code, content, sender, seat, v);
    }

    Pending? Refuse(byte code, string sender, string why)
    {
        Device.LogError($"event {code} from {sender} ignored: {why}");
        return null;
    }

    /// <summary>Applies every waiting event that may act now, sender by sender, until none can.</summary>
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
                foreach (var sender in senders)
                {
                    var queue = waiting[sender];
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
    }

    bool Ready(Pending p) => p.Code switch
    {
        MatchEvents.DiceRoll or MatchEvents.PawnMove or MatchEvents.TurnFinished => p.Seat == currentPlayerIndex,
        // A seat finishes in its own turn, or as the last one playing once every other seat finished or left:
        // either way this device must have reached that point of the match first.
        MatchEvents.PlayerFinished => p.Seat == currentPlayerIndex || OnlyOnePlaying(p.Seat),
        _ => true, // a leave acts as soon as that sender's earlier events have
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
            switch (p.Code)
            {
                case MatchEvents.DiceRoll: ludo.ApplyDiceRoll(po, p.Seat, p.Values[0]); break;
                case MatchEvents.PawnMove: ludo.ApplyPawnMove(po, p.Seat, p.Values[0], p.Values[2]); break;
                case MatchEvents.TurnFinished: TurnFinishedBy(p.Seat); break;
                case MatchEvents.PlayerFinished:
                    ludo.CompleteMoveNow();
                    SetFinishGame(po.id, false);
                    break;
                default:
                    if (p.Leaver != null) LeftRoom(p.Seat);
                    break;
            }
        }
        catch (Exception e)
        {
            Device.LogError($"match event {p.Code} from {p.Sender} failed: {e.Message}");
        }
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

    /// <summary>A player left the room: the seat with that id leaves the match once its earlier events acted.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!IsOpen) { earlyLeaves.Add(player); return; }
        if (GameManager.Instance.offlineMode || FinishWindowActive) return;
        int p = GetPlayerPosition(player.UserId);
        if (p < 0 || p == myIndex || playerObjects[p].isBot)
        {
            CheckPlayersIfShouldFinishGame();
            return;
        }
        if (!waiting.TryGetValue(player.UserId, out var queue))
        {
            waiting[player.UserId] = queue = new Queue<Pending>();
            senders.Add(player.UserId);
        }
        queue.Enqueue(new Pending(0, null, player.UserId, p, [], player));
        Pump();
    }

    void LeftRoom(int seat)
    {
        setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }
}
