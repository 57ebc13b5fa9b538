namespace Tavlito.App;

/// <summary>
/// Holds each backend request until the embedded services answer, so the window can open while they start and a
/// login made meanwhile simply takes a little longer.
/// </summary>
public sealed class WaitForServices(Task ready) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            await ready.WaitAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HttpRequestException(e.Message, e);
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
