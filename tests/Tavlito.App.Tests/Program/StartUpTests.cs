using Tavlito.App.Tests.Window;
using Tavlito.Engine.Graphics;

namespace Tavlito.App.Tests.Program;

/// <summary>The desktop program itself, started as a player starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    readonly TempFolder temp = new("tavlito-app-");

    public void Dispose() => temp.Dispose();

    (int Code, string Output) RunApp(params string[] args)
    {
        // Its own port and runtime folder, so the test never meets a game that happens to run on this machine.
        using var app = new AppProcess([.. args, $"--Services:EmbeddedPort={AppProcess.FreePort()}"], temp.Environment);
        return (app.WaitForExit(90) ?? throw new TimeoutException("the game did not exit:\n" + app.Output), app.Output);
    }

    [DisplayFact]
    public void The_first_start_shows_the_login_choices_with_rendered_text_in_its_screenshot()
    {
        var shot = Path.Combine(temp.Path, "start.png");
        var (code, output) = RunApp("--data-dir", temp.DataDir, "--screenshot", shot);
        Assert.True(code == 0, output);
        var picture = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The guest button is green and its label is drawn in white on it.
        var button = Region(picture, 720, 330, 280, 50);
        Assert.Contains(button, c => c.G > 150 && c.R < 90);
        Assert.Contains(button, c => c.R > 230 && c.G > 230 && c.B > 230);
        Assert.Contains("scene LoginSplash loaded", output);
        Assert.True(File.Exists(Path.Combine(temp.DataDir, "logs", "game.log")));
    }

    [Theory]
    [InlineData("--max-frames", "abc", "--max-frames needs a whole number of at least 1, not 'abc'")]
    [InlineData("--server", "not a url", "--server needs an http(s) address")]
    public void A_bad_value_is_refused_with_a_message_naming_its_option(string option, string value, string message)
    {
        var (code, output) = RunApp(option, value);
        Assert.Equal(AppOptions.UsageExitCode, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_display_where_no_X_server_answers_is_named_and_the_program_ends_cleanly()
    {
        // A display number with no socket behind it: the window library would crash on it.
        int dead = Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var environment = new Dictionary<string, string?>(temp.Environment) { ["DISPLAY"] = $":{dead}" };
        using var app = new AppProcess(["--data-dir", temp.DataDir], environment);
        Assert.Equal(DisplayProbe.NoDisplayExitCode, app.WaitForExit(60));
        Assert.Contains($"tavlito: no X server answers on DISPLAY=:{dead}", app.Output);
    }

    static List<Rgba> Region(Picture p, int x, int y, int w, int h)
    {
        var list = new List<Rgba>();
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) list.Add(p.GetPixel(i, j));
        return list;
    }
}
