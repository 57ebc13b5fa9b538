/*
 * Listens on a free local port for the browser's return from a sign-in. The constructor opens the
 * port, so RedirectUri can go into the sign-in address before WaitAsync is called. WaitAsync takes
 * connections one by one, reads the request line of each and returns the first matching address
 * after answering the browser. Dispose closes the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlito.Services.Client.SocialNetwork;

/// <summary>
/// The one-shot listener on 127.0.0.1 that a system-browser sign-in returns to (RFC 8252): it takes a single
/// request for its path, answers the browser with a short page and hands the address back. Bounded in time and size.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    public const int MaxRequestBytes = 8 * 1024;
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LoopbackRedirect(string path = "/signin")
    {
        listener.Start();
        Path = path;
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";
    }

    public string Path { get; }
    public string RedirectUri { get; }

    /// <summary>Waits for the browser to come back; other requests (a favicon, say) are answered 404 and waited past.</summary>
    public async Task<Uri> WaitAsync(string page, CancellationToken ct)
    {
        while (true)
        {
            using var socket = await listener.AcceptTcpClientAsync(ct);
            await using var stream = socket.GetStream();
            using var read = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // Each connection gets ten seconds, so one that sends nothing cannot use up the whole
            // wait; the caller's own cancellation still passes through the filter below.
            read.CancelAfter(TimeSpan.FromSeconds(10));
            string? target;
            try { target = await ReadTargetAsync(stream, read.Token); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested) { continue; }
            // With the default path, "/signin?code=a" is accepted, while "/signin" and
            // "/signin2?code=a" get a 404.
            if (target == null || !target.StartsWith(Path + "?", StringComparison.Ordinal))
            {
                await WriteAsync(stream, "404 Not Found", "Not found.", ct);
                continue;
            }
            await WriteAsync(stream, "200 OK", page, ct);
            // The port is left out because Finish reads just the query.
            return new Uri("http://127.0.0.1" + target);
        }
    }

    static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), ct);
            if (n == 0) break;
            filled += n;
            // Decoded from the start after each read, since the first line may arrive in pieces.
            // "GET /signin?code=a HTTP/1.1" gives "/signin?code=a"; another method, an early close
            // or a full buffer without a line end gives null.
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            var end = text.IndexOf("\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var parts = text[..end].Split(' ');
            return parts.Length == 3 && parts[0] == "GET" && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? parts[1] : null;
        }
        return null;
    }

    static async Task WriteAsync(NetworkStream stream, string status, string body, CancellationToken ct)
    {
        var html = $"<!doctype html><html><head><meta charset=\"utf-8\"><title>Tavlito</title></head><body style=\"font-family:sans-serif;text-align:center;margin-top:80px\"><p>{WebUtility.HtmlEncode(body)}</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(html);
        // Content-Length counts the encoded bytes, which can outnumber the characters.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, ct);
        await stream.WriteAsync(bytes, ct);
    }

    public void Dispose() => listener.Stop();
}
