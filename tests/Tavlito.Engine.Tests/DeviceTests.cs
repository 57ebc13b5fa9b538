/*
 * Drives the engine's Device without a window and checks scenes, lookup, clicks, placement, text
 * entry, animation and timing. A test usually adds a Device to a HeadlessHost, which stands in for
 * the frame loop: Step and RunFor advance time, while Click, PressKey and Type feed input. Changes
 * take effect only as the host advances, so the order of host calls is part of what is tested.
 * Lookup and placement need no frames and use a bare Device. Each test makes its own device, so no
 * state passes between them.
 */
using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Input;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Tests;

public class DeviceTests
{
    sealed class Lifecycle(List<string> log) : Component
    {
        protected override void OnCreated() => log.Add("created");
        protected override void OnStart() => log.Add("start");
        protected override void OnShown() => log.Add("shown");
        protected override void OnHidden() => log.Add("hidden");
        protected override void OnDestroyed() => log.Add("destroyed");
        /// <summary>
        /// Updates come with every step, so only the first is logged; otherwise the expected list
        /// would depend on the number of steps.
        /// </summary>
        protected override void OnUpdate(float dt) { if (!log.Contains("update")) log.Add("update"); }
    }

    [Fact]
    public void Components_live_through_created_shown_start_update_hidden_destroyed()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var log = new List<string>();
        var node = new Node { Name = "n" };
        node.AddComponent(new Lifecycle(log));
        Assert.Empty(log); // nothing runs before the object is in a scene
        device.SceneRoot.Add(node);
        host.Step();
        node.Hide();
        node.Show();
        node.Destroy();
        // Hiding and showing again repeats only those two events, not start. Destroying a visible
        // node hides it first, so hidden comes before destroyed.
        Assert.Equal(["created", "shown", "start", "update", "hidden", "shown", "hidden", "destroyed"], log);
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_those_marked_to_survive()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        device.Scenes.Register("A", root => root.Add(new Node { Name = "OnlyInA" }));
        device.Scenes.Register("B", root => root.Add(new Node { Name = "OnlyInB" }));
        device.Scenes.LoadNow("A");
        var kept = device.SceneRoot.Add(new Node { Name = "Kept" });
        // The node was added to the scene's own root, so without this mark it would go with scene
        // A. The mark must be set before the swap.
        device.KeepAcrossScenes(kept);
        // Unlike LoadNow above, Load only queues the change; the next Step carries it out.
        device.Run(() => device.Scenes.Load("B"));
        Assert.NotNull(device.FindObject("OnlyInA")); // loads at the end of the frame
        host.Step();
        Assert.Null(device.FindObject("OnlyInA"));
        Assert.NotNull(device.FindObject("OnlyInB"));
        // The very same object must survive, not a copy with the same name.
        Assert.Same(kept, device.FindObject("Kept"));
        Assert.Equal("B", device.Scenes.Current);
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_path()
    {
        var device = new Device();
        // A single name is found at any depth, while in a path each part must be a direct child of
        // the one before. The root itself answers to "Scene" at the front.
        device.SceneRoot.Add(new Node { Name = "Menu", Children = { new Node { Name = "Panel", Children = { new Button { Name = "Play" } } } } });
        Assert.IsType<Button>(device.FindObject("Play"));
        Assert.IsType<Button>(device.FindObject("Menu/Panel/Play"));
        Assert.IsType<Button>(device.FindObject("Scene/Menu/Panel/Play"));
        // Play is a grandchild of Menu, so leaving out Panel finds nothing.
        Assert.Null(device.FindObject("Menu/Play"));
    }

    [Fact]
    public void A_click_reaches_the_topmost_control_and_a_covered_or_hidden_button_cannot_be_clicked()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        int clicks = 0;
        var button = new Button { Name = "Play", Size = new(200, 80), Action = () => clicks++ };
        button.Label = "Play";
        device.SceneRoot.Add(button);
        host.Click(device, "Play"); // a click on its label reaches the button
        Assert.Equal(1, clicks);

        var window = device.SceneRoot.Add(new Window { Name = "Dialog" });
        window.Open();
        // A click that cannot land throws and gives the reason in its message, rather than passing
        // silently or reaching through the window.
        var covered = Assert.Throws<InvalidOperationException>(() => host.Click(device, "Play"));
        Assert.Contains("covered by", covered.Message);
        window.Close();
        button.Hide();
        Assert.Contains("hidden", Assert.Throws<InvalidOperationException>(() => host.Click(device, "Play")).Message);
        button.Show();
        button.Interactable = false;
        // CanClick answers the same question without throwing, here for a button that is visible
        // but disabled.
        Assert.False(host.CanClick(device, "Play"));
        // The count is still the one from the first click, so none of the refused clicks ran the
        // action.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Placement_follows_anchor_pivot_scale_and_rotation_of_the_parents()
    {
        var device = new Device();
        var board = device.SceneRoot.Add(new Node { Name = "Board", Size = new(400, 400), Position = new(0, 0) });
        var square = board.Add(new Node { Name = "Square", Anchor = Vector2.Zero, Pivot = new(0.5f, 0.5f), Position = new(50, 50), Size = new(20, 20) });
        Assert.Equal(new Vector2(490, 210), square.CanvasCentre); // board centred on the canvas: its corner at (440, 160)
        board.Rotation = 90; // a quarter turn clockwise about the board's centre
        // The square sits at (-150, -150) from the board's centre (640, 360). With y pointing
        // down, a clockwise quarter turn maps (x, y) to (-y, x), giving (150, -150) and so (790,
        // 210).
        var c = square.CanvasCentre;
        Assert.Equal(790, c.X, 3);
        Assert.Equal(210, c.Y, 3);
        board.Scale = new Vector2(0.5f);
        // Scaling shrinks the offset about the same centre: 640 + 150 * 0.5 = 715.
        Assert.Equal(715, square.CanvasCentre.X, 3);
    }

    [Fact]
    public void Escape_closes_the_topmost_window_and_otherwise_goes_back()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        int back = 0;
        device.BackPressed += () => back++;
        var lower = device.SceneRoot.Add(new Window { Name = "Lower" });
        var upper = device.SceneRoot.Add(new Window { Name = "Upper" });
        // Upper is opened last and lies on top, so the first Escape must take it and leave Lower
        // open.
        lower.Open(); upper.Open();
        host.PressKey(device, Key.Escape);
        Assert.False(upper.Active);
        Assert.True(lower.Active);
        host.PressKey(device, Key.Escape);
        host.PressKey(device, Key.Escape);
        // Three presses, but the first two were spent on closing windows; only the third reaches
        // BackPressed.
        Assert.Equal(1, back);
    }

    [Fact]
    public void An_input_field_takes_typing_caret_moves_deletion_and_paste_within_its_rules()
    {
        var host = new HeadlessHost();
        var platform = new Platform.HeadlessPlatform { Clipboard = "12 34-5678" };
        var device = host.AddDevice(new Device(new DeviceOptions { Platform = platform }));
        var field = device.SceneRoot.Add(new InputField { Name = "Code", Size = new(300, 60), ContentType = ContentType.Digits, CharacterLimit = 8 });
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        host.Type(device, "Code", "0a1");
        Assert.Equal("01", field.Text);
        host.PressKey(device, Key.Left);
        // The caret stands between 0 and 1 after Left, so Backspace removes the 0.
        host.PressKey(device, Key.Backspace);
        Assert.Equal("1", field.Text);
        host.PressKey(device, Key.End);
        // The clipboard filters down to 12345678. The field holds one character of its eight, so
        // the first seven digits fit after it.
        host.PressKey(device, Key.V, control: true);
        Assert.Equal("11234567", field.Text); // only digits, cut at the limit
        Assert.Equal("11234567", changes[^1]);

        // Text set by the program into the focused field: a caret at the end stays at the end, one inside stays put.
        device.Run(() => field.Text = "");
        device.Run(() => field.Text = "5555");
        // In the emptied field the caret at 0 is also at the end, so it follows the new text to 4.
        Assert.Equal(4, field.Caret);
        host.PressKey(device, Key.Left);
        // Left moved the caret to 3, inside the text, so it must not jump although the text grows.
        device.Run(() => field.Text = "555566");
        Assert.Equal(3, field.Caret);
    }

    [Fact]
    public void An_input_field_counts_whole_characters_so_an_emoji_is_never_cut_in_half()
    {
        var host = new HeadlessHost();
        var platform = new Platform.HeadlessPlatform { Clipboard = "😀😀😀" };
        var device = host.AddDevice(new Device(new DeviceOptions { Platform = platform }));
        var field = device.SceneRoot.Add(new InputField { Name = "Name", Size = new(300, 60), CharacterLimit = 4 });

        // Typed as the window delivers it: two UTF-16 units for the emoji, one character for the person.
        host.Type(device, "Name", "abc😀😀");
        // The limit counts characters, not UTF-16 units: this text has a Length of 5 but counts as
        // 4.
        Assert.Equal("abc😀", field.Text);
        Assert.Equal(4, InputField.CountCharacters(field.Text));
        // One press must remove both halves of the emoji.
        host.PressKey(device, Key.Backspace);
        Assert.Equal("abc", field.Text);
        host.PressKey(device, Key.V, control: true);
        Assert.Equal("abc😀", field.Text); // a paste stops at a whole character too
        host.PressKey(device, Key.Home);
        host.PressKey(device, Key.Delete);
        host.PressKey(device, Key.End);
        // Left must step over the whole pair. Stopping between its halves would make the next
        // Backspace split the emoji instead of removing the c.
        host.PressKey(device, Key.Left);
        host.PressKey(device, Key.Backspace);
        Assert.Equal("b😀", field.Text);

        device.Run(() => field.Text = "wxyz😀");
        Assert.Equal("wxyz", field.Text);
        device.Run(() => field.Text = "ab\ud83dc");
        Assert.Equal("abc", field.Text); // half a pair from elsewhere is dropped, not drawn as a box
        Assert.DoesNotContain('\uFFFD', field.Text);
    }

    [Fact]
    public void A_tween_moves_linearly_reports_each_frame_and_completes_once()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var pawn = device.SceneRoot.Add(new Node { Name = "Pawn" });
        var seen = new List<Vector2>();
        int done = 0;
        device.Tweens.Move(pawn, Vector2.Zero, new Vector2(60, 0), 0.5f, seen.Add, () => done++);
        // Half of the 0.5 seconds covers half of the 60 units; the check rounds to whole units.
        host.RunFor(0.25);
        Assert.Equal(30, pawn.Position.X, 0);
        host.RunFor(1);
        Assert.Equal(new Vector2(60, 0), pawn.Position);
        Assert.Equal(1, done);
        // Thirty reports in half a second mean 60 steps a second. The extra time run after the end
        // adds none.
        Assert.Equal(30, seen.Count);

        var t = device.Tweens.Move(pawn, Vector2.Zero, new Vector2(10, 10), 5f, null, () => done++);
        // Jumps to the end position without any step of the host, although the tween was to last 5
        // seconds.
        t.Complete(); // finishing at once runs the completion call
        Assert.Equal(new Vector2(10, 10), pawn.Position);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_named_animation_calls_back_at_its_end()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var dice = device.SceneRoot.Add(new Node { Name = "Dice" });
        var animator = dice.AddComponent(new Animator());
        animator.Define("RollDiceAnimation", new AnimationClip(0.6f, (n, t) => n.Rotation = 720 * t));
        bool ended = false;
        animator.Play("RollDiceAnimation", () => ended = true);
        host.RunFor(0.5);
        Assert.False(ended);
        // The total is now about 0.7 seconds, past the clip's 0.6. The exact 720 below shows that
        // the last call gets t = 1, not the value of the last whole step before it.
        host.RunFor(0.2);
        Assert.True(ended);
        Assert.Equal(720, dice.Rotation);
    }

    [Fact]
    public void Two_devices_stepped_together_keep_their_own_services_and_current_device()
    {
        var host = new HeadlessHost();
        var a = host.AddDevice(new Device(new DeviceOptions { Name = "a" }));
        var b = host.AddDevice(new Device(new DeviceOptions { Name = "b" }));
        a.SetService(new List<string> { "a" });
        b.SetService(new List<string> { "b" });
        var seen = new List<string>();
        // Posted work waits for the step and runs with Device.Current set to the device it was
        // posted to. Both services have the same type, so mixing up the devices would show as a
        // repeated letter.
        a.Post(() => seen.Add(Device.Current.GetService<List<string>>()[0]));
        b.Post(() => seen.Add(Device.Current.GetService<List<string>>()[0]));
        host.Step();
        Assert.Equal(["a", "b"], seen);
        Assert.Equal(a.Frame, b.Frame);
    }

    [Fact]
    public void Vibration_shakes_the_view_briefly()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var node = device.SceneRoot.Add(new Node { Name = "n" });
        // Taken before the shake as the reference for both checks.
        var still = node.CanvasCentre;
        host.Step();
        device.Vibrate();
        host.Step();
        Assert.NotEqual(still, node.CanvasCentre);
        host.RunFor(0.3);
        // Exact equality: the shake must leave no offset behind once it is over.
        Assert.Equal(still, node.CanvasCentre);
    }
}
