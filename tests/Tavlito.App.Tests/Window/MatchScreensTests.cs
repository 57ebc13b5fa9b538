using Tavlito.Engine.Graphics;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Match;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// An online match between two windows as the window draws it: the start, the player card and its friend request,
/// the quick chat, the focus ring on the dice, the leave question, the middle and both results. Set
/// TAVLITO_SCREENS to a folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchScreensTests(ITestOutputHelper output) : IDisposable
{
    const string Card = "PlayerInfoWindow";

    readonly ScreenCaptures captures = new(output, "Tavlito", "tavlito-match-screens-");

    public void Dispose() => captures.Dispose();

    /// <summary>Names the seats (the people, then the bots) and gives each a face of its own, in place of the table's
    /// made-up names and one picture for all.</summary>
    static void Name(MatchTable table, params string[] names)
    {
        var ids = table.Seats.Select(s => s.Id).Concat(table.BotIds).ToList();
        foreach (var seat in table.Seats)
            seat.Device.Run(() =>
            {
                var gm = GameManager.Instance;
                int me = ids.IndexOf(seat.Id);
                gm.nameMy = names[me];
                gm.avatarMy = StaticGameVariablesController.Avatar(me * 3);
                for (int i = 0; i < 3; i++)
                {
                    if (gm.opponentsIDs[i] is not { } id) continue;
                    gm.opponentsNames[i] = names[ids.IndexOf(id)];
                    gm.opponentsAvatars[i] = StaticGameVariablesController.Avatar(ids.IndexOf(id) * 3);
                }
            });
    }

    /// <summary>A capture at the game's own pace, so that turn clocks and animations do not race while it settles.</summary>
    Picture Capture(MatchSeat seat, string name, bool keep = true)
    {
        var scale = seat.Device.Device.TimeScale;
        seat.Device.Device.TimeScale = 1;
        try { return captures.Capture(seat.Device, name, keep: keep); }
        finally { seat.Device.Device.TimeScale = scale; }
    }

    static void TapAvatar(MatchSeat on, string id)
    {
        var gui = on.Gui;
        on.Device.Click($"AvatarButton{gui.playerObjects[gui.GetPlayerPosition(id)].screenPosition}");
        on.Device.World.RunFor(0.4);
    }

    [DisplayFact]
    public void A_match_between_two_windows_from_its_start_to_both_results()
    {
        using var table = new MatchTable(humans: 2, bots: 0, MyGameMode.Classic, seed: 11, type: MyGameType.TwoPlayer, deferStart: true);
        var (ana, kai) = (table.Seats[0], table.Seats[1]);
        Name(table, "Ana Lima", "Kai Sørensen");
        // Kai has played before: the card shows a record.
        table.World.Backend.UpdateUserData(StaticStrings.BackendTitleID, kai.Id, new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = "12750", [MyPlayerData.TotalEarningsKey] = "18500", [MyPlayerData.GamesPlayedKey] = "41",
            [MyPlayerData.TwoPlayerWinsKey] = "12", [MyPlayerData.FourPlayerWinsKey] = "5",
        }, Services.Backend.DataPermission.Public);
        table.Start();
        table.World.RunFor(1);
        Capture(ana, "match-start.png");

        // The player card, the friend request it sends, and the answer on both sides.
        TapAvatar(ana, kai.Id);
        Capture(ana, "player-card.png");
        Assert.Equal("Kai Sørensen", ana.Device.TextOf("PlayerInfoName"));
        ana.Device.Click(Card + "/Card/AddFriendButton");
        ana.Device.WaitFor(() => ana.Device.IsShown(MatchFriendWindows.AddedFriendWindowName), "the friend-added window");
        Capture(ana, "friend-added.png");
        ana.Device.Click(MatchFriendWindows.AddedFriendWindowName + "OkButton");
        kai.Device.WaitForClickable(FriendRequestListener.ObjectName + "/Card/AcceptButton");
        Capture(kai, "friend-request.png");
        kai.Device.Click(FriendRequestListener.ObjectName + "/Card/AcceptButton");
        kai.Device.WaitFor(() => kai.Device.IsShown(MatchFriendWindows.AddedFriendWindowName), "the friend-added window");
        kai.Device.Click(MatchFriendWindows.AddedFriendWindowName + "OkButton");
        table.World.RunFor(0.5);

        // Quick chat: the window of phrases, then the bubble on both screens.
        ana.Device.Click("ChatButton");
        table.World.RunFor(0.3);
        Capture(ana, "match-quick-chat.png");
        table.World.Host.Click(ana.Device.Device, ana.Device.Find("ChatGrid")!.Children.OfType<Button>().First());
        kai.Device.Click("ChatButton");
        table.World.RunFor(0.3);
        kai.Device.Click("ChatEmoji3");
        table.World.RunFor(0.3);
        Capture(kai, "match-chat-bubbles.png");

        // On to the middle of the match.
        table.PlayUntil(() => ana.State.Seats.Sum(s => s.Pawns.Count(p => !p.InYard)) >= 4
            && ana.Device.CanClick("Dice0") && !ana.Device.IsShown("ChatWindow"), what: "pawns out on both sides");
        var left = Capture(ana, "match-middle.png");
        Screens.FocusOn(ana.Device, "Dice0");
        Capture(ana, "focus-match.png");
        ana.Device.Run(() => ana.Device.Device.Focus.RingVisible = false);
        var right = Capture(kai, "two-windows-match-right.png", keep: false);
        captures.SideBySide("two-windows-match.png", left, right);

        ana.Device.Click("LeaveButton");
        Capture(ana, "leave-confirmation.png");
        Assert.True(ana.Device.IsShown("LeaveConfirmWindow"));
        ana.Device.Click("LeaveStayButton");

        table.PlayUntil();
        table.World.RunFor(1);
        var (winner, loser) = ana.Device.TextOf("GameFinishWindow/Card/Title").StartsWith("You won", StringComparison.Ordinal) ? (ana, kai) : (kai, ana);
        Capture(winner, "match-result-win.png");
        Capture(loser, "match-result-loss.png");
        Assert.StartsWith("You lost", loser.Device.TextOf("GameFinishWindow/Card/Title"));
    }

    [DisplayFact]
    public void A_name_in_every_script_at_a_table_of_four()
    {
        using var table = new MatchTable(humans: 2, bots: 2, MyGameMode.Classic, seed: 5, deferStart: true);
        Name(table, MenuScreensTests.ScriptsName, "Ana Lima", "Noor Haddad", "Tomás Rivera");
        table.Start();
        table.World.RunFor(1);
        Capture(table.Seats[0], "names-match.png");
    }
}
