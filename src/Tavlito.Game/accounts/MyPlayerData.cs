using System.Globalization;
using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Accounts;

/// <summary>
/// The in-memory copy of one player data record. Every value is text; a change is computed here on the device
/// from the copy and written as the new absolute value (the local copy first, then one backend write).
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string LoggedTypeKey = "LoggedType";
    public const string FacebookIDKey = "FacebookID";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";
    /// <summary>The match whose stake was taken, and whether its result was settled (see Match.RunningMatch).</summary>
    public const string RunningMatchKey = "RunningMatch";

    /// <summary>The record as last fetched, or null before any fetch.</summary>
    public Dictionary<string, UserDataEntry>? data;

    public MyPlayerData() { }

    public MyPlayerData(IReadOnlyDictionary<string, UserDataEntry> record, bool own)
    {
        data = new Dictionary<string, UserDataEntry>(record, StringComparer.Ordinal);
        if (!own) return;
        var gm = GameManager.Instance;
        if (GetAvatarIndex() == "fb") gm.avatarMy = gm.facebookAvatar;
        else gm.avatarMy = StaticGameVariablesController.Avatar(ParseInt(GetAvatarIndex()));
        gm.nameMy = GetPlayerName();
    }

    /// <summary>A copy made of plain values (bots, tests), stamped now and public.</summary>
    public static MyPlayerData FromValues(IEnumerable<KeyValuePair<string, string>> values) => new()
    {
        data = values.ToDictionary(p => p.Key, p => new UserDataEntry(p.Value, DateTime.UtcNow, UserDataPermission.Public), StringComparer.Ordinal),
    };

    /// <summary>Statistics that make a bot look like a seasoned player; never written anywhere.</summary>
    public static MyPlayerData InventedForBot(Random random) => FromValues(new Dictionary<string, string>
    {
        [GamesPlayedKey] = Int(random.Next(500, 1000)),
        [TwoPlayerWinsKey] = Int(random.Next(1, 250)),
        [FourPlayerWinsKey] = Int(random.Next(1, 250)),
        [TotalEarningsKey] = Int(random.Next(10000, 50000) * 100),
        [CoinsKey] = Int(random.Next(1, 10000) * 100),
    });

    public int GetCoins() => data != null && data.ContainsKey(CoinsKey) ? GetInt(CoinsKey) : 0;
    public int GetTotalEarnings() => GetInt(TotalEarningsKey);
    public int GetTwoPlayerWins() => GetInt(TwoPlayerWinsKey);
    public int GetFourPlayerWins() => GetInt(FourPlayerWinsKey);
    public int GetPlayedGamesCount() => data == null ? -1 : GetInt(GamesPlayedKey);
    public string GetAvatarIndex() => GetText(AvatarIndexKey) ?? "0";
    public string GetChats() => GetText(ChatsKey) ?? "";
    public string GetEmoji() => GetText(EmojiKey) ?? "error";
    public string GetPlayerName() => GetText(PlayerName) ?? "Error";
    public string? GetRunningMatch() => GetText(RunningMatchKey);

    /// <summary>The last free fortune-wheel time; when the record has none, now, which is also written.</summary>
    public string GetLastFortuneTime()
    {
        var stored = GetText(FortuneWheelLastFreeKey);
        if (stored != null) return stored;
        var now = NowTicks();
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>
    /// Writes keys: the local copy first (only keys it already holds), then one public backend write of the
    /// whole map. The answer is only logged; nothing is retried.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> values)
    {
        if (data != null)
            foreach (var (key, value) in values)
            {
                if (data.TryGetValue(key, out var entry)) entry.Value = value;
                // the running match is read back before any reload: it is kept even by a copy that lacked it
                else if (key == RunningMatchKey) data[key] = new UserDataEntry(value, DateTime.UtcNow, UserDataPermission.Public);
            }
        var device = Device.Current;
        var backend = device.TryGetService<IBackendService>();
        if (backend == null) { device.LogError("player data not saved: no backend"); return; }
        backend.UpdateUserData(values, UserDataPermission.Public,
            () => device.Log($"player data saved ({string.Join(", ", values.Keys)})"),
            error => device.LogError($"player data not saved: {error}"));
    }

    /// <summary>Adds (or, when negative, takes) coins: the new balance, stopped at the 32-bit limits, in one write.</summary>
    public void AddCoins(int count) =>
        UpdateUserData(new Dictionary<string, string> { [CoinsKey] = Int(AddSaturating(GetCoins(), count)) });

    /// <summary>The initial record of a new account (no name and no login kind: the login routes write those).</summary>
    public static Dictionary<string, string> InitialUserData(bool fb) => new()
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = Int(fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest),
        [AvatarIndexKey] = fb ? "fb" : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = NowTicks(),
    };

    /// <summary>Whether an owned list ("';3';'12'" style) holds an item: the index between apostrophes.</summary>
    public static bool Owns(string ownedList, int index) =>
        !string.IsNullOrEmpty(ownedList) && ownedList.Contains("'" + Int(index) + "'", StringComparison.Ordinal);

    /// <summary>One owned-list entry: a semicolon and the index in apostrophes.</summary>
    public static string OwnedEntry(int index) => ";'" + Int(index) + "'";

    /// <summary>Coin arithmetic that stops at the 32-bit limits instead of wrapping to a negative balance.</summary>
    public static int AddSaturating(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string NowTicks() => DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    string? GetText(string key) => data != null && data.TryGetValue(key, out var e) ? e.Value : null;

    int GetInt(string key) => ParseInt(GetText(key));

    // Records are written by this system, but a missing or foreign value must not stop the game: it reads as 0.
    static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
