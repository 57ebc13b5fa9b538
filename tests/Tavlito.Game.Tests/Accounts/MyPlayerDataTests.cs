/*
 * Checks how a player's record reads its text values, falls back when they are missing, and sends
 * changes to the backend. World registers a RecordingBackend on a device, and code under
 * device.Run reaches that backend without being handed it. A test then compares the record's local
 * values with the writes the backend collected. Ownership lists and coin arithmetic are static
 * functions and need no device.
 */
using Tavlito.Engine;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;

namespace Tavlito.Game.Tests.Accounts;

public class MyPlayerDataTests
{
    /// <summary>
    /// Keeps the writes and never calls onSuccess or onError, so whatever a test sees in the record
    /// happened without waiting for an answer.
    /// </summary>
    sealed class RecordingBackend : SilentBackend
    {
        public List<IReadOnlyDictionary<string, string>> Writes { get; } = [];
        public override string? AccountId => "me";
        public override void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError)
        {
            Assert.Equal(UserDataPermission.Public, permission);
            // Stores a copy, so later changes to the caller's dictionary can't alter a recorded
            // write.
            Writes.Add(new Dictionary<string, string>(data));
        }
    }

    static (Device, RecordingBackend) World()
    {
        var device = new Device();
        var backend = new RecordingBackend();
        device.SetService<IBackendService>(backend);
        return (device, backend);
    }

    [Fact]
    public void A_write_updates_the_local_copy_at_once_but_never_adds_keys_to_it()
    {
        var (device, backend) = World();
        device.Run(() =>
        {
            var record = MyPlayerData.FromValues(new Dictionary<string, string> { ["Coins"] = "1000" });
            record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "700", ["PlayerAvatarUrl"] = "http://x/p.png" });
            Assert.Equal(700, record.GetCoins());
            // The record started with Coins alone; the avatar address goes to the backend but not
            // into the local data.
            Assert.False(record.data!.ContainsKey("PlayerAvatarUrl"));
            Assert.Equal("http://x/p.png", backend.Writes.Single()["PlayerAvatarUrl"]);
        });
    }

    [Fact]
    public void Getters_fall_back_as_the_record_format_says()
    {
        // A record without values: the fallback differs by getter, 0 for coins but -1 for games
        // played, and "error" is lower case for the emoji but not for the name.
        var empty = new MyPlayerData();
        Assert.Equal(0, empty.GetCoins());
        Assert.Equal(-1, empty.GetPlayedGamesCount());
        Assert.Equal("error", empty.GetEmoji());
        Assert.Equal("Error", empty.GetPlayerName());
        // Spaces around a number are accepted and a negative balance is kept as it is.
        var record = MyPlayerData.FromValues(new Dictionary<string, string> { ["GamesPlayed"] = " 12 ", ["Coins"] = "-5" });
        Assert.Equal(12, record.GetPlayedGamesCount());
        Assert.Equal(-5, record.GetCoins());
        Assert.Equal("error", record.GetEmoji());
    }

    /// <summary>
    /// In ";'12'" neither 1 nor 2 is owned: the search has to include both apostrophes, as a bare
    /// search for the digit would find it inside 12. An empty list owns nothing, not even item 0.
    /// </summary>
    [Theory]
    [InlineData(";'2';'10'", 2, true)]
    [InlineData(";'2';'10'", 10, true)]
    [InlineData(";'2';'10'", 1, false)]
    [InlineData(";'12'", 2, false)]
    [InlineData(";'12'", 1, false)]
    [InlineData("", 0, false)]
    public void An_owned_list_holds_an_item_only_between_apostrophes(string owned, int index, bool expected) =>
        Assert.Equal(expected, MyPlayerData.Owns(owned, index));

    [Fact]
    public void The_initial_record_of_guests_and_social_accounts()
    {
        new Device().Run(() =>
        {
            var guest = MyPlayerData.InitialUserData(fb: false);
            // Compares the keys in order as well, so adding, dropping or moving an entry in the
            // initial record fails here.
            Assert.Equal(["TotalEarnings", "Chats", "Emoji", "Coins", "AvatarIndex", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TitleFirstLogin", "FortuneWheelLastFreeTime"], guest.Keys);
            Assert.Equal("5000", guest["Coins"]);
            Assert.Equal("0", guest["AvatarIndex"]);
            Assert.Equal("", guest["Chats"]);
            var social = MyPlayerData.InitialUserData(fb: true);
            Assert.Equal("20000", social["Coins"]);
            Assert.Equal("fb", social["AvatarIndex"]);
            Assert.False(guest.ContainsKey("PlayerName"));
            Assert.True(long.Parse(guest["FortuneWheelLastFreeTime"]) > 0);
        });
    }

    [Fact]
    public void A_missing_fortune_time_is_written_as_now_and_each_call_writes_again()
    {
        var (device, backend) = World();
        device.Run(() =>
        {
            var record = MyPlayerData.FromValues(new Dictionary<string, string>());
            var first = record.GetLastFortuneTime();
            Assert.Equal(first, backend.Writes.Single()["FortuneWheelLastFreeTime"]);
            // The first write did not add the key to the local record, so the time is still
            // missing and a second write follows.
            record.GetLastFortuneTime();
            Assert.Equal(2, backend.Writes.Count);
        });
    }

    /// <summary>
    /// 2147483000 + 1000000 = 2148483000 lies above int.MaxValue (2147483647), so the sum stops
    /// there instead of wrapping to a negative balance; the second row mirrors this at the lower
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(2147483000, 1000000L, int.MaxValue)]
    [InlineData(-2147483000, -1000000L, int.MinValue)]
    [InlineData(1000, -300L, 700)]
    public void Coin_arithmetic_stops_at_the_32_bit_limits(int coins, long change, int expected) =>
        Assert.Equal(expected, MyPlayerData.AddSaturating(coins, change));
}
