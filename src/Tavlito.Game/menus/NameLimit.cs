using System.Globalization;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.UI;

namespace Tavlito.Game.Menus;

/// <summary>
/// The length limit of a player's name, counted in characters as a person sees them (an emoji is one), and the
/// line under a name field that says so once the name has reached it.
/// </summary>
public sealed class NameLimit : Component
{
    public const int Characters = 24;
    public static readonly string ReachedText = $"Names have {Characters} characters at most";

    public InputField field = null!;
    public Text note = null!;

    /// <summary>Characters as a person counts them.</summary>
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    protected override void OnCreated()
    {
        field.OnValueChanged.AddListener(Refresh);
        Refresh(field.Text);
    }

    protected override void OnDestroyed() => field.OnValueChanged.RemoveListener(Refresh);

    void Refresh(string text) => note.Active = Count(text) >= Characters;

    /// <summary>Adds the note (hidden) to <paramref name="parent"/> and keeps it in step with the field.</summary>
    public static NameLimit Attach(InputField field, Node parent, Vector2 at, string name, Vector2? anchor = null)
    {
        var note = parent.Add(new Text
        {
            Name = name, Content = ReachedText, FontSize = 20, Color = Theme.InkSoft, Align = anchor == null ? HAlign.Left : HAlign.Center,
            Anchor = anchor ?? Theme.TopLeft, Pivot = anchor ?? Theme.TopLeft, Position = at, Size = new(anchor == null ? 590 : 460, 26), Active = false,
        });
        return note.AddComponent(new NameLimit { field = field, note = note });
    }
}
