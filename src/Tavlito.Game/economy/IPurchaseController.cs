using Tavlito.Engine;
using Tavlito.Game.State;

namespace Tavlito.Game.Economy;

/// <summary>
/// The in-app purchase controller as the shop reaches it (<see cref="GameManager.IAPControl"/>): the five coin
/// packs, numbered 1 to 5.
/// </summary>
public interface IPurchaseController
{
    /// <summary>The store's localised price of a coin pack; null until the purchase service is ready.</summary>
    string? LocalizedPrice(int productNumber);

    /// <summary>Buys a coin pack; does nothing before the purchase service is ready.</summary>
    void OnPurchaseClicked(int productNumber);
}

/// <summary>Stands in until purchases exist: says what it was asked and sells nothing.</summary>
public sealed class NoPurchases : IPurchaseController
{
    public string? LocalizedPrice(int productNumber)
    {
        Device.Current.Log($"purchases: none; no price for coin pack {productNumber}");
        return null;
    }

    public void OnPurchaseClicked(int productNumber) =>
        Device.Current.Log($"purchases: none; coin pack {productNumber} not bought");
}
