using Tavlito.Engine.Input;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Keyboard;

/// <summary>A player without a mouse: from the login screen to a table and a whole match to its result, by keys alone.</summary>
public sealed class KeyboardPlayTests
{
    readonly ScenarioWorld world = new();

    void Key(ScenarioDevice d, Key key, bool shift = false) => world.Host.PressKey(d.Device, key, shift: shift);

    static string? Focused(ScenarioDevice d) => d.Device.Focus.Current?.Name;

    /// <summary>Tabs through the screen until the control has the keyboard (at most once round the screen).</summary>
    void TabTo(ScenarioDevice d, string name)
    {
        for (int i = 0; i < 40 && Focused(d) != name; i++) Key(d, Engine.Input.Key.Tab);
        Assert.Equal(name, Focused(d));
    }

    static GameGUIController? Gui(ScenarioDevice d) => d.Device.FindComponent<GameGUIController>();
    static LudoGameController? Ludo(ScenarioDevice d) => d.Device.FindComponent<LudoGameController>();
    static bool ResultShown(ScenarioDevice d) => d.Scene == TavlitoGame.GameScene && Gui(d) is { FinishWindowActive: true };

    [Fact]
    public void A_whole_match_from_the_login_screen_to_its_result_by_keys_alone()
    {
        var d = world.AddDevice();
        d.Device.TimeScale = 4f;
        d.WaitForClickable("GuestLoginButton");

        TabTo(d, "GuestLoginButton");
        Assert.True(d.Device.Focus.RingVisible);
        Key(d, Engine.Input.Key.Enter);
        d.WaitForMenu();

        TabTo(d, "TwoPlayersButton");
        Key(d, Engine.Input.Key.Enter);
        world.RunFor(0.3);
        TabTo(d, "ModeQuick");
        Key(d, Engine.Input.Key.Space);
        Assert.Equal(MyGameMode.Quick, d.Game.mode);
        // Enter with the focus on a toggle presses the toggle; Tab on to Play and Enter starts.
        TabTo(d, "ConfigStartButton");
        Key(d, Engine.Input.Key.Enter);
        d.WaitFor(() => d.Scene == TavlitoGame.GameScene && Gui(d) is { IsOpen: true }, "the match", 30);

        int rolls = 0, choices = 0;
        double end = world.Host.Time + 3000;
        while (!ResultShown(d))
        {
            Assert.True(world.Host.Time < end, "the match did not end");
            var dice = d.Find<Button>("Dice0");
            var ludo = Ludo(d)!;
            if (dice is { Interactable: true, ActiveInHierarchy: true })
            {
                // The keyboard is on the dice whenever it may be rolled: Space (or Enter) rolls.
                Assert.Equal("Dice0", Focused(d));
                Key(d, rolls++ % 2 == 0 ? Engine.Input.Key.Space : Engine.Input.Key.Enter);
                continue;
            }
            var options = ludo.KeyboardChoices();
            if (options.Count > 1 && !ludo.IsMoving && d.Device.Focus.Current is PawnButton)
            {
                // The choice starts on the first pawn; an arrow goes to the next, a number to that choice.
                Assert.Equal(options[0].Node.Name, Focused(d));
                Key(d, choices % 2 == 0 ? Engine.Input.Key.Right : Engine.Input.Key.D2);
                Assert.Equal(options[1].Node.Name, Focused(d));
                // The chosen pawn wears a marker of its own (the ring alone is lost in a movable pawn's gold).
                Assert.True(options[1].Node.Find("Chosen")!.ActiveInHierarchy);
                Assert.False(options[0].Node.Find("Chosen")!.ActiveInHierarchy);
                Key(d, Engine.Input.Key.Left);
                Assert.Equal(options[0].Node.Name, Focused(d));
                Key(d, Engine.Input.Key.Right);
                Key(d, choices++ % 2 == 0 ? Engine.Input.Key.Enter : Engine.Input.Key.Space);
                Assert.False(options[1].IsHighlighted);
                continue;
            }
            world.Host.Step();
        }
        Assert.True(rolls > 3, $"{rolls} rolls");
        Assert.True(choices > 0, "no turn offered a choice of pawns");

        // The result window's own button takes Enter: back to the menu.
        Key(d, Engine.Input.Key.Enter);
        d.WaitForMenu();
    }

    [Fact]
    public void In_a_match_escape_asks_before_leaving_and_enter_stays()
    {
        var table = new Match.MatchTable(2, 0, MyGameMode.Classic, 46);
        var seat = table.Seats[0];
        table.World.RunFor(0.5);
        table.World.Host.PressKey(seat.Device.Device, Engine.Input.Key.Escape);
        Assert.True(seat.Device.IsShown("LeaveConfirmWindow"));
        Assert.Equal("LeaveStayButton", seat.Device.Device.Focus.DefaultButton?.Name);
        table.World.Host.PressKey(seat.Device.Device, Engine.Input.Key.Enter);
        Assert.False(seat.Device.IsShown("LeaveConfirmWindow"));
        Assert.Equal(TavlitoGame.GameScene, seat.Device.Scene);

        table.World.Host.PressKey(seat.Device.Device, Engine.Input.Key.Escape);
        for (int i = 0; i < 4 && seat.Device.Device.Focus.Current?.Name != "LeaveConfirmButton"; i++)
            table.World.Host.PressKey(seat.Device.Device, Engine.Input.Key.Tab);
        table.World.Host.PressKey(seat.Device.Device, Engine.Input.Key.Enter);
        seat.Device.WaitForMenu();
    }
}
