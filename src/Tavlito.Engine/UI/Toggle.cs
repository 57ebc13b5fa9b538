/*
 * Keeps an on/off state, draws it as a sliding switch or a ring with a dot, and lets a group hold
 * toggles to radio behaviour. Clicks and key presses both end in Press, which sets IsOn; that
 * setter applies the group's rule, has the group turn the others off, and then tells the
 * listeners. Each toggle owns its state, and the group only keeps the list and works out the
 * active one by searching it.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.UI;

public enum ToggleStyle { Switch, Radio, Check }

/// <summary>
/// An on/off control. <see cref="OnValueChanged"/> hears every change made by a click or by setting
/// <see cref="IsOn"/>; <see cref="SetIsOnWithoutNotify"/> changes it silently. Toggles of one
/// <see cref="ToggleGroup"/> behave as radio buttons.
/// </summary>
public class Toggle : Node, IPointerHandler, IHoverable, IPressable
{
    bool isOn = true;
    bool hovered;
    ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public ToggleStyle Style { get; set; } = ToggleStyle.Switch;
    public Rgba OnColor { get; set; } = Rgba.Hex(0x2ECC71);
    public Rgba OffColor { get; set; } = Rgba.Hex(0x7F8C8D);
    public string Label { get; set; } = "";
    public float LabelSize { get; set; } = 24;
    public Rgba LabelColor { get; set; } = Rgba.White;

    public Toggle() => RaycastTarget = true;

    public ToggleGroup? Group
    {
        get => group;
        // Leaves the old group before joining the new one, so a toggle is not listed in both.
        // Joining changes no toggle's state.
        set { group?.Remove(this); group = value; group?.Add(this); }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            // In a group that must keep a choice, the active toggle refuses to go off by itself;
            // it goes off when another is switched on.
            if (!value && group is { AllowSwitchOff: false } && group.ActiveToggle == this) return;
            isOn = value;
            // The others go off and notify first, so this toggle's own listeners already see them
            // off.
            if (value) group?.TurnOffOthers(this);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Writes the state alone: neither the group's rule nor its other toggles are consulted, so the
    /// caller must keep the group consistent.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void SetHovered(bool value) => hovered = value;

    public bool Focusable { get; set; } = true;
    bool IFocusable.AcceptsFocus => Focusable && Interactable;

    void IPointerHandler.OnClick(Vector2 canvasPoint) => Press();

    /// <summary>Switches the toggle as a click would (a radio button only switches on).</summary>
    public void Press()
    {
        // Interactable stops presses only; code can still set IsOn on a disabled toggle.
        if (!Interactable) return;
        IsOn = group is { AllowSwitchOff: false } ? true : !IsOn;
    }

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        float h = rect.Height;
        var colour = Fade(isOn ? OnColor : OffColor, opacity * (Interactable ? 1f : 0.5f));
        // Lightens by a tenth towards white but restores the alpha, so hovering does not undo the
        // fading of a disabled toggle.
        if (hovered) colour = colour.Lerp(Rgba.White, 0.1f) with { A = colour.A };
        float controlWidth;
        switch (Style)
        {
            case ToggleStyle.Switch:
            {
                controlWidth = h * 1.8f;
                var origin = new Vector2(0, h / 2) * t.Scale;
                var pos = t.Apply(new Vector2(rect.Right - controlWidth, rect.Centre.Y));
                r.FillRect(pos, new Vector2(controlWidth, h) * t.Scale, origin, t.Rotation, colour, h / 2 * t.Scale.Y);
                // With height 40 the track is 72 wide and the knob's centre sits 20 from either
                // end, so it travels 32.
                float knobX = isOn ? rect.Right - h / 2 : rect.Right - controlWidth + h / 2;
                r.FillCircle(t.Apply(new Vector2(knobX, rect.Centre.Y)), h * 0.4f * t.Scale.Y, Fade(Rgba.White, opacity));
                break;
            }
            default:
            {
                controlWidth = h;
                var c = t.Apply(new Vector2(rect.X + h / 2, rect.Centre.Y));
                r.StrokeCircle(c, h * 0.42f * t.Scale.Y, Math.Max(2, h * 0.08f), colour);
                if (isOn) r.FillCircle(c, h * 0.26f * t.Scale.Y, colour);
                break;
            }
        }
        if (Label.Length > 0)
        {
            float size = LabelSize * t.Scale.Y;
            var m = r.MeasureText(Label, LabelSize);
            // The switch sits at the right edge, so its label starts at the left; a ring of height
            // 40 puts the label 50 from the left.
            float x = Style == ToggleStyle.Switch ? rect.X : rect.X + h * 1.25f;
            r.DrawText(Label, t.Apply(new Vector2(x, rect.Centre.Y - m.Y / 2)), size, Fade(LabelColor, opacity), t.Rotation);
        }
    }
}

/// <summary>Radio behaviour: switching one toggle on switches the others off.</summary>
public sealed class ToggleGroup
{
    readonly List<Toggle> toggles = [];
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);
    internal void Add(Toggle t) => toggles.Add(t);
    internal void Remove(Toggle t) => toggles.Remove(t);
    internal void TurnOffOthers(Toggle on)
    {
        // Bypasses the IsOn setter because ActiveToggle is the first toggle that is on. With A
        // listed before B and B just switched on, A is still the active one, and its setter would
        // refuse to switch it off.
        foreach (var t in toggles) if (t != on && t.IsOn) { t.SetIsOnWithoutNotify(false); t.OnValueChanged.Invoke(false); }
    }
}
