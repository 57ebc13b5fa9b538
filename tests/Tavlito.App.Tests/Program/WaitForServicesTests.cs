using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlito.App.Tests.Program;

/// <summary>The game's requests to its embedded services while those start, and once their start has failed.</summary>
public sealed class WaitForServicesTests
{
    /// <summary>Answers each connection with one empty 200 response.</summary>
    static async Task ServeAsync(TcpListener listener, CancellationToken stop)
    {
        var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        while (!stop.IsCancellationRequested)
        {
            using var client = await listener.AcceptTcpClientAsync(stop);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], stop); // one small request: its headers arrive in one piece
            await stream.WriteAsync(answer, stop);
        }
    }

    [Fact]
    public async Task A_request_waits_until_the_services_answer_though_the_rest_of_them_still_starts()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        var serving = ServeAsync(listener, stop.Token);
        var answering = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        using var http = new HttpClient(new WaitForServices(answering.Task, started.Task));

        var request = http.GetAsync($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/health");
        await Task.Delay(200);
        Assert.False(request.IsCompleted, "the request went out before the services answered");
        answering.SetResult();
        Assert.Equal(HttpStatusCode.OK, (await request.WaitAsync(TimeSpan.FromSeconds(30))).StatusCode);
        Assert.False(started.Task.IsCompleted);
        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => serving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failed_start_is_the_error_of_every_request_whether_or_not_the_services_had_answered(bool answeredFirst)
    {
        var answering = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        var failure = new IOException("the data folder is not writable");
        if (answeredFirst) answering.SetResult();
        else answering.SetException(failure);
        started.SetException(failure);
        using var http = new HttpClient(new WaitForServices(answering.Task, started.Task));

        // nothing listens there any more: the error says why, not "connection refused"
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{AppProcess.FreePort()}/v1/login/custom"));
        Assert.Equal("the data folder is not writable", error.Message);
    }

    /// <summary>The embedded services on a free port, their requests sent at once, as the game sends its first ones.</summary>
    static async Task<(HttpStatusCode? Status, string? Error)> FirstRequest(IDictionary<string, string?>? settings)
    {
        using var temp = new TempFolder("tavlito-wait-");
        await using var services = EmbeddedServices.Locate(temp.DataDir, temp.RuntimeDir, 0, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, settings);
        // a request still waiting when this patience ends fails as cancelled, not with an HttpRequestException
        using var http = new HttpClient(new WaitForServices(services.Answering, services.Hosting)) { Timeout = TimeSpan.FromSeconds(20) };
        try { return ((await http.GetAsync(new Uri(services.BaseUrl, "health"))).StatusCode, null); }
        catch (HttpRequestException e) { return (null, e.Message); }
    }

    [Fact]
    public async Task A_request_sent_while_the_services_start_is_answered_once_they_listen()
    {
        var (status, error) = await FirstRequest(null);
        Assert.Null(error);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task A_request_sent_before_a_start_fails_gets_the_failure_as_its_error()
    {
        var (status, error) = await FirstRequest(new Dictionary<string, string?> { ["SocialNetwork:SigningKey"] = "not a key" });
        Assert.Null(status);
        // the connection waiting in the port's queue is refused with the start's own reason, not left to time out
        Assert.Contains("SocialNetwork:SigningKey", error);
    }
}
