namespace Tavlito.Game.Platform;

/// <summary>Local notifications of the device.</summary>
public interface INotifications
{
    void Schedule(int id, TimeSpan delay, string title, string text, string iconName);
    void Cancel(int id);
    void ClearShown();
}

/// <summary>Keeps scheduled notifications in memory; the desktop has no notification centre of its own here.</summary>
public sealed class InMemoryNotifications : INotifications
{
    readonly Dictionary<int, (TimeSpan Delay, string Title, string Text)> scheduled = [];
    public IReadOnlyDictionary<int, (TimeSpan Delay, string Title, string Text)> Scheduled => scheduled;
    public int ClearedCount { get; private set; }
    public void Schedule(int id, TimeSpan delay, string title, string text, string iconName) => scheduled[id] = (delay, title, text);
    public void Cancel(int id) => scheduled.Remove(id);
    public void ClearShown() => ClearedCount++;
}
