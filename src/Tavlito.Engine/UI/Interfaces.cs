using System.Numerics;
using Tavlito.Engine.Input;

namespace Tavlito.Engine.UI;

/// <summary>An object that takes pointer presses and clicks.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint) { }
    void OnClick(Vector2 canvasPoint);
}

public interface IHoverable { void SetHovered(bool hovered); }
/// <summary>A control the keyboard can reach (Tab, arrows); see <see cref="KeyboardFocus"/>.</summary>
public interface IFocusable
{
    void OnFocusChanged(bool focused) { }
    /// <summary>False keeps the keyboard away (a control that is there only for the mouse, or not usable now).</summary>
    bool AcceptsFocus => true;
}
/// <summary>A focusable control that Enter and Space press.</summary>
public interface IPressable : IFocusable { void Press(); }
/// <summary>A focused control that takes typing and keys before the focus moves on them.</summary>
public interface IKeyboardHandler
{
    void OnCharacter(char c);
    /// <summary>True when the control used the key; other keys go on to move the focus or press.</summary>
    bool OnKey(Key key, InputState input);
}
public interface IDraggable { void OnDrag(Vector2 canvasPoint); }
public interface IScrollable { void OnWheel(float delta); }

/// <summary>A listener list whose entries can be removed one by one or all at once.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = [];
    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = [];
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) l(value); }
}
