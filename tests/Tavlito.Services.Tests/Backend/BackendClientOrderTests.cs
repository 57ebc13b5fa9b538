using Tavlito.Game.Platform;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Backend;

/// <summary>What the HTTP client sends one after another and what it sends beside the line.</summary>
public sealed class BackendClientOrderTests
{
    [Fact]
    public async Task A_room_token_waits_for_the_login_before_it_but_not_for_a_record_write_held_up()
    {
        await using var host = await HttpTestHost.Sqlite();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new HttpBackendClient(host.BaseUrl, host.Main, new HttpClient(new HoldingHandler(BackendRoutes.UpdateUserData, release.Task)));
        var answers = new List<string>();
        string? account = null, token = null;

        // all three sent at once: the token must carry the login's ticket, and the write is held at the door
        client.LoginWithCustomId("beside-the-line", true, r => { account = r.AccountId; answers.Add("login"); }, e => answers.Add(e.Code));
        client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "10" }, UserDataPermission.Private, () => answers.Add("written"), e => answers.Add(e.Code));
        client.GetRoomServiceToken("tavlito-rooms", t => { token = t; answers.Add("token"); }, e => answers.Add(e.Code));
        host.Main.RunUntil(() => answers.Count == 2, TimeSpan.FromSeconds(20));

        Assert.Equal(["login", "token"], answers);
        Assert.True(host.RoomTokens.Verify(token!, account!, "tavlito-rooms", out var error), error);

        release.SetResult();
        host.Main.RunUntil(() => answers.Count == 3, TimeSpan.FromSeconds(20));
        Assert.Equal("written", answers[2]);
    }

    /// <summary>Holds the requests of one route until released; lets everything else through.</summary>
    sealed class HoldingHandler(string route, Task release) : DelegatingHandler(new HttpClientHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath == route) await release.WaitAsync(cancellationToken);
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
