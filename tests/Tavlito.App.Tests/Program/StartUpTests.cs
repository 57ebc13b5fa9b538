using System.Diagnostics;
using Tavlito.App.Tests.Window;
using Tavlito.Engine.Graphics;

namespace Tavlito.App.Tests.Program;

/// <summary>The desktop program itself, started as a player starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlito-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tavlito.App.dll");

    (int Code, string Output) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Its own port, so the test never meets a game that happens to run on this machine.
        start.ArgumentList.Add($"--Services:EmbeddedPort={FreePort()}");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    [DisplayFact]
    public void The_first_start_shows_the_login_choices_with_rendered_text_in_its_screenshot()
    {
        var shot = Path.Combine(dataDir, "start.png");
        var (code, output) = RunApp("--data-dir", dataDir, "--screenshot", shot);
        Assert.True(code == 0, output);
        var picture = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The guest button is green and its label is drawn in white on it.
        var button = Region(picture, 720, 330, 280, 50);
        Assert.Contains(button, c => c.G > 150 && c.R < 90);
        Assert.Contains(button, c => c.R > 230 && c.G > 230 && c.B > 230);
        Assert.Contains("scene LoginSplash loaded", output);
        Assert.True(File.Exists(Path.Combine(dataDir, "logs", "game.log")));
    }

    [Fact]
    public void A_bad_option_is_refused_with_a_clear_message()
    {
        var (code, output) = RunApp("--server", "not a url");
        Assert.NotEqual(0, code);
        Assert.Contains("--server needs an http(s) address", output);
    }

    static List<Rgba> Region(Picture p, int x, int y, int w, int h)
    {
        var list = new List<Rgba>();
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) list.Add(p.GetPixel(i, j));
        return list;
    }
}
