using Tavlito.Game.Match.Replays;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>Every match this device plays is kept as a replay, when the device keeps replays.</summary>
public sealed partial class GameGUIController
{
    ReplayRecorder? recorder;

    /// <summary>The log the match writes to: the device's own, and the replay beside it.</summary>
    IMatchLog? RecordReplay(GameManager gm, IMatchLog? own)
    {
        if (ReplayLibrary.Of(Device) is not { } library) return own;
        var kind = PassAndPlay ? ReplayKind.PassAndPlay : gm.offlineMode ? ReplayKind.Offline : ReplayKind.Online;
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        var header = new ReplayHeader(kind, DateTimeOffset.Now,
            [.. playerObjects.Select(p => p.name)],
            PassAndPlay ? null : myIndex,
            [.. playerObjects.Select(p => Array.IndexOf(pictures, p.avatar) is var i and >= 0 ? i : (int?)null)]);
        recorder = new ReplayRecorder(own, library, header);
        return recorder;
    }
}
