/*
 * Runs the ChatContract tests through the WebSocket client against the fixture's node, where
 * answers take real time, so Until polls instead of counting frames.
 */
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Chat;

namespace Tavlito.Services.Tests.Chat;

public sealed class WebSocketChatContractTests(ChatServerFixture server) : ChatContract, IClassFixture<ChatServerFixture>
{
    protected override IChatService Chat { get; } = new WebSocketChatService(server.BaseUrl);

    // Frames of the game's loop; the deadline only bounds a broken run.
    protected override async Task Until(Func<bool> condition, params ChatUser[] users)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            foreach (var user in users) user.Client.Service();
            if (condition()) return;
            // Checked after the condition, so one that comes true on the last pass still counts.
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("The condition did not hold in time.");
            await Task.Delay(5);
        }
    }
}
