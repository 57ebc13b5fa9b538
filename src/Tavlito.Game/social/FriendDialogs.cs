using System.Globalization;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Social;

/// <summary>The parts of a question dialog of the friends screens: its sentence and its three answers.</summary>
internal sealed record QuestionParts(Window Window, Image Card, Animator Animator, Text Sentence, Button Reject, Button Accept, Button Ok);

/// <summary>
/// The look shared by the invitation and the friend-request dialogs: a card with a sentence and reject / accept
/// (or OK) answers, shown and hidden by named animations that also switch the window on and off.
/// </summary>
internal static class FriendDialogs
{
    public const float ShowSeconds = 0.25f, HideSeconds = 0.18f;

    public static QuestionParts Question(string name, string title, string showState, string hideState, float height = 330)
    {
        var window = Window(name, title, V(640, height), out var card);
        var sentence = card.Add(new Text
        {
            Name = "Sentence", FontSize = 27, Color = Ink, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 88), Size = V(560, 76),
        });
        var reject = card.Add(new ThemeButton("Reject", V(220, 62), Red, 26) { Name = "RejectButton", Anchor = Bottom, Pivot = Bottom, Position = V(-125, -28) });
        var accept = card.Add(new ThemeButton("Accept", V(220, 62), Green, 26) { Name = "AcceptButton", Anchor = Bottom, Pivot = Bottom, Position = V(125, -28) });
        var ok = card.Add(new ThemeButton("OK", V(220, 62), Blue, 26) { Name = "OkButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28), Active = false });
        window.DefaultButton = accept;
        var animator = window.AddComponent(new Animator())
            .Define(showState, Showing(card))
            .Define(hideState, Hiding(card));
        return new QuestionParts(window, card, animator, sentence, reject, accept, ok);
    }

    /// <summary>Opens the window on its first frame and pops the card in.</summary>
    public static AnimationClip Showing(Node card)
    {
        var pop = Clips.PopIn(ShowSeconds);
        return new AnimationClip(pop.Duration, (window, t) =>
        {
            if (!window.Active)
            {
                window.Show();
                window.BringToFront();
            }
            pop.Sample(card, t);
        });
    }

    /// <summary>Pops the card out and closes the window on the last frame.</summary>
    public static AnimationClip Hiding(Node card)
    {
        var pop = Clips.PopOut(HideSeconds);
        return new AnimationClip(pop.Duration, (window, t) =>
        {
            pop.Sample(card, t);
            if (t < 1) return;
            if (window is Window w) w.Close();
            else window.Hide();
            card.Scale = System.Numerics.Vector2.One;
            card.Opacity = 1;
        });
    }

    /// <summary>
    /// A name from another device, cut to fit a line: at <paramref name="cutFrom"/> letters or more it keeps
    /// <paramref name="keep"/> and adds "...". Letters are whole characters of any script, never half of one.
    /// </summary>
    public static string Shorten(string name, int cutFrom, int keep)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements >= cutFrom ? info.SubstringByTextElements(0, keep) + "..." : name;
    }
}
