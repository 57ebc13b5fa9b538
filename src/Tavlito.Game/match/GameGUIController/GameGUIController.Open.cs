using System.Globalization;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>Opening the match screen: stake, bots, seats, board, the seats' views, first turn and prizes.</summary>
public sealed partial class GameGUIController
{
    BotLists bots = new([], []);

    void OpenScreen()
    {
        var gm = GameManager.Instance;
        PassAndPlay = gm.passAndPlaySeats != null;
        myId = OwnId();
        runningMatch = Online ? RunningMatch.Id(rooms!.CurrentRoom!.Name, [myId, .. gm.opponentsIDs.OfType<string>().Where(id => id.Length > 0)]) : null;
        if (!PassAndPlay) ChargeStake(gm, runningMatch);
        if (runningMatch != null) gm.matchReturn.MatchStarted(runningMatch);
        currentPlayerIndex = 0;
        emojiSprites = StaticGameVariablesController.Find()?.emoji ?? [];
        var botText = PrepareBots(gm);
        var match = PassAndPlay ? SeatPassAndPlay(gm) : SeatPlayers(gm);
        TurnBoardToOwnSeat(match);
        HideEveryArm();
        BindSeatViews(match);
        if (PassAndPlay) LetEveryPersonPlayHere();
        StartFirstTurn(gm, match, botText);
        RemoveSeatsAlreadyGone();
        CheckPlayersIfShouldFinishGame();
        if (PassAndPlay) HidePrizes();
        else ShowPrizes(gm);
        ReplayEarlyEvents();
    }

    /// <summary>
    /// The stake is taken when the match starts (the table choice already checked the balance); the game counts. The
    /// record names the match in the same write, so a return knows it was paid.
    /// </summary>
    static void ChargeStake(GameManager gm, string? match)
    {
        var data = gm.myPlayerData;
        var update = new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetCoins(), -(long)gm.payoutCoins)),
            [MyPlayerData.GamesPlayedKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(Math.Max(0, data.GetPlayedGamesCount()), 1)),
        };
        if (match != null) update[MyPlayerData.RunningMatchKey] = match;
        data.UpdateUserData(update);
    }

    /// <summary>The bot lists every device shares (offline: drawn here, with bots in the free seats); returns the bot text.</summary>
    string PrepareBots(GameManager gm)
    {
        string botText;
        if (PassAndPlay) botText = DrawBotText(gm);
        else if (gm.offlineMode) botText = SeatOfflineBots(gm);
        else botText = FormatBotText(gm.botDiceValues, gm.botDelays);
        try
        {
            bots = new BotLists([.. gm.botDiceValues], [.. gm.botDelays]);
        }
        catch (ArgumentException e)
        {
            Device.LogError($"bot lists unusable ({e.Message}); bots will not roll");
            bots = new BotLists([], []);
        }
        ludo.bots = bots;
        return botText;
    }

    /// <summary>The own seat and the taken seats, sorted by id (the same order on every device), as the rules' match.</summary>
    MatchState SeatPlayers(GameManager gm)
    {
        var data = gm.myPlayerData;
        names = [gm.nameMy ?? data.GetPlayerName(), .. gm.opponentsNames];
        avatars = [gm.avatarMy ?? StaticGameVariablesController.Avatar(int.TryParse(data.GetAvatarIndex(), out var ai) ? ai : 0), .. gm.opponentsAvatars];
        PlayersIDs = [myId];
        var seats = new List<PlayerObject> { new(names[0] ?? "", myId, avatars[0]) };
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var id = gm.opponentsIDs[i];
            if (string.IsNullOrEmpty(id)) continue;
            if (PlayersIDs.Contains(id)) { Device.LogError($"seat {id} is listed twice; the second is ignored"); continue; }
            PlayersIDs.Add(id);
            // A seat whose profile never came still shows a face, not an empty frame.
            seats.Add(new PlayerObject(gm.opponentsNames.ElementAtOrDefault(i) ?? "", id, gm.opponentsAvatars.ElementAtOrDefault(i) ?? StaticGameVariablesController.Avatar(0)));
        }
        if (seats.Count < 2 || seats.Count > 4) throw new InvalidOperationException($"a match needs 2 to 4 seats, not {seats.Count}");

        playerObjects = SeatOrder.Sort(seats, p => p.id);
        ActivePlayersInRoom = playerObjects.Count;
        var match = new MatchState(gm.mode, [.. playerObjects.Select(p => p.id)]);
        ludo.match = match;
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;
        return match;
    }

    /// <summary>The own arm is drawn at the bottom; unused arms are greyed.</summary>
    void TurnBoardToOwnSeat(MatchState match)
    {
        int ownArm = match.Seats[myIndex].Arm;
        ludo.ownArm = ownArm;
        ludoBoard.Rotation = SeatArms.BoardTurnForOwnSeat(ownArm) * 90f;
        ludoBoard.ArmInUse = [.. Enumerable.Range(0, 4).Select(a => SeatArms.IsArmUsed(a, playerObjects.Count))];
    }

    /// <summary>Every arm's pieces start hidden; the seats show theirs.</summary>
    void HideEveryArm()
    {
        for (int u = 0; u < Players.Length; u++) Players[u].Node.Active = false;
        for (int arm = 0; arm < 4; arm++)
        {
            // Each lock stands on the first square of its arm's home column.
            HomeLockObjects[arm].Position = ludo.ViewPosition(BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex + 1));
            HomeLockObjects[arm].Active = false;
            foreach (var pawn in PlayersPawns[arm]) pawn.Node.Active = false;
        }
    }

    /// <summary>Each seat gets the clock, bubble, dice and panel of its screen position and the pawns and lock of its arm.</summary>
    void BindSeatViews(MatchState match)
    {
        ActivePlayers = [];
        for (int p = 0; p < playerObjects.Count; p++)
        {
            var po = playerObjects[p];
            po.seat = match.Seats[p];
            int arm = po.seat.Arm;
            int u = ((arm - ludo.ownArm) % 4 + 4) % 4;
            po.screenPosition = u;
            po.timer = PlayersTimers[u];
            po.timer.myTimer = u == 0;
            po.ChatBubble = PlayersChatBubbles[u];
            po.ChatBubbleText = PlayersChatBubblesText[u];
            po.ChatbubbleImage = PlayersChatBubblesImage[u];
            po.diceController = PlayersDices[u];
            po.dice = PlayersDices[u].Node;
            po.diceController.isMyDice = u == 0;
            po.dice.Active = true;
            po.homeLockObjects = HomeLockObjects[arm];
            po.pawns = PlayersPawns[arm];
            for (int i = 0; i < 4; i++)
            {
                var view = po.pawns[i];
                view.Node.Active = true;
                view.Node.Name = $"Pawn{p}.{i}";
                view.isMinePawn = p == myIndex;
                ludo.Bind(view, po.seat.Pawns[i]);
            }
            var panel = Players[u];
            po.AvatarObject = panel;
            panel.Node.Active = true;
            panel.Name.Content = po.name;
            if (po.avatar != null) panel.Avatar.Sprite = po.avatar;
            ActivePlayers.Add(panel);
            var avatarButton = PlayersAvatarsButton[u];
            avatarButton.OnClick.RemoveAllListeners();
            if (u > 0)
            {
                string id = po.id;
                avatarButton.OnClick.AddListener(() => ButtonClick(id));
            }
        }
        ludo.MakeSquares();
    }

    /// <summary>Seat "fp" begins, under the mode's home locks.</summary>
    void StartFirstTurn(GameManager gm, MatchState match, string botText)
    {
        gm.playerObjects = playerObjects;
        currentPlayerIndex = (uint)gm.firstPlayerInGame < (uint)playerObjects.Count ? gm.firstPlayerInGame : 0;
        if (currentPlayerIndex != gm.firstPlayerInGame) Device.LogError($"first player {gm.firstPlayerInGame} is not a seat; seat 0 starts");
        gm.currentPlayer = CurrentSeat;
        match.CurrentSeatIndex = currentPlayerIndex;
        // Mode rules before the first turn, so the first stall check sees the home locks.
        match.HomeNeedsCapture = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        gm.needToKillOpponentToEnterHome = match.HomeNeedsCapture;
        foreach (var po in playerObjects) po.homeLockObjects!.Active = match.HomeNeedsCapture;

        log = RecordReplay(gm, log);
        log?.Config(gm.mode.ToString(), [.. playerObjects.Select(p => p.id)], currentPlayerIndex, botText);
        IsOpen = true;
        SetTurn();
    }

    /// <summary>Humans who left the room before the screen opened lose their seat now.</summary>
    void RemoveSeatsAlreadyGone()
    {
        if (!Online) return;
        var present = rooms!.CurrentRoom!.Players.Select(pl => pl.UserId).ToHashSet();
        for (int p = 0; p < playerObjects.Count; p++)
            if (!playerObjects[p].isBot && p != myIndex && !present.Contains(playerObjects[p].id)) setPlayerDisconnected(p);
    }

    void ShowPrizes(GameManager gm)
    {
        (firstPlacePrize, secondPlacePrize) = Prizes.For(ActivePlayersInRoom, gm.payoutCoins);
        if (FinishWindowActive) firstPlacePrize = secondPlacePrize = 0; // the match already ended during set-up
        ShowPrizeLabels();
    }

    void ShowPrizeLabels()
    {
        firstPrizeText.Content = Menus.PriceLabel.Coins(firstPlacePrize);
        secondPrizeText.Content = Menus.PriceLabel.Coins(secondPlacePrize);
        if (secondPlacePrize == 0)
        {
            SecondPrizeObject.Active = false;
            firstPrizeObject.Position = SecondPrizeObject.Position;
        }
    }

    /// <summary>Events and notices that came before the screen was open, in their order.</summary>
    void ReplayEarlyEvents() => Replay([.. held.Items]);

    void Replay(List<CatchUp.Item> items)
    {
        held.Clear();
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case CatchUp.Notice.None: Receive(item.Code, item.Content, item.Sender); break;
                case CatchUp.Notice.Left: OnPlayerLeftRoom(item.Player!); break;
                case CatchUp.Notice.Away: OnPlayerAway(item.Player!, item.Seconds); break;
                case CatchUp.Notice.Returned: OnPlayerReturned(item.Player!); break;
                case CatchUp.Notice.MasterSwitched: OnMasterClientSwitched(item.Player!); break;
            }
        }
    }

    string OwnId()
    {
        var backendId = Device.TryGetService<IBackendService>()?.AccountId;
        if (!string.IsNullOrEmpty(backendId)) return backendId;
        if (!string.IsNullOrEmpty(rooms?.LocalPlayerName)) return rooms.LocalPlayerName;
        return "Player";
    }

    /// <summary>Offline: bots take the free seats, with a bot text drawn on this device.</summary>
    string SeatOfflineBots(GameManager gm)
    {
        var text = DrawBotText(gm);
        int wanted = Math.Clamp(gm.requiredPlayers, 2, 4) - 1;
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        for (int i = 0; i < gm.opponentsIDs.Count && i < wanted; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            gm.opponentsIDs[i] = "_BOT" + i;
            gm.opponentsNames[i] = "Guest" + Device.Random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
            gm.opponentsAvatars[i] = pictures.Length > 1 ? pictures[Device.Random.Next(0, pictures.Length - 1)] : pictures.FirstOrDefault();
        }
        return text;
    }

    /// <summary>A bot text drawn on this device, as a room creator would draw one.</summary>
    string DrawBotText(GameManager gm)
    {
        var text = BotText.Generate(Device.Random, gm.playerTime);
        (gm.botDiceValues, gm.botDelays) = BotText.Parse(text);
        return text;
    }

    static string FormatBotText(IReadOnlyList<int> dice, IReadOnlyList<float> delays) =>
        string.Join(",", dice.Select(d => d.ToString(CultureInfo.InvariantCulture))) + ";" +
        string.Join(",", delays.Select(d => BotText.FormatDelay(d)));
}
