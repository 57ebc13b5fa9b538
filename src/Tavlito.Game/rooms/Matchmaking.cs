using System.Collections;
using System.Globalization;
using System.Text;
using Tavlito.Engine.Timing;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// Finding or creating public rooms by mode, type and stake, private rooms by 8-digit code, and what the room
/// service answers about the room this device is in.
/// </summary>
internal sealed class Matchmaking(OnlineManager owner, IRoomService rooms, RoomLink link, Seating seating, MatchStart start)
{
    // A failing service could refuse every creation; past this many in a row the player is told instead.
    const int MaxCreateRetries = 3;

    Routine? joinRoutine, createRoutine;
    int createRetries;
    bool cancelled;

    public bool RoomOwner { get; private set; }

    static ControlAvatars? Screen => ControlAvatars.Find();

    /// <summary>"Classic" + "TwoPlayer" + "500": players meet only on exactly the same key.</summary>
    public static string Key(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture);

    // ---- public rooms ----

    public void JoinRandom()
    {
        var gm = GameManager.Instance;
        cancelled = false;
        var filter = new Dictionary<string, object> { [RoomProperties.MatchKey] = Key(gm.mode, gm.type, gm.payoutCoins) };
        joinRoutine?.Stop();
        joinRoutine = owner.StartRoutine(JoinWhenReady(filter));
    }

    public IEnumerator JoinWhenReady(IReadOnlyDictionary<string, object> filter)
    {
        while (!link.IsReady) yield return Wait.Seconds(OnlineManager.ReadinessPollSeconds);
        if (cancelled) yield break;
        owner.Device.Log($"joining a random room {FormatProperties(filter)}");
        rooms.JoinRandomRoom(filter, 0);
    }

    public IEnumerator CreateWhenReady(RoomOptions options)
    {
        while (!link.IsReady) yield return Wait.Seconds(OnlineManager.ReadinessPollSeconds);
        if (cancelled) yield break;
        owner.Device.Log($"creating a room {FormatProperties(options.CustomProperties)}");
        rooms.CreateRoom(null, options);
    }

    public void OnJoinRandomFailed(string code, string message)
    {
        owner.Device.Log($"no random room ({code}): {message}; creating one");
        if (cancelled) return;
        var gm = GameManager.Instance;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            // once the match runs (the room is closed) a player whose connection drops keeps the seat this long
            PlayerTtlSeconds = StaticStrings.RejoinGraceSeconds,
            LobbyProperties = [RoomProperties.MatchKey],
            CustomProperties = new Dictionary<string, object>
            {
                [RoomProperties.MatchKey] = Key(gm.mode, gm.type, gm.payoutCoins),
                [RoomProperties.BotText] = start.GenerateBotText(),
                [RoomProperties.FirstPlayer] = owner.Device.Random.Next(0, Math.Max(1, gm.requiredPlayers)),
            },
        };
        createRoutine?.Stop();
        createRoutine = owner.StartRoutine(CreateWhenReady(options));
    }

    // ---- private rooms ----

    /// <summary>Eight decimal digits; a text, so leading zeros stay.</summary>
    public static string NewPrivateRoomCode(Random random)
    {
        var digits = new char[OnlineManager.PrivateRoomCodeLength];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 10));
        return new string(digits);
    }

    public void CreatePrivateRoom()
    {
        var gm = GameManager.Instance;
        cancelled = false;
        gm.JoinedByID = false;
        var code = NewPrivateRoomCode(owner.Device.Random);
        var options = new RoomOptions
        {
            MaxPlayers = OnlineManager.PrivateRoomMaxPlayers,
            // hidden from the lobby: the code is the way in, and a random join never lands here
            IsVisible = false,
            PlayerTtlSeconds = StaticStrings.RejoinGraceSeconds,
            LobbyProperties = [RoomProperties.PrivateStake],
            CustomProperties = new Dictionary<string, object> { [RoomProperties.PrivateStake] = gm.payoutCoins, [RoomProperties.PrivateMode] = (int)gm.mode },
        };
        owner.Device.Log($"creating private room {code}");
        rooms.CreateRoom(code, options);
    }

    public void JoinPrivateRoom(string code)
    {
        cancelled = false;
        GameManager.Instance.JoinedByID = true;
        owner.Device.Log($"joining private room {code}");
        rooms.JoinRoom(code);
    }

    /// <summary>The readiness polls end, and a room that is joined after all is left at once.</summary>
    public void Cancel()
    {
        cancelled = true;
        joinRoutine?.Stop();
        createRoutine?.Stop();
    }

    // ---- the room this device is in ----

    public void OnCreatedRoom()
    {
        var gm = GameManager.Instance;
        createRetries = 0;
        RoomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        var name = rooms.CurrentRoom?.Name ?? "";
        owner.Device.Log($"room {name} created");
        Screen?.updateRoomID(name);
    }

    public void OnCreateRoomFailed(string code, string message)
    {
        owner.Device.LogError($"room not created ({code}): {message}");
        if (cancelled) return;
        if (++createRetries > MaxCreateRetries)
        {
            createRetries = 0;
            Screen?.ShowJoinFailed(message);
            return;
        }
        CreatePrivateRoom();
    }

    /// <summary>A private room's stake is the one its master wrote on the room; an invitation's text only announced
    /// it, and every device of the match must charge and pay the same. A joiner who cannot cover it leaves again.</summary>
    bool TakeRoomStake(IRoom room)
    {
        var gm = GameManager.Instance;
        if (gm.type != MyGameType.Private || room.PlayerCount == 1 || RoomProperties.Stake(room.CustomProperties) is not { } stake || stake == gm.payoutCoins)
            return true;
        owner.Device.Log($"room {room.Name} stakes {stake}, not the {gm.payoutCoins} announced; the room's stake counts");
        gm.payoutCoins = stake;
        if (gm.myPlayerData.GetCoins() >= stake) return true;
        rooms.LeaveRoom();
        Screen?.ShowJoinFailed("You don't have enough coins for this table");
        return false;
    }

    public void OnJoinedRoom()
    {
        var gm = GameManager.Instance;
        var room = rooms.CurrentRoom;
        if (room == null) return;
        if (cancelled)
        {
            owner.Device.Log($"room {room.Name} joined after the matching was cancelled; leaving");
            rooms.LeaveRoom();
            return;
        }
        owner.Device.Log($"room {room.Name} joined with {room.PlayerCount} player(s)");

        if (room.CustomProperties.TryGetValue(RoomProperties.BotText, out var bt)) start.ReadBotText(bt as string ?? "");
        if (room.CustomProperties.TryGetValue(RoomProperties.PrivateMode, out var pm) && pm is int m && Enum.IsDefined((MyGameMode)m))
            gm.mode = (MyGameMode)m;
        if (!TakeRoomStake(room)) return;
        gm.firstPlayerInGame = ReadFirstPlayer(room);
        gm.currentPlayersCount = 1;
        var screen = Screen;
        screen?.setCancelButton();
        screen?.ShowTableLine();
        screen?.ShowJoinedPrivateRoom();

        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            start.WaitForNewPlayer();
        }
        else
        {
            // the room's flags are its master's to change; the master closes it too when it hears of this arrival
            if (room.PlayerCount >= gm.requiredPlayers && rooms.IsMasterClient) rooms.SetRoomOpen(false);
            screen?.SetPrivateStartEnabled(true);
        }

        if (RoomOwner) return;
        gm.backButtonMatchPlayers?.Hide();
        foreach (var player in room.Players)
            if (player.ActorNumber != rooms.LocalActorNumber) seating.Seat(player.UserId);
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        var gm = GameManager.Instance;
        var room = rooms.CurrentRoom;
        owner.Device.Log($"{player.UserId} entered the room");
        if (room != null && room.PlayerCount >= gm.requiredPlayers && rooms.IsMasterClient) rooms.SetRoomOpen(false);
        Screen?.SetPrivateStartEnabled(true);
        seating.Seat(player.UserId);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = GameManager.Instance;
        owner.Device.Log($"{player.UserId} left the room");
        gm.invitationID = "";
        var screen = Screen;
        if (screen == null) return; // during a match the match screen handles leavers
        screen.SetPrivateStartEnabled((rooms.CurrentRoom?.PlayerCount ?? 0) >= 2);
        int seat = gm.opponentsIDs.IndexOf(player.UserId);
        if (rooms.IsMasterClient) rooms.SetRoomOpen(true);
        if (seat >= 0) screen.PlayerDisconnected(seat);
    }

    public void OnLeftRoom()
    {
        var gm = GameManager.Instance;
        owner.Device.Log("room left");
        seating.ForgetRoom();
        RoomOwner = false;
        gm.roomOwner = false;
        start.Cancel();
        gm.resetAllData();
    }

    public void OnJoinRoomFailed(string code, string message)
    {
        owner.Device.LogError($"room not joined ({code}): {message}");
        if (cancelled) return;
        if (GameManager.Instance.type != MyGameType.Private)
        {
            owner.fbManager?.startRandomGame();
            return;
        }
        Screen?.ShowJoinFailed(message);
    }

    static int ReadFirstPlayer(IRoom room)
    {
        if (!room.CustomProperties.TryGetValue(RoomProperties.FirstPlayer, out var fp)) return 0;
        int value = fp switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => -1,
        };
        // Another device wrote it: an index outside the table starts with the first seat.
        return value >= 0 && value < Math.Max(1, room.MaxPlayers) ? value : 0;
    }

    static string FormatProperties(IReadOnlyDictionary<string, object> properties)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in properties)
        {
            if (k == RoomProperties.BotText) continue; // long and of no interest in a log line
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
