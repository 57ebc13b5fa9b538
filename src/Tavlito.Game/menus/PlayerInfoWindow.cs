using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>
/// The player information window: picture, name and statistics of the local player (with the edit-profile
/// button) or of another player (with the add-friend button). Filled anew on every show.
/// </summary>
public sealed class PlayerInfoController : Component
{
    public Window window = null!;
    public Image avatar = null!;
    public Text playername = null!;
    public Text TotalEarningsValue = null!, CurrentMoneyValue = null!, GamesWonValue = null!, WinRateValue = null!;
    public Text TwoPlayerWinsValue = null!, FourPlayerWinsValue = null!, FourPlayerWinsText = null!, GamesPlayedValue = null!;
    public Button addFriendButton = null!, editProfileButton = null!;
    /// <summary>Opens the replays of this device's matches; shown with the own profile only.</summary>
    public Button? replaysButton;

    /// <summary>The seat last shown; 0 is the local player.</summary>
    public int index;
    public Picture? defaultAvatar;

    static bool FourPlayerModeEnabled => StaticStrings.isFourPlayerModeEnabled;

    protected override void OnCreated()
    {
        if (!FourPlayerModeEnabled)
        {
            FourPlayerWinsValue.Hide();
            FourPlayerWinsText.Hide();
        }
        defaultAvatar = avatar.Sprite;
    }

    public void ShowPlayerInfo(int index)
    {
        window.Open();
        this.index = index;
        var gm = GameManager.Instance;
        if (index == 0)
        {
            FillData(gm.avatarMy, gm.nameMy ?? "", gm.myPlayerData);
            addFriendButton.Hide();
            editProfileButton.Show();
            replaysButton?.Show();
            return;
        }
        addFriendButton.Show();
        editProfileButton.Hide();
        replaysButton?.Hide();
        var seats = gm.playerObjects;
        if (seats == null || index < 0 || index >= seats.Count) return;
        var seat = seats[index];
        FillData(seat.avatar, seat.name ?? "", seat.data);
    }

    /// <summary>Another player, as the match screen shows one when its avatar is tapped.</summary>
    public void ShowPlayerInfo(Picture? picture, string name, MyPlayerData? data)
    {
        editProfileButton.Hide();
        replaysButton?.Hide();
        addFriendButton.Show();
        window.Open();
        FillData(picture, name, data);
    }

    public void FillData(Picture? picture, string name, MyPlayerData? data)
    {
        // A seat whose record never arrived reads like an empty record.
        data ??= new MyPlayerData();
        avatar.Sprite = picture ?? defaultAvatar;
        playername.Content = name;
        int played = data.GetPlayedGamesCount();
        // Coins read as coins do everywhere else ("5 000"); counts of games stay plain numbers.
        TotalEarningsValue.Content = PriceLabel.Coins(data.GetTotalEarnings());
        GamesPlayedValue.Content = Int(Math.Max(0, played));
        CurrentMoneyValue.Content = PriceLabel.Coins(data.GetCoins());
        TwoPlayerWinsValue.Content = Int(data.GetTwoPlayerWins());
        FourPlayerWinsValue.Content = Int(data.GetFourPlayerWins());
        int won = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        GamesWonValue.Content = Int(won);
        WinRateValue.Content = WinRate(won, played);
    }

    /// <summary>Wins over games played as a whole percentage, single precision, halves to the even neighbour.</summary>
    public static string WinRate(int won, int played)
    {
        if (won == 0 || played <= 0) return "0%";
        float rate = (float)won / played * 100f;
        return Int((int)MathF.Round(rate, MidpointRounding.ToEven)) + "%";
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Builds the player information window; the menu and the match screen both use it.</summary>
public static class PlayerInfoWindow
{
    public const string WindowName = "PlayerInfoWindow";

    /// <summary>
    /// Adds the window (hidden) to a full-screen parent and returns its controller. The caller wires
    /// <see cref="PlayerInfoController.addFriendButton"/> and <see cref="PlayerInfoController.editProfileButton"/>.
    /// </summary>
    public static PlayerInfoController Build(Node parent)
    {
        var w = Window(WindowName, "Player profile", V(780, 520), out var card);
        var transition = WindowTransitionController.Attach(w, card);
        card.Add(CloseButton(() => transition.HideScreen()));

        var ring = card.Add(new Image { Name = "AvatarRing", Anchor = TopLeft, Pivot = Top, Position = V(190, 86), Size = V(184, 184), CornerRadius = 34, Color = Gold, ShadowOffset = 4, RaycastTarget = false });
        var picture = ring.Add(new Image { Name = "PlayerInfoAvatar", Size = V(160, 160), PreserveAspect = true, RaycastTarget = false });
        var name = card.Add(new Text { Name = "PlayerInfoName", FontSize = 28, Bold = true, ShrinkToFit = false, Ellipsis = true, Color = Ink, Anchor = TopLeft, Pivot = Top, Position = V(190, 284), Size = V(330, 40) });

        var rows = card.Add(new Node { Name = "Stats", Anchor = TopLeft, Pivot = TopLeft, Position = V(380, 84), Size = V(360, 7 * 44) });
        Text Row(int i, string label, string valueName, out Text labelText)
        {
            var row = rows.Add(new Image { Name = valueName + "Row", Anchor = TopLeft, Pivot = TopLeft, Position = V(0, i * 44), Size = V(360, 40), Color = i % 2 == 0 ? Rgba.Hex(0xE8E4DA) : Rgba.Transparent, CornerRadius = 8, RaycastTarget = false });
            labelText = row.Add(new Text { Name = "Label", Content = label, FontSize = 22, Color = Rgba.Hex(0x55647A), Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(14, 0), Size = V(210, 34) });
            return row.Add(new Text { Name = valueName, Content = "0", FontSize = 24, Bold = true, Color = Ink, Align = HAlign.Right, Anchor = Right, Pivot = Right, Position = V(-14, 0), Size = V(130, 34) });
        }
        var earnings = Row(0, "Total earnings", "TotalEarningsValue", out _);
        var money = Row(1, "Coins", "CurrentMoneyValue", out _);
        var played = Row(2, "Games played", "GamesPlayedValue", out _);
        var won = Row(3, "Games won", "GamesWonValue", out _);
        var rate = Row(4, "Win rate", "WinRateValue", out _);
        var two = Row(5, "Two-player wins", "TwoPlayerWinsValue", out _);
        var four = Row(6, "Four-player wins", "FourPlayerWinsValue", out var fourLabel);

        var edit = card.Add(new ThemeButton("Edit profile", V(280, 60), Blue, 24) { Name = "EditProfileButton", Anchor = Bottom, Pivot = Bottom, Position = V(-150, -28) });
        var replays = card.Add(new ThemeButton("Replays", V(280, 60), Rgba.Hex(0x8E44AD), 24) { Name = "ReplaysButton", Anchor = Bottom, Pivot = Bottom, Position = V(150, -28) });
        var add = card.Add(new ThemeButton("Add friend", V(280, 60), Green, 24) { Name = "AddFriendButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28) });

        var controller = new PlayerInfoController
        {
            window = w, avatar = picture, playername = name, TotalEarningsValue = earnings, CurrentMoneyValue = money, GamesWonValue = won,
            WinRateValue = rate, TwoPlayerWinsValue = two, FourPlayerWinsValue = four, FourPlayerWinsText = fourLabel, GamesPlayedValue = played,
            addFriendButton = add, editProfileButton = edit, replaysButton = replays,
        };
        w.AddComponent(controller);
        parent.Add(w);
        return controller;
    }
}
