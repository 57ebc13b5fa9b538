using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Economy;

/// <summary>One coin pack of the shop: its price comes from the store; pressing it buys through the store.</summary>
public sealed class BuyItemControl : Component
{
    public int index = 1;
    public Text? priceText;

    protected override void OnCreated() => ShowPrice();

    // the store may have become ready after the shop was built
    protected override void OnShown() => ShowPrice();

    void ShowPrice()
    {
        if (priceText != null && GameManager.Instance.IAPControl.LocalizedPrice(index) is { } price) priceText.Content = price;
    }

    public void buyItem() => GameManager.Instance.IAPControl.OnPurchaseClicked(index);
}
