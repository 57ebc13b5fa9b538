/*
 * Plays the fortune wheel, the shop and the coin store from the menu and compares three views of
 * the result: the screen, the game's own record and the backend's record. InMenu supplies a
 * logged-in device, SetRecord gives it a starting balance or packs, and BackendValue reads what
 * was really saved. Two times run side by side: world.RunFor moves frames, animations and replies,
 * while WallClock moves the date the wheel's countdown is measured by. Saves and replies take
 * world time, so a RunFor stands between an action and the checks on it.
 */
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Economy;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Client.Store;
using Xunit;

namespace Tavlito.Scenarios.Economy;

/// <summary>A wall clock the test moves by hand; local time is UTC, so ticks read back as written.</summary>
public sealed class WallClock(long ticks) : TimeProvider
{
    DateTimeOffset now = new(ticks, TimeSpan.Zero);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => now;
    /// <summary>
    /// Changes what the next reading returns and nothing else. Labels that show the time follow
    /// once a frame has run, so callers run the world briefly after advancing.
    /// </summary>
    public void Advance(double seconds) => now = now.AddSeconds(seconds);
}

/// <summary>Forwards to the store but never confirms: the game "crashes" after the credit, before the confirmation.</summary>
public sealed class NeverConfirms(IPurchaseService inner) : IPurchaseService
{
    public string BuyerTokenAppId => inner.BuyerTokenAppId;
    public IReadOnlyList<PurchaseProduct> Products => inner.Products;
    /// <summary>
    /// The listener is wrapped because the store hands its controller back through OnInitialized.
    /// Passed on unwrapped, the game would receive the inner service there, and its confirmations
    /// would reach the store after all.
    /// </summary>
    public void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener) => inner.Initialize(productIds, new Relay(listener, this));
    public void SetBuyer(string accountId, string token) => inner.SetBuyer(accountId, token);
    public void Purchase(string productId) => inner.Purchase(productId);
    /// <summary>
    /// Dropping the call leaves the transaction pending at the shop, which is what makes the shop
    /// deliver it again to the next start of the game.
    /// </summary>
    public void ConfirmPurchase(string transactionId) { }

    /// <summary>Hands the game this wrapper as the store's controller.</summary>
    sealed class Relay(IPurchaseListener game, IPurchaseService wrapper) : IPurchaseListener
    {
        /// <summary>
        /// The controller offered by the store is ignored on purpose and the wrapper is given in
        /// its place; the other callbacks pass through unchanged.
        /// </summary>
        public void OnInitialized(IPurchaseService controller) => game.OnInitialized(wrapper);
        public void OnInitializeFailed(string reason) => game.OnInitializeFailed(reason);
        public void OnPurchaseCompleted(CompletedPurchase purchase) => game.OnPurchaseCompleted(purchase);
        public void OnPurchaseFailed(string productId, string reason) => game.OnPurchaseFailed(productId, reason);
    }
}

public sealed class EconomyScenarioTests
{
    static (ScenarioWorld World, ScenarioDevice Device) InMenu()
    {
        var world = new ScenarioWorld();
        return (world, world.AddDeviceInMenu());
    }

    /// <summary>
    /// Goes through the game's own update, so the local record and the backend agree afterwards.
    /// The short run gives the save time to arrive before a test opens a window that reads it.
    /// </summary>
    static void SetRecord(ScenarioDevice d, Dictionary<string, string> values)
    {
        d.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(values));
        d.World.RunFor(0.1);
    }

    /// <summary>
    /// Needs a logged-in device, since the account id is both the one asking and the one asked
    /// about. A key the account does not have throws instead of returning an empty value.
    /// </summary>
    static string BackendValue(ScenarioDevice d, string key) => d.World.Backend.GetUserData(StaticStrings.BackendTitleID, d.AccountId!, d.AccountId!)[key].Value;

    /// <summary>
    /// Starts the clock at the very tick stored as the last free spin, so no time has passed and
    /// the full wait lies ahead. The clock must be registered before the window opens, because
    /// opening already works out the countdown and the reminder's delay.
    /// </summary>
    static WallClock OpenWheel(ScenarioDevice d)
    {
        var clock = new WallClock(long.Parse(BackendValue(d, MyPlayerData.FortuneWheelLastFreeKey)));
        d.Device.SetService<TimeProvider>(clock);
        d.ClickAndSettle("FortuneWheelButton");
        return clock;
    }

    [Fact]
    public void The_free_spin_counts_down_to_ready_turns_four_seconds_and_pays_its_sector()
    {
        var (world, d) = InMenu();
        var clock = OpenWheel(d);
        var wheel = d.Find("FortuneWheelWindow")!.GetComponent<FortuneWheelManager>()!;
        Assert.Equal("5 000", d.TextOf("WheelCoinsText"));
        Assert.Equal(TimeSpan.FromSeconds(10), d.Notifications.Scheduled[FortuneWheelManager.FreeSpinNotificationId].Delay);

        var seen = new List<string>();
        // The first half second keeps the samples off whole-second edges. After 0.5 s, 9.5 s
        // remain and the text is cut down to 00:00:09; after 8.5 s it is 00:00:01. At 9.5 s the
        // remaining half second already reads as Ready!.
        for (var i = 0; i < 11; i++)
        {
            clock.Advance(i == 0 ? 0.5 : 1);
            world.RunFor(0.05);
            seen.Add(d.TextOf("NextFreeTurnTimerText"));
        }
        Assert.Equal(["00:00:09", "00:00:08", "00:00:07", "00:00:06", "00:00:05", "00:00:04", "00:00:03", "00:00:02", "00:00:01", "Ready!", "Ready!"], seen);
        // the line under the timer says what the time is for, rather than the time twice
        Assert.Equal(FortuneWheelWindow.WaitingText, d.TextOf("TimeToFreeTurnIndicator/Text"));
        // While a free spin is waiting the paid button cannot be clicked, so a player does not pay
        // for a turn that costs nothing.
        Assert.False(d.CanClick("PaidTurnButton"));

        d.Click("FreeTurnButton");
        world.RunFor(2);
        Assert.True(wheel._isStarted);
        // The sector is settled while the wheel still turns, so the prize can be looked up now and
        // compared with the balance after the stop. The two runs add up to 4.1 s, just past the
        // four-second turn.
        var prize = FortuneWheelWindow.Layout[wheel.FinalSectorIndex].Coins;
        world.RunFor(2.1);
        Assert.False(wheel._isStarted);
        // The resting angle must be exactly the drawn sector's angle among eight, or the pointer
        // would show a different prize from the one paid.
        Assert.Equal(WheelDraw.SectorAngle(wheel.FinalSectorIndex, 8), wheel._startAngle);
        Assert.Equal(5000 + prize, d.Coins);
        Assert.Equal((5000 + prize).ToString(), BackendValue(d, MyPlayerData.CoinsKey));
        // the free spin restarted the countdown and rescheduled the reminder
        Assert.Equal(clock.GetLocalNow().DateTime.Ticks.ToString(), d.Preferences.GetString(FortuneWheelManager.LastFreeTurnTimeTicksKey));
        Assert.Equal(clock.GetLocalNow().DateTime.Ticks.ToString(), BackendValue(d, MyPlayerData.FortuneWheelLastFreeKey));
        // The full ten seconds show although the world ran for over four, because RunFor does not
        // move the wall clock.
        Assert.Equal("00:00:10", d.TextOf("NextFreeTurnTimerText"));
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void A_paid_spin_needs_its_cost_in_coins(int coins, bool spins)
    {
        var (world, d) = InMenu();
        SetRecord(d, new() { [MyPlayerData.CoinsKey] = coins.ToString() });
        OpenWheel(d);
        var wheel = d.Find("FortuneWheelWindow")!.GetComponent<FortuneWheelManager>()!;
        Assert.Equal(Tavlito.Game.Menus.PriceLabel.Coins(coins), d.TextOf("WheelCoinsText"));
        Assert.Equal(spins, d.CanClick("PaidTurnButton"));
        // Calls the handler directly, since at 299 coins the button refuses clicks. This way the
        // handler's own check of the balance is tested too.
        d.Run(wheel.TurnWheelButtonClick);
        world.RunFor(0.1);
        Assert.Equal(spins, wheel._isStarted);
        // The cost is taken when the spin starts, not when it ends: 300 - 300 leaves 0 while the
        // wheel turns.
        Assert.Equal(spins ? 0 : 299, d.Coins);
        if (!spins) return;
        Assert.Equal("-300", d.TextOf("WheelDelta"));
        world.RunFor(4.1);
        // The balance was 0 during the turn, so what remains after it is the prize alone.
        Assert.Equal(FortuneWheelWindow.Layout[wheel.FinalSectorIndex].Coins, d.Coins);
    }

    /// <summary>
    /// Owned packs are stored as ;'n' entries, and the quotes belong to the match. Without them
    /// pack 12 would also mark packs 1 and 2 as owned; the second row expects no owned pack among
    /// the six.
    /// </summary>
    [Theory]
    [InlineData(";'2'", new[] { 2 })]
    [InlineData(";'12'", new int[0])]
    [InlineData(";'0';'3'", new[] { 0, 3 })]
    public void The_shop_marks_what_the_record_owns(string chats, int[] owned)
    {
        var (world, d) = InMenu();
        SetRecord(d, new() { [MyPlayerData.ChatsKey] = chats });
        d.ClickAndSettle("ShopButton");
        d.Click("ChatsTab");
        var entries = d.Find("ChatPacks")!.Children.Select(c => c.GetComponent<ChatShopController>()!).ToList();
        Assert.Equal(6, entries.Count);
        foreach (var e in entries)
        {
            var isOwned = owned.Contains(e.index);
            Assert.Equal(isOwned ? PackShopEntry.OwnedText : "Buy", e.buttonText!.Content);
            Assert.Equal(!isOwned, e.button!.Interactable);
        }
        Assert.Equal("1 000", entries[0].priceText!.Content);
        Assert.Equal(["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"], entries[3].bubbles.Select(b => ((Text)b.Children[0]).Content));
    }

    [Fact]
    public void A_pack_bought_with_exactly_its_price_leaves_nothing_and_records_coins_and_ownership_together()
    {
        var (world, d) = InMenu();
        SetRecord(d, new() { [MyPlayerData.CoinsKey] = "5000" });
        d.ClickAndSettle("ShopButton");
        d.Click("EmojiTab");
        var packs = d.Find("EmojiPacks")!.Children.Select(c => c.GetComponent<EmojiShopController>()!).ToList();
        Assert.Equal(5, packs.Count);
        // Shop packs hold twelve emoji and follow the twelve free ones, so pack i begins at 12 +
        // 12 * i: pack 0 runs from 12 to 23 and pack 4 begins at 60.
        Assert.Equal(["Emoji12", "Emoji23"], new[] { packs[0].parent!.Children[0].Name, packs[0].parent!.Children[11].Name });
        Assert.Equal("Emoji60", packs[4].parent!.Children[0].Name);

        // Counting saves shows that price and ownership travel in one write. With two writes, a
        // failure between them could take the coins without giving the pack, or the reverse.
        var writes = d.Log.Count("player data saved");
        world.Host.Click(d.Device, packs[1].button!); // 5 000 coins
        world.RunFor(0.1);
        Assert.Equal(0, d.Coins);
        Assert.Equal("0", BackendValue(d, MyPlayerData.CoinsKey));
        Assert.Equal(";'1'", BackendValue(d, MyPlayerData.EmojiKey));
        Assert.Equal(writes + 1, d.Log.Count("player data saved"));
        Assert.Equal(PackShopEntry.OwnedText, packs[1].buttonText!.Content);

        // too few coins: the dialog, and nothing changes
        world.Host.Click(d.Device, packs[0].button!);
        world.RunFor(0.4);
        Assert.True(d.IsShown("NotEnoughCoinsDialog"));
        Assert.Equal(";'1'", BackendValue(d, MyPlayerData.EmojiKey));
    }

    [Fact]
    public void A_chat_entrys_emoji_purchase_takes_the_chat_price_and_records_the_pack_among_the_emoji()
    {
        var (world, d) = InMenu();
        // The chat and emoji lists start with different packs, so an entry written to the wrong
        // list would show. The new pack is appended after the old one, giving ;'4';'1'.
        SetRecord(d, new() { [MyPlayerData.CoinsKey] = "6000", [MyPlayerData.ChatsKey] = ";'0'", [MyPlayerData.EmojiKey] = ";'4'" });
        d.ClickAndSettle("ShopButton");
        d.Click("ChatsTab");
        var pack = d.Find("ChatPacks")!.Children.Select(c => c.GetComponent<ChatShopController>()!).Single(e => e.index == 1);
        d.Run(pack.buyEmoji);
        world.RunFor(0.1);
        Assert.Equal(6000 - StaticStrings.chatPrices[1], d.Coins);
        Assert.Equal(";'4';'1'", BackendValue(d, MyPlayerData.EmojiKey));
        Assert.Equal(";'0'", BackendValue(d, MyPlayerData.ChatsKey));
        Assert.Equal(PackShopEntry.OwnedText, pack.buttonText!.Content);
    }

    [Fact]
    public void A_coin_pack_is_bought_through_the_store_window_and_credited_by_the_backend()
    {
        var (world, d) = InMenu();
        d.ClickAndSettle("ShopButton");
        Assert.Equal("€4.49", d.TextOf("CoinPack3/BuyCoinPack3/Price"));
        d.Click("BuyCoinPack3");
        world.RunFor(0.1);
        Assert.True(d.IsShown(StoreWindow.ObjectName));
        Assert.Equal("25 000 coins", d.TextOf("StoreProductTitle"));
        d.Click(StoreWindow.BuyButtonName);
        world.RunFor(0.2);
        Assert.False(d.IsShown(StoreWindow.ObjectName));
        Assert.Equal(30_000, d.Coins);
        Assert.Equal("30000", BackendValue(d, MyPlayerData.CoinsKey));
        // The coins are already credited at this point; the labels in the shop and the menu get a
        // little longer to catch up with the new balance.
        world.RunFor(0.4);
        Assert.Equal("30 000", d.TextOf("ShopCoinsText"));
        Assert.Equal("30 000", d.TextOf("MenuCoinsText"));
        // Nothing pending means the game confirmed the purchase after the credit, so the shop has
        // no reason to deliver it again.
        Assert.Empty(world.Shop.Pending(d.AccountId!, Token(world, d)));
    }

    /// <summary>
    /// The token arrives through a callback, so the world runs 0.05 s before it is returned. Each
    /// call therefore moves the world forward a little. An error is swallowed here and would
    /// surface as a null token.
    /// </summary>
    static string Token(ScenarioWorld world, ScenarioDevice d)
    {
        string? token = null;
        d.Run(() => d.Backend.GetRoomServiceToken(world.Shop.Options.AppId, t => token = t, _ => { }));
        world.RunFor(0.05);
        return token!;
    }

    [Fact]
    public void A_purchase_whose_confirmation_is_lost_is_credited_once_after_the_game_starts_again()
    {
        var world = new ScenarioWorld();
        var first = world.AddDevice(wrapPurchases: p => new NeverConfirms(p));
        first.WaitForClickable("GuestLoginButton");
        first.Click("GuestLoginButton");
        first.WaitForMenu();
        first.ClickAndSettle("ShopButton");
        first.Click("BuyCoinPack1");
        world.RunFor(0.1);
        first.Click(StoreWindow.BuyButtonName);
        world.RunFor(0.3);
        Assert.Equal(10_000, first.Coins);
        var account = first.AccountId!;
        // The state the test needs: 5000 + 5000 coins are credited, yet the shop still lists the
        // purchase as unconfirmed.
        Assert.Single(world.Shop.Pending(account, Token(world, first)));
        // the game ends here; the same machine starts it again and logs in as the same guest

        var again = world.AddDevice(first.Preferences, first.Credentials);
        again.WaitForMenu();
        Assert.Equal(account, again.AccountId);
        // The second device has no wrapper, so its confirmation gets through. It reuses the first
        // one's preferences and credentials, which is how it comes back as the same guest.
        world.WaitFor(() => world.Shop.Pending(account, Token(world, again)).Count == 0, "the redelivered purchase to be confirmed");
        // Still 10,000 and not 15,000: the redelivered transaction is confirmed but not credited a
        // second time.
        Assert.Equal(10_000, again.Coins);
        Assert.Equal("10000", BackendValue(again, MyPlayerData.CoinsKey));
    }

    [Fact]
    public void Two_purchases_completed_in_one_frame_are_each_credited_once_while_the_player_spends_meanwhile()
    {
        var (world, d) = InMenu();
        var token = Token(world, d);
        var first = world.Shop.Purchase(d.AccountId!, token, "ludo_5000_coins");
        var second = world.Shop.Purchase(d.AccountId!, token, "ludo_10000_coins");
        // All four calls are made in one Run with no frame between them, so the credits and the
        // spending are under way together. The sum of 19,700 comes out only if no save overwrites
        // another with an older balance.
        d.Run(() =>
        {
            var iap = (IAPController)GameManager.Instance.IAPControl;
            iap.OnPurchaseCompleted(new(first.ProductId, first.TransactionId, first.Receipt));
            iap.OnPurchaseCompleted(new(second.ProductId, second.TransactionId, second.Receipt));
            iap.OnPurchaseCompleted(new(first.ProductId, first.TransactionId, first.Receipt)); // delivered twice
            Tavlito.Game.Rooms.OnlineManager.Find()!.addCoinsRequest(-300);
        });
        world.RunFor(0.5);
        Assert.Equal(5000 + 5000 + 10000 - 300, d.Coins);
        Assert.Equal((5000 + 5000 + 10000 - 300).ToString(), BackendValue(d, MyPlayerData.CoinsKey));
        Assert.Empty(world.Shop.Pending(d.AccountId!, token));
    }
}
