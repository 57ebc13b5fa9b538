/*
 * Asks the buyer to confirm one purchase, in a window that is built on the first Open and reused
 * afterwards. Open stores the callbacks; Buy locks the sheet and calls onBuy, after which the
 * caller must finish with Close or ShowFailure. However the window closes, its Closed handler
 * calls whichever of onCancel and onFailureClosed is still set. Clearing onCancel beforehand is
 * therefore what separates a finished purchase from a cancelled one.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Client.Store;

/// <summary>
/// The store's own confirmation sheet, drawn over whatever screen the game shows, as a platform store covers the app
/// that asked it to sell something. It lives among the objects kept across scenes and comes to the front when opened.
/// Its look is the store's, not the game's.
/// </summary>
public sealed class StoreWindow
{
    public const string ObjectName = "StorePurchaseWindow";
    public const string BuyButtonName = "StoreBuyButton";
    public const string CancelButtonName = "StoreCancelButton";

    static readonly Rgba Sheet = new(250, 250, 252, 255), Ink = new(32, 33, 36, 255), Muted = new(95, 99, 104, 255),
        Accent = new(26, 115, 232, 255), Line = new(218, 220, 224, 255);

    readonly Device device;
    Window? root;
    /// <summary>
    /// Null until Build has run, despite the declared types; Open builds before it touches them.
    /// </summary>
    Text title = null!, price = null!, account = null!, status = null!;
    Button buy = null!, cancel = null!;
    /// <summary>
    /// At most one of onCancel and onFailureClosed is set: Open sets the first and clears the
    /// second, ShowFailure does the reverse.
    /// </summary>
    Action? onBuy, onCancel, onFailureClosed;

    public StoreWindow(Device device) => this.device = device;

    /// <summary>
    /// Also false before the first Open; StoreClientBase reads it to refuse a second purchase while
    /// one is showing.
    /// </summary>
    public bool IsOpen => root is { Active: true, IsDestroyed: false };
    public string Status => status?.Content ?? "";

    public void Open(PurchaseProduct product, string buyer, Action onBuy, Action onCancel)
    {
        device.Run(() =>
        {
            // Built once and then reused, unless the window has been destroyed in the meantime.
            if (root is null || root.IsDestroyed) Build();
            this.onBuy = onBuy;
            this.onCancel = onCancel;
            onFailureClosed = null;
            title.Content = product.Title;
            price.Content = product.PriceText;
            account.Content = "Account " + buyer;
            status.Content = "Test purchase: no money is charged.";
            status.Color = Muted;
            // From here on, undoes what Bought and ShowFailure did to the reused window: the
            // hidden or locked buttons, the "Close" label and the blocked back key.
            buy.Show();
            buy.Interactable = true;
            cancel.Interactable = true;
            cancel.Label = "Cancel";
            root!.CloseOnBack = true;
            root.Open();
            root.BringToFront();
        });
    }

    public void Close()
    {
        // Must come before closing, or the Closed handler would report a completed purchase as
        // cancelled.
        onCancel = null;
        root?.Close();
    }

    /// <summary>The purchase failed: the sheet says why and closes when the player has read it.</summary>
    public void ShowFailure(string reason, Action onClosed)
    {
        // The failure callback replaces the cancel callback, so closing the sheet now reports the
        // failure and not a cancellation as well.
        onCancel = null;
        onFailureClosed = onClosed;
        status.Content = reason;
        status.Color = new Rgba(197, 34, 31, 255);
        buy.Hide();
        // Bought had locked this button. Its action is still Cancelled, which only closes the
        // window, so it serves as "Close" too.
        cancel.Interactable = true;
        cancel.Label = "Close";
        root!.CloseOnBack = true;
    }

    void Build()
    {
        root = new Window { Name = ObjectName, Color = new Rgba(0, 0, 0, 150) };
        // Hangs from the screen's bottom edge and is pushed 16 below it, which hides the lower
        // rounded corners of radius 16 and leaves 320 of the 336 units visible.
        var sheet = new Image
        {
            Name = "StoreSheet", Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Position = new Vector2(0, 16),
            Size = new Vector2(720, 336), Color = Sheet, CornerRadius = 16, ShadowOffset = 4,
        };
        root.Add(sheet);
        sheet.Add(new Image { Name = "StoreBadge", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(32, 26), Size = new Vector2(40, 40), Color = Accent, CornerRadius = 10, RaycastTarget = false });
        sheet.Add(new Text { Name = "StoreBadgeMark", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(32, 26), Size = new Vector2(40, 40), Content = "S", Bold = true, FontSize = 26, Color = Rgba.White });
        sheet.Add(new Text { Name = "StoreName", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(86, 26), Size = new Vector2(400, 40), Content = "Tavlito Store", Align = HAlign.Left, FontSize = 22, Bold = true, Color = Ink });
        sheet.Add(new Image { Name = "StoreRule", Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 84), Size = new Vector2(656, 2), Color = Line, RaycastTarget = false });
        title = sheet.Add(new Text { Name = "StoreProductTitle", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(32, 104), Size = new Vector2(460, 44), Align = HAlign.Left, FontSize = 30, Bold = true, Color = Ink });
        price = sheet.Add(new Text { Name = "StoreProductPrice", Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-32, 104), Size = new Vector2(180, 44), Align = HAlign.Right, FontSize = 30, Bold = true, Color = Ink });
        account = sheet.Add(new Text { Name = "StoreAccount", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(32, 152), Size = new Vector2(656, 30), Align = HAlign.Left, FontSize = 18, Color = Muted });
        status = sheet.Add(new Text { Name = "StoreStatus", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(32, 186), Size = new Vector2(656, 48), Align = HAlign.Left, FontSize = 18, Wrap = true, Color = Muted });
        // The two buttons fill the width as 32 + 316 + 24 + 316 + 32 = 720. Their offset of -40
        // leaves 24 above the visible edge, as 16 units of the sheet lie below it.
        cancel = sheet.Add(new Button
        {
            Name = CancelButtonName, Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(32, -40), Size = new Vector2(316, 56),
            Color = new Rgba(232, 234, 237, 255), CornerRadius = 28, LabelColor = Accent, LabelSize = 22, Action = Cancelled,
        });
        cancel.Label = "Cancel";
        buy = sheet.Add(new Button
        {
            Name = BuyButtonName, Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Position = new Vector2(-32, -40), Size = new Vector2(316, 56),
            Color = Accent, CornerRadius = 28, LabelSize = 22, Action = Bought,
        });
        buy.Label = "Buy";
        root.DefaultButton = buy;
        root.Closed.AddListener(() =>
        {
            // Escape and the cancel button end the same way
            var cancelled = onCancel;
            var failed = onFailureClosed;
            // Cleared before the calls, so that each callback runs once and a callback that opens
            // the window again does not lose the new ones.
            onCancel = onFailureClosed = null;
            cancelled?.Invoke();
            failed?.Invoke();
        });
        device.KeptRoot.Add(root);
    }

    /// <summary>
    /// Blocks both the back key and the cancel button, so a cancellation cannot be reported for a
    /// purchase the store may still complete.
    /// </summary>
    void Bought()
    {
        // the purchase is on its way: the sheet stays until the store answers
        root!.CloseOnBack = false;
        buy.Interactable = false;
        cancel.Interactable = false;
        status.Content = "Processing your purchase…";
        status.Color = Muted;
        // Called last, so that a failure shown from inside the callback is not overwritten by the
        // processing text.
        onBuy?.Invoke();
    }

    /// <summary>
    /// Reports nothing itself; the Closed handler does that, as it does for the back key.
    /// </summary>
    void Cancelled() => root?.Close();
}
