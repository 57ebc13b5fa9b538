/*
 * Collects the seats and mode of a match played on one device and hands them to the game scene
 * through the shared GameManager. Build creates the controls and gives them to a PassAndPlaySetup
 * component as arrays matched by index. The component's listeners keep the seat rows in step with
 * the toggles, and the controls themselves hold the choices until Start is pressed. StartPressed
 * then takes the checked list from ChosenSeats, writes it with the match settings into GameManager
 * and loads the scene last. ShownOffline works apart from this: it sets a control's visibility
 * from the offline flag whenever its node is shown.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Art;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The pass-and-play table, opened from the offline table list: 2 to 4 seats, each a person (with a name typed in)
/// or a bot, and the mode. Starting loads the match with those seats on this one screen; nothing is staked.
/// </summary>
public sealed class PassAndPlaySetup : Component
{
    public const string WindowName = "PassAndPlayWindow";
    public const string OpenButtonName = "PassAndPlayButton";
    /// <summary>
    /// Enforced only by the input fields' CharacterLimit set in Build; ChosenSeats does not check
    /// the length again.
    /// </summary>
    public const int NameLimit = 24;
    public const string NeedsAPerson = "Seat at least one person: bots cannot play alone here.";

    public Toggle[] SeatCounts = [];
    public Toggle[] Modes = [];
    /// <summary>
    /// Rows, NameFields, BotSwitches and SeatColours share one index, the seat number from zero, so
    /// they must stay equal in length and order.
    /// </summary>
    public Node[] Rows = [];
    public InputField[] NameFields = [];
    public Toggle[] BotSwitches = [];
    public Image[] SeatColours = [];
    public Text Problem = null!;

    /// <summary>
    /// Must keep the order of the mode pills made in Build, because StartPressed uses the index of
    /// the lit pill to look up the mode here.
    /// </summary>
    static readonly MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];

    /// <summary>
    /// The toggles stand for 2, 3 and 4 seats in that order, so the lit index plus 2 is the count:
    /// index 1 gives 3. With none lit, FindIndex returns -1 and the result would be 1; the group's
    /// AllowSwitchOff = false is there to prevent that.
    /// </summary>
    int Count => Array.FindIndex(SeatCounts, t => t.IsOn) + 2;

    protected override void OnCreated()
    {
        foreach (var t in SeatCounts) t.OnValueChanged.AddListener(_ => ShowRows());
        for (int i = 0; i < BotSwitches.Length; i++)
        {
            // Each listener needs its own copy: a for loop has a single i, which would equal
            // BotSwitches.Length by the time a switch is used and index past the end.
            int seat = i;
            // Only the placeholder changes, so a name already typed survives switching the seat
            // between person and bot.
            BotSwitches[i].OnValueChanged.AddListener(_ => NameFields[seat].Placeholder = DefaultName(seat));
        }
        ShowRows();
    }

    protected override void OnShown()
    {
        Problem.Active = false;
        // Colours are worked out again on each showing, which picks up a change of the
        // colour-blind preference made since the last one.
        ShowRows();
    }

    /// <summary>The name a seat gets when none is typed.</summary>
    string DefaultName(int seat) => (BotSwitches[seat].IsOn ? "Bot " : "Player ") + (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Rows for the chosen number of seats, each in the colour its seat will play.</summary>
    void ShowRows()
    {
        int count = Count;
        for (int i = 0; i < Rows.Length; i++)
        {
            Rows[i].Active = i < count;
            // The arm depends on the number of seats as well as the row, so a row can change
            // colour when the count changes. Rows beyond the count are skipped, so ArmFor only
            // gets seats below it.
            if (i < count) SeatColours[i].Color = Palette.Seat(SeatArms.ArmFor(i, count), LocalPreferences.ColourBlindPieces);
        }
    }

    /// <summary>The seats as chosen; null (with the reason shown) when they cannot play.</summary>
    public List<PassAndPlaySeat>? ChosenSeats()
    {
        var seats = new List<PassAndPlaySeat>();
        // Rows beyond the count are left out, even if a name was typed there earlier.
        for (int i = 0; i < Count; i++)
        {
            // Trimming makes a name of spaces count as empty, so the second seat then becomes
            // "Player 2", or "Bot 2" with its switch on.
            var typed = NameFields[i].Text.Trim();
            seats.Add(new PassAndPlaySeat(typed.Length > 0 ? typed : DefaultName(i), BotSwitches[i].IsOn));
        }
        if (seats.All(s => s.IsBot))
        {
            Problem.Content = NeedsAPerson;
            Problem.Active = true;
            return null;
        }
        return seats;
    }

    public void StartPressed()
    {
        var seats = ChosenSeats();
        if (seats == null) return;
        var gm = GameManager.Instance;
        // The flag is raised below before the scene is loaded, so a second press stops here and
        // does not load it twice.
        if (gm.gameSceneStarted) return;
        gm.passAndPlaySeats = seats;
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.requiredPlayers = seats.Count;
        gm.payoutCoins = 0;
        // With no pill lit, FindIndex gives -1, which Max turns into 0, the Classic entry.
        gm.mode = modes[Math.Max(0, Array.FindIndex(Modes, t => t.IsOn))];
        gm.GameScene = TavlitoGame.GameScene;
        gm.gameSceneStarted = true;
        Device.Log($"pass-and-play: {string.Join(", ", seats.Select(s => s.IsBot ? s.Name + " (bot)" : s.Name))}, {gm.mode}");
        Device.Scenes.Load(TavlitoGame.GameScene);
    }

    /// <summary>The window, hidden, with the button that opens it (shown on the table list only offline).</summary>
    public static Window Build(out Button openButton)
    {
        var window = Window(WindowName, "Pass and play", V(820, 680), out var card);
        card.Add(new Text
        {
            Name = "Explain", Content = "Everyone plays on this screen, in turn. No coins are staked or won.",
            FontSize = 22, Color = Muted.Scale(0.7f), Anchor = Top, Pivot = Top, Position = V(0, 74), Size = V(740, 30),
        });

        Toggle[] Pills(string label, float y, string[] names, string[] labels)
        {
            card.Add(new Text { Name = label + "Label", Content = label, FontSize = 24, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = TopLeft, Pivot = Left, Position = V(50, y + 30), Size = V(140, 32) });
            var group = new ToggleGroup { AllowSwitchOff = false };
            var toggles = new Toggle[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // Pills are 170 wide at steps of 190, leaving gaps of 20; the third runs from 580
                // to 750, inside the 820 window.
                var holder = card.Add(new ThemePanel(V(170, 60), Rgba.Hex(0xE6E1D6), 30)
                {
                    Name = names[i] + "Pill", Anchor = TopLeft, Pivot = TopLeft, Position = V(200 + i * 190, y), ShadowOffset = 0, RaycastTarget = false,
                });
                toggles[i] = holder.Add(new Toggle
                {
                    Name = names[i], Style = ToggleStyle.Radio, Label = labels[i], LabelSize = 24, LabelColor = Ink,
                    OnColor = Green, OffColor = Muted, Size = V(140, 40), Group = group,
                });
                toggles[i].SetIsOnWithoutNotify(i == 0);
            }
            return toggles;
        }
        var counts = Pills("Seats", 116, ["PassPlaySeats2", "PassPlaySeats3", "PassPlaySeats4"], ["2", "3", "4"]);
        // Pills lights the first entry, so the choice is moved to the last one here: the window
        // starts with four seats.
        counts[0].SetIsOnWithoutNotify(false);
        counts[2].SetIsOnWithoutNotify(true);
        var modeToggles = Pills("Mode", 188, ["PassPlayClassic", "PassPlayQuick", "PassPlayMaster"], ["Classic", "Quick", "Master"]);

        var rows = new Node[4];
        var fields = new InputField[4];
        var bots = new Toggle[4];
        var colours = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 60 high at steps of 66, starting at 262; the fourth ends at 520, just above
            // the problem text at 532.
            var row = rows[i] = card.Add(new Node { Name = $"PassPlaySeat{i + 1}", Anchor = Top, Pivot = Top, Position = V(0, 262 + i * 66), Size = V(720, 60) });
            colours[i] = row.Add(new Image { Name = "Colour", Anchor = Left, Pivot = Left, Position = V(0, 0), Size = V(44, 44), Shape = ImageShape.Circle, OutlineColor = White, OutlineThickness = 3, RaycastTarget = false });
            fields[i] = row.Add(new ThemeInput($"Player {i + 1}", V(420, 56))
            {
                Name = $"PassPlayName{i + 1}", Anchor = Left, Pivot = Left, Position = V(64, 0), CharacterLimit = NameLimit, FontSize = 24,
            });
            bots[i] = row.Add(new Toggle
            {
                Name = $"PassPlayBot{i + 1}", Label = "Bot", LabelSize = 24, LabelColor = Ink, Anchor = Right, Pivot = Right, Position = V(0, 0), Size = V(180, 40),
            });
            bots[i].SetIsOnWithoutNotify(false); // every seat starts as a person
        }

        var problem = card.Add(new Text
        {
            Name = "PassPlayProblem", FontSize = 22, Color = Rgba.Hex(0xC0392B), Active = false,
            Anchor = Top, Pivot = Top, Position = V(0, 532), Size = V(740, 30),
        });
        var start = card.Add(new ThemeButton("Start", V(280, 70), Green, 30) { Name = "PassPlayStartButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -26) });
        window.DefaultButton = start;
        card.Add(CloseButton(window.Close));

        // The arrays are set before the component joins the window because OnCreated walks them to
        // attach its listeners; with the empty defaults it would attach none.
        var setup = window.AddComponent(new PassAndPlaySetup
        {
            SeatCounts = counts, Modes = modeToggles, Rows = rows, NameFields = fields, BotSwitches = bots, SeatColours = colours, Problem = problem,
        });
        start.OnClick.AddListener(setup.StartPressed);

        var w = window;
        // The button is not added to the window here; the caller receives it through the out
        // parameter and has to place it.
        openButton = new ThemeButton("Pass and play", V(360, 72), Rgba.Hex(0x8E44AD), 28)
        {
            Name = OpenButtonName, Anchor = Bottom, Pivot = Bottom, Position = V(0, -40),
            Action = () =>
            {
                w.Open();
                w.BringToFront();
            },
        };
        return window;
    }
}

/// <summary>Shows a control of the table list only while it serves offline play.</summary>
public sealed class ShownOffline : Component
{
    public Node Control = null!;

    /// <summary>
    /// Read only at the moment of showing: a change of offlineMode while the node is visible takes
    /// effect the next time it is shown.
    /// </summary>
    protected override void OnShown() => Control.Active = GameManager.Instance.offlineMode;
}

