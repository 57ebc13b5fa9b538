/*
 * Checks how the keyboard moves focus between controls and presses them, and when the focus ring
 * is drawn. The tests lay out controls on a headless device, send keys through the host and then
 * read device.Focused, device.Focus or the pressed list. Buttons made by the Button helper add
 * their name to that list when they fire, so it records both which ran and in what order. xUnit
 * creates a new instance for each test, so the list and the device start fresh.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Input;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Tests;

public class KeyboardFocusTests
{
    readonly HeadlessHost host = new();
    readonly Device device;
    readonly List<string> pressed = [];

    public KeyboardFocusTests() => device = host.AddDevice(new Device());

    /// <summary>
    /// The pivot is not set here, so x and y place the node's pivot point and not necessarily its
    /// corner.
    /// </summary>
    static T At<T>(T n, float x, float y, float w = 120, float h = 50) where T : Node
    {
        n.Anchor = Vector2.Zero;
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    Button Button(string name, float x, float y) => At(new Button { Name = name, Action = () => pressed.Add(name) }, x, y);

    /// <summary>A screen of two uneven rows, laid out in an order unlike reading order.</summary>
    (Button Play, Button Shop, InputField Name, Toggle Sound) Screen(Node root)
    {
        var sound = root.Add(At(new Toggle { Name = "Sound", IsOn = false }, 700, 300));
        // Shop sits 8 lower than Play yet counts as the same row, both for reading order and for
        // the Right arrow.
        var shop = root.Add(Button("Shop", 600, 108));
        var name = root.Add(At(new InputField { Name = "NameField" }, 200, 300, 300));
        var play = root.Add(Button("Play", 200, 100));
        return (play, shop, name, sound);
    }

    /// <summary>
    /// Holds only the controls that can take focus at this moment, so it changes as controls are
    /// disabled or windows open.
    /// </summary>
    string[] Order() => [.. device.Focus.Order().Select(n => n.Name)];

    [Fact]
    public void Tab_and_Shift_Tab_go_through_the_controls_in_reading_order_and_wrap()
    {
        var (play, _, _, _) = Screen(device.SceneRoot);
        Assert.Equal(["Play", "Shop", "NameField", "Sound"], Order());

        var seen = new List<string?>();
        // Four controls and five presses: the last one wraps round to Play, from where Shift+Tab
        // wraps back to Sound.
        for (int i = 0; i < 5; i++) { host.PressKey(device, Key.Tab); seen.Add(device.Focused?.Name); }
        Assert.Equal(["Play", "Shop", "NameField", "Sound", "Play"], seen);
        host.PressKey(device, Key.Tab, shift: true);
        Assert.Equal("Sound", device.Focused?.Name);
        Assert.True(device.Focus.RingVisible);

        play.Interactable = false;
        Assert.Equal(["Shop", "NameField", "Sound"], Order()); // a disabled button is passed over
    }

    [Fact]
    public void Arrow_keys_go_to_the_nearest_control_that_way()
    {
        Screen(device.SceneRoot);
        host.PressKey(device, Key.Right); // nothing focused: the first control takes it
        Assert.Equal("Play", device.Focused?.Name);
        var path = new List<string?>();
        // The focus starts on Play. Down from Shop at x = 600 picks Sound at 700 over the field at
        // 200, being nearer.
        foreach (var k in new[] { Key.Right, Key.Down, Key.Left, Key.Left, Key.Up })
        {
            host.PressKey(device, k);
            path.Add(device.Focused?.Name);
        }
        // Left in a field moves its caret, not the focus.
        Assert.Equal(["Shop", "Sound", "NameField", "NameField", "Play"], path);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_and_the_keys_are_used_up()
    {
        var (_, shop, _, sound) = Screen(device.SceneRoot);
        var seenByGame = new List<Key>();
        device.SceneRoot.AddComponent(new KeyWatcher(seenByGame));
        device.Focus.Focus(shop);
        host.PressKey(device, Key.Enter);
        host.PressKey(device, Key.Space);
        device.Focus.Focus(sound);
        host.PressKey(device, Key.Space);
        host.PressKey(device, Key.Escape);

        Assert.Equal(["Shop", "Shop"], pressed);
        Assert.True(sound.IsOn);
        Assert.Equal([Key.Escape], seenByGame); // Escape goes on to the back key and the game
    }

    sealed class KeyWatcher(List<Key> seen) : Component
    {
        /// <summary>
        /// Sees what is left of the step's keys once focus handling has taken its own, so a key
        /// used by a control does not turn up here.
        /// </summary>
        protected override void OnUpdate(float dt) => seen.AddRange(Device.Input.PressedKeys);
    }

    [Fact]
    public void Enter_in_a_field_submits_through_the_default_button_of_its_window()
    {
        var window = device.SceneRoot.Add(new Window { Name = "Login" });
        var email = window.Add(At(new InputField { Name = "Email" }, 400, 200, 400));
        var password = window.Add(At(new InputField { Name = "Password", ContentType = ContentType.Password }, 400, 280, 400));
        var submit = window.Add(Button("Submit", 400, 360));
        window.DefaultButton = submit;
        var behind = device.SceneRoot.Add(Button("Behind", 20, 20));
        // Raised first and then topped by the window, so Behind is left out of the order because
        // the window is above it.
        behind.BringToFront();
        window.BringToFront();
        window.Open();

        Assert.Equal(["Email", "Password", "Submit"], Order()); // only the open window's controls
        host.Type(device, "Email", "a@b.c");
        host.PressKey(device, Key.Tab);
        Assert.Same(password, device.Focused);
        host.Type(device, "secret");
        // Password has no submit listener, so Enter falls through to the window's DefaultButton.
        host.PressKey(device, Key.Enter);
        Assert.Equal(["Submit"], pressed);

        // A field that listens to its own submit takes Enter itself.
        var submitted = new List<string>();
        email.OnSubmit.AddListener(submitted.Add);
        device.Focus.Focus(email);
        host.PressKey(device, Key.Enter);
        Assert.Equal(["a@b.c"], submitted);
        // Still a single press: with a listener on the field, Enter does not go on to the default
        // button as well.
        Assert.Equal(["Submit"], pressed);

        window.Close();
        host.PressKey(device, Key.Enter); // no window and no default button for the scene: nothing
        device.Focus.SceneDefaultButton = behind;
        host.PressKey(device, Key.Space); // Space presses only a focused control
        host.PressKey(device, Key.Enter);
        // Only the final Enter adds Behind. The Enter sent before SceneDefaultButton was set and
        // the Space in between leave no entry.
        Assert.Equal(["Submit", "Behind"], pressed);
    }

    [Fact]
    public void A_control_covered_by_a_window_keeps_no_keyboard()
    {
        var (play, _, _, _) = Screen(device.SceneRoot);
        device.Focus.Focus(play);
        var window = device.SceneRoot.Add(new Window { Name = "Popup" });
        var ok = window.Add(Button("Ok", 500, 500));
        window.Open();
        host.PressKey(device, Key.Enter);
        Assert.Empty(pressed); // the focused button is under the window
        // Play still had the focus when the window opened, but Tab moves among the open window's
        // controls and so lands on Ok.
        host.PressKey(device, Key.Tab);
        Assert.Same(ok, device.Focused);
        window.Close();
        Assert.Null(device.Focus.Usable); // the window's button is gone with it
    }

    [Fact]
    public void The_ring_shows_after_keys_and_goes_with_a_mouse_press()
    {
        Screen(device.SceneRoot);
        int Calls()
        {
            // A new renderer for each count, so the calls of earlier drawings are not added in.
            var r = new HeadlessRenderer();
            device.Draw(r);
            return r.DrawCalls;
        }
        int plain = Calls();
        host.PressKey(device, Key.Tab);
        Assert.Equal(plain + 2, Calls()); // the ring and its dark edge
        host.Click(device, "Shop");
        Assert.False(device.Focus.RingVisible);
        // Back to the first count exactly, so nothing of the ring is still drawn after the click.
        Assert.Equal(plain, Calls());
    }
}
