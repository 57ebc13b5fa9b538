using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;

namespace Tavlito.Game.UI;

/// <summary>A short message at the bottom of the screen ("Copied to the clipboard"), above everything.</summary>
public sealed class Toast : Component
{
    public const string ObjectName = "Toast";
    Text label = null!;

    public string Message => label.Content;

    public static void Install(Device device)
    {
        var panel = new ThemePanel(Theme.V(720, 64), new Rgba(20, 28, 46, 235), 32)
        {
            Name = ObjectName, Anchor = Theme.Bottom, Pivot = Theme.Bottom, Position = Theme.V(0, -40), RaycastTarget = false, Active = false,
        };
        panel.Add(new Text { Name = "Message", Stretch = true, Margin = 10, FontSize = 24, Color = Rgba.White });
        panel.AddComponent(new Toast());
        device.KeptRoot.Add(panel);
    }

    protected override void OnCreated() => label = Node.Find<Text>("Message")!;

    /// <summary>Shows a message on the current device for a few seconds.</summary>
    public static void Show(string message)
    {
        var toast = Device.Current.FindObject(ObjectName)?.GetComponent<Toast>();
        if (toast == null) return;
        toast.label.Content = message;
        toast.Node.Show();
        toast.Node.BringToFront();
        toast.CancelInvoke("hide");
        toast.Invoke("hide", 2.5f, () => toast.Node.Hide());
        Device.Current.Log("toast: " + message);
    }
}

/// <summary>The desktop's share sheet: the text goes to the clipboard, with a visible confirmation.</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public void ShareText(string text, string chooserTitle)
    {
        Device.Current.Platform.SetClipboardText(text);
        Toast.Show("Copied to the clipboard — paste it to share");
    }

    public void ShareFile(string path, string text)
    {
        Device.Current.Platform.SetClipboardText(text);
        Toast.Show($"Screenshot saved to {path}; the text is on the clipboard");
    }
}
