using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Economy;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Store;

namespace Tavlito.Coins;

/// <summary>
/// One player on a device of its own, with the game's real economy parts (the wheel, the pack shop entries, the purchase
/// controller) over the real HTTP clients. It keeps its own account of every coin change the game showed it.
/// </summary>
public sealed class Player
{
    public Device Device { get; }
    public HttpBackendClient Backend { get; }
    public HttpStoreClient Store { get; }
    public string AccountId { get; private set; } = "";
    public string StoreToken { get; private set; } = "";

    /// <summary>Start balance plus every spin and pack change the game made; purchases are counted from the store's ledger.</summary>
    public long Expected { get; private set; }
    public int Spins, Packs, Purchases, FailedPurchases;

    readonly Random random;
    FortuneWheelManager wheel = null!;
    readonly HashSet<int> ownedChats = [], ownedEmoji = [];
    Func<bool>? busy;

    public Player(Uri server, int seed)
    {
        random = new Random(seed);
        Device = new Device(new DeviceOptions { Name = "player" + seed, Random = new Random(seed * 7 + 1) });
        Backend = new HttpBackendClient(server, Device);
        Store = new HttpStoreClient(server, Device);
        Device.SetService<IBackendService>(Backend);
        Device.SetService<IPurchaseService>(Store);
        Device.SetService<INotifications>(new InMemoryNotifications());
        // wall time does not pass for the wheel here: free spins come only once, and the turn runs on the frame clock
        Device.TimeScale = 8;
    }

    /// <summary>Real time a player waits between two operations, so the kills fall among them rather than between runs.</summary>
    public TimeSpan ThinkTime { get; set; }
    DateTime nextAct;

    public bool Idle => (busy is null || busy()) && DateTime.UtcNow >= nextAct;

    /// <summary>Logs in a new guest, writes its first record, loads it, and tells the store who buys.</summary>
    public IEnumerable<Func<bool>> SignIn()
    {
        string? id = null, token = null;
        IReadOnlyDictionary<string, UserDataEntry>? record = null;
        Device.Run(() => Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.AccountId, e => throw new InvalidOperationException(e.Message)));
        yield return () => id != null;
        AccountId = id!;
        Device.Run(() =>
        {
            Backend.UpdateUserData(MyPlayerData.InitialUserData(false), UserDataPermission.Public, () => { }, _ => { });
            Backend.GetUserData(AccountId, d => record = d, e => throw new InvalidOperationException(e.Message));
            Backend.GetRoomServiceToken(Store.BuyerTokenAppId, t => token = t, e => throw new InvalidOperationException(e.Message));
        });
        yield return () => record != null && token != null;
        StoreToken = token!;
        Device.Run(() =>
        {
            GameManager.Instance.myPlayerData = new MyPlayerData(record!, own: true);
            Expected = GameManager.Instance.myPlayerData.GetCoins();
            var purchases = new Node { Name = "IAPController" };
            purchases.AddComponent(new IAPController());
            Device.KeptRoot.Add(purchases);
            var window = FortuneWheelWindow.Build(out wheel);
            Device.SceneRoot.Add(window);
            window.Open();
        });
        yield return () => On(() => GameManager.Instance.IAPControl is IAPController { controller: not null });
        Device.Run(() => Store.SetBuyer(AccountId, StoreToken));
    }

    int Coins => On(() => GameManager.Instance.myPlayerData.GetCoins());

    T On<T>(Func<T> read)
    {
        using (Device.Enter()) return read();
    }

    /// <summary>Starts one random operation: a purchase, a spin or a pack; the player is busy until it ends.</summary>
    public void Act()
    {
        nextAct = DateTime.UtcNow + ThinkTime * random.NextDouble() * 2;
        var roll = random.Next(100);
        var unownedChats = Enumerable.Range(0, 6).Where(i => !ownedChats.Contains(i) && StaticStrings.chatPrices[i] <= Coins).ToList();
        var unownedEmoji = Enumerable.Range(0, 5).Where(i => !ownedEmoji.Contains(i) && StaticStrings.emojisPrices[i] <= Coins).ToList();
        if (roll < 55 && (wheel._isFreeTurnAvailable || Coins >= wheel.TurnCost)) Spin();
        else if (roll < 75 && unownedChats.Count + unownedEmoji.Count > 0) BuyPack(unownedChats, unownedEmoji);
        else Purchase();
    }

    void Spin()
    {
        Device.Run(() =>
        {
            var free = wheel._isFreeTurnAvailable;
            wheel.TurnWheelButtonClick();
            if (!wheel._isStarted) return;
            Spins++;
            if (!free) Expected -= wheel.TurnCost;
            busy = () =>
            {
                if (wheel._isStarted) return false;
                Expected += FortuneWheelWindow.Layout[wheel.FinalSectorIndex].Coins;
                busy = null;
                return true;
            };
        });
    }

    void BuyPack(List<int> chats, List<int> emoji)
    {
        Device.Run(() =>
        {
            var pick = random.Next(chats.Count + emoji.Count);
            var node = Device.SceneRoot.Add(new Node { Name = "PackEntry", Active = false });
            if (pick < chats.Count)
            {
                var entry = node.AddComponent(new ChatShopController());
                entry.fillData(chats[pick]);
                entry.buyChat();
                ownedChats.Add(chats[pick]);
                Expected -= entry.price;
            }
            else
            {
                var entry = node.AddComponent(new EmojiShopController());
                entry.fillData(emoji[pick - chats.Count]);
                entry.buyEmoji();
                ownedEmoji.Add(emoji[pick - chats.Count]);
                Expected -= entry.price;
            }
            node.Destroy();
            Packs++;
        });
    }

    void Purchase()
    {
        Device.Run(() => GameManager.Instance.IAPControl.OnPurchaseClicked(random.Next(1, 6)));
        var pressed = false;
        var waited = 0;
        busy = () =>
        {
            var sheet = Store.Window;
            if (!pressed)
            {
                if (!sheet.IsOpen && ++waited < 600) return false;
                if (!sheet.IsOpen)
                {
                    FailedPurchases++;
                    busy = null;
                    return true;
                }
                Device.Run(() => (Device.FindObject(StoreWindow.BuyButtonName) as Button)!.Press());
                pressed = true;
                return false;
            }
            if (sheet.IsOpen && (Device.FindObject(StoreWindow.BuyButtonName) as Button)!.Active) return false; // still buying
            if (sheet.IsOpen)
            {
                // the store failed (it was killed): the player reads why and closes the sheet
                FailedPurchases++;
                Device.Run(() => (Device.FindObject(StoreWindow.CancelButtonName) as Button)!.Press());
            }
            else Purchases++;
            busy = null;
            return true;
        };
    }

    /// <summary>A record read queued behind every write still on its way: its answer means they all arrived.</summary>
    public IEnumerable<Func<bool>> Settle()
    {
        IReadOnlyDictionary<string, UserDataEntry>? record = null;
        Device.Run(() => Backend.GetUserData(AccountId, d => record = d, _ => { }));
        yield return () => record != null;
        BackendCoins = int.Parse(record!["Coins"].Value);
        LocalCoins = Coins;
    }

    public int BackendCoins, LocalCoins;
}
