/*
 * Seats two people at a match table and checks which phrases and emoji their chat windows offer
 * and what then appears in the speech bubbles. Phrases and Label read the chat grid of a device,
 * and Bubble finds a player's bubble by id, since the same player has a bubble on both devices.
 * Packs must be put in the record before table.Start, which is why the tables are made with
 * deferStart.
 */
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Match;
using Tavlito.Scenarios.Support;
using Xunit;

namespace Tavlito.Scenarios.Economy;

public sealed class QuickChatScenarioTests
{
    /// <summary>
    /// Keeps the grid's child order, in which the 18 free phrases come before the bought ones; the
    /// tests rely on this when they skip or index.
    /// </summary>
    static IReadOnlyList<Button> Phrases(ScenarioDevice d) => d.Find("ChatGrid")!.Children.OfType<Button>().ToList();
    static string Label(Button b) => ((Text)b.Children[0]).Content;

    /// <summary>The bubble of the seat that shows <paramref name="playerId"/> on device <paramref name="d"/>.</summary>
    static Node Bubble(ScenarioDevice d, string playerId) =>
        d.Run(() => GameManager.Instance.playerObjects!.Single(p => p.id == playerId).ChatBubble!);

    [Fact]
    public void Two_devices_chat_with_the_packs_they_bought_and_a_phrase_with_a_semicolon_arrives_whole()
    {
        var table = new MatchTable(humans: 2, bots: 0, MyGameMode.Classic, seed: 11, type: MyGameType.TwoPlayer, deferStart: true);
        var (a, b) = (table.Seats[0], table.Seats[1]);
        // A bought the emoticons (chat pack 1) and emoji shop pack 0; B bought nothing
        a.Device.Run(() =>
        {
            var data = GameManager.Instance.myPlayerData;
            // Sets the value in the local record alone and saves nothing to the backend. The key
            // must already be present, or the lookup throws.
            data.data![MyPlayerData.ChatsKey].Value = MyPlayerData.OwnedEntry(1);
            data.data[MyPlayerData.EmojiKey].Value = MyPlayerData.OwnedEntry(0);
        });
        table.Start();
        table.World.RunFor(0.5);

        Assert.Equal(18 + 6, Phrases(a.Device).Count);
        Assert.Equal([":)", ":(", ":o", ";D", ":P", ":|"], Phrases(a.Device).Skip(18).Select(Label));
        // Twelve free emoji plus shop pack 0, numbers 12 to 23, make 24; B, with no pack, has the
        // first twelve.
        Assert.Equal(24, a.Device.Find("EmojiGrid")!.Children.Count);
        Assert.Equal(StaticStrings.chatMessages, Phrases(b.Device).Select(Label));
        Assert.Equal(12, b.Device.Find("EmojiGrid")!.Children.Count);
        // B's own window has no ";D" to send and no emoji beyond the free pack
        Assert.DoesNotContain(Phrases(b.Device), p => Label(p) == ";D");
        Assert.Null(b.Device.Find("ChatEmoji12"));

        a.Device.Click("ChatButton");
        Assert.True(a.Device.IsShown("ChatWindow"));
        // the bought phrases come after the free ones: scroll down to them as a player would
        table.World.Host.Scroll(a.Device.Device, a.Device.Find("ChatPhrases")!.CanvasCentre, -3);
        table.World.Host.Click(a.Device.Device, Phrases(a.Device).Single(p => Label(p) == ";D"));
        // Sending closes the window, so the emoji further down needs a second click on the chat
        // button first.
        Assert.False(a.Device.IsShown("ChatWindow"));
        Assert.Equal(ChatWindowController.ChatLabel, a.Device.Find<Button>("ChatButton").Label);
        table.World.RunFor(0.2);
        Assert.Equal(";D", ((Text)Bubble(a.Device, a.Id).Find("Text")!).Content);
        Assert.True(Bubble(b.Device, a.Id).ActiveInHierarchy);
        Assert.Equal(";D", ((Text)Bubble(b.Device, a.Id).Find("Text")!).Content);

        a.Device.Click("ChatButton");
        a.Device.Click("ChatEmoji13");
        table.World.RunFor(0.2);
        var shown = (Image)Bubble(b.Device, a.Id).Find("Image")!;
        Assert.True(shown.ActiveInHierarchy);
        // B does not own emoji 13 but still shows it, with the sprite from its own table, so
        // ownership limits what can be sent and not what can be seen.
        Assert.Same(b.Device.Run(() => StaticGameVariablesController.Find()!.emoji[13]), shown.Sprite);
        Assert.False(Bubble(b.Device, a.Id).Find("Text")!.Active);
    }

    [Fact]
    public void Offline_the_phrase_shows_in_the_own_bubble_and_nothing_is_sent()
    {
        var table = new MatchTable(humans: 2, bots: 0, MyGameMode.Classic, seed: 5, type: MyGameType.TwoPlayer, deferStart: true);
        var (a, b) = (table.Seats[0], table.Seats[1]);
        table.Start();
        table.World.RunFor(0.5);
        // Switched on after the start and for A alone. B is still online, so anything A sent would
        // appear in B's copy of the bubble.
        a.Device.Run(() => GameManager.Instance.offlineMode = true);
        a.Device.Click("ChatButton");
        table.World.Host.Click(a.Device.Device, Phrases(a.Device)[0]);
        table.World.RunFor(0.3);
        Assert.Equal("Please don't kill", ((Text)Bubble(a.Device, a.Id).Find("Text")!).Content);
        Assert.True(Bubble(a.Device, a.Id).ActiveInHierarchy);
        Assert.False(Bubble(b.Device, a.Id).ActiveInHierarchy);
    }
}
