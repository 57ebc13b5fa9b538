using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;
using Tavlito.Game.UI;

namespace Tavlito.Game.Match;

/// <summary>
/// A short line over the board when a turn passes without a move, so a turn that "just ended" says why: nothing
/// could move, a third six, or the clock ran out.
/// </summary>
public sealed class TurnNotice : Component
{
    public const float ShowSeconds = 1.8f;
    public const string YourNoMove = "No move possible — your turn passes";
    public const string YourThirdSix = "A third six — your turn passes";
    public const string YourTimeUp = "Time is up — your turn passes";

    public Text label = null!;

    public string Message => label.Content;

    public static string NoMove(string name) => $"{name} cannot move — the turn passes";
    public static string ThirdSix(string name) => $"A third six for {name} — the turn passes";
    public static string TimeUp(string name) => $"{name} ran out of time";

    protected override void OnCreated() => Node.Active = false;

    public void Show(string message)
    {
        label.Content = message;
        Node.Active = true;
        CancelInvoke("hide");
        Invoke("hide", ShowSeconds, () => Node.Active = false);
        Device.Log("turn notice: " + message);
    }

    /// <summary>The line for the seat whose turn passes: "your" for the local player, the seat's name otherwise.</summary>
    public void ShowFor(PlayerObject seat, bool mine, Func<string, string> other, string own) =>
        Show(mine ? own : other(string.IsNullOrEmpty(seat.name) ? "The player" : seat.name));

    /// <summary>The pill in the middle of the board, above the pawns.</summary>
    public static TurnNotice Create(Node parent)
    {
        var pill = parent.Add(new ThemePanel(Theme.V(560, 64), new Rgba(20, 28, 46, 235), 32) { Name = "TurnNotice", RaycastTarget = false });
        var text = pill.Add(new Text { Name = "Message", Stretch = true, Margin = 10, FontSize = 24, Bold = true, Color = Rgba.White });
        return pill.AddComponent(new TurnNotice { label = text });
    }
}
