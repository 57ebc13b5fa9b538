using System.Numerics;

namespace Tavlito.Engine.Input;

/// <summary>
/// One frame of input in canvas units. The window backend fills it from the real devices before each frame;
/// the headless host fills it from test actions. Consumed by the device during the frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> pressed = [];
    readonly HashSet<Key> held = [];
    readonly List<char> typed = [];

    public Vector2 MousePosition { get; set; } = new(-1, -1);
    public bool MouseDown { get; set; }
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }
    public float WheelDelta { get; set; }
    public bool Control { get; set; }
    public bool Shift { get; set; }

    public IReadOnlyCollection<Key> PressedKeys => pressed;
    public IReadOnlyList<char> TypedCharacters => typed;

    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool IsHeld(Key k) => held.Contains(k);

    public void PressKey(Key k) => pressed.Add(k);
    /// <summary>Takes a key press out of this frame, once something has used it.</summary>
    public void Consume(Key k) => pressed.Remove(k);
    public void HoldKey(Key k, bool down) { if (down) held.Add(k); else held.Remove(k); }
    public void TypeCharacter(char c) => typed.Add(c);

    /// <summary>A full click (press and release) at a point, within one frame.</summary>
    public void Click(Vector2 point)
    {
        MousePosition = point;
        MousePressed = true;
        MouseReleased = true;
    }

    /// <summary>Forgets this frame's events (held state and position stay).</summary>
    public void EndFrame()
    {
        pressed.Clear();
        typed.Clear();
        MousePressed = false;
        MouseReleased = false;
        WheelDelta = 0;
    }
}
