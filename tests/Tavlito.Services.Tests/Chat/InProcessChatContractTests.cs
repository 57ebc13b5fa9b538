using Tavlito.Game.Platform;
using Tavlito.Services.Chat;
using Tavlito.Services.Client.Chat;

namespace Tavlito.Services.Tests.Chat;

public sealed class InProcessChatContractTests : ChatContract
{
    protected override IChatService Chat { get; } = new InProcessChatService(new ChatCore(FakeRoomTokens.Options(), new FakeRoomTokens()));

    // In one process every request completes at once, so a few frames must always be enough.
    protected override Task Until(Func<bool> condition, params ChatUser[] users)
    {
        for (var frame = 0; frame < 3; frame++)
        {
            foreach (var user in users) user.Client.Service();
            if (condition()) return Task.CompletedTask;
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within three frames.");
    }
}
