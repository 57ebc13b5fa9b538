namespace Tavlito.App;

/// <summary>
/// Holds each backend request until the embedded services answer, so the window can open while they start and a
/// login made meanwhile simply takes a little longer. Once their start has failed, a request says why.
/// </summary>
/// <param name="answering">Done when the services take requests (parts of them may still be starting).</param>
/// <param name="started">Done when all of them are up; a failure here is the services' failed start.</param>
public sealed class WaitForServices(Task answering, Task started) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            await answering.WaitAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HttpRequestException(e.Message, e);
        }
        if (Failure() is { } before) throw before;
        try
        {
            return await base.SendAsync(request, cancellationToken);
        }
        catch (HttpRequestException) when (Failure() is { } cutOff)
        {
            // cut off by the services' failed start
            throw cutOff;
        }
    }

    HttpRequestException? Failure() =>
        started.Exception?.InnerException is { } e ? new HttpRequestException(e.Message, e) : null;
}
