using Raylib_cs;
using Tavlito.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Copies one frame of the real mouse and keyboard into a device's input, in canvas units. Presses count even when
/// released within the same frame (a touchpad tap, an instant key tap): keys come from the window library's queue of
/// key presses, which keeps every press, and mouse clicks it lost are found again by <see cref="QuickClicks"/>.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    // Editing and moving keys repeat while held, as they do in any text box.
    static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Enter, KeyboardKey.KpEnter, false),
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Tab, KeyboardKey.Tab, true),
        (Key.Left, KeyboardKey.Left, true),
        (Key.Right, KeyboardKey.Right, true),
        (Key.Up, KeyboardKey.Up, true),
        (Key.Down, KeyboardKey.Down, true),
        (Key.Home, KeyboardKey.Home, false),
        (Key.End, KeyboardKey.End, false),
        (Key.Space, KeyboardKey.Space, false),
        (Key.F11, KeyboardKey.F11, false),
        (Key.F12, KeyboardKey.F12, false),
        (Key.V, KeyboardKey.V, false),
        (Key.C, KeyboardKey.C, false),
        (Key.A, KeyboardKey.A, false),
        (Key.D0, KeyboardKey.Zero, false), (Key.D1, KeyboardKey.One, false), (Key.D2, KeyboardKey.Two, false),
        (Key.D3, KeyboardKey.Three, false), (Key.D4, KeyboardKey.Four, false), (Key.D5, KeyboardKey.Five, false),
        (Key.D6, KeyboardKey.Six, false), (Key.D7, KeyboardKey.Seven, false), (Key.D8, KeyboardKey.Eight, false),
        (Key.D9, KeyboardKey.Nine, false),
    ];

    static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    readonly RawButtons? raw = RawButtons.Open();
    readonly QuickClicks quick = new();
    readonly List<bool> rawEvents = [];

    /// <summary>Whether lost clicks can be found on this display (an X server with XInput 2).</summary>
    public bool FindsQuickClicks => raw != null;

    public void Read(InputState input, Letterbox box)
    {
        input.MousePosition = box.ToCanvas(RL.GetMousePosition());
        input.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        // Or-ed in: a frame the device has not consumed yet must not lose a click.
        if (pressed) input.MousePressed = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) input.MouseReleased = true;
        if (raw != null)
        {
            rawEvents.Clear();
            raw.Drain(rawEvents);
            if (quick.Frame(rawEvents, pressed, RL.IsCursorOnScreen() && RL.IsWindowFocused()))
            {
                input.MousePressed = true;
                input.MouseReleased = true;
            }
        }
        input.WheelDelta += RL.GetMouseWheelMove();

        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper)));
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);

        foreach (var (key, _, _) in Keys) input.HoldKey(key, false);
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            // A modifier tapped together with its key (Ctrl+V in one instant) is up again by now: it still counts.
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl) control = true;
            else if (k is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else if (ByRaylibKey.TryGetValue(k, out var key)) input.PressKey(key);
        }
        foreach (var (key, rl, repeats) in Keys)
        {
            if (repeats && RL.IsKeyPressedRepeat(rl)) input.PressKey(key);
            if (RL.IsKeyDown(rl)) input.HoldKey(key, true);
        }
        input.Control = control;
        input.Shift = shift;

        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            foreach (var c in Characters(cp)) input.TypeCharacter(c);
    }

    /// <summary>A typed code point as UTF-16, or nothing for control characters and values that are not characters.</summary>
    internal static string Characters(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return "";
        if (codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) return "";
        return char.ConvertFromUtf32(codepoint);
    }

    public void Dispose() => raw?.Dispose();
}
