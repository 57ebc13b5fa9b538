using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Services.Hosting.Network;

namespace Tavlito.Services.Tests.Hosting;

public sealed class ConnectionGuardTests
{
    [Fact]
    public void At_the_cap_idle_connections_make_room_before_busy_ones_unauthenticated_first_and_an_authenticated_busy_one_never()
    {
        var guard = new ConnectionGuard(maxConnections: 3, maxUpgraded: 3, maxUnauthenticatedPerAddress: 10, NullLogger.Instance);
        var aborted = new List<string>();
        bool Admit(string id) => guard.TryAdmit(id, System.Net.IPAddress.Loopback, () => aborted.Add(id));
        void Request(string id, bool authenticates, bool ends = true)
        {
            guard.RequestStarted(id);
            if (authenticates) guard.Authenticated(id);
            if (ends) guard.RequestEnded(id);
        }

        // a login's connection kept alive, then an older one kept alive, a WebSocket, and a connection that said nothing
        Assert.True(Admit("kept-older"));
        Request("kept-older", authenticates: true);
        Assert.True(Admit("kept-newer"));
        Request("kept-newer", authenticates: true);
        Assert.True(Admit("socket"));
        Request("socket", authenticates: true, ends: false);
        Request("kept-older", authenticates: false); // used again: now the newer one has been idle longest

        Assert.True(Admit("silent"));
        Assert.Equal(["kept-newer"], aborted);
        guard.Closed("kept-newer");

        Assert.True(Admit("next"));
        Assert.Equal(["kept-newer", "silent"], aborted);
        guard.Closed("silent");

        guard.RequestStarted("kept-older"); // a request under way: not idle
        Request("next", authenticates: true, ends: false);
        Assert.False(Admit("refused"));
        guard.RequestEnded("kept-older");
        Assert.True(Admit("after"));
        Assert.Equal(["kept-newer", "silent", "kept-older"], aborted);
        guard.Closed("kept-older");

        // a login under way on an unauthenticated connection goes after every idle one
        guard.RequestStarted("after");
        guard.Closed("next");
        Assert.True(Admit("kept"));
        Request("kept", authenticates: true);
        Assert.True(Admit("newcomer"));
        Assert.Equal("kept", aborted[^1]);
        guard.Closed("kept");
        Assert.True(Admit("another"));
        Assert.Equal("newcomer", aborted[^1]);
        guard.Closed("newcomer");
        guard.RequestStarted("another");
        Assert.True(Admit("last"));
        Assert.Equal("after", aborted[^1]);
    }
}
