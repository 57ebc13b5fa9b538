namespace Tavlito.Game.Platform;

/// <summary>The system's share sheet. On the desktop it copies the text to the clipboard and says so.</summary>
public interface IShareSheet
{
    void ShareText(string text, string chooserTitle);
    void ShareFile(string path, string text);
}
