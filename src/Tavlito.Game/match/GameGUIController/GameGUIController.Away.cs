using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// Players who lose their connection: the room keeps their seat for a grace time, the master plays it meanwhile,
/// and when the player is back the master hands it over with its state of the match (and the next master does,
/// should the master go). Every device keeps count of what a returning player will need to skip, so whichever
/// device is master when the moment is quiet can send it.
/// </summary>
public sealed partial class GameGUIController
{
    // What a returning player's device received since its return, as this device counts it.
    sealed class Returner
    {
        public int Notices;
        public readonly Dictionary<string, int> Events = new(StringComparer.Ordinal);
    }

    readonly Dictionary<int, Returner> returners = [];

    /// <summary>A player lost the connection: once its earlier events acted, the master plays its seat.</summary>
    public void OnPlayerAway(RoomPlayer player, int seconds)
    {
        if (!IsOpen) { Hold(new CatchUp.Item(CatchUp.Notice.Away, player, seconds)); return; }
        CountNoticeForReturners();
        if (GameManager.Instance.offlineMode) return;
        int p = GetPlayerPosition(player.UserId);
        if (p < 0 || p == myIndex || playerObjects[p].isBot) return;
        var master = MasterId();
        if (master == null) return;
        // after the end too: the player who comes back is still owed the final state
        drivers[p] = master;
        if (!FinishWindowActive) Enqueue(new Pending(0, null, player.UserId, p, [], Entry.Away, master, seconds));
    }

    /// <summary>A player is back in the room; its seat is handed over with the master's snapshot.</summary>
    public void OnPlayerReturned(RoomPlayer player)
    {
        if (!IsOpen) { Hold(new CatchUp.Item(CatchUp.Notice.Returned, player, 0)); return; }
        CountNoticeForReturners();
        int p = GetPlayerPosition(player.UserId);
        if (p >= 0 && drivers.ContainsKey(p)) returners[p] = new Returner();
    }

    /// <summary>A new master plays the seats of the absent players from where the old one left them.</summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!IsOpen) { Hold(new CatchUp.Item(CatchUp.Notice.MasterSwitched, newMaster, 0)); return; }
        CountNoticeForReturners();
        foreach (var seat in drivers.Keys.ToList())
        {
            drivers[seat] = newMaster.UserId;
            Enqueue(new Pending(0, null, newMaster.UserId, seat, [], Entry.Driver, newMaster.UserId));
        }
    }

    /// <summary>
    /// Out of the room (the connection went): nothing this device does counts for the match any more, so it stops
    /// here and now rather than roll or move for nobody while the login screen comes.
    /// </summary>
    public void OnLeftRoom()
    {
        if (GameManager.Instance.offlineMode || !IsOpen) return;
        ludo.StopPlaying();
    }

    string? MasterId()
    {
        var room = rooms?.CurrentRoom;
        return room?.Players.FirstOrDefault(pl => pl.ActorNumber == room.MasterClientActorNumber)?.UserId;
    }

    void CountNoticeForReturners()
    {
        foreach (var r in returners.Values) r.Notices++;
    }

    void CountForReturners(string sender)
    {
        foreach (var r in returners.Values) r.Events[sender] = r.Events.GetValueOrDefault(sender) + 1;
    }

    void SeatAway(int seat, string driver, int seconds)
    {
        var po = playerObjects[seat];
        po.standIn = true;
        po.driver = driver;
        po.awayUntil = Device.Now + seconds;
        po.AvatarObject?.ShowAway(po.awayUntil.Value);
        Device.Log($"seat {seat} is away for {seconds} s; the master plays it");
    }

    void SeatBack(int seat)
    {
        var po = playerObjects[seat];
        bool wasMine = DrivesHere(po);
        po.standIn = false;
        po.driver = null;
        po.awayUntil = null;
        po.abandoned = false;
        po.AvatarObject?.ShowHere();
        if (wasMine && seat == currentPlayerIndex) ludo.LetGo();
        Device.Log($"seat {seat} is played by its player again");
    }

    void SeatAbandoned(int seat)
    {
        var po = playerObjects[seat];
        po.awayUntil = null;
        po.abandoned = true;
        po.AvatarObject?.ShowStandIn();
        Device.Log($"seat {seat}: its player did not come back in time; the computer plays it to the end");
    }

    // ---- the master's duty: the snapshot --------------------------------------------------------------------

    protected override void OnUpdate(float deltaTime)
    {
        if (returning) { WaitForSnapshot(); return; }
        if (returners.Count > 0 && Online && rooms!.IsMasterClient && Quiet()) HandBack(returners.Keys.First());
    }

    /// <summary>
    /// Nothing is half done here: every event received has acted, no dice rolls and no pawn walks, and the turn
    /// rests where a snapshot can say where it is. A match over for everyone is over for good, and quiet; one this
    /// device only watches the results of has stopped following, so its state is no one's to copy.
    /// </summary>
    bool Quiet() => IsOpen && (FinishWindowActive ? ludo.match is { PlayingSeatCount: 0 } : Settled());

    bool Settled() =>
        waiting.Values.All(q => q.Count == 0) && !ludo.IsMoving
        && ludo.match is { PendingArrivals.Count: 0 }
        // a roll shown on a seat that left meanwhile never ends, and does not count: its dice is hidden
        && playerObjects.All(p => p.diceController is not { diceAnim.ActiveInHierarchy: true })
        && ludo.turn.Phase is TurnPhase.AwaitingRoll or TurnPhase.Choosing or TurnPhase.Passing;

    /// <summary>Sends the returning player the match as it stands here and stops playing its seat.</summary>
    void HandBack(int seat)
    {
        var snapshot = Capture(seat, returners[seat]);
        returners.Remove(seat);
        drivers.Remove(seat);
        Raise(MatchEvents.MatchState, snapshot.Write());
        Device.Log($"seat {seat} handed back to its player with the match's state");
        SeatBack(seat);
    }

    MatchSnapshot Capture(int returner, Returner counts)
    {
        var gm = GameManager.Instance;
        var match = ludo.match!;
        var seats = new SeatSnapshot[playerObjects.Count];
        for (int i = 0; i < seats.Length; i++)
        {
            var po = playerObjects[i];
            var panel = po.AvatarObject!;
            int place = playersFinished.IndexOf(po) + 1;
            seats[i] = new SeatSnapshot
            {
                Id = po.id,
                Status = place > 0 ? SeatStatus.Finished : panel.Active ? SeatStatus.Playing : SeatStatus.Gone,
                Place = place,
                FinishedByStandIn = place > 0 && po.finishedByStandIn,
                AwaySeconds = po.awayUntil is { } until && i != returner ? Math.Max(1, (int)Math.Ceiling(until - Device.Now)) : -1,
                Abandoned = po.abandoned && po.standIn,
                CanEnterHome = po.seat!.CanEnterHome,
                Pawns = [.. po.seat.Pawns.Select(MatchState.Snapshot)],
                EventsApplied = counts.Events.GetValueOrDefault(po.id),
            };
        }
        float fill = CurrentSeat.timer?.timer.FillAmount ?? 1f;
        return new MatchSnapshot
        {
            Mode = gm.mode, Type = gm.type, Stake = gm.payoutCoins, FirstPrize = firstPlacePrize, SecondPrize = secondPlacePrize,
            Current = currentPlayerIndex, Phase = FinishWindowActive ? TurnPhase.Passing : ludo.turn.Phase, DiceValue = ludo.turn.Phase == TurnPhase.Choosing ? ludo.turn.DiceValue : 0,
            Sixes = Math.Min(2, ludo.turn.ConsecutiveSixes), RollsAgain = ludo.turn.RollsAgain, BotCounter = ludo.bots.Counter,
            ClockPercent = Math.Clamp((int)MathF.Round(fill * 100), 0, 100), NoticesApplied = counts.Notices, Returner = returner,
            FinishOrder = [.. playersFinished.Select(p => playerObjects.IndexOf(p))], Seats = seats,
        };
    }

    /// <summary>
    /// Another device's snapshot: for the seat it names, the device playing it (the master) is its player's again
    /// once the master's earlier events for it acted. From anyone else it is refused.
    /// </summary>
    void OnHandBack(object? content, string sender)
    {
        int seat = MatchSnapshot.ReturnerOf(content);
        if (seat < 0 || seat >= playerObjects.Count || !drivers.TryGetValue(seat, out var driver) || driver != sender)
        {
            Device.LogError($"match state from {sender} ignored: not the master handing back an away player's seat");
            return;
        }
        drivers.Remove(seat);
        returners.Remove(seat);
        Enqueue(new Pending(MatchEvents.MatchState, null, sender, seat, [], Entry.Back));
    }
}
