/*
 * Sets up a store and a backend that trust each other, for tests that buy in the one and redeem in
 * the other. One token service issues the tokens that the store checks, and the backend verifies
 * receipts with the store's public key. Tests usually make a buyer, then a device, then a store
 * client on that device, and advance the shared headless host to let things happen. A listener
 * records what each client reports, so that tests can wait for it and compare it.
 */
using System.Security.Cryptography;
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Backend;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Store;
using Tavlito.Services.Store;
using Tavlito.Services.Tests.Backend;

namespace Tavlito.Services.Tests.Store;

/// <summary>What a store client tells its game, recorded.</summary>
public sealed class RecordingPurchaseListener : IPurchaseListener
{
    /// <summary>
    /// Stays null until the client reports that it is initialised; NewStoreClient waits on exactly
    /// that.
    /// </summary>
    public IPurchaseService? Controller;
    public string? InitFailure;
    public List<CompletedPurchase> Completed { get; } = [];
    public List<(string Product, string Reason)> Failed { get; } = [];
    public void OnInitialized(IPurchaseService controller) => Controller = controller;
    public void OnInitializeFailed(string reason) => InitFailure = reason;
    public void OnPurchaseCompleted(CompletedPurchase purchase) => Completed.Add(purchase);
    public void OnPurchaseFailed(string productId, string reason) => Failed.Add((productId, reason));
}

/// <summary>The backend and the store in one process, sharing the backend's token key, and devices that play against them.</summary>
public sealed class StoreRig : IDisposable
{
    public ManualClock Clock { get; } = new();
    public HeadlessHost Host { get; } = new();
    public BackendCore Backend { get; }
    public StoreCore Store { get; }
    public ECDsa StoreKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly RoomTokenService tokens;

    public StoreRig(IBackendStore? backendStore = null, IStoreLedger? ledger = null)
    {
        // The key is random for each rig, so a token is of use only within the rig that issued it.
        tokens = new RoomTokenService(RandomNumberGenerator.GetBytes(32), TimeSpan.FromHours(24), Clock);
        Store = new StoreCore(new StoreOptions(), ledger ?? new InMemoryStoreLedger(), StoreKey, tokens, Clock);
        // The store must exist before the backend, because the receipt verifier takes its public
        // key from it.
        Backend = new BackendCore(backendStore ?? new InMemoryBackendStore(), new BackendOptions(), tokens, new NoSocialTokenVerifier(),
            new OutboxRecoveryMailer(Path.Combine(Path.GetTempPath(), "tavlito-store-outbox")), Clock,
            receipts: new StoreReceiptVerifier(Store.ReceiptPublicKey));
    }

    /// <summary>A signed-in account with a balance, as the game leaves it after its first login.</summary>
    public (string AccountId, string StoreToken) NewBuyer(int coins = 1000)
    {
        // A fresh custom id on each call gives a new account, so one test can have several buyers.
        var login = Backend.LoginWithCustomId("tavlito", Guid.NewGuid().ToString(), createAccount: true);
        Backend.UpdateUserData("tavlito", login.AccountId, new Dictionary<string, string> { ["Coins"] = coins.ToString() }, DataPermission.Public);
        // The token is bound to both the account and the store's app id; Token below issues one
        // for another app id.
        return (login.AccountId, tokens.Issue(login.AccountId, Store.Options.AppId));
    }

    public string Token(string accountId, string appId) => tokens.Issue(accountId, appId);

    public int Coins(string accountId) => int.Parse(Backend.GetUserData("tavlito", accountId, accountId)["Coins"].Value);

    public Device NewDevice() => Host.AddDevice(new Device(new DeviceOptions { Name = "device" + Host.Devices.Count }));

    public (InProcessStoreClient Client, RecordingPurchaseListener Listener) NewStoreClient(Device device, params string[] products)
    {
        var client = new InProcessStoreClient(Store, device);
        var listener = new RecordingPurchaseListener();
        // With no products named, the client asks for the store's whole list.
        client.Initialize(products.Length > 0 ? products : Store.Products.Select(p => p.Id).ToList(), listener);
        // Callers may use listener.Controller straight away, since this returns only once it is
        // set.
        Host.WaitFor(() => listener.Controller != null, "the store to initialise");
        return (client, listener);
    }

    /// <summary>
    /// StoreCore was given this same key object, so a rig must outlive the last purchase made
    /// through it.
    /// </summary>
    public void Dispose() => StoreKey.Dispose();
}
