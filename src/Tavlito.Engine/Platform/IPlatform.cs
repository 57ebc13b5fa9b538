namespace Tavlito.Engine.Platform;

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>What the device around the game offers: the window, links, the clipboard, the network.</summary>
public interface IPlatform
{
    /// <summary>Captures the next drawn frame into a PNG file. Returns false when it cannot.</summary>
    bool CaptureScreen(string path);
    ScreenOrientation Orientation { get; }
    bool IsFullScreen { get; }
    void ToggleFullScreen();
    void OpenUrl(string url);
    void Quit();
    bool QuitRequested { get; }
    bool IsNetworkReachable { get; }
    string GetClipboardText();
    void SetClipboardText(string text);
    /// <summary>Keeps the display from dimming while the game runs.</summary>
    void KeepScreenOn(bool on);
    /// <summary>Whether the player is looking at the game: its window has the keyboard focus.</summary>
    bool IsFocused => true;
}

/// <summary>The platform of a headless device: everything is remembered so tests can look.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    readonly List<string> opened = [];
    public IReadOnlyList<string> OpenedUrls => opened;
    public List<string> Captures { get; } = [];
    public string Clipboard { get; set; } = "";
    public bool NetworkReachable { get; set; } = true;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;
    public bool IsFullScreen { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool ScreenKeptOn { get; private set; }
    public bool Focused { get; set; } = true;
    public bool IsFocused => Focused;

    /// <summary>Writes a blank frame: the headless device draws nothing, but the file exists as on a real device.</summary>
    public bool CaptureScreen(string path)
    {
        Captures.Add(path);
        Graphics.Png.Save(new Graphics.Picture(64, 36), path);
        return true;
    }

    public void ToggleFullScreen() => IsFullScreen = !IsFullScreen;
    public void OpenUrl(string url) => opened.Add(url);
    public void Quit() => QuitRequested = true;
    public bool IsNetworkReachable => NetworkReachable;
    public string GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;
    public void KeepScreenOn(bool on) => ScreenKeptOn = on;
}
