using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Scenarios.Support;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// Captures of a device's screen through the real window, into a folder of their own. Set TAVLITO_SCREENS to a
/// folder to keep them: <c>TAVLITO_SCREENS=docs/screens xvfb-run -a dotnet test tests/Tavlito.App.Tests</c> takes
/// every picture of docs/screens again. Without it nothing is written outside the temporary folder.
/// </summary>
public sealed class ScreenCaptures(ITestOutputHelper output, string title, string prefix) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Runs the device in the window until a frame settles, and returns that frame; <paramref name="keep"/> false
    /// for a part of a larger picture.</summary>
    public Picture Capture(Device device, string name, Func<bool>? settled = null, int? maxFrames = null, bool keep = true)
    {
        var path = Path.Combine(folder, name);
        int code = WindowHost.Run(device, new WindowOptions { Title = title, ScreenshotPath = path, Settled = settled, MaxFrames = maxFrames, Log = output.WriteLine });
        Assert.Equal(0, code);
        if (keep) Keep(path);
        return Png.Decode(File.ReadAllBytes(path));
    }

    public Picture Capture(ScenarioDevice device, string name, Func<bool>? settled = null, bool keep = true) => Capture(device.Device, name, settled, keep: keep);

    /// <summary>Two screens side by side, as two windows next to each other show them.</summary>
    public Picture SideBySide(string name, Picture left, Picture right)
    {
        var both = new Picture(left.Width + right.Width, Math.Max(left.Height, right.Height));
        for (int y = 0; y < both.Height; y++)
        {
            if (y < left.Height) Array.Copy(left.Pixels, y * left.Width * 4, both.Pixels, y * both.Width * 4, left.Width * 4);
            if (y < right.Height) Array.Copy(right.Pixels, y * right.Width * 4, both.Pixels, (y * both.Width + left.Width) * 4, right.Width * 4);
        }
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Png.Encode(both));
        Keep(path);
        return both;
    }

    /// <summary>Copies a capture into the folder TAVLITO_SCREENS names, if it names one.</summary>
    public static void Keep(string path)
    {
        if (KeepFolder() is { } keep) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
    }

    /// <summary>The folder TAVLITO_SCREENS names; a relative one is taken from the repository's root, since the test
    /// host runs in its build folder.</summary>
    public static string? KeepFolder()
    {
        if (Environment.GetEnvironmentVariable("TAVLITO_SCREENS") is not { Length: > 0 } keep) return null;
        if (Path.IsPathRooted(keep)) return keep;
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tavlito.slnx"))) root = root.Parent;
        return Path.Combine(root?.FullName ?? Environment.CurrentDirectory, keep);
    }

    public static bool Near(Rgba a, Rgba b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
