using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.State;
using Tavlito.Game.UI;

namespace Tavlito.Game.Match;

/// <summary>
/// The result window: what the match did to the player's coins, then the finishing order with pictures, names and
/// the prize each place took, and the share and leave controls.
/// </summary>
public sealed class GameFinishWindowController : Component
{
    public Window Window = null!;
    public Node[] AvatarsMain = [];
    public Image[] AvatarsImage = [];
    public Text[] Names = [];
    public Node[] Backgrounds = [];
    public Node[] placeIndicators = [];
    /// <summary>The prizes of places 1 and 2, shown in the rows of those places.</summary>
    public Node[] PrizeMainObjects = [];
    public Text[] prizeText = [];
    public Node? facebookShareButton;
    /// <summary>The window's title line: the player's own result.</summary>
    public Text? headline;
    /// <summary>The balance before and after the match.</summary>
    public Text? coinsLine;
    /// <summary>The card, sized to the rows it shows.</summary>
    public Node? card;

    /// <summary>The seat shown in each row, for tests and the share text.</summary>
    public List<PlayerObject> Rows { get; } = [];

    protected override void OnCreated()
    {
        foreach (var row in AvatarsMain) row.Active = false;
    }

    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        var gm = GameManager.Instance;
        PrizeMainObjects[0].Active = true;
        PrizeMainObjects[1].Active = secondPlacePrize != 0;
        prizeText[0].Content = "+" + PriceLabel.Coins(firstPlacePrize);
        prizeText[1].Content = "+" + PriceLabel.Coins(secondPlacePrize);
        if (facebookShareButton != null)
            facebookShareButton.Active = LocalPreferences.GetString(LocalPreferences.LoggedType) == "Facebook";
        Window.Open();
        Rows.Clear();
        int row = 0;
        foreach (var p in playersFinished)
        {
            if (row >= AvatarsMain.Length) break;
            ShowRow(row++, p, gm);
        }
        foreach (var p in otherPlayers)
        {
            if (row >= AvatarsMain.Length) break;
            if (row == 1) PrizeMainObjects[1].Active = false; // second place was not earned
            ShowRow(row, p, gm);
            if (otherPlayers.Count >= 2) placeIndicators[row].Active = false; // unranked
            row++;
        }
        for (int r = row; r < AvatarsMain.Length; r++) AvatarsMain[r].Active = false;
        if (card != null) card.Size = card.Size with { Y = CardHeight(row) };
        ShowOwnResult(gm, playersFinished, firstPlacePrize, secondPlacePrize);
    }

    internal const float RowTop = 126, RowPitch = 78;

    /// <summary>Just tall enough for the rows shown: no empty half under two players.</summary>
    public static float CardHeight(int rows) => RowTop + Math.Max(1, rows) * RowPitch + 116;

    void ShowOwnResult(GameManager gm, IReadOnlyList<PlayerObject> finished, int first, int second)
    {
        var mine = gm.playerObjects is { } seats && gm.myPlayerIndex >= 0 && gm.myPlayerIndex < seats.Count ? seats[gm.myPlayerIndex] : null;
        int place = mine == null ? 0 : IndexOf(finished, mine) + 1;
        int prize = place == 1 ? first : place == 2 ? second : 0;
        int stake = gm.payoutCoins;
        var (text, tone) = Result(place, prize, stake);
        if (headline != null)
        {
            headline.Content = text;
            headline.Color = tone switch { > 0 => Theme.WinInk, < 0 => Theme.ErrorInk, _ => Theme.Ink };
        }
        if (coinsLine != null)
        {
            int now = gm.myPlayerData.GetCoins();
            int before = Accounts.MyPlayerData.AddSaturating(now, (long)stake - prize);
            coinsLine.Content = $"Your coins: {PriceLabel.Coins(before)} → {PriceLabel.Coins(now)}";
        }
    }

    /// <summary>A pass-and-play table: no seat is this player's, nothing was staked, so the winner is named and no prizes show.</summary>
    public void ShowSharedResult(string winner)
    {
        foreach (var prize in PrizeMainObjects) prize.Active = false;
        if (headline != null)
        {
            headline.Content = winner.Length > 0 ? $"{winner} wins" : "Match results";
            headline.Color = Theme.WinInk;
        }
        if (coinsLine != null) coinsLine.Content = "Pass and play: no coins were staked or won.";
    }

    static int IndexOf(IReadOnlyList<PlayerObject> list, PlayerObject p)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == p) return i;
        return -1;
    }

    /// <summary>
    /// The player's own line for a place (0 when not ranked), the prize it took and the stake paid, with its tone:
    /// positive for a gain, negative for a loss, zero for even.
    /// </summary>
    public static (string Text, int Tone) Result(int place, int prize, int stake)
    {
        if (prize > stake) return ($"You won {PriceLabel.Coins(prize)}", 1);
        if (prize == stake && prize > 0) return ("You got your stake back", 0);
        if (stake == 0) return place == 1 ? ("You won", 1) : ("You lost", -1);
        return ($"You lost {PriceLabel.Coins(stake - prize)}", -1);
    }

    void ShowRow(int row, PlayerObject p, GameManager gm)
    {
        Rows.Add(p);
        AvatarsMain[row].Active = true;
        AvatarsImage[row].Sprite = p.avatar;
        AvatarsImage[row].Active = true;
        Names[row].Content = p.name;
        bool mine = gm.playerObjects != null && gm.playerObjects.IndexOf(p) == gm.myPlayerIndex;
        Backgrounds[row].Active = mine;
        placeIndicators[row].Active = true;
    }
}
