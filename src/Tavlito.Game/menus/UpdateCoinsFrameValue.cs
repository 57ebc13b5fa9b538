using System.Globalization;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Menus;

/// <summary>
/// The one way the game writes coins: thousands grouped with spaces ("1 000", "250 000"). Price labels keep two
/// digits for small numbers ("05"); every other amount is written as it reads ("0", "5").
/// </summary>
public static class PriceLabel
{
    public static string Format(int value) => value.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>A coin amount or balance: a price label, except that one digit stays one digit ("0", not "00").</summary>
    public static string Coins(int value) => value is > -10 and < 10 ? value.ToString(CultureInfo.InvariantCulture) : Format(value);
}

/// <summary>Keeps a text showing the player's coin balance, refreshed every 0.2 s.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    public const float Interval = 0.2f;

    public int currentValue;
    public Text text = null!;
    bool shown;

    protected override void OnCreated()
    {
        text = (Text)Node;
        // Nothing until the record is there, rather than a "0" the player would take for their balance.
        text.Content = "";
        CheckAndUpdateValue();
        InvokeRepeating(nameof(CheckAndUpdateValue), Interval, Interval, CheckAndUpdateValue);
    }

    public void CheckAndUpdateValue()
    {
        var record = GameManager.Instance.myPlayerData;
        if (record.data == null) return;
        var coins = record.GetCoins();
        if (shown && coins == currentValue) return;
        shown = true;
        currentValue = coins;
        text.Content = PriceLabel.Coins(coins);
    }
}
