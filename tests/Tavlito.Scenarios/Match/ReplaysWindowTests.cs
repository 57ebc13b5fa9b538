/*
 * Covers the replays window from the menu's side: which replays it lists, how it exports one, and
 * how it answers a path typed by the player. Replay texts come from seeded bot matches, are saved
 * into a device's library, and are then checked through clicks and on-screen text. One temporary
 * folder serves both as export target and as the place for files opened by path. After each
 * library action the tests call Flush and let the world run before they read the screen.
 */
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.Menus;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Match;

/// <summary>The profile window's replays: the kept ones listed, watched and exported, files opened by path.</summary>
public sealed class ReplaysWindowTests : IDisposable
{
    readonly ScenarioWorld world = new();
    readonly string outside = Directory.CreateTempSubdirectory("tavlito-replay-files-").FullName;

    public void Dispose() => Directory.Delete(outside, recursive: true);

    /// <summary>
    /// The number of names sets the number of seats, and the seat ids come from the finished match,
    /// so header, config and log describe the same players.
    /// </summary>
    static string BotMatch(int seed, DateTimeOffset saved, string[] names)
    {
        var result = BotMatchRunner.Run(MyGameMode.Master, names.Length, seed);
        var config = new MatchConfig(MyGameMode.Master, [.. result.State.Seats.Select(s => s.Id)], 0, "");
        return ReplayFile.Write(new ReplayHeader(ReplayKind.Offline, saved, names, 0, [.. names.Select((_, i) => (int?)i)]), config, result.Log);
    }

    ScenarioDevice InMenuWithReplays(out ReplayLibrary library, params string[] files)
    {
        var d = world.AddDeviceInMenu();
        library = d.Run(() => ReplayLibrary.Of(d.Device))!;
        library.ExportFolder = outside;
        var saved = new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero);
        // File names are dated one day apart, so the last text passed is the newest: of three
        // files, index 2 appears in row 0 and index 0 in row 2.
        for (int i = 0; i < files.Length; i++)
            library.Save(ReplayLibrary.NewFileName(saved.AddDays(i), ReplayKind.Offline), files[i], keep: 50);
        library.Flush();
        return d;
    }

    void OpenReplays(ScenarioDevice d, ReplayLibrary library)
    {
        d.ClickAndSettle("MenuAvatar");
        d.ClickAndSettle("ReplaysButton");
        library.Flush();
        world.RunFor(0.1);
    }

    [Fact]
    public void Kept_replays_are_listed_newest_first_and_a_damaged_one_says_why()
    {
        var older = BotMatch(3, new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero), ["Mira", "Leo"]);
        // Replace alters every move record but leaves the JSON well formed, so the refusal must
        // come from the unknown record type.
        var damaged = older.Replace("\"type\":\"move\"", "\"type\":\"jump\"");
        var newer = BotMatch(4, new DateTimeOffset(2026, 12, 22, 9, 0, 0, TimeSpan.Zero), ["Ana", "Bot", "Sam"]);
        var d = InMenuWithReplays(out var library, older, damaged, newer);
        OpenReplays(d, library);

        Assert.True(d.IsShown(ReplaysWindowController.WindowName));
        Assert.StartsWith("Ana, Bot, Sam — won by ", d.TextOf("ReplayRow0/Who"));
        Assert.Contains("\"jump\" is not a kind of record", d.TextOf("ReplayRow1/Damaged"));
        Assert.False(d.IsShown("ReplayWatch1"));
        Assert.StartsWith("Mira, Leo — won by ", d.TextOf("ReplayRow2/Who"));

        d.Click("ReplayExport2");
        library.Flush();
        world.RunFor(0.1);
        // The expected name uses the machine's local time, so the test holds in any time zone:
        // 09:00 UTC gives 2026-12-20-1100 at UTC+2.
        var exported = Path.Combine(outside, "tavlito-replay-" + new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero).ToLocalTime().ToString("yyyy-MM-dd-HHmm", System.Globalization.CultureInfo.InvariantCulture) + ".jsonl");
        Assert.Equal("Saved to " + exported, d.TextOf("ReplayStatus"));
        Assert.Equal(older, File.ReadAllText(exported));

        // The exported file opens again by its path.
        d.Type("ReplayFileInput", exported);
        d.Click("ReplayOpenButton");
        library.Flush();
        d.WaitFor(() => d.Scene == TavlitoGame.ReplayScene, "the replay viewer");
    }

    /// <summary>
    /// The cases run from binary data, through JSON that is no replay and a newer format, to a real
    /// replay cut after 900 characters. That slice throws if the match text is shorter. The last
    /// expected text stops before the line number, as only the start is compared.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedFiles() => new()
    {
        { "picture.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], ReplayFile.NotAReplay },
        { "settings.json", "{\"volume\":3}\n"u8.ToArray(), ReplayFile.NotAReplay },
        { "newer.jsonl", "{\"type\":\"replay\",\"format\":7}\n"u8.ToArray(), "This replay was saved by a newer Tavlito (format 7); this one reads format 1." },
        { "cut.jsonl", System.Text.Encoding.UTF8.GetBytes(BotMatch(3, DateTimeOffset.UnixEpoch, ["A", "B"])[..900]), "The replay is damaged (line " },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_damaged_or_foreign_file_opened_by_its_path_is_refused_with_one_line(string name, byte[] content, string expected)
    {
        var path = Path.Combine(outside, name);
        File.WriteAllBytes(path, content);
        var d = InMenuWithReplays(out var library);
        OpenReplays(d, library);
        // Nothing was saved to the library, so this known starting text shows that the later
        // message came from opening the file.
        Assert.Equal(ReplaysWindowController.NoneYet, d.TextOf("ReplayStatus"));

        d.Type("ReplayFileInput", path);
        d.Click("ReplayOpenButton");
        library.Flush();
        world.RunFor(0.1);
        Assert.StartsWith(expected, d.TextOf("ReplayStatus"));
        Assert.Equal(TavlitoGame.MenuScene, d.Scene);
        Assert.True(d.IsShown(ReplaysWindowController.WindowName));
    }

    [Fact]
    public void A_missing_file_and_a_folder_are_named_as_such()
    {
        var d = InMenuWithReplays(out var library);
        OpenReplays(d, library);
        foreach (var (path, expected) in new[] { (Path.Combine(outside, "gone.jsonl"), "There is no file at "), (outside, "That is a folder, not a replay file.") })
        {
            // Both rounds share one window, so the field is emptied before the next path is typed.
            // The two expected messages differ, so a status left from the first round cannot pass
            // the second.
            d.Run(() => d.Find<InputField>("ReplayFileInput").Text = "");
            d.Type("ReplayFileInput", path);
            d.Click("ReplayOpenButton");
            library.Flush();
            world.RunFor(0.1);
            Assert.StartsWith(expected, d.TextOf("ReplayStatus"));
        }
    }
}
