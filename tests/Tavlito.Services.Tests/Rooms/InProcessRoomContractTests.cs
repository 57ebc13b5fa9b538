/*
 * Runs the shared room contract against a RoomServiceCore inside the test process: CreateHosting
 * hands out a fresh hosting, and the clients it makes share that hosting's one core, so the users
 * of a test meet in the same rooms.
 */
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Rooms;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

public sealed class InProcessRoomHosting : IRoomTestHosting
{
    public RoomServiceCore Core { get; } = new(new RoomServiceOptions { AppId = RoomTestTokens.AppId }, new RoomTestTokens());
    public bool IsNetworked => false;
    public IRoomService CreateClient(TestMainThread mainThread) => new InProcessRoomClient(Core, mainThread);
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public sealed class InProcessRoomContractTests : RoomContract
{
    protected override IRoomTestHosting CreateHosting() => new InProcessRoomHosting();
}
