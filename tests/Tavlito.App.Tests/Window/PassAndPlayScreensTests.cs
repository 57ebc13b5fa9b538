using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Game;
using Tavlito.Game.Art;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using Tavlito.Scenarios.Support;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// Pass-and-play, the replay viewer and the colour-blind pieces as the window draws them. Set TAVLITO_SCREENS to a
/// folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PassAndPlayScreensTests(ITestOutputHelper output) : IDisposable
{
    readonly ScreenCaptures captures = new(output, "Tavlito", "tavlito-passplay-screens-");

    public void Dispose() => captures.Dispose();

    Picture Capture(Device device, string name, Func<bool>? settled = null) => captures.Capture(device, name, settled);

    static bool Near(Rgba a, Rgba b, int tolerance = 24) => ScreenCaptures.Near(a, b, tolerance);

    /// <summary>Plays on until a person's turn has just begun with at least <paramref name="onBoard"/> pawns out.</summary>
    static void PlayToAPersonsTurn(ScenarioDevice d, int onBoard)
    {
        var gui = PassAndPlayTable.Gui(d)!;
        PassAndPlayTable.PlayUntil(d, () =>
            gui.ludo.match!.Seats.Sum(s => s.Pawns.Count(p => !p.InYard)) >= onBoard && !gui.CurrentSeat.isBot
            && d.CanClick($"Dice{gui.CurrentSeat.screenPosition}") && d.IsShown(GameGUIController.TurnBannerName), "a person's turn");
        d.Device.TimeScale = 1; // the banner stays up while the window settles
    }

    [DisplayFact]
    public void A_pass_and_play_match_and_its_replay_draw_as_the_players_see_them()
    {
        var world = new ScenarioWorld();
        var d = PassAndPlayTable.Seat(world, MyGameMode.Classic, null, table =>
        {
            var setup = Capture(table.Device, "pass-and-play-table.png");
            // Four rows, the bot's switch on in the last.
            Assert.True(Near(setup.GetPixel(950, 510), Rgba.Hex(0x2ECC71), 30), $"bot switch at {setup.GetPixel(950, 510)}");
        }, "Mira", "Leo", "Ana", "");
        PlayToAPersonsTurn(d, onBoard: 6);
        var gui = PassAndPlayTable.Gui(d)!;
        var name = gui.CurrentSeat.name;

        var match = Capture(d.Device, "pass-and-play.png", () => d.IsShown(GameGUIController.TurnBannerName));
        Assert.Equal($"{name}'s turn", d.TextOf($"{GameGUIController.TurnBannerName}/Text"));
        // The banner's dark pill sits over the middle of the board, its gold words across it.
        Assert.True(Near(match.GetPixel(460, 360), new Rgba(20, 28, 46), 30), $"banner at {match.GetPixel(460, 360)}");
        Assert.False(d.IsShown("Prizes/FirstPrize"));

        // On to the end, then the kept match in the viewer, part way through.
        d.Device.TimeScale = 6;
        PassAndPlayTable.PlayUntil(d, () => gui.FinishWindowActive, "the end");
        world.RunFor(0.5);
        var result = Capture(d.Device, "pass-and-play-result.png");
        Assert.EndsWith(" wins", d.TextOf("GameFinishWindow/Card/Title"));
        d.Click("FinishLeaveButton");
        d.WaitForMenu();
        Scenarios.Friends.FriendsFixture.Rename(d, "Mira Castell");
        d.ClickAndSettle("MenuAvatar");
        Capture(d.Device, "player-info.png");
        d.ClickAndSettle("ReplaysButton");
        d.Run(() => ReplayLibrary.Of(d.Device)!).Flush();
        world.RunFor(0.1);
        var list = Capture(d.Device, "replays.png");
        Assert.StartsWith("Mira, Leo, Ana, Bot 4 — won by ", d.TextOf("ReplayRow0/Who"));
        Assert.True(Near(list.GetPixel(835, 145), Theme.Green, 40), $"watch at {list.GetPixel(835, 145)}");
        d.Click("ReplayWatch0");
        d.WaitFor(() => d.Find(ReplayViewer.ObjectName)?.GetComponent<ReplayViewer>() is { IsShowing: true }, "the viewer");
        var viewer = d.Find(ReplayViewer.ObjectName)!.GetComponent<ReplayViewer>()!;
        d.Click("ReplaySpeed2");
        d.Run(() =>
        {
            // A capture in the middle of the match: the first move after half the log.
            var m = viewer.Replay.Match;
            int k = Enumerable.Range(m.Records.Count / 2, m.Records.Count / 2).First(i => m.Records[i].Kind == Game.Match.Rules.MatchLogKind.Move && m.Records[i].Captured.Count == 0);
            m.Seek(k + 1);
            viewer.Render();
        });
        var replay = Capture(d.Device, "replay-viewer.png");
        Assert.StartsWith("Step ", d.TextOf("ReplayStep"));
        // The gold 2× button is chosen; the play button is green.
        Assert.True(Near(replay.GetPixel(1095, 322), Theme.Gold, 40), $"speed at {replay.GetPixel(1095, 322)}");
        Assert.True(Near(replay.GetPixel(1080, 274), Theme.Green, 40), $"play at {replay.GetPixel(1080, 274)}");
    }

    [DisplayFact]
    public void The_colour_blind_setting_marks_every_arm_with_its_shape()
    {
        var world = new ScenarioWorld();
        var first = Screens.InMenuAs(world, "Mira Castell");
        first.Click("SettingsButton");
        world.RunFor(0.5);
        first.Click("ColourBlindToggle");
        Assert.True(first.Run(() => LocalPreferences.ColourBlindPieces));
        var settings = Capture(first.Device, "settings.png");
        // The new switch stands on, in the toggles' green.
        Assert.True(Near(settings.GetPixel(805, 464), Rgba.Hex(0x2ECC71), 30), $"switch at {settings.GetPixel(805, 464)}");

        var d = PassAndPlayTable.Seat(world, MyGameMode.Master, p => p.Run(() => LocalPreferences.SetInt(StaticStrings.ColourBlindPiecesKey, 1)), null,
            "Mira", "Leo", "Ana", "Sam");
        PlayToAPersonsTurn(d, onBoard: 5);
        var gui = PassAndPlayTable.Gui(d)!;
        Assert.True(gui.ludoBoard.ColourBlind);

        var board = Capture(d.Device, "colour-blind-pieces.png");
        // Yellow's yard at the bottom left takes the safe yellow, with its dot in a darker shade between the pawn spots.
        Assert.True(Near(board.GetPixel(332, 558), Palette.SafeYellow, 40), $"yard at {board.GetPixel(332, 558)}");
        Assert.True(Near(board.GetPixel(442, 558), Palette.Darken(Palette.SafeYellow, 0.2f), 40), $"dot at {board.GetPixel(442, 558)}");
        Assert.All(gui.playerObjects, p => Assert.Equal(Palette.Mark(p.seat!.Arm), ((Game.Match.View.PawnPicture)p.pawns[0].pawnTop).Mark));
    }
}
