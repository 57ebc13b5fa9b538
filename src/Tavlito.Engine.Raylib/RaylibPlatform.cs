using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Tavlito.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// The desktop around the game. Made before the device (which takes it in its options); the window host attaches
/// it to the window while one is open. Anything that needs the window is harmless without one.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    // The clipboard is outside input: a huge paste must not stall a text field.
    const int MaxClipboardChars = 100_000;

    readonly Action<string> log;
    readonly object gate = new();
    string? pendingCapture;
    string fallbackClipboard = "";
    bool keepScreenOn;

    public RaylibPlatform(Action<string>? log = null) => this.log = log ?? (_ => { });

    internal bool WindowOpen { get; set; }

    public bool QuitRequested { get; private set; }
    public bool ScreenKeptOn => keepScreenOn;

    /// <summary>Asks for the next presented canvas to be saved as a PNG file at that path.</summary>
    public bool CaptureScreen(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return false;
        lock (gate) pendingCapture = path;
        return true;
    }

    internal string? TakeCaptureRequest()
    {
        lock (gate)
        {
            var p = pendingCapture;
            pendingCapture = null;
            return p;
        }
    }

    public ScreenOrientation Orientation =>
        WindowOpen && RL.GetScreenHeight() > RL.GetScreenWidth() ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public bool IsFocused => !WindowOpen || RL.IsWindowFocused();

    public bool IsFullScreen => WindowOpen && (RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen());

    public void ToggleFullScreen()
    {
        // Borderless keeps the desktop's video mode, so switching is instant and alt-tab behaves.
        if (WindowOpen) RL.ToggleBorderlessWindowed();
    }

    /// <summary>Opens a web or mail link in the user's programs. Other schemes are refused: links can come from outside.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log($"refused to open a link that is not http, https or mailto");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"could not open a link: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return true; } // unknown: let the connection attempt decide
        }
    }

    public string GetClipboardText()
    {
        string text;
        if (!WindowOpen) text = fallbackClipboard;
        else text = RL.GetClipboardText_() ?? "";
        return text.Length > MaxClipboardChars ? text[..MaxClipboardChars] : text;
    }

    public void SetClipboardText(string text)
    {
        text = (text ?? "").Replace("\0", "");
        fallbackClipboard = text;
        if (WindowOpen) RL.SetClipboardText(text);
    }

    /// <summary>Desktops do not dim a focused game window the way phones do; remembered only.</summary>
    public void KeepScreenOn(bool on) => keepScreenOn = on;
}
