/*
 * Follows a purchase from the sheet on a device, through the store's signed receipt, to the coins
 * in the backend, and checks what each stage refuses. The store keeps a purchase pending until it
 * is confirmed and delivers it again to the buyer's next client, while the backend credits each
 * transaction once. Both halves are needed: redelivery covers a game that ends early, and the
 * single credit makes redelivery harmless. Most tests build their own StoreRig; the last one
 * drives the backend stores directly, with the same expectations for each kind.
 */
using System.Security.Cryptography;
using Tavlito.Engine.UI;
using Tavlito.Services.Backend;
using Tavlito.Services.Client.Store;
using Tavlito.Services.Hosting.Storage;
using Tavlito.Services.Store;
using Tavlito.Services.Tests.Backend;
using Xunit;

namespace Tavlito.Services.Tests.Store;

public sealed class StoreTests
{
    [Fact]
    public void A_purchase_through_the_sheet_is_credited_once_and_delivered_again_until_confirmed()
    {
        using var rig = new StoreRig();
        var (buyer, token) = rig.NewBuyer(coins: 1000);
        var device = rig.NewDevice();
        var (client, listener) = rig.NewStoreClient(device);
        Assert.Equal("€4.49", listener.Controller!.Products.Single(p => p.Id == "ludo_25000_coins").PriceText);
        // The client needs the account and its store token before it can purchase or collect
        // pending purchases.
        client.SetBuyer(buyer, token);

        client.Purchase("ludo_25000_coins");
        // One frame has to run before the sheet can be found and checked.
        rig.Host.Step();
        var sheet = device.FindObject<Window>(StoreWindow.ObjectName)!;
        Assert.True(sheet.ActiveInHierarchy);
        Assert.Equal("€4.49", device.FindObject<Text>("StoreProductPrice")!.Content);
        // the sheet covers the game: it is the last thing drawn and takes the clicks
        Assert.Same(sheet, device.KeptRoot.Children[device.KeptRoot.Children.Count - 1]);
        rig.Host.Click(device, StoreWindow.BuyButtonName);
        rig.Host.WaitFor(() => listener.Completed.Count == 1, "the purchase");
        Assert.False(sheet.ActiveInHierarchy);
        var bought = listener.Completed[0];

        // credited once, however often the receipt comes back
        Assert.Equal(new PurchaseCredit(CreditOutcome.Credited, 26_000), rig.Backend.RedeemPurchase("tavlito", buyer, bought.Receipt));
        // Both calls report the same balance, 1000 + 25,000 = 26,000; only the outcome tells a
        // repeat from the first credit.
        Assert.Equal(new PurchaseCredit(CreditOutcome.AlreadyCredited, 26_000), rig.Backend.RedeemPurchase("tavlito", buyer, bought.Receipt));

        // the game ends before it confirms: the next start gets the purchase again
        var (again, againListener) = rig.NewStoreClient(rig.NewDevice());
        // This is a new device and client, so the purchase can only come from the store's pending
        // list, fetched once the buyer is known.
        again.SetBuyer(buyer, token);
        rig.Host.WaitFor(() => againListener.Completed.Count == 1, "the redelivery");
        // Compares by value: the redelivered purchase must match the first, so its receipt leads
        // to the same transaction.
        Assert.Equal(bought, againListener.Completed[0]);
        Assert.Equal(CreditOutcome.AlreadyCredited, rig.Backend.RedeemPurchase("tavlito", buyer, againListener.Completed[0].Receipt).Outcome);
        again.ConfirmPurchase(bought.TransactionId);
        // Gives the confirmation time to reach the store before the third client asks what is
        // pending.
        rig.Host.RunFrames(2);

        var (third, thirdListener) = rig.NewStoreClient(rig.NewDevice());
        third.SetBuyer(buyer, token);
        // There is no event to wait for when nothing should arrive, so a few frames are run in
        // which a redelivery would have shown up.
        rig.Host.RunFrames(3);
        Assert.Empty(thirdListener.Completed);
        Assert.Equal(26_000, rig.Coins(buyer));
    }

    [Fact]
    public void Cancelling_the_sheet_or_pressing_escape_buys_nothing()
    {
        using var rig = new StoreRig();
        var (buyer, token) = rig.NewBuyer();
        var device = rig.NewDevice();
        var (client, listener) = rig.NewStoreClient(device);
        client.SetBuyer(buyer, token);

        // The same product is tried twice, closed first with the button and then with Escape, so
        // two identical failures are expected.
        client.Purchase("ludo_5000_coins");
        rig.Host.Step();
        rig.Host.Click(device, StoreWindow.CancelButtonName);
        client.Purchase("ludo_5000_coins");
        rig.Host.Step();
        rig.Host.PressKey(device, Tavlito.Engine.Input.Key.Escape);
        rig.Host.RunFrames(2);

        Assert.Equal(2, listener.Failed.Count);
        Assert.All(listener.Failed, f => Assert.Equal(("ludo_5000_coins", "The purchase was cancelled."), f));
        Assert.Empty(listener.Completed);
        // The listener shows only what the game was told; this checks that the store itself
        // recorded no purchase for either attempt.
        Assert.Empty(rig.Store.Pending(buyer, token));
    }

    [Fact]
    public void Receipts_that_are_forged_altered_or_someone_elses_credit_nothing()
    {
        using var rig = new StoreRig();
        var (buyer, token) = rig.NewBuyer(coins: 1000);
        var (other, _) = rig.NewBuyer(coins: 1000);
        // Buys directly from the store, without a device or sheet, since only the receipt matters
        // here.
        var genuine = rig.Store.Purchase(buyer, token, "ludo_5000_coins").Receipt;
        using var strangerKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A receipt is three parts joined by dots, with the payload in the middle as Base64Url
        // text.
        var parts = genuine.Split('.');
        var payload = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]));
        // Only the payload changes; the old signature is put back beside it below, so it no longer
        // matches what was signed.
        var richer = System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(payload.Replace("ludo_5000_coins", "ludo_200000_coins")));

        // Each case breaks one thing. The last is signed with the store's real key, so it can only
        // fail because the backend has no credit for that product.
        var cases = new (string What, string Account, string Receipt)[]
        {
            ("signed by another key", buyer, StoreReceipts.Sign(strangerKey, "T1", buyer, "ludo_200000_coins", DateTime.UtcNow)),
            ("product changed after signing", buyer, $"{parts[0]}.{richer}.{parts[2]}"),
            ("signature cut", buyer, $"{parts[0]}.{parts[1]}."),
            ("not a receipt at all", buyer, "hello"),
            ("empty", buyer, ""),
            ("another account's receipt", other, genuine),
            ("a product the backend does not credit", buyer, StoreReceipts.Sign(rig.StoreKey, "T2", buyer, "ludo_free_coins", DateTime.UtcNow)),
        };
        foreach (var (what, account, receipt) in cases)
        {
            // Every case must give the same error code, and the case's name is the message if it
            // does not.
            var e = Assert.Throws<BackendException>(() => rig.Backend.RedeemPurchase("tavlito", account, receipt));
            Assert.True(e.Code == BackendErrorCodes.InvalidReceipt, what);
        }
        Assert.Equal(1000, rig.Coins(buyer));
        Assert.Equal(1000, rig.Coins(other));
        // The genuine receipt still works after the other account failed to redeem it, so a
        // refusal does not use up the transaction: 1000 + 5000 = 6000.
        Assert.Equal(6000, rig.Backend.RedeemPurchase("tavlito", buyer, genuine).Balance);
    }

    [Fact]
    public void The_store_refuses_strangers_unknown_products_and_endless_pending_purchases()
    {
        using var rig = new StoreRig();
        var (buyer, token) = rig.NewBuyer();
        var (other, otherToken) = rig.NewBuyer();
        // The calls are stored as delegates so that each runs inside Assert.Throws. The
        // room-service token names the right buyer and comes from the same token service, so only
        // its app id is wrong.
        var refusals = new (string What, Action Call, string Code)[]
        {
            ("no token", () => rig.Store.Purchase(buyer, "", "ludo_5000_coins"), StoreErrorCodes.Unauthorized),
            ("a room-service token", () => rig.Store.Purchase(buyer, rig.Token(buyer, "rooms"), "ludo_5000_coins"), StoreErrorCodes.Unauthorized),
            ("another buyer's token", () => rig.Store.Purchase(buyer, otherToken, "ludo_5000_coins"), StoreErrorCodes.Unauthorized),
            ("an unknown product", () => rig.Store.Purchase(buyer, token, "ludo_free_coins"), StoreErrorCodes.UnknownProduct),
            ("a missing buyer", () => rig.Store.Pending("", token), StoreErrorCodes.InvalidInput),
            ("an unknown transaction", () => rig.Store.Confirm(buyer, token, "T00"), StoreErrorCodes.UnknownPurchase),
        };
        foreach (var (what, call, code) in refusals)
            Assert.True(code == Assert.Throws<StoreException>(call).Code, what);

        var mine = rig.Store.Purchase(buyer, token, "ludo_5000_coins");
        // Another buyer's transaction gives the same code as one that does not exist, so the
        // answer does not reveal that it is there.
        Assert.Equal(StoreErrorCodes.UnknownPurchase, Assert.Throws<StoreException>(() => rig.Store.Confirm(other, otherToken, mine.TransactionId)).Code);
        // Starts at 1 because the purchase above already takes one place; with a limit of 3 the
        // loop would add two.
        for (var i = 1; i < rig.Store.Options.MaxPendingPerBuyer; i++) rig.Store.Purchase(buyer, token, "ludo_5000_coins");
        Assert.Equal(StoreErrorCodes.TooManyPending, Assert.Throws<StoreException>(() => rig.Store.Purchase(buyer, token, "ludo_5000_coins")).Code);
        Assert.True(rig.Store.Confirm(buyer, token, mine.TransactionId));
        // Confirming again is not an error; false says that the purchase was already confirmed.
        Assert.False(rig.Store.Confirm(buyer, token, mine.TransactionId));
        // The confirmation freed one place, so this purchase must go through; an exception here
        // would fail the test.
        rig.Store.Purchase(buyer, token, "ludo_5000_coins");
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Every_backend_store_credits_a_transaction_once_and_refuses_an_overflow(string kind)
    {
        // Postgres needs a server from the test environment; without a connection string this case
        // ends before it creates anything.
        if (kind == "postgres" && TestPostgres.BaseConnectionString is null) return;
        var dir = Directory.CreateTempSubdirectory("tavlito-credit-").FullName;
        var schema = kind == "postgres" ? TestPostgres.NewSchema() : null;
        IBackendStore store = kind switch
        {
            "memory" => new InMemoryBackendStore(),
            "sqlite" => new SqliteBackendStore(Path.Combine(dir, "backend.db")),
            _ => new PostgresBackendStore(schema!),
        };
        try
        {
            var now = DateTime.UtcNow;
            // Account A has no data yet, so the credit starts from zero and creates the Coins
            // entry itself.
            Assert.Equal(new PurchaseCredit(CreditOutcome.Credited, 5000), store.CreditPurchase("A", "T1", "p", "Coins", 5000, now));
            Assert.Equal(new PurchaseCredit(CreditOutcome.AlreadyCredited, 5000), store.CreditPurchase("A", "T1", "p", "Coins", 5000, now));
            // Leaves room for exactly 10 more coins, so that 11 overflows and 10 lands on
            // int.MaxValue.
            store.UpdateUserData("B", new Dictionary<string, string> { ["Coins"] = (int.MaxValue - 10).ToString() }, DataPermission.Public, now, 100);
            Assert.Equal(CreditOutcome.Overflow, store.CreditPurchase("B", "T2", "p", "Coins", 11, now).Outcome);
            // Uses T2 again: a credit refused for overflow must not mark the transaction as done,
            // or this would return AlreadyCredited.
            Assert.Equal(new PurchaseCredit(CreditOutcome.Credited, int.MaxValue), store.CreditPurchase("B", "T2", "p", "Coins", 10, now));
            Assert.Equal("5000", store.GetUserData("A")["Coins"].Value);
            Assert.Equal(DataPermission.Public, store.GetUserData("A")["Coins"].Permission);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            // Pooled connections can keep the database file open after the store is disposed,
            // which can stop the directory from being deleted, so they are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
            if (schema != null) TestPostgres.DropSchema(schema);
        }
    }
}
