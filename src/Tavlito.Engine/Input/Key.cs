namespace Tavlito.Engine.Input;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space, F11, F12, V, C, A,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}
