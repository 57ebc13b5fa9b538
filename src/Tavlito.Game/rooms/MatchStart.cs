using System.Collections;
using System.Globalization;
using Tavlito.Engine.Timing;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The start of a match: the master's bot timer, bots for the empty seats, the start delay, the matchmaking
/// events that keep every device of the room in step, and the room's bot text.
/// </summary>
internal sealed class MatchStart(OnlineManager owner, IRoomService rooms)
{
    // Scheduled on the online manager by these names, and cancelled by them.
    public const string StartGameWithBotsCall = "StartGameWithBots";
    public const string StartGameSceneCall = "startGameScene";

    readonly List<Routine> botRoutines = [];
    readonly HashSet<int> botsPending = [];

    /// <summary>The room was left: no timer, no bot on its way.</summary>
    public void Cancel()
    {
        owner.CancelInvoke(StartGameWithBotsCall);
        owner.CancelInvoke(StartGameSceneCall);
        foreach (var r in botRoutines) r.Stop();
        botRoutines.Clear();
        botsPending.Clear();
    }

    /// <summary>The master of a public room (re)arms the bot timer; every arrival restarts it.</summary>
    public void WaitForNewPlayer()
    {
        if (!rooms.IsMasterClient || GameManager.Instance.type == MyGameType.Private) return;
        owner.CancelInvoke(StartGameWithBotsCall);
        owner.Invoke(StartGameWithBotsCall, StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        if (!rooms.IsMasterClient) return;
        owner.Device.Log("nobody else came: adding bots");
        rooms.RaiseEvent(MatchmakingEvents.AddBots, null);
        LoadBots();
    }

    public void LoadBots()
    {
        var gm = GameManager.Instance;
        if (rooms.InRoom && rooms.IsMasterClient) rooms.SetRoomOpen(false);
        for (int seat = 0; seat <= gm.requiredPlayers - 2 && seat < gm.opponentsIDs.Count; seat++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[seat]) || !botsPending.Add(seat)) continue;
            botRoutines.Add(owner.StartRoutine(AddBot(seat)));
        }
    }

    public IEnumerator AddBot(int i)
    {
        var device = owner.Device;
        yield return Wait.Seconds(i + device.Random.NextDouble() * 0.9);
        botsPending.Remove(i);
        var gm = GameManager.Instance;
        if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) yield break; // somebody took the seat meanwhile
        var avatars = owner.avatarSprites;
        // The last built-in avatar is never given to a bot.
        gm.opponentsAvatars[i] = avatars.Length == 0 ? null : avatars[device.Random.Next(0, Math.Max(1, avatars.Length - 1))];
        var id = "_BOT" + i.ToString(CultureInfo.InvariantCulture);
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = "Guest" + device.Random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        Seating.SeatShown(i, id);
    }

    public void StartGame()
    {
        if (rooms.InRoom && rooms.IsMasterClient) rooms.SetRoomOpen(false);
        owner.CancelInvoke(StartGameWithBotsCall);
        owner.CancelInvoke(StartGameSceneCall);
        owner.Invoke(StartGameSceneCall, OnlineManager.StartDelaySeconds, StartGameScene);
    }

    public void StartGameScene()
    {
        var gm = GameManager.Instance;
        bool isPrivate = gm.type == MyGameType.Private;
        if (gm.currentPlayersCount >= gm.requiredPlayers || isPrivate)
        {
            LoadGameScene();
            if (rooms.InRoom) rooms.RaiseEvent(isPrivate ? MatchmakingEvents.StartPrivateMatch : MatchmakingEvents.StartMatch, null);
        }
        else if (rooms.IsMasterClient) WaitForNewPlayer();
    }

    public void LoadGameScene()
    {
        var gm = GameManager.Instance;
        gm.GameScene = TavlitoGame.GameScene;
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        owner.Device.Log("loading the match");
        owner.Device.Scenes.Load(TavlitoGame.GameScene);
    }

    public void OnEvent(byte code, int senderActor)
    {
        switch (code)
        {
            case MatchmakingEvents.StartPrivateMatch:
            case MatchmakingEvents.StartMatch:
                LoadGameScene();
                break;
            case MatchmakingEvents.AddBots:
                if (senderActor != rooms.LocalActorNumber) LoadBots();
                break;
        }
    }

    /// <summary>A new master: a private room whose owner left closes; a public one's new master takes the bot timer.</summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        var screen = ControlAvatars.Find();
        if (screen != null && GameManager.Instance.type == MyGameType.Private)
        {
            owner.Device.Log("the private room's owner left");
            if (rooms.InRoom) rooms.LeaveRoom();
            screen.ShowJoinFailed(OnlineManager.RoomClosedReason);
            return;
        }
        if (newMaster.UserId == rooms.UserId)
        {
            owner.Device.Log("this device is the room's master now");
            WaitForNewPlayer();
        }
    }

    public string GenerateBotText() => BotText.Generate(owner.Device.Random, GameManager.Instance.playerTime);

    public void ReadBotText(string text)
    {
        var gm = GameManager.Instance;
        if (BotText.TryParse(text, out var dice, out var delays, out var error))
        {
            gm.botDiceValues = dice;
            gm.botDelays = delays;
            return;
        }
        owner.Device.LogError($"the room's bot text is unreadable: {error}");
        gm.botDiceValues = [];
        gm.botDelays = [];
    }
}
