using Raylib_cs;
using Tavlito.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>Copies one frame of the real mouse and keyboard into a device's input, in canvas units.</summary>
internal static class WindowInput
{
    // Editing and moving keys repeat while held, as they do in any text box.
    static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Enter, KeyboardKey.KpEnter, false),
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Tab, KeyboardKey.Tab, false),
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
    ];

    public static void Read(InputState input, Letterbox box)
    {
        input.MousePosition = box.ToCanvas(RL.GetMousePosition());
        input.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        // Or-ed in: a frame the device has not consumed yet must not lose a click.
        if (RL.IsMouseButtonPressed(MouseButton.Left)) input.MousePressed = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) input.MouseReleased = true;
        input.WheelDelta += RL.GetMouseWheelMove();

        input.Control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper)));
        input.Shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);

        foreach (var (key, rl, _) in Keys) input.HoldKey(key, false);
        foreach (var (key, rl, repeats) in Keys)
        {
            if (RL.IsKeyPressed(rl) || (repeats && RL.IsKeyPressedRepeat(rl))) input.PressKey(key);
            if (RL.IsKeyDown(rl)) input.HoldKey(key, true);
        }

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
}
