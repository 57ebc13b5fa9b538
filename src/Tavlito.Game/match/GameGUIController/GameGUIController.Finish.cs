using Tavlito.Game.Accounts;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

public sealed partial class GameGUIController
{
    public const string ScreenshotFileName = "tavlito-result.png";

    /// <summary>The current seat brought its last pawn home (its first in Quick) on the device that decides it.</summary>
    public void FinishedGame()
    {
        var id = CurrentSeat.id;
        SetFinishGame(id, id == myId && !PassAndPlay);
    }

    /// <summary>Records a finished seat; <paramref name="me"/> for the local player's own seat.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        int p = GetPlayerPosition(id);
        if (p < 0) { Device.LogError($"finish of unknown seat {id} ignored"); return; }
        var po = playerObjects[p];
        var panel = po.AvatarObject!;
        if (panel.finished) return;
        ActivePlayersInRoom--;
        playersFinished.Add(po);
        po.seat!.IsPlaying = false;
        panel.Name.Content = "";
        panel.Active = false;
        panel.finished = true;
        po.dice!.Active = false;
        int k = playersFinished.Count;
        po.finishedByStandIn = po.standIn;
        if (p == currentPlayerIndex) ludo.turn.Phase = TurnPhase.Passing;
        Log(new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = p, Place = k });
        if (k == 1) panel.Crown.Active = true;

        if (!me)
        {
            if (CurrentSeat.isBot || PassAndPlay) SendFinishTurn();
            else if (p == currentPlayerIndex && DrivesHere(po))
            {
                // the master finishes a seat it plays as its player's device would: the finish, then the turn
                Raise(MatchEvents.PlayerFinished, po.id);
                SendFinishTurn();
            }
        }
        else
        {
            if (rooms != null) rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                Raise(MatchEvents.PlayerFinished, myId);
                SendFinishTurn();
            }
            if (k == 1) Device.Audio.Play(WinSound);
            CreditPlace(k);
        }
        panel.ShowPlace(k);
        CheckPlayersIfShouldFinishGame();
        Pump(); // a waiting finish of the last seat playing may act now
    }

    /// <summary>
    /// Credits the own seat's place (first or second) and marks the match settled in the same write, so a return
    /// never pays it twice; later places only settle it.
    /// </summary>
    void CreditPlace(int k)
    {
        var data = GameManager.Instance.myPlayerData;
        var update = new Dictionary<string, string>();
        int prize = k == 1 ? firstPlacePrize : k == 2 ? secondPlacePrize : 0;
        if (k is 1 or 2)
        {
            update[MyPlayerData.CoinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetCoins(), prize));
            update[MyPlayerData.TotalEarningsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetTotalEarnings(), prize));
        }
        if (k == 1)
        {
            var type = GameManager.Instance.type;
            if (type == MyGameType.TwoPlayer) update[MyPlayerData.TwoPlayerWinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetTwoPlayerWins(), 1));
            if (type == MyGameType.FourPlayer) update[MyPlayerData.FourPlayerWinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetFourPlayerWins(), 1));
        }
        if (runningMatch != null)
        {
            update[MyPlayerData.RunningMatchKey] = RunningMatch.Settled(runningMatch);
            GameManager.Instance.matchReturn.MatchOver();
        }
        if (update.Count > 0) data.UpdateUserData(update);
    }

    /// <summary>The match is over for this player without a prize (it left, or could not come back): nothing more is owed.</summary>
    void Settle()
    {
        if (runningMatch == null || iFinished) return;
        var data = GameManager.Instance.myPlayerData;
        if (RunningMatch.IsSettled(data.GetRunningMatch(), runningMatch)) return;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.RunningMatchKey] = RunningMatch.Settled(runningMatch) });
        GameManager.Instance.matchReturn.MatchOver();
    }

    /// <summary>Ends the match on this device and opens the result window.</summary>
    public void StopAndFinishGame()
    {
        if (FinishWindowActive) return;
        StopTimers();
        if (PassAndPlay) PlaceSeatsStillPlaying(bots: false);
        else SetFinishGame(myId, true);
        if (FinishWindowActive) return; // finishing the own seat ended the match already
        GameManager.Instance.adsScript.ShowAd(AdLocation.GameFinishWindow);
        FinishWindowActive = true;
        ludo.StopPlaying();
        Log(new MatchLogRecord { Kind = MatchLogKind.FinalOrder, Order = [.. playersFinished.Select(p => playerObjects.IndexOf(p))] });
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        var others = playerObjects.Where(p => p.AvatarObject!.Active && !p.AvatarObject.finished).ToList();
        GameFinishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        if (PassAndPlay) GameFinishWindow.ShowSharedResult(playersFinished.FirstOrDefault()?.name ?? "");
    }

    public const string LeaveTitle = "Leave the match?";

    /// <summary>Whether leaving now forfeits the stake: the match runs and the player has not finished.</summary>
    public bool NeedsLeaveConfirmation => IsOpen && !iFinished && !FinishWindowActive;

    /// <summary>"You lose your stake of 2 000."</summary>
    public static string LeaveText(int stake) =>
        stake > 0 ? $"You lose your stake of {Menus.PriceLabel.Coins(stake)}." : "The others play on without you.";

    /// <summary>The board's leave control (and the back key): a running match asks first.</summary>
    public void LeaveButton()
    {
        if (!PlaysMatch) return; // the replay viewer closes itself
        if (!NeedsLeaveConfirmation || leaveConfirmWindow == null)
        {
            LeaveGame(false);
            return;
        }
        if (leaveConfirmWindow.Active) return;
        if (leaveConfirmText != null) leaveConfirmText.Content = PassAndPlay ? PassAndPlayLeaveText : LeaveText(GameManager.Instance.payoutCoins);
        leaveConfirmWindow.Open();
    }

    /// <summary>The leave controls: of the board (<paramref name="finishWindow"/> false) and of the result window.</summary>
    public void LeaveGame(bool finishWindow)
    {
        var gm = GameManager.Instance;
        if (iFinished && !finishWindow && !FinishWindowActive)
        {
            // Finished and others still play: show the results; the player stays in the room.
            GameManager.Instance.adsScript.ShowAd(AdLocation.GameFinishWindow);
            FinishWindowActive = true;
            ShowGameFinishWindow();
            return;
        }
        leaveConfirmWindow?.Close();
        ludo.StopPlaying();
        Settle();
        Device.Scenes.Load(TavlitoGame.MenuScene);
        if (rooms != null)
        {
            rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
            if (rooms.InRoom) rooms.LeaveRoom();
        }
        gm.roomOwner = false;
        gm.resetAllData();
    }

    /// <summary>Shares a link to the game on the social network (players logged in with Facebook only).</summary>
    public void FacebookShare()
    {
        if (LocalPreferences.GetString(LocalPreferences.LoggedType) != "Facebook") return;
        Device.TryGetService<ISocialNetwork>()?.ShareLink(StaticStrings.StoreDetailsLink, StaticStrings.facebookShareLinkTitle, "", ShareCallback);
    }

    public void ShareCallback(SocialShareResult result)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Device.Log("ShareLink Error: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
        {
            Device.Log(result.PostId);
            return;
        }
        GameManager.Instance.myPlayerData.AddCoins(StaticStrings.rewardCoinsForShareViaFacebook);
        Device.Log("ShareLink success!");
    }

    /// <summary>Saves a picture of the screen and hands it with the share text to the share sheet.</summary>
    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.StoreDetailsLink;
        var path = Path.Combine(Device.DataFolder, ScreenshotFileName);
        try
        {
            Directory.CreateDirectory(Device.DataFolder);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e) { Device.LogError($"screenshot: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Device.LogError($"screenshot: {e.Message}"); }
        if (!Device.Platform.CaptureScreen(path)) Device.LogError("screenshot could not be taken");
        Device.TryGetService<IShareSheet>()?.ShareFile(path, text);
    }
}
