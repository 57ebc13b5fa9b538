/*
 * Checks how a table is chosen before any match: the stake buttons and reset of the configuration
 * screen, and the table list that serves both offline and online play. Each test works on one
 * device, presses the controls, and compares the labels on screen with the mode, stake and seats
 * stored in the game, then with the room or match that follows.
 */
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.State;

namespace Tavlito.Scenarios.Matchmaking;

public sealed class TableChoiceTests : MatchmakingFixture
{
    [Fact]
    public void The_stake_steps_through_the_tables_within_the_ends_and_the_screen_starts_fresh_each_time()
    {
        var d = InMenu();
        Configure(d, "FourPlayersButton", mode: "ModeMaster");
        Assert.Equal("Four Players", d.TextOf("GameConfigurationScreen/Card/Title"));
        Assert.Equal(MyGameMode.Master, d.Game.mode);
        Assert.False(d.CanClick("BidMinus"));

        var seen = new List<(string Label, int Stake)>();
        // The screen opens on the first stake, so one press fewer than there are stakes reaches
        // the last one.
        for (int i = 0; i < StaticStrings.bidValues.Length - 1; i++)
        {
            d.Click("BidPlus");
            seen.Add((d.TextOf("BidText"), d.Game.payoutCoins));
        }
        // Each label is paired with its amount and compared as a pair, so a label that lags behind
        // the stored stake fails too. The first stake is skipped because recording begins after
        // the first press.
        Assert.Equal(StaticStrings.bidValues.Skip(1).Select(PriceLabel.Coins).Zip(StaticStrings.bidValues.Skip(1)), seen);
        // Spelled out by hand, since the comparison above uses PriceLabel for its expected text
        // and could not notice a wrong format.
        Assert.Equal("5 000 000", d.TextOf("BidText"));
        Assert.False(d.CanClick("BidPlus"));
        Assert.True(d.CanClick("BidMinus"));

        // Not enough coins for 5M: the dialog, and no search.
        d.Click("ConfigStartButton");
        Assert.True(d.IsShown("NotEnoughCoinsDialog"));
        Assert.False(d.IsShown("MatchPlayersCanvas"));
        world.RunFor(1);
        Assert.False(InRoom(d));
        d.Device.Back();
        world.RunFor(0.5);

        d.Click("GameConfigurationScreen/Card/CloseButton");
        world.RunFor(0.4);
        Configure(d, "PrivateRoomButton");
        Assert.Equal("Private Room", d.TextOf("GameConfigurationScreen/Card/Title"));
        Assert.True(d.IsShown("PrivateRoomJoin"));
        // The screen was left on Master and 5 000 000, so 500 and Classic can only come from a
        // reset on opening.
        Assert.Equal(("500", 500, MyGameMode.Classic), (d.TextOf("BidText"), d.Game.payoutCoins, d.Game.mode));
        Assert.True(d.Find<Toggle>("ModeClassic").IsOn);
        Assert.False(d.Find<Toggle>("ModeMaster").IsOn);
    }

    [Fact]
    public void An_offline_table_loads_the_match_once_with_its_fee_as_the_stake()
    {
        var d = InMenu();
        d.Click("PlayOfflineButton");
        Assert.True(d.IsShown("TablesCanvas"));
        Assert.True(d.Game.offlineMode && d.Game.roomOwner);

        d.Click("Table4x2000");
        Assert.True(d.Game.gameSceneStarted);
        Assert.Equal((4, 2000), (d.Game.requiredPlayers, d.Game.payoutCoins));
        WaitForMatch(d);
        Assert.False(InRoom(d));
        // The count includes the splash and the menu, so three loads in all leave one for the
        // match; a second load would give 2.
        Assert.Equal(1, d.Device.Scenes.LoadCount - 2); // splash, menu, then the match once
    }

    [Fact]
    public void The_table_list_goes_back_to_the_menu_and_an_online_table_searches_with_its_seats_and_fee()
    {
        var d = InMenu();
        d.Click("PlayOfflineButton");
        d.Click("TablesBackButton");
        Assert.False(d.Game.offlineMode);
        Assert.False(d.IsShown("TablesCanvas"));
        Assert.True(d.IsShown("PlayArea"));

        // With false the same list opens for online play, so the table pressed next leads to a
        // search instead of an offline match.
        d.Run(() => GameManager.Instance.initMenuScript!.showSelectTableScene(false));
        d.Click("Table4x2000");
        d.WaitFor(() => InRoom(d), "a room");
        Assert.Equal("ClassicFourPlayer2000", d.Rooms.CurrentRoom!.CustomProperties["m"]);
        Assert.Equal(4, d.Rooms.CurrentRoom.MaxPlayers);
    }
}
