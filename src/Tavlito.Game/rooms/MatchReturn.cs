using Tavlito.Engine;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

public enum MatchReturnState
{
    /// <summary>No match to go back to.</summary>
    None,
    /// <summary>The record names a match still running; the room service is asked whether the seat is kept.</summary>
    Checking,
    /// <summary>The seat is kept: the menu offers "Return to your match" until the time runs out.</summary>
    Offered,
    /// <summary>The seat is being taken back.</summary>
    Rejoining,
    /// <summary>Back in the room: the match screen loads, and what the room says meanwhile is kept for it.</summary>
    Loading,
    /// <summary>In the match (its screen took over).</summary>
    InMatch,
    /// <summary>The way back was refused or failed; the menu says why.</summary>
    Refused,
}

/// <summary>
/// The way back into a running match. After a lost connection it follows the login that comes back by itself and
/// takes the seat again at once; after a restart the record names the match, and the menu offers the way back for
/// as long as the room keeps the seat. It lives in the game-wide record, like <see cref="Reconnection"/>, because
/// the login screens and the manager are rebuilt on the way.
/// </summary>
public sealed class MatchReturn
{
    public const string OfferText = "Your match is still on";
    public const string ReturnButtonText = "Return to your match";
    public const string ReturningText = "Returning to your match…";
    public const string TooLateText = "Your seat was given up: you were away too long, and the match went on without you.";
    public const string CouldNotText = "You could not go back to your match.";
    /// <summary>The old connection may still hold the seat for a moment: the return is tried again this often.</summary>
    public const float RetrySeconds = 2f;
    public const int MaxRetries = 10;

    CatchUp? held;
    int retries;
    Device? device;

    public MatchReturnState State { get; private set; }
    /// <summary>The match to go back to (room and seats, see <see cref="RunningMatch"/>).</summary>
    public string? MatchId { get; private set; }
    /// <summary>Go back as soon as the login is back (the connection was lost mid-match).</summary>
    public bool Automatic { get; private set; }
    /// <summary>Device time at which the offered seat runs out.</summary>
    public double OfferUntil { get; private set; }
    /// <summary>Why the way back failed, for the menu.</summary>
    public string? Line { get; private set; }

    public bool IsLoading => State == MatchReturnState.Loading;
    public double SecondsLeft => device is null ? 0 : Math.Max(0, OfferUntil - device.Now);

    /// <summary>An online match began on this device (or it is back in one).</summary>
    public void MatchStarted(string id)
    {
        MatchId = id;
        Automatic = false;
        State = MatchReturnState.InMatch;
    }

    /// <summary>The own seat's result is settled (finished, left): there is nothing to go back to.</summary>
    public void MatchOver()
    {
        MatchId = null;
        Automatic = false;
        if (State != MatchReturnState.Refused) State = MatchReturnState.None;
    }

    /// <summary>The room connection is gone: a match under way is gone back to once the login is back.</summary>
    public void ConnectionLost()
    {
        if (MatchId != null && State is MatchReturnState.InMatch or MatchReturnState.Loading or MatchReturnState.Rejoining)
        {
            Automatic = true;
            State = MatchReturnState.None;
            held = null;
        }
    }

    /// <summary>Logged in and ready for rooms: go back at once, or ask whether the seat of a match the record names is kept.</summary>
    public void LoggedIn(Device on)
    {
        device = on;
        var rooms = on.GetService<IRoomService>();
        if (Automatic && MatchId != null)
        {
            Automatic = false;
            retries = 0;
            Rejoin(rooms);
            return;
        }
        if (State is not (MatchReturnState.None or MatchReturnState.Refused)) return;
        if (RunningMatch.Unsettled(GameManager.Instance.myPlayerData) is not { } id) return;
        MatchId = id;
        State = MatchReturnState.Checking;
        rooms.FindSeat(RunningMatch.RoomOf(id));
    }

    public void OnSeatFound(string room, int seconds)
    {
        if (State != MatchReturnState.Checking || MatchId == null || RunningMatch.RoomOf(MatchId) != room) return;
        device ??= Device.Current;
        OfferUntil = device.Now + seconds;
        State = MatchReturnState.Offered;
    }

    /// <summary>No seat is kept any more: the match went on without this player, whose stake is lost.</summary>
    public void OnFindSeatFailed(string code, string message)
    {
        if (State != MatchReturnState.Checking) return;
        Device.Current.Log($"the last match is not kept any more ({code})");
        SettleLost();
        State = MatchReturnState.None;
    }

    /// <summary>The offered seat's time ran out before the player took it: it is gone, and the menu says so.</summary>
    public void OfferRanOut()
    {
        if (State != MatchReturnState.Offered) return;
        Failed(TooLateText);
        SettleLost();
    }

    /// <summary>"Return to your match".</summary>
    public void Return()
    {
        if (State != MatchReturnState.Offered) return;
        retries = 0;
        Rejoin(Device.Current.GetService<IRoomService>());
    }

    /// <summary>The line about a failed return was read.</summary>
    public void Dismiss()
    {
        if (State == MatchReturnState.Refused) State = MatchReturnState.None;
        Line = null;
    }

    void Rejoin(IRoomService rooms)
    {
        State = MatchReturnState.Rejoining;
        Device.Current.Log($"taking the seat back in {RunningMatch.RoomOf(MatchId!)}");
        rooms.RejoinRoom(RunningMatch.RoomOf(MatchId!));
    }

    public void OnRejoinedRoom()
    {
        if (State != MatchReturnState.Rejoining) return;
        var d = Device.Current;
        State = MatchReturnState.Loading;
        held = new CatchUp();
        var gm = GameManager.Instance;
        gm.GameScene = TavlitoGame.GameScene;
        gm.gameSceneStarted = true;
        d.Log("back in the room: loading the match");
        d.Scenes.Load(TavlitoGame.GameScene);
    }

    public void OnRejoinRoomFailed(string code, string message)
    {
        if (State != MatchReturnState.Rejoining) return;
        var d = Device.Current;
        // the service has not seen the old connection go yet: it will shortly
        if (code == "seat_in_use" && retries++ < MaxRetries)
        {
            d.After(RetrySeconds, () => d.Run(() => { if (State == MatchReturnState.Rejoining) Rejoin(d.GetService<IRoomService>()); }));
            return;
        }
        d.LogError($"the seat could not be taken back ({code}): {message}");
        Failed(code == "seat_gone" ? TooLateText : CouldNotText);
        SettleLost();
    }

    /// <summary>What the room says before the match screen is there to hear it.</summary>
    public void Record(CatchUp.Item item)
    {
        if (State == MatchReturnState.Loading) held?.Add(item);
    }

    /// <summary>The match screen takes over what was kept for it.</summary>
    public List<CatchUp.Item> TakeHeld()
    {
        var items = held?.Items.ToList() ?? [];
        held = null;
        State = MatchReturnState.InMatch;
        return items;
    }

    /// <summary>The match screen caught up with the match.</summary>
    public void Arrived(string id) => MatchStarted(id);

    /// <summary>The way back failed; the menu says why.</summary>
    public void Failed(string why)
    {
        State = MatchReturnState.Refused;
        Line = why;
        Automatic = false;
        held = null;
    }

    void SettleLost()
    {
        var data = GameManager.Instance.myPlayerData;
        if (MatchId != null && data.GetRunningMatch() == MatchId)
            data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.RunningMatchKey] = RunningMatch.Settled(MatchId) });
        MatchId = null;
    }
}
