using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Engine.UI;

/// <summary>
/// A pressable panel or picture. Listeners can be added and removed; a button that is not interactable takes
/// no clicks and is drawn with <see cref="DisabledTint"/>. Hover and press tint it lighter and darker.
/// </summary>
public class Button : Image, IPointerHandler, IHoverable, IPressable
{
    bool hovered;
    float pressedFlash;

    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Rgba DisabledTint { get; set; } = new(150, 150, 150, 200);
    /// <summary>Played when pressed, if set.</summary>
    public Audio.Sound? ClickSound { get; set; }
    public int ClickCount { get; private set; }
    /// <summary>False keeps the keyboard's focus away from this button.</summary>
    public bool Focusable { get; set; } = true;
    bool IFocusable.AcceptsFocus => Focusable && Interactable;

    /// <summary>Convenience: a centred label child named "Label".</summary>
    public string Label
    {
        get => (Find("Label") as Text)?.Content ?? "";
        set
        {
            if (Find("Label") is Text t) { t.Content = value; return; }
            Add(new Text { Name = "Label", Stretch = true, Margin = 6, Content = value, FontSize = LabelSize, Bold = true, Color = LabelColor });
        }
    }

    public float LabelSize { get; set; } = 26;
    public Rgba LabelColor { get; set; } = Rgba.White;

    /// <summary>Sets a click listener in an object initialiser.</summary>
    public Action Action { init => OnClick.AddListener(value); }

    protected override Rgba CurrentTint
    {
        get
        {
            if (!Interactable) return Color.Multiply(DisabledTint);
            if (pressedFlash > 0) return Color.Scale(0.85f);
            return hovered ? Color.Lerp(Rgba.White, 0.12f) with { A = Color.A } : Color;
        }
    }

    public void SetHovered(bool value) => hovered = value;

    void IPointerHandler.OnPointerDown(Vector2 canvasPoint) => pressedFlash = 0.12f;

    void IPointerHandler.OnClick(Vector2 canvasPoint) => Press();

    /// <summary>Presses the button as a click would (nothing when not interactable).</summary>
    public void Press()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        ClickCount++;
        pressedFlash = 0.12f;
        if (ClickSound != null) Device?.Audio.Play(ClickSound);
        OnClick.Invoke();
    }

    protected internal override void Draw(IRenderer r, in Scene.Transform2D t, float opacity)
    {
        if (pressedFlash > 0 && Device != null) pressedFlash = Math.Max(0, pressedFlash - Device.DeltaTime);
        base.Draw(r, t, opacity);
    }
}
