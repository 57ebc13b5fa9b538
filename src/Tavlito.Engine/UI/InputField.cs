using System.Globalization;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Input;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.UI;

public enum ContentType { Standard, Password, Digits, Email }

/// <summary>
/// A one-line text entry: click to focus, type, Backspace/Delete, Left/Right/Home/End move the caret,
/// Ctrl+V pastes from the clipboard, Enter submits. Characters the content type does not allow are ignored.
/// The limit, the caret and deleting count characters as a person sees them (an emoji is one, never half of one).
/// </summary>
public class InputField : Image, IPointerHandler, IFocusable, IKeyboardHandler
{
    string text = "";
    int caret;
    bool focused;
    // The first half of a character typed as two UTF-16 units, until its second half arrives.
    char? pendingHigh;

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; }
    /// <summary>The most characters the field holds, counted as a person counts them.</summary>
    public int CharacterLimit { get; set; } = 64;
    public float FontSize { get; set; } = 26;
    public Rgba TextColor { get; set; } = Rgba.Hex(0x1E2A38);
    public Rgba PlaceholderColor { get; set; } = Rgba.Hex(0x8A97A6);
    public Rgba FocusOutline { get; set; } = Rgba.Hex(0x3498DB);
    public bool Interactable { get; set; } = true;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public InputField()
    {
        Color = Rgba.White;
        CornerRadius = 10;
    }

    public string Text
    {
        get => text;
        set
        {
            var v = Filter(value ?? "");
            if (v == text) return;
            // A caret at the end stays at the end of the new text, as after typing it (a name filled into an empty field).
            bool atEnd = caret >= text.Length;
            text = v;
            caret = Math.Min(caret, text.Length);
            if (!focused || atEnd) caret = text.Length;
            OnValueChanged.Invoke(text);
        }
    }

    public int Caret => caret;
    public bool IsFocused => focused;

    string Filter(string s) => Within(new string([.. s.Where(Allowed)]), CharacterLimit);

    /// <summary>Characters as a person counts them: an emoji, a letter with its accent, each is one.</summary>
    public static int CountCharacters(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="limit"/> whole characters of <paramref name="s"/>, without lone halves of pairs.</summary>
    static string Within(string s, int limit)
    {
        var whole = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) whole.Append(s[i]).Append(s[++i]);
            else if (!char.IsSurrogate(s[i])) whole.Append(s[i]);
        }
        var info = new StringInfo(whole.ToString());
        if (info.LengthInTextElements <= limit) return info.String;
        return limit <= 0 ? "" : info.SubstringByTextElements(0, limit);
    }

    int PreviousBoundary(int at)
    {
        int start = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(text)) { if (b >= at) break; start = b; }
        return start;
    }

    int NextBoundary(int at)
    {
        foreach (var b in StringInfo.ParseCombiningCharacters(text)) if (b > at) return b;
        return text.Length;
    }

    /// <summary>Inserts at the caret when the text then still holds at most <see cref="CharacterLimit"/> characters.</summary>
    bool InsertWithin(string add)
    {
        var next = text.Insert(caret, add);
        if (CountCharacters(next) > CharacterLimit) return false;
        text = next;
        caret += add.Length;
        OnValueChanged.Invoke(text);
        return true;
    }

    bool Allowed(char c) => !char.IsControl(c) && ContentType switch
    {
        ContentType.Digits => char.IsAsciiDigit(c),
        ContentType.Email => !char.IsWhiteSpace(c),
        _ => true,
    };

    void IPointerHandler.OnClick(Vector2 canvasPoint)
    {
        if (!Interactable || Device == null) return;
        Device.Focused = this;
        caret = text.Length;
    }

    public void OnFocusChanged(bool value)
    {
        focused = value;
        if (value) caret = text.Length;
    }

    public void OnCharacter(char c)
    {
        if (!Interactable || !Allowed(c)) return;
        if (char.IsHighSurrogate(c)) { pendingHigh = c; return; }
        string add;
        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh is not { } high) return; // half a character: nothing to type
            add = new string([high, c]);
        }
        else add = c.ToString();
        pendingHigh = null;
        InsertWithin(add);
    }

    public bool Focusable { get; set; } = true;
    bool IFocusable.AcceptsFocus => Focusable && Interactable;

    /// <summary>Editing keys; Enter submits to <see cref="OnSubmit"/> when someone listens, else it is left for the
    /// screen's default button. Up, Down, Tab and Escape are left alone.</summary>
    public bool OnKey(Key key, InputState input)
    {
        if (!Interactable) return false;
        switch (key)
        {
            case Key.Backspace:
                if (caret > 0)
                {
                    int from = PreviousBoundary(caret);
                    text = text.Remove(from, caret - from); caret = from; OnValueChanged.Invoke(text);
                }
                return true;
            case Key.Delete:
                if (caret < text.Length) { text = text.Remove(caret, NextBoundary(caret) - caret); OnValueChanged.Invoke(text); }
                return true;
            case Key.Left: caret = PreviousBoundary(caret); return true;
            case Key.Right: caret = NextBoundary(caret); return true;
            case Key.Home: caret = 0; return true;
            case Key.End: caret = text.Length; return true;
            case Key.Space: return true; // typed as a character
            case Key.V when input.Control: Paste(Device?.Platform.GetClipboardText() ?? ""); return true;
            case Key.Enter when OnSubmit.Count > 0: OnSubmit.Invoke(text); return true;
            default: return false;
        }
    }

    /// <summary>Inserts text at the caret as a paste does (filtered, within the limit).</summary>
    public void Paste(string pasted)
    {
        var add = Within(new string([.. pasted.Where(Allowed)]), CharacterLimit - CountCharacters(text));
        // Whole characters only: shorten by one until the text with it still counts within the limit.
        var elements = new StringInfo(add);
        for (int n = elements.LengthInTextElements; n > 0; n--)
            if (InsertWithin(n == elements.LengthInTextElements ? add : elements.SubstringByTextElements(0, n))) return;
    }

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var outline = OutlineColor;
        float thickness = OutlineThickness;
        if (focused) { OutlineColor = FocusOutline; OutlineThickness = Math.Max(2, thickness); }
        base.Draw(r, t, opacity);
        OutlineColor = outline; OutlineThickness = thickness;

        var rect = LocalRect;
        float pad = 14;
        var shown = ContentType == ContentType.Password ? new string('•', text.Length) : text;
        bool placeholder = shown.Length == 0;
        var content = placeholder ? Placeholder : shown;
        float size = FontSize * t.Scale.Y;
        float y = rect.Centre.Y - FontSize / 2;
        // Keep the caret in view: scroll the text left when it is wider than the field.
        float caretX = r.MeasureText(placeholder ? "" : shown[..Math.Min(caret, shown.Length)], FontSize).X;
        float room = rect.Width - 2 * pad;
        float scroll = Math.Max(0, caretX - room);
        r.PushClip(ClipRect(t, rect, pad));
        if (content.Length > 0)
            r.DrawText(content, t.Apply(new Vector2(rect.X + pad - scroll, y)), size, Fade(placeholder ? PlaceholderColor : TextColor, opacity), t.Rotation);
        if (focused && Device != null && (int)(Device.UnscaledTime * 2) % 2 == 0)
        {
            var top = t.Apply(new Vector2(rect.X + pad + caretX - scroll, y));
            var bottom = t.Apply(new Vector2(rect.X + pad + caretX - scroll, y + FontSize));
            r.Line(top, bottom, 2, Fade(TextColor, opacity));
        }
        r.PopClip();
    }

    static RectF ClipRect(in Transform2D t, RectF rect, float pad)
    {
        var min = t.Apply(new Vector2(rect.X + pad / 2, rect.Y));
        return new RectF(min.X, min.Y, (rect.Width - pad) * t.Scale.X, rect.Height * t.Scale.Y);
    }
}
