/*
 * Lists the replays that ReplayLibrary holds for this device and starts one, exports one or opens
 * a replay file by path. Build makes the window and its controller, and each showing runs Refresh,
 * which empties the grid and refills it from the library's callback. Watching, from a row or from
 * a typed path, ends in Watch, which leaves the replay in GameManager and loads the replay scene.
 * The results of listing and exporting, and the reason a file cannot be opened, all go to one
 * status line through Say, so a newer message replaces the older one.
 */
using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>
/// The replays of the profile window: every match this device kept, newest first, each to watch or to export,
/// and any replay file opened by its path. A file that cannot be watched says why in one line.
/// </summary>
public sealed class ReplaysWindowController : Component
{
    public const string WindowName = "ReplaysWindow";
    public const string NoneYet = "No replays yet. Every match you play is kept here.";

    public Window window = null!;
    public Grid list = null!;
    public Text status = null!;
    public InputField fileField = null!;

    /// <summary>The entries shown, in their rows' order.</summary>
    public List<ReplayEntry> Entries { get; } = [];

    /// <summary>
    /// Looked up on every use, and null on a device that keeps no replays, so each caller has to
    /// handle null.
    /// </summary>
    ReplayLibrary? Library => ReplayLibrary.Of(Device);

    protected override void OnShown() => Refresh();

    public void Refresh()
    {
        // Walks a copy of the children, so that destroying a row cannot upset the loop over the
        // live collection.
        foreach (var row in list.Children.ToArray()) row.Destroy();
        Entries.Clear();
        if (Library is not { } library)
        {
            Say("This device keeps no replays.", error: true);
            return;
        }
        Say("Looking for replays…", error: false);
        library.List(entries =>
        {
            // The window may be gone by the time the library answers, and its grid and status must
            // then be left alone. The callbacks in Export and OpenFile check the same.
            if (Node.IsDestroyed) return;
            Entries.AddRange(entries);
            for (int i = 0; i < entries.Count; i++) list.Add(Row(i, entries[i]));
            // Arranged once after all rows are in, not once per row.
            list.Arrange();
            Say(entries.Count == 0 ? NoneYet : Kept(), error: false);
        });
    }

    /// <summary>What the list holds, as the settings keep it.</summary>
    static string Kept() => $"Every match you play is kept here: the newest {ReplayLibrary.Kept.ToString(CultureInfo.InvariantCulture)} (Settings changes how many).";

    void Say(string line, bool error)
    {
        status.Content = line;
        status.Color = error ? Rgba.Hex(0xC0392B) : Rgba.Hex(0x55647A);
    }

    /// <summary>
    /// Rows are 800 wide. The texts end at 16 + 540 = 556, Watch covers 576 to 676 and Export 686
    /// to 786, so widening one means moving the others.
    /// </summary>
    Node Row(int i, ReplayEntry entry)
    {
        var row = new Image { Name = $"ReplayRow{i}", Size = V(800, 76), CornerRadius = 12, Color = i % 2 == 0 ? Rgba.Hex(0xE8E4DA) : Rgba.Hex(0xF0EDE6), RaycastTarget = false };
        // An entry without a replay still gets a row, with its file name and error but no buttons,
        // since there is nothing to watch.
        if (entry.Replay is { } replay)
        {
            var h = replay.Header;
            row.Add(new Text
            {
                Name = "When", FontSize = 22, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(16, -16), Size = V(540, 30),
                Content = h.Saved.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture) + " · " + ReplayViewer.KindText(h.Kind) + " · " + replay.Config.Mode,
            });
            row.Add(new Text
            {
                Name = "Who", FontSize = 20, Color = Rgba.Hex(0x55647A), Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(16, 16), Size = V(540, 28),
                Content = Summary(replay),
            });
            row.Add(new ThemeButton("Watch", V(100, 48), Green, 22) { Name = $"ReplayWatch{i}", Anchor = Right, Pivot = Right, Position = V(-124, 0), Action = () => Watch(replay) });
            row.Add(new ThemeButton("Export", V(100, 48), Blue, 22) { Name = $"ReplayExport{i}", Anchor = Right, Pivot = Right, Position = V(-14, 0), Action = () => Export(entry) });
        }
        else
        {
            row.Add(new Text
            {
                Name = "Damaged", FontSize = 20, Color = Rgba.Hex(0xC0392B), Wrap = true, Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(16, 0), Size = V(760, 64),
                Content = Path.GetFileName(entry.Path) + ": " + entry.Error,
            });
        }
        return row;
    }

    /// <summary>The seats, and the winner when the match reached its end.</summary>
    static string Summary(Replay replay)
    {
        var names = replay.Header.Names;
        var who = string.Join(", ", names);
        // FinalOrder holds seat indexes, first place first: with an order of 2, 0, 1 the winner is
        // names[2]. A null or empty order counts as a match left early.
        if (replay.Match.FinalOrder is { Count: > 0 } order) return who + " — won by " + names[order[0]];
        return who + " — left before the end";
    }

    public void Watch(Replay replay)
    {
        // Set before the load, because the scene call carries only the scene and not the replay.
        GameManager.Instance.replayToWatch = replay;
        Device.Scenes.Load(TavlitoGame.ReplayScene);
    }

    void Export(ReplayEntry entry)
    {
        if (Library is not { } library) return;
        library.Export(entry, (path, error) =>
        {
            if (Node.IsDestroyed) return;
            // A null path means the export failed; the general sentence stands in when no error
            // text came with it.
            if (path != null) Say("Saved to " + path, error: false);
            else Say(error ?? "The replay could not be exported.", error: true);
        });
    }

    /// <summary>The open button: a replay file from anywhere, refused with its reason when it cannot be watched.</summary>
    public void OpenFile()
    {
        // Without a library this returns silently, leaving the line that Refresh wrote.
        if (Library is not { } library) return;
        var path = fileField.Text;
        Say("Opening…", error: false);
        library.Open(path, entry =>
        {
            if (Node.IsDestroyed) return;
            if (entry.Replay is { } replay) Watch(replay);
            else Say(entry.Error ?? ReplayFile.NotAReplay, error: true);
        });
    }

    /// <summary>Adds the window (hidden) to the menu.</summary>
    public static ReplaysWindowController Build(Node parent)
    {
        var w = Window(WindowName, "Replays", V(900, 640), out var card);
        var transition = WindowTransitionController.Attach(w, card);
        card.Add(CloseButton(() => transition.HideScreen()));
        var scroll = card.Add(new ScrollView { Name = "ReplayList", Anchor = Top, Pivot = Top, Position = V(0, 80), Size = V(820, 380) });
        var grid = scroll.Content.Add(new Grid { Name = "Rows", Columns = 1, CellSize = V(800, 76), Spacing = V(0, 8), Size = V(820, 10), Anchor = V(0.5f, 0), Pivot = V(0.5f, 0) });
        var status = card.Add(new Text { Name = "ReplayStatus", FontSize = 20, Color = Rgba.Hex(0x55647A), Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 470), Size = V(820, 52) });
        // The field spans -410 to 230 around the card's centre and the button 260 to 420, inside
        // the card's half width of 450.
        var field = card.Add(new ThemeInput("Path of a replay file, such as ~/Documents/tavlito-replay.jsonl", V(640, 60))
        {
            Name = "ReplayFileInput", Anchor = Bottom, Pivot = Bottom, Position = V(-90, -30), CharacterLimit = 512, FontSize = 20,
        });
        var open = card.Add(new ThemeButton("Open file", V(160, 60), Blue, 22) { Name = "ReplayOpenButton", Anchor = Bottom, Pivot = Bottom, Position = V(340, -30) });
        // The fields are filled before the component is attached, as OnShown uses the list and the
        // status straight away.
        var controller = w.AddComponent(new ReplaysWindowController { window = w, list = grid, status = status, fileField = field });
        open.OnClick.AddListener(controller.OpenFile);
        field.OnSubmit.AddListener(_ => controller.OpenFile());
        parent.Add(w);
        return controller;
    }
}
