/*
 * Drives a real chromium from tests by exchanging JSON messages with it over a DevTools web
 * socket. The constructor starts the process with a fresh profile folder; the first command opens
 * the socket through ConnectAsync, and later ones reuse it. Opening, clicking, typing and waiting
 * all come down to SendAsync, which sends one command and reads until its reply arrives. Calls
 * must be awaited one after another, since they share the socket and the id counter. Dispose ends
 * the process before it removes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>A fact that runs where Debian's chromium is installed (CI installs it).</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // Setting Skip makes the runner report the test as skipped, where Process.Start would
        // otherwise fail on the missing executable.
        if (!File.Exists(HeadlessChromium.Path)) Skip = $"{HeadlessChromium.Path} is not installed.";
    }
}

/// <summary>
/// The system browser as a person meets it: a headless chromium driven over its DevTools protocol, which opens
/// addresses, reads the page and clicks what a person would click.
/// </summary>
public sealed class HeadlessChromium : IDisposable
{
    public const string Path = "/usr/bin/chromium";
    readonly Process process;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists when the command
    /// line names it. A folder per instance keeps one browser's port file and cookies apart from
    /// another's.
    /// </summary>
    readonly string profile = Directory.CreateTempSubdirectory("tavlito-chromium-").FullName;
    ClientWebSocket? socket;
    int nextId;

    public HeadlessChromium()
    {
        var info = new ProcessStartInfo(Path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets chromium pick a free port, which it writes to DevToolsActivePort in the
        // profile for ConnectAsync to find.
        foreach (var a in new[] { "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--window-size=900,900",
                     "--remote-debugging-port=0", $"--user-data-dir={profile}", "about:blank" })
            info.ArgumentList.Add(a);
        info.Environment["TMPDIR"] = profile; // its own temporary files go with the profile
        process = Process.Start(info)!;
        // Both redirected pipes are drained, or chromium could block once one of them filled up.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    async Task<ClientWebSocket> ConnectAsync()
    {
        if (socket != null) return socket;
        var portFile = System.IO.Path.Combine(profile, "DevToolsActivePort");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The file can exist before its first line is written, so the line is awaited too.
        while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 1)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("chromium did not open its DevTools port");
            await Task.Delay(100);
        }
        var port = File.ReadAllLines(portFile)[0];
        using var http = new HttpClient();
        var pages = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var page = pages.First(p => (string?)p!["type"] == "page")!;
        socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), default);
        return socket;
    }

    public async Task<JsonNode?> SendAsync(string method, object? parameters = null)
    {
        var ws = await ConnectAsync();
        var id = ++nextId;
        var message = JsonSerializer.Serialize(new { id, method, @params = parameters ?? new { } });
        await ws.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, default);
        var buffer = new byte[1 << 20];
        // Skips messages without this id, such as events the browser sends by itself. A reply that
        // reports an error carries no result, so the caller gets null.
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                // A message larger than the 1 MiB buffer comes in pieces, which are gathered until
                // EndOfMessage.
                r = await ws.ReceiveAsync(buffer, default);
                text.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            var node = JsonNode.Parse(text.ToArray());
            if ((int?)node?["id"] == id) return node!["result"];
        }
    }

    public Task OpenAsync(string url) => SendAsync("Page.navigate", new { url });

    /// <summary>Runs script in the page and gives back its value.</summary>
    public async Task<JsonNode?> EvaluateAsync(string script) =>
        (await SendAsync("Runtime.evaluate", new { expression = script, returnByValue = true }))?["result"]?["value"];

    /// <summary>Waits until the page shows an element.</summary>
    public async Task WaitForAsync(string selector, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // Serializing the selector turns it into a quoted script literal. A null answer, as from a
        // script that threw, counts as not there yet and is tried again.
        while ((bool?)await EvaluateAsync($"document.querySelector({JsonSerializer.Serialize(selector)}) !== null") != true)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the page never showed {selector}: {await EvaluateAsync("document.body ? document.body.innerText : ''")}");
            await Task.Delay(100);
        }
    }

    public async Task ClickAsync(string selector)
    {
        await WaitForAsync(selector);
        await EvaluateAsync($"document.querySelector({JsonSerializer.Serialize(selector)}).click()");
    }

    public async Task TypeAsync(string selector, string text)
    {
        await WaitForAsync(selector);
        // Replaces the whole value of the field; setting it from script raises no key or input
        // events in the page.
        await EvaluateAsync($"document.querySelector({JsonSerializer.Serialize(selector)}).value = {JsonSerializer.Serialize(text)}");
    }

    public async Task ScreenshotAsync(string file)
    {
        var shot = await SendAsync("Page.captureScreenshot", new { format = "png" });
        File.WriteAllBytes(file, Convert.FromBase64String((string)shot!["data"]!));
    }

    public void Dispose()
    {
        socket?.Dispose();
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Gives chromium up to five seconds to let go of its files. A profile that still cannot be
        // deleted is left behind without failing the test.
        process.WaitForExit(5000);
        process.Dispose();
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
