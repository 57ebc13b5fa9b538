using Tavlito.Engine.Animation;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Match;

/// <summary>
/// Pass-and-play: everyone plays on this one screen. The board stays as it is (the first seat at the bottom), each
/// person's dice opens on their turn, which is announced by name; the device plays the seat whose turn it is, so
/// "my" seat follows the turn. No stake, no prizes, no statistics; leaving asks first.
/// </summary>
public sealed partial class GameGUIController
{
    public const string TurnBannerName = "TurnBanner";
    public const string PassAndPlayLeaveText = "The match ends for all at this table.";
    const float BannerSeconds = 1.6f;

    /// <summary>Everyone plays on this screen (the seats came from the pass-and-play table).</summary>
    public bool PassAndPlay { get; private set; }

    Node? turnBanner;

    /// <summary>The typed-in seats in their order; the board is seen from the first seat's side.</summary>
    MatchState SeatPassAndPlay(GameManager gm)
    {
        var typed = gm.passAndPlaySeats!;
        if (typed.Count is < 2 or > 4) throw new InvalidOperationException($"a match needs 2 to 4 seats, not {typed.Count}");
        if (typed.All(s => s.IsBot)) throw new InvalidOperationException("pass-and-play needs a person at the table");
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        var seats = new List<PlayerObject>();
        for (int i = 0; i < typed.Count; i++)
        {
            var picture = pictures.Length > 0 ? pictures[i * 3 % pictures.Length] : null;
            seats.Add(new PlayerObject(typed[i].Name, PassAndPlaySeat.IdFor(i, typed[i].IsBot), picture));
        }
        playerObjects = SeatOrder.Sort(seats, p => p.id);
        PlayersIDs = [.. playerObjects.Select(p => p.id)];
        names = [.. playerObjects.Select(p => (string?)p.name)];
        avatars = [.. playerObjects.Select(p => p.avatar)];
        ActivePlayersInRoom = playerObjects.Count;
        var match = new MatchState(gm.mode, PlayersIDs);
        ludo.match = match;
        myIndex = 0;
        gm.myPlayerIndex = -1; // no seat on a shared screen is this device's own
        return match;
    }

    /// <summary>Every person's dice and clock work on this screen (on their turn); seats are not accounts, so no player cards.</summary>
    void LetEveryPersonPlayHere()
    {
        foreach (var po in playerObjects)
        {
            if (po.isBot) continue;
            po.diceController!.isMyDice = true;
            po.timer!.myTimer = true;
        }
        foreach (var button in PlayersAvatarsButton) button.OnClick.RemoveAllListeners();
        Node.FindDeep("ChatButton")?.Hide(); // the quick chat talks to other screens; everyone is at this one
        myIndex = playerObjects.FindIndex(p => !p.isBot);
        myId = playerObjects[myIndex].id;
    }

    /// <summary>A person's turn begins: the device plays that seat now, and says whose turn it is.</summary>
    void TakeSeatOf(PlayerObject seat)
    {
        myIndex = currentPlayerIndex;
        myId = seat.id;
        Announce($"{seat.name}'s turn");
    }

    /// <summary>Shows a short line over the middle of the board; clicks pass through it to the pawns.</summary>
    public void Announce(string line)
    {
        turnBanner ??= BuildTurnBanner();
        turnBanner.Find<Text>("Text")!.Content = line;
        // Just under a "turn passes" line that is still showing, so both can be read.
        turnBanner.Position = turnNotice is { Node.ActiveInHierarchy: true } ? V(0, 82) : V(0, 0);
        turnBanner.Active = true;
        turnBanner.BringToFront();
        turnBanner.GetComponent<Animator>()?.Play("Show");
        CancelInvoke("hideTurnBanner");
        var banner = turnBanner;
        Invoke("hideTurnBanner", BannerSeconds, () => banner.Active = false);
        Device.Log("announced: " + line);
    }

    Node BuildTurnBanner()
    {
        var banner = Node.Add(new ThemePanel(V(440, 84), new Rgba(20, 28, 46, 225), 42) { Name = TurnBannerName, RaycastTarget = false, Active = false });
        banner.Add(new Text { Name = "Text", Stretch = true, Margin = 12, FontSize = 34, Bold = true, Color = Gold });
        banner.AddComponent(new Animator()).Define("Show", Clips.PopIn());
        return banner;
    }

    void HidePrizes()
    {
        firstPlacePrize = secondPlacePrize = 0;
        firstPrizeObject.Active = false;
        SecondPrizeObject.Active = false;
    }

    /// <summary>The match ends when one seat is left, or when only bots are: their places are not worth the wait.</summary>
    void CheckPassAndPlayEnd()
    {
        bool personPlays = playerObjects.Any(p => !p.isBot && p.AvatarObject!.Active);
        if (ActivePlayersInRoom <= 1 || !personPlays) StopAndFinishGame();
    }
}
