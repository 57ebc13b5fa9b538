using Tavlito.Engine.Scene;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>Tells the room the match scene started on the room owner's device (event 198; nobody reacts to it).</summary>
public sealed class GameInitScript : Component
{
    protected override void OnStart()
    {
        var gm = GameManager.Instance;
        if (!gm.roomOwner || gm.offlineMode) return;
        if (Device.TryGetService<IRoomService>() is { InRoom: true } rooms) rooms.RaiseEvent(MatchEvents.GameSceneStarted, null);
    }
}
