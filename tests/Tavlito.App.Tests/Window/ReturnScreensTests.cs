using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Match;
using Tavlito.Game.Rooms;
using Tavlito.Scenarios.Match;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// A return to a match as the window draws it: the seat of a player whose connection went, with the time left to
/// come back, then played by the computer; the menu's offer after a restart; the line when it is too late.
/// Set TAVLITO_SCREENS to a folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReturnScreensTests(ITestOutputHelper output) : IDisposable
{
    readonly ScreenCaptures captures = new(output, "Tavlito return", "tavlito-return-screens-");

    public void Dispose() => captures.Dispose();

    Picture Capture(Device device, string name) => captures.Capture(device, name, maxFrames: 400);

    [DisplayFact]
    public void The_away_seat_the_offer_after_a_restart_and_the_refusal_draw_as_a_player_sees_them()
    {
        var table = new ReturnTable(2, 81, "FourPlayersButton", "ModeClassic");
        var master = table.Master;
        var away = table.Seats.Single(s => s != master);
        table.PlayUntil(() => master.Log.Lines.Count(l => l.Contains("\"type\":\"move\"", StringComparison.Ordinal)) >= 6, "a few moves");
        table.Unreachable(away, true);
        ReturnTable.Drop(away);
        away.Playing = false;
        table.PlayUntil(() => master.Gui.playerObjects.Single(p => p.id == away.Id).standIn, "the seat played for the absent player", 5);
        table.World.RunFor(12);

        var seat = master.Gui.playerObjects.Single(p => p.id == away.Id);
        var reconnecting = Capture(master.Device.Device, "match-reconnecting.png");
        Assert.Matches(@"^Reconnecting… (4\d) s$", seat.AvatarObject!.awayText!.Content);
        // the pill is gold, over the lower edge of the seat's panel
        var pill = seat.AvatarObject.awayObject!;
        var at = pill.CanvasCentre;
        Assert.True(ScreenCaptures.Near(reconnecting.GetPixel((int)at.X - 100, (int)at.Y), Tavlito.Game.UI.Theme.Gold, 30), $"pill at {reconnecting.GetPixel((int)at.X - 100, (int)at.Y)}");

        // started again on the same computer while the seat is kept: the menu offers the match
        var again = table.World.AddDevice(preferences: away.Device.Preferences, credentials: away.Device.Credentials);
        again.WaitForMenu();
        again.WaitFor(() => again.IsShown(MatchReturnBanner.ButtonName), "the offer");
        Capture(again.Device, "return-offer.png");
        Assert.True(again.CanClick(MatchReturnBanner.ButtonName));

        // the time runs out: the computer plays the seat, and the menu says the way back is gone
        table.PlayUntil(() => seat.abandoned, "the grace time to run out", 60);
        Capture(master.Device.Device, "match-computer-plays.png");
        Assert.Equal(PlayerAvatarController.StandInText, seat.AvatarObject.awayText.Content);
        again.WaitFor(() => again.IsShown(MatchReturnBanner.RefusedName), "the refusal");
        Capture(again.Device, "return-refused.png");
        Assert.Equal(MatchReturn.TooLateText, again.TextOf(MatchReturnBanner.RefusedName + "Text"));
    }
}
