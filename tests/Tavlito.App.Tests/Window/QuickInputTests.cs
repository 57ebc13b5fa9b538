using System.Numerics;
using System.Runtime.InteropServices;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Tavlito.App.Tests.Window;

public class QuickClickMatchingTests
{
    // Each frame: the raw events read (P press, R release), then '+' when the window itself saw a press.
    // Expected: the frames (1-based) at which a lost click is handed to the game.
    [Theory]
    [InlineData("PR|  |  |  ", "3")]           // an instant click the window never saw
    [InlineData("P+|R |  |  ", "")]            // a held click the window saw at once
    [InlineData("P |R+|  |  ", "")]            // the window a frame behind the X server
    [InlineData(" +|PR|  |  ", "")]            // the window a frame ahead
    [InlineData("PR|PR|PR|  |  ", "3,4,5")]    // three instant clicks, one handed back per frame
    [InlineData("PRPR|  |  |  ", "3,4")]       // two in one frame still make two clicks
    [InlineData("P |  |  |  |R |  |  ", "7")]  // a long press whose press the window missed, released later
    public void Lost_clicks_are_found_once_and_clicks_the_window_saw_are_not_doubled(string frames, string expected)
    {
        var quick = new QuickClicks();
        var handedBack = new List<int>();
        var parts = frames.Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            var raw = parts[i].Where(c => c is 'P' or 'R').Select(c => c == 'P').ToList();
            if (quick.Frame(raw, parts[i].Contains('+'), pointerOnWindow: true)) handedBack.Add(i + 1);
        }
        Assert.Equal(expected, string.Join(",", handedBack));
    }

    [Fact]
    public void Presses_off_the_window_are_someone_elses()
    {
        var quick = new QuickClicks();
        Assert.False(quick.Frame([true, false], false, pointerOnWindow: false));
        for (int i = 0; i < 5; i++) Assert.False(quick.Frame([], false, pointerOnWindow: true));
        Assert.Equal(0, quick.Pending);
    }
}

[Collection(WindowCollection.Name)]
public sealed class QuickInputTests(ITestOutputHelper output)
{
    sealed class FrameHook(Action<int> onFrame) : Component
    {
        int frame;
        protected override void OnUpdate(float deltaTime) => onFrame(++frame);
    }

    [DisplayFact]
    public void Instant_clicks_and_key_taps_sent_through_the_X_server_all_count()
    {
        const int Clicks = 10, Taps = 6;
        using var x = XTest.Open();
        if (x == null) { output.WriteLine("no XTest on this display; nothing to send with"); return; }
        var device = new Device(new DeviceOptions { Name = "quick-input", Platform = new RaylibPlatform(output.WriteLine) });
        Button? button = null;
        InputField? field = null;
        int sentClicks = 0, sentTaps = 0;
        device.Scenes.Register("Test", root =>
        {
            button = root.Add(new Button { Name = "Tap", Size = new Vector2(300, 160), Position = new Vector2(-300, 0), Color = Rgba.Hex(0x2E7D32) });
            field = root.Add(new InputField { Name = "Field", Size = new Vector2(400, 70), Position = new Vector2(300, 0), Text = "abcdefghijklmnop" });
            root.AddComponent(new FrameHook(frame =>
            {
                var d = Device.Current;
                if (frame == 8)
                {
                    // Window pixels of the button's centre (the window shows the canvas at 1:1).
                    var at = RL.GetWindowPosition() + button!.CanvasCentre;
                    x.Move((int)at.X, (int)at.Y);
                }
                if (frame >= 15 && frame % 4 == 3 && sentClicks < Clicks) { x.Click(); sentClicks++; }
                // Then the keys, into the field (a click elsewhere took the keyboard from it).
                if (frame == 60) d.Focused = field;
                if (frame >= 62 && frame % 4 == 2 && sentTaps < Taps) { x.Tap(XTest.Backspace); sentTaps++; }
                if (frame > 62 + 4 * Taps + 10) d.Platform.Quit();
            }));
        });
        device.Run(() => device.Scenes.LoadNow("Test"));

        int code = WindowHost.Run(device, new WindowOptions { MaxFrames = 600, Log = output.WriteLine });

        Assert.Equal(0, code);
        Assert.Equal((Clicks, Taps), (sentClicks, sentTaps));
        Assert.Equal(Clicks, button!.ClickCount);
        Assert.Equal("abcdefghijklmnop"[..^Taps], field!.Text);
    }
}

/// <summary>Sends input through the X server as a real device would, on a connection of its own.</summary>
sealed class XTest : IDisposable
{
    public const uint Backspace = 0xFF08; // key symbol

    nint display;
    XTest(nint display) => this.display = display;

    public static XTest? Open()
    {
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); return null; }
            return new XTest(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    public void Move(int x, int y) { XTestFakeMotionEvent(display, -1, x, y, 0); XFlush(display); }

    /// <summary>Press and release with nothing between them: both reach the window in the same frame.</summary>
    public void Click() { XTestFakeButtonEvent(display, 1, true, 0); XTestFakeButtonEvent(display, 1, false, 0); XFlush(display); }

    public void Tap(uint keysym)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, bool press, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, nuint delay);
}
