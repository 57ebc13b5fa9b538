/*
 * Takes a player from a request for a match to the loaded match scene. A public request polls
 * until the service is ready, tries a random room and creates one if none fits; a private one
 * creates or joins a room named by its code. Once in a room, each opponent gets a seat in
 * GameManager's opponent lists, then a profile and a picture, and SeatShown reports the seat to
 * the matching screen. A timer on the master fills empty public seats with bots, and StartGame
 * leads to LoadGameScene. Answers arrive late, so roomGeneration and matchingCancelled are checked
 * before they are used.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Timing;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// Matchmaking: finding or creating public rooms by mode, type and stake, private rooms by 8-digit code, seating
/// the others with their profiles, bots for empty seats and the start of the match.
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>
    /// These short names are written on the room by one device and read by others, so every device
    /// in a match has to use the same ones.
    /// </summary>
    public const string MatchKeyProperty = "m";
    public const string BotTextProperty = "bt";
    public const string FirstPlayerProperty = "fp";
    public const string PrivateStakeProperty = "pc";
    /// <summary>The rule variant of a private room. Public rooms carry it in "m"; without this, a friend who joins
    /// by code would play by whatever mode their own configuration screen last showed, and the devices of one
    /// match would apply different rules.</summary>
    public const string PrivateModeProperty = "pm";

    /// <summary>
    /// Codes sent through RaiseEvent and sorted out in OnMatchmakingEvent; sender and receiver must
    /// agree on the numbers.
    /// </summary>
    public const byte EventStartPrivateMatch = 171;
    public const byte EventAddBots = 173;
    public const byte EventStartMatch = 174;

    /// <summary>Shown for a seat whose profile has no name (or could not be read at all).</summary>
    public const string FallbackOpponentName = "Guest857643";
    /// <summary>
    /// Given to the players left on the matching screen when the master of a private room goes.
    /// </summary>
    public const string RoomClosedReason = "Room closed";
    public const float ReadinessPollSeconds = 0.05f;
    /// <summary>
    /// The pause between StartGame and startGameScene. The table can change during it, so
    /// startGameScene counts the players again.
    /// </summary>
    public const float StartDelaySeconds = 3f;
    public const int PrivateRoomCodeLength = 8;
    /// <summary>
    /// The local player and up to three opponents.
    /// </summary>
    public const int PrivateRoomMaxPlayers = 4;

    /// <summary>
    /// Keys for Invoke and CancelInvoke. A timer can be cancelled only under the name it was
    /// started with, so both calls use the constant.
    /// </summary>
    const string StartGameWithBotsCall = "StartGameWithBots";
    const string StartGameSceneCall = "startGameScene";
    // A failing service could refuse every creation; past this many in a row the player is told instead.
    const int MaxCreateRetries = 3;

    /// <summary>
    /// Kept so that a new request or a cancel can stop a poll that is still waiting for the
    /// service.
    /// </summary>
    Routine? joinRoutine, createRoutine;
    /// <summary>
    /// The routines are kept so OnLeftRoom can stop them. The set holds the seats whose bot is
    /// still on its way, which keeps a second LoadBots from sending another bot to the same seat.
    /// </summary>
    readonly List<Routine> botRoutines = [];
    readonly HashSet<int> botsPending = [];
    // Profiles and pictures answer late; one that belongs to a room already left is dropped.
    int roomGeneration;
    /// <summary>
    /// Failed creations in a row; set back to 0 by a success or when the player is told.
    /// </summary>
    int createRetries;
    /// <summary>
    /// Set by CancelMatchmaking and cleared by each new request. Callbacks check it because a
    /// request already sent to the service can still be answered after the cancel.
    /// </summary>
    bool matchingCancelled;

    /// <summary>
    /// Looked up on each use and null when there is no matching screen, as during a match, so
    /// callers have to handle null.
    /// </summary>
    ControlAvatars? Screen => ControlAvatars.Find();

    // =====================================================================================================
    // Public rooms
    // =====================================================================================================

    /// <summary>"Classic" + "TwoPlayer" + "500": players meet only on exactly the same key.</summary>
    public static string MatchmakingKey(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the search for a public table from the mode, type and stake now set in GameManager.
    /// Stopping the earlier poll first keeps two quick calls from sending two join requests.
    /// </summary>
    public void JoinRoomAndStartGame()
    {
        var gm = GameManager.Instance;
        matchingCancelled = false;
        var filter = new Dictionary<string, object> { [MatchKeyProperty] = MatchmakingKey(gm.mode, gm.type, gm.payoutCoins) };
        joinRoutine?.Stop();
        joinRoutine = StartRoutine(TryToJoinRandomRoom(filter));
    }

    public IEnumerator TryToJoinRandomRoom(IReadOnlyDictionary<string, object> filter)
    {
        while (!(isInLobby && isInMaster)) yield return Wait.Seconds(ReadinessPollSeconds);
        // CancelMatchmaking stops the stored routine, but this method is public and may be run by
        // another caller; the flag ends such a run too.
        if (matchingCancelled) yield break;
        Device.Log($"joining a random room {FormatProperties(filter)}");
        rooms.JoinRandomRoom(filter, 0);
    }

    public IEnumerator TryToCreateGameAfterFailedToJoinRandom(RoomOptions options)
    {
        while (!(isInLobby && isInMaster)) yield return Wait.Seconds(ReadinessPollSeconds);
        if (matchingCancelled) yield break;
        Device.Log($"creating a room {FormatProperties(options.CustomProperties)}");
        // No name is given, because players reach a public room through its match key and not
        // through a code.
        rooms.CreateRoom(null, options);
    }

    /// <summary>
    /// Creates a room under the same key the search asked for, so the next player with equal
    /// settings can find it. The first player and the bot text are drawn once here and stored on
    /// the room, from which every joining device reads them.
    /// </summary>
    public void OnJoinRandomFailed(string code, string message)
    {
        Device.Log($"no random room ({code}): {message}; creating one");
        if (matchingCancelled) return;
        var gm = GameManager.Instance;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            LobbyProperties = [MatchKeyProperty],
            CustomProperties = new Dictionary<string, object>
            {
                [MatchKeyProperty] = MatchmakingKey(gm.mode, gm.type, gm.payoutCoins),
                [BotTextProperty] = generateBotMoves(),
                [FirstPlayerProperty] = Device.Random.Next(0, Math.Max(1, gm.requiredPlayers)),
            },
        };
        createRoutine?.Stop();
        createRoutine = StartRoutine(TryToCreateGameAfterFailedToJoinRandom(options));
    }

    // =====================================================================================================
    // Private rooms
    // =====================================================================================================

    /// <summary>Eight decimal digits; a text, so leading zeros stay.</summary>
    public static string NewPrivateRoomCode(Random random)
    {
        var digits = new char[PrivateRoomCodeLength];
        // Next excludes its upper bound, so each digit is 0 to 9; a draw of 7 gives '0' + 7 = '7'.
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 10));
        return new string(digits);
    }

    /// <summary>
    /// Opens a room whose name is the code itself, which is why JoinPrivateRoom can pass a typed
    /// code straight to JoinRoom. The stake and mode are stored on the room as its creator set
    /// them.
    /// </summary>
    public void CreatePrivateRoom()
    {
        var gm = GameManager.Instance;
        matchingCancelled = false;
        gm.JoinedByID = false;
        var code = NewPrivateRoomCode(Device.Random);
        var options = new RoomOptions
        {
            MaxPlayers = PrivateRoomMaxPlayers,
            LobbyProperties = [PrivateStakeProperty],
            CustomProperties = new Dictionary<string, object> { [PrivateStakeProperty] = gm.payoutCoins, [PrivateModeProperty] = (int)gm.mode },
        };
        Device.Log($"creating private room {code}");
        rooms.CreateRoom(code, options);
    }

    /// <summary>Joins a private room by its code (the code dialog, an accepted invitation).</summary>
    public void JoinPrivateRoom(string code)
    {
        // Without this, a cancel from an earlier search would make OnJoinedRoom leave the new room
        // at once.
        matchingCancelled = false;
        GameManager.Instance.JoinedByID = true;
        Device.Log($"joining private room {code}");
        rooms.JoinRoom(code);
    }

    /// <summary>
    /// Stops a matching the player cancelled: the readiness polls end, and a room that is joined after all is
    /// left at once.
    /// </summary>
    public void CancelMatchmaking()
    {
        // Leaving a room that was already joined is not done here; the flag acts on answers that
        // are still to come.
        matchingCancelled = true;
        joinRoutine?.Stop();
        createRoutine?.Stop();
    }

    // =====================================================================================================
    // Room callbacks
    // =====================================================================================================

    public void OnCreatedRoom()
    {
        var gm = GameManager.Instance;
        createRetries = 0;
        // While this is set, OnJoinedRoom stops before it hides the back button and seats the
        // others. OnLeftRoom clears it.
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        var name = rooms.CurrentRoom?.Name ?? "";
        Device.Log($"room {name} created");
        Screen?.updateRoomID(name);
    }

    public void OnCreateRoomFailed(string code, string message)
    {
        Device.LogError($"room not created ({code}): {message}");
        if (matchingCancelled) return;
        // Failures one to three lead to another attempt, each with a newly drawn code; the fourth
        // resets the counter and shows the service's message.
        if (++createRetries > MaxCreateRetries)
        {
            createRetries = 0;
            Screen?.ShowJoinFailed(message);
            return;
        }
        CreatePrivateRoom();
    }

    /// <summary>
    /// Adopts what the room's creator stored, then either waits for company or seats those already
    /// present. The properties are read first, so the mode is in place before the screen is told to
    /// show its table line.
    /// </summary>
    public void OnJoinedRoom()
    {
        var gm = GameManager.Instance;
        var room = rooms.CurrentRoom;
        if (room == null) return;
        if (matchingCancelled)
        {
            Device.Log($"room {room.Name} joined after the matching was cancelled; leaving");
            rooms.LeaveRoom();
            return;
        }
        Device.Log($"room {room.Name} joined with {room.PlayerCount} player(s)");

        // A value that is not text becomes empty text instead of causing an exception;
        // extractBotMoves deals with whatever it gets.
        if (room.CustomProperties.TryGetValue(BotTextProperty, out var bt)) extractBotMoves(bt as string ?? "");
        if (room.CustomProperties.TryGetValue(PrivateModeProperty, out var pm) && pm is int m && Enum.IsDefined((MyGameMode)m))
            gm.mode = (MyGameMode)m;
        gm.firstPlayerInGame = ReadFirstPlayer(room);
        // Counts this player alone; opponents are added as their seats are shown, not when they
        // enter the room.
        gm.currentPlayersCount = 1;
        var screen = Screen;
        screen?.setCancelButton();
        screen?.ShowTableLine();

        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else
        {
            // Closing a full room keeps further players from being sent to a table without a seat
            // for them.
            if (room.PlayerCount >= gm.requiredPlayers) rooms.SetRoomOpen(false);
            screen?.SetPrivateStartEnabled(true);
        }

        if (roomOwner) return;
        gm.backButtonMatchPlayers?.Hide();
        // Taken before the requests go out, so an answer that comes after leaving this room no
        // longer matches and is dropped.
        int generation = roomGeneration;
        foreach (var player in room.Players)
        {
            if (player.ActorNumber == rooms.LocalActorNumber) continue;
            int seat = GetFirstFreeSlot();
            // The id is stored before the profile is requested, so the next pass sees this seat as
            // taken: two players already present get seats 0 and 1.
            gm.opponentsIDs[seat] = player.Name;
            RequestOpponentProfile(seat, player.Name, generation);
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        var gm = GameManager.Instance;
        var room = rooms.CurrentRoom;
        Device.Log($"{player.Name} entered the room");
        // PlayerCount is compared with the size of the table, so with two required players the
        // second arrival closes the room.
        if (room != null && room.PlayerCount >= gm.requiredPlayers) rooms.SetRoomOpen(false);
        Screen?.SetPrivateStartEnabled(true);
        // Reserved at once, so two quick arrivals never share a seat.
        int seat = GetFirstFreeSlot();
        gm.opponentsIDs[seat] = player.Name;
        RequestOpponentProfile(seat, player.Name, roomGeneration);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = GameManager.Instance;
        Device.Log($"{player.Name} left the room");
        gm.invitationID = "";
        var screen = Screen;
        if (screen == null) return; // during a match the match screen handles leavers
        // A private match needs at least two people to start; a missing room counts as zero.
        screen.SetPrivateStartEnabled((rooms.CurrentRoom?.PlayerCount ?? 0) >= 2);
        // Gives -1 for a player without a seat, and then the screen is not told of a
        // disconnection.
        int seat = gm.opponentsIDs.IndexOf(player.Name);
        // The room may have been closed when it filled up; opening it lets somebody else take the
        // place.
        rooms.SetRoomOpen(true);
        if (seat >= 0) screen.PlayerDisconnected(seat);
    }

    /// <summary>
    /// Ends everything tied to the room, so that nothing started for it acts on the next one.
    /// </summary>
    public void OnLeftRoom()
    {
        var gm = GameManager.Instance;
        Device.Log("room left");
        // Makes every profile or picture request still under way out of date.
        roomGeneration++;
        roomOwner = false;
        gm.roomOwner = false;
        CancelInvoke(StartGameWithBotsCall);
        CancelInvoke(StartGameSceneCall);
        foreach (var r in botRoutines) r.Stop();
        botRoutines.Clear();
        // A stopped AddBot cannot remove its own seat from this set. Left in place, the entry
        // would make LoadBots skip that seat in the next room.
        botsPending.Clear();
        gm.resetAllData();
    }

    public void OnJoinRoomFailed(string code, string message)
    {
        Device.LogError($"room not joined ({code}): {message}");
        if (matchingCancelled) return;
        // A failed public join starts a new random search, as any table with the same key will do.
        // A private player wanted one particular room, so the failure is shown.
        if (GameManager.Instance.type != MyGameType.Private)
        {
            fbManager?.startRandomGame();
            return;
        }
        Screen?.ShowJoinFailed(message);
    }

    static int ReadFirstPlayer(IRoom room)
    {
        if (!room.CustomProperties.TryGetValue(FirstPlayerProperty, out var fp)) return 0;
        // Accepts a number or its text. In a room for two, 1 and "1" both give 1, while 2, -3 or a
        // value of another type give 0.
        int value = fp switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => -1,
        };
        // Another device wrote it: an index outside the table starts with the first seat.
        return value >= 0 && value < Math.Max(1, room.MaxPlayers) ? value : 0;
    }

    // =====================================================================================================
    // Seats and profiles
    // =====================================================================================================

    public int GetFirstFreeSlot()
    {
        var ids = GameManager.Instance.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    void RequestOpponentProfile(int seat, string id, int generation)
    {
        // Held in a local variable because the error answer logs before it checks whether this
        // object has been destroyed.
        var device = Device;
        backend.GetUserData(id, data =>
        {
            if (IsDestroyed || generation != roomGeneration) return;
            OnOpponentProfile(data, seat, id);
        }, error =>
        {
            device.LogError($"profile of {id} not read: {error.Message}");
            if (IsDestroyed || generation != roomGeneration) return;
            // An unreadable profile must not leave the player unseated, or the table would wait
            // for someone who is already in the room.
            SeatWithoutProfile(seat, id);
        });
    }

    /// <summary>
    /// Decides which name and avatar a profile provides. Without a login kind, or without a name
    /// for any kind but "Facebook", the player is seated with the fallback; otherwise
    /// getOpponentData completes the seat.
    /// </summary>
    void OnOpponentProfile(IReadOnlyDictionary<string, UserDataEntry> data, int seat, string id)
    {
        var gm = GameManager.Instance;
        if (!data.TryGetValue(MyPlayerData.LoggedTypeKey, out var loggedType))
        {
            Device.LogError($"profile of {id} has no login kind");
            SeatWithoutProfile(seat, id);
            return;
        }
        if (loggedType.Value != "Facebook")
        {
            if (!data.TryGetValue(MyPlayerData.PlayerName, out var name))
            {
                Device.LogError($"profile of {id} has no name");
                SeatWithoutProfile(seat, id);
                return;
            }
            if (gm.opponentsIDs[seat] == id) gm.opponentsNames[seat] = name.Value;
        }
        // The text is either "fb", meaning a picture behind a URL, or the index of a built-in
        // avatar; a missing entry counts as the first avatar.
        var avatarText = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
        bool fbAvatar = avatarText == "fb";
        int avatarIndex = fbAvatar ? 0 : ParseAvatarIndex(avatarText);
        getOpponentData(data, seat, fbAvatar, avatarIndex, id);
    }

    /// <summary>A profile that cannot be read still seats its player, under the fallback name and the first avatar.</summary>
    void SeatWithoutProfile(int seat, string id) =>
        getOpponentData(new Dictionary<string, UserDataEntry>(), seat, false, 0, id);

    /// <summary>
    /// NumberStyles.None permits digits alone, so "-1", " 2" and "" give 0, as does an index beyond
    /// the last sprite.
    /// </summary>
    int ParseAvatarIndex(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < avatarSprites.Length ? i : 0;

    public void getOpponentData(IReadOnlyDictionary<string, UserDataEntry> data, int index, bool fbAvatar, int avatarIndex, string id)
    {
        var gm = GameManager.Instance;
        // A late profile of somebody who already left must not overwrite whoever sits there now.
        bool stillSeated = gm.opponentsIDs[index] == id;
        if (stillSeated)
            gm.opponentsNames[index] = data.TryGetValue(MyPlayerData.PlayerName, out var name) && name.Value.Length > 0 ? name.Value : FallbackOpponentName;
        // A profile marked for a web picture but lacking a URL continues below and gets a built-in
        // avatar.
        if (fbAvatar && data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0)
        {
            // The seat is not shown yet; the routine does that when the download has ended.
            StartRoutine(loadImageOpponent(url.Value, index, id));
            return;
        }
        if (stillSeated) gm.opponentsAvatars[index] = BuiltInAvatar(avatarIndex);
        SeatShown(index, id);
    }

    public IEnumerator loadImageOpponent(string url, int index, string id)
    {
        bool done = false;
        Picture? picture = null;
        int generation = roomGeneration;
        // The picture is stored before done is set, because the loop below reads it as soon as
        // done is true. A null picture means the download failed, and the first avatar takes its
        // place.
        Device.GetService<IPictureDownloader>().DownloadPicture(url, p => { picture = p; done = true; });
        while (!done) yield return null;
        if (generation != roomGeneration) yield break;
        if (picture == null) Device.LogError($"picture of {id} not downloaded");
        var gm = GameManager.Instance;
        // The same player may have left during the download, so the picture is stored only if the
        // id still holds the seat.
        if (gm.opponentsIDs[index] == id) gm.opponentsAvatars[index] = picture ?? BuiltInAvatar(0);
        SeatShown(index, id);
    }

    /// <summary>
    /// An index outside the array falls back to the first avatar; with no avatars loaded the result
    /// is null.
    /// </summary>
    Picture? BuiltInAvatar(int index) =>
        avatarSprites.Length == 0 ? null : avatarSprites[index >= 0 && index < avatarSprites.Length ? index : 0];

    /// <summary>A seat is ready to show: the matching screen counts it and decides about bots and the start.</summary>
    void SeatShown(int index, string id)
    {
        var screen = Screen;
        // With a screen, PlayerJoined takes over the counting; without one the count is raised
        // here, so it must not be raised in both places.
        if (screen != null) screen.PlayerJoined(index, id);
        else GameManager.Instance.currentPlayersCount++;
    }

    // =====================================================================================================
    // Bots and the start of the match
    // =====================================================================================================

    public void WaitForNewPlayer()
    {
        if (!rooms.IsMasterClient || GameManager.Instance.type == MyGameType.Private) return;
        CancelInvoke(StartGameWithBotsCall);
        Invoke(StartGameWithBotsCall, StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        // Checked again because another device may have become master during the wait.
        if (!rooms.IsMasterClient) return;
        Device.Log("nobody else came: adding bots");
        rooms.RaiseEvent(EventAddBots, null);
        // The master adds its own bots directly, since OnMatchmakingEvent ignores this event when
        // it comes from the same device.
        LoadBots();
    }

    public void LoadBots()
    {
        var gm = GameManager.Instance;
        if (rooms.InRoom) rooms.SetRoomOpen(false);
        // The last opponent seat is requiredPlayers - 2, as the local player takes one place: four
        // players give seats 0 to 2, two players give seat 0.
        for (int seat = 0; seat <= gm.requiredPlayers - 2 && seat < gm.opponentsIDs.Count; seat++)
        {
            // Add returns false for a seat already in the set, so one call both tests and reserves
            // it.
            if (!string.IsNullOrEmpty(gm.opponentsIDs[seat]) || !botsPending.Add(seat)) continue;
            botRoutines.Add(StartRoutine(AddBot(seat)));
        }
    }

    public IEnumerator AddBot(int i)
    {
        // Seat 0 waits 0 to 0.9 seconds, seat 1 waits 1 to 1.9 and seat 2 waits 2 to 2.9, so the
        // bots appear one by one in seat order.
        yield return Wait.Seconds(i + Device.Random.NextDouble() * 0.9);
        botsPending.Remove(i);
        var gm = GameManager.Instance;
        if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) yield break; // somebody took the seat meanwhile
        // The last built-in avatar is never given to a bot.
        gm.opponentsAvatars[i] = avatarSprites.Length == 0 ? null : avatarSprites[Device.Random.Next(0, Math.Max(1, avatarSprites.Length - 1))];
        var id = "_BOT" + i.ToString(CultureInfo.InvariantCulture);
        gm.opponentsIDs[i] = id;
        // The upper bound is excluded, so the number runs from 100000 to 999998 and has six
        // digits.
        gm.opponentsNames[i] = "Guest" + Device.Random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        SeatShown(i, id);
    }

    /// <summary>
    /// Closes the table and starts the countdown to the match. Cancelling both timers first keeps
    /// bots from being called in meanwhile and makes repeated calls restart one countdown.
    /// </summary>
    public void StartGame()
    {
        if (rooms.InRoom) rooms.SetRoomOpen(false);
        CancelInvoke(StartGameWithBotsCall);
        CancelInvoke(StartGameSceneCall);
        Invoke(StartGameSceneCall, StartDelaySeconds, startGameScene);
    }

    public void startGameScene()
    {
        var gm = GameManager.Instance;
        bool isPrivate = gm.type == MyGameType.Private;
        // A public table must still be full after the delay, while a private one starts with
        // whoever is there. If a public player has gone, the master goes back to waiting.
        if (gm.currentPlayersCount >= gm.requiredPlayers || isPrivate)
        {
            LoadGameScene();
            // Tells the other devices to load the match as well. Should the event come back here,
            // the check in LoadGameScene stops a second load.
            if (rooms.InRoom) rooms.RaiseEvent(isPrivate ? EventStartPrivateMatch : EventStartMatch, null);
        }
        else if (rooms.IsMasterClient) WaitForNewPlayer();
    }

    public void LoadGameScene()
    {
        var gm = GameManager.Instance;
        gm.GameScene = TavlitoGame.GameScene;
        // Both the local countdown and an event from another device can lead here; the flag lets
        // the first one load the scene and turns the rest away.
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        Device.Log("loading the match");
        Device.Scenes.Load(TavlitoGame.GameScene);
    }

    partial void OnMatchmakingEvent(byte code, object? content, int senderActor)
    {
        switch (code)
        {
            case EventStartPrivateMatch:
            case EventStartMatch:
                LoadGameScene();
                break;
            case EventAddBots:
                // The sender has already loaded its own bots in StartGameWithBots.
                if (senderActor != rooms.LocalActorNumber) LoadBots();
                break;
        }
    }

    partial void OnMasterClientSwitchedMatchmaking(RoomPlayer newMaster)
    {
        var screen = Screen;
        // A private room does not outlive its owner on the matching screen: each remaining device
        // leaves and shows the reason.
        if (screen != null && GameManager.Instance.type == MyGameType.Private)
        {
            Device.Log("the private room's owner left");
            if (rooms.InRoom) rooms.LeaveRoom();
            screen.ShowJoinFailed(RoomClosedReason);
            return;
        }
        // The former master's bot countdown went with it, so the new master starts one; otherwise
        // a public table could wait without end.
        if (newMaster.Name == rooms.LocalPlayerName)
        {
            Device.Log("this device is the room's master now");
            WaitForNewPlayer();
        }
    }

    // =====================================================================================================
    // Bot text
    // =====================================================================================================

    public string generateBotMoves() => BotText.Generate(Device.Random, GameManager.Instance.playerTime);

    public void extractBotMoves(string text)
    {
        var gm = GameManager.Instance;
        if (BotText.TryParse(text, out var dice, out var delays, out var error))
        {
            gm.botDiceValues = dice;
            gm.botDelays = delays;
            return;
        }
        Device.LogError($"the room's bot text is unreadable: {error}");
        // Both lists are emptied, so values read from an earlier room are not used in this one.
        gm.botDiceValues = [];
        gm.botDelays = [];
    }

    static string FormatProperties(IReadOnlyDictionary<string, object> properties)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in properties)
        {
            if (k == BotTextProperty) continue; // long and of no interest in a log line
            // The length is 1 while only the opening brace is there, so the first entry gets no
            // comma. A result looks like {m=ClassicTwoPlayer500, fp=1}.
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
