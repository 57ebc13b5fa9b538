using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// Captures of a device's screen through the real window, into a folder of their own. Set TAVLITO_SCREENS to a
/// folder to keep them (docs/screens takes them).
/// </summary>
public sealed class ScreenCaptures(ITestOutputHelper output, string title, string prefix) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Runs the device in the window until a frame settles, and returns that frame.</summary>
    public Picture Capture(Device device, string name, Func<bool>? settled = null, int? maxFrames = null)
    {
        var path = Path.Combine(folder, name);
        int code = WindowHost.Run(device, new WindowOptions { Title = title, ScreenshotPath = path, Settled = settled, MaxFrames = maxFrames, Log = output.WriteLine });
        Assert.Equal(0, code);
        if (Environment.GetEnvironmentVariable("TAVLITO_SCREENS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name), overwrite: true);
        return Png.Decode(File.ReadAllBytes(path));
    }

    public static bool Near(Rgba a, Rgba b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
