using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>The result window: finishing order with pictures and names, the prizes, share and leave controls.</summary>
public sealed class GameFinishWindowController : Component
{
    public Window Window = null!;
    public Node[] AvatarsMain = [];
    public Image[] AvatarsImage = [];
    public Text[] Names = [];
    public Node[] Backgrounds = [];
    public Node[] placeIndicators = [];
    public Node[] PrizeMainObjects = [];
    public Text[] prizeText = [];
    public Node? facebookShareButton;

    /// <summary>The seat shown in each row, for tests and the share text.</summary>
    public List<PlayerObject> Rows { get; } = [];

    protected override void OnCreated()
    {
        foreach (var row in AvatarsMain) row.Active = false;
    }

    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        var gm = GameManager.Instance;
        PrizeMainObjects[1].Active = secondPlacePrize != 0;
        prizeText[0].Content = Coins(firstPlacePrize);
        prizeText[1].Content = Coins(secondPlacePrize);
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
        // The prizes sit just under the last row shown.
        foreach (var prize in PrizeMainObjects) prize.Position = prize.Position with { Y = RowTop + row * RowPitch + 24 };
    }

    internal const float RowTop = 86, RowPitch = 78;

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

    internal static string Coins(int amount) => amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}
