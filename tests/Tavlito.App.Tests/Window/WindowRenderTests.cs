/*
 * Runs a small scene in a real window through WindowHost.Run and judges the result by reading
 * pixels back from saved PNG files. MakeDevice registers and loads the shared scene, with an
 * optional callback through which a test adds its own nodes. The test then runs the device until a
 * capture, a quit or the frame cap ends it, decodes the picture and samples it with AssertColour
 * or Ink. The sample points are worked out by hand from the coordinates in MakeDevice, so moving a
 * shape there means moving its checks too.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// xUnit runs tests of one collection one after another. These tests need that, because raylib
/// keeps one global window per process and WindowHost.LastStats is static.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Ink also measures against this colour, so anything it should count must differ from it by at
    /// least 60, summed over the three channels.
    /// </summary>
    static readonly Rgba Background = new(20, 20, 40);
    static readonly Rgba PanelColour = Rgba.Hex(0x2E7D32);
    /// <summary>
    /// xUnit creates a new instance for each test, so each one writes into its own folder and
    /// Dispose removes only that.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("tavlito-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Draws straight through the renderer, for shapes no screen object makes on its own.</summary>
    sealed class Probe(Action<IRenderer> draw) : Node
    {
        /// <summary>
        /// The transform and opacity passed in are ignored, so the callback's coordinates do not
        /// follow this node's placement.
        /// </summary>
        protected override void Draw(IRenderer renderer, in Transform2D transform, float opacity) => draw(renderer);
    }

    /// <summary>Runs an action on given frames of the device.</summary>
    sealed class FrameHook(Action<int> onFrame) : Component
    {
        /// <summary>
        /// Raised before the call, so the first update is reported as 1, not 0.
        /// </summary>
        int frame;
        protected override void OnUpdate(float deltaTime) => onFrame(++frame);
    }

    /// <summary>
    /// Four different corners make a flipped or transposed picture fail: red and green on top, blue
    /// and yellow below.
    /// </summary>
    static Picture FourColours()
    {
        var p = new Picture(2, 2, "quad");
        p.SetPixel(0, 0, new Rgba(255, 0, 0));
        p.SetPixel(1, 0, new Rgba(0, 255, 0));
        p.SetPixel(0, 1, new Rgba(0, 0, 255));
        p.SetPixel(1, 1, new Rgba(255, 255, 0));
        return p;
    }

    /// <summary>
    /// Zero anchor and pivot make x and y the top-left corner measured from the parent's top-left,
    /// so under the root they read directly as canvas pixels. The same node comes back, so the call
    /// can sit inside Add.
    /// </summary>
    static Node At(Node n, float x, float y, float w, float h)
    {
        n.Anchor = Vector2.Zero;
        n.Pivot = Vector2.Zero;
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    (Device Device, RaylibPlatform Platform) MakeDevice(Action<Node>? extra = null)
    {
        var platform = new RaylibPlatform(output.WriteLine);
        var device = new Device(new DeviceOptions { Name = "window-test", Platform = platform, Audio = new RaylibAudio(output.WriteLine) });
        // The builder is only stored here; it runs when LoadNow is called below.
        device.Scenes.Register("Test", root =>
        {
            root.Add(At(new Image { Name = "Background", Color = Background }, 0, 0, 1280, 720));
            root.Add(At(new Image { Name = "Panel", Color = PanelColour, CornerRadius = 16 }, 100, 100, 400, 200));
            root.Add(At(new Text { Name = "Title", Content = "Tavlito — test", FontSize = 40, Align = HAlign.Left, Color = Rgba.White }, 100, 350, 600, 60));
            root.Add(At(new Text { Name = "Dash", Content = "—", FontSize = 60, Align = HAlign.Left, Color = Rgba.White }, 100, 450, 100, 80));
            root.Add(At(new Image { Name = "Picture", Sprite = FourColours() }, 600, 100, 200, 200));
            root.Add(new Probe(r =>
            {
                // Both windings of a triangle must show.
                r.FillTriangle(new(900, 100), new(1000, 100), new(900, 200), new Rgba(255, 0, 255));
                r.FillTriangle(new(1100, 100), new(1100, 200), new(1200, 100), new Rgba(255, 0, 255));
                // A quarter from the top, clockwise: the top-right quadrant.
                r.FillSector(new(1000, 350), 80, 0, 90, new Rgba(255, 128, 0));
                // Only the clipped part of a wide bar, with a nested clip that cannot widen it.
                r.PushClip(new RectF(900, 500, 100, 50));
                // The clips intersect to x 900 to 1000, while the bar spans 850 to 1150. If this
                // inner clip replaced the outer one, the bar would also show at 880 and 1020,
                // which the test checks for background.
                r.PushClip(new RectF(800, 500, 400, 50));
                r.FillRect(new(850, 500), new(300, 50), Vector2.Zero, 0, new Rgba(0, 128, 255));
                // One pop for each push. A clip left on the stack would hide the turned bar drawn
                // next, which lies outside it.
                r.PopClip();
                r.PopClip();
                // A bar turned a quarter clockwise about its centre stands upright.
                r.FillRect(new(1150, 600), new(100, 20), new(50, 10), 90, new Rgba(255, 255, 255));
            }));
            // Runs after the shared nodes are added, so the callback can rely on the root already
            // holding them.
            extra?.Invoke(root);
        });
        device.Run(() => device.Scenes.LoadNow("Test"));
        return (device, platform);
    }

    /// <summary>
    /// Each channel must be within the tolerance on its own; alpha is not compared.
    /// </summary>
    static void AssertColour(Rgba expected, Picture shot, int x, int y, int tolerance = 6)
    {
        var c = shot.GetPixel(x, y);
        bool near = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
        Assert.True(near, $"pixel ({x},{y}) is {c}, expected {expected}");
    }

    /// <summary>The box around the pixels in a canvas area that differ from the background.</summary>
    static (int Width, int Height, int Count) Ink(Picture shot, int x0, int y0, int x1, int y1)
    {
        // The right and bottom bounds are exclusive. Faint edge pixels are skipped: (30, 30, 50)
        // differs from the background by only 30, while white differs by 685.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) < 60) continue;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // Without any ink the start values would give a width of -2147483647, so an empty area is
        // reported as zeros.
        return count == 0 ? (0, 0, 0) : (maxX - minX + 1, maxY - minY + 1, count);
    }

    [DisplayFact]
    public void Draws_the_scene_into_a_settled_capture()
    {
        var (device, _) = MakeDevice();
        var path = Path.Combine(folder, "shot.png");
        int code = WindowHost.Run(device, new WindowOptions { Title = "Tavlito test", Icon = FourColours(), ScreenshotPath = path, MaxFrames = 200, Log = output.WriteLine });

        Assert.Equal(0, code);
        var shot = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        output.WriteLine($"stats: {WindowHost.LastStats}");
        // LastStats describes the latest run, so it must be read before another window is run.
        Assert.True(WindowHost.LastStats!.Frames >= 20, "the capture waits for a settled frame");

        // The panel spans (100, 100) to (500, 300), so this is its centre, far from the rounded
        // corners.
        AssertColour(PanelColour, shot, 300, 200);
        AssertColour(Background, shot, 50, 50);

        var text = Ink(shot, 100, 350, 700, 410);
        // The limits are loose on purpose of not depending on exact glyph shapes; they only rule
        // out a blank or badly shortened title.
        Assert.True(text.Count > 500 && text.Width > 200, $"the title drew: {text}");
        // An em dash is a wide flat bar; a missing glyph would draw as a tall '?'.
        var dash = Ink(shot, 100, 450, 200, 530);
        Assert.True(dash.Width > 40 && dash.Height < 12, $"the dash drew as a dash: {dash}");

        // The 2 by 2 picture is stretched to 200 by 200, putting its pixel centres at 650 and 750
        // across and 150 and 250 down. Linear filtering blends only between those centres, and all
        // four samples lie outside them.
        AssertColour(new Rgba(255, 0, 0), shot, 640, 140, 12);
        AssertColour(new Rgba(0, 255, 0), shot, 760, 140, 12);
        AssertColour(new Rgba(0, 0, 255), shot, 640, 260, 12);
        AssertColour(new Rgba(255, 255, 0), shot, 760, 260, 12);

        AssertColour(new Rgba(255, 0, 255), shot, 925, 125);
        AssertColour(new Rgba(255, 0, 255), shot, 1125, 125);

        // The point is offset (40, -40) from the sector's centre, about 57 pixels away and so
        // within the radius of 80. The next two points are as far away in the neighbouring
        // quadrants, so a wrong start angle or direction fails.
        AssertColour(new Rgba(255, 128, 0), shot, 1040, 310);
        AssertColour(Background, shot, 960, 310);
        AssertColour(Background, shot, 1040, 390);

        AssertColour(new Rgba(0, 128, 255), shot, 950, 525);
        AssertColour(Background, shot, 880, 525);
        AssertColour(Background, shot, 1020, 525);

        // Turned about its centre (1150, 600), the 100 by 20 bar covers x 1140 to 1160 and y 550
        // to 650. Unturned it would miss this point and cover (1190, 600) instead.
        AssertColour(Rgba.White, shot, 1150, 640);
        AssertColour(Background, shot, 1190, 600);
    }

    [DisplayFact]
    public void Letterboxes_a_window_of_another_shape_and_maps_the_mouse_into_the_canvas()
    {
        Vector2? seen = null;
        string? clipboard = null;
        var canvasShot = Path.Combine(folder, "canvas.png");
        // The scene builder runs inside MakeDevice, before its result can be assigned. The hook
        // therefore captures this variable, which is set before WindowHost.Run starts the updates
        // that read it.
        RaylibPlatform? platformRef = null;
        var (device, platform) = MakeDevice(root => root.AddComponent(new FrameHook(frame =>
        {
            var d = Device.Current;
            if (frame == 3)
            {
                // The scale is 800 / 1280 = 0.625, so the canvas is 450 high and leaves (700 -
                // 450) / 2 = 125 above it. Canvas (300, 200) lands at (187.5, 250).
                RL.SetMousePosition(187, 250); // window pixels over canvas point (300, 200)
                platformRef!.SetClipboardText("Tavlito — clipboard ✓");
                platformRef.CaptureScreen(canvasShot);
            }
            if (frame == 6)
            {
                seen = d.Input.MousePosition;
                clipboard = platformRef!.GetClipboardText();
            }
        })));
        platformRef = platform;
        var path = Path.Combine(folder, "window.png");
        // CaptureWholeWindow includes the bars, giving 800 by 700, while the CaptureScreen call in
        // the hook yields the 1280 by 720 canvas alone.
        int code = WindowHost.Run(device, new WindowOptions { Width = 800, Height = 700, ScreenshotPath = path, CaptureWholeWindow = true, MaxFrames = 200, Log = output.WriteLine });

        Assert.Equal(0, code);
        var shot = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((800, 700), (shot.Width, shot.Height));
        AssertColour(Rgba.Black, shot, 400, 60, 0);    // top bar
        AssertColour(Rgba.Black, shot, 400, 650, 0);   // bottom bar
        AssertColour(PanelColour, shot, 187, 250);     // canvas (300, 200) scaled by 0.625 below a 125 px bar
        AssertColour(Background, shot, 20, 140);

        var canvas = Png.Decode(File.ReadAllBytes(canvasShot));
        Assert.Equal((1280, 720), (canvas.Width, canvas.Height));
        AssertColour(PanelColour, canvas, 300, 200);

        Assert.NotNull(seen);
        // The whole window pixel 187 maps back to 187 / 0.625 = 299.2, so a distance of about 0.8
        // is expected even when the mapping is exact.
        Assert.InRange(Vector2.Distance(seen.Value, new Vector2(300, 200)), 0, 2f);
        Assert.Equal("Tavlito — clipboard ✓", clipboard);
        Assert.Equal(Engine.Platform.ScreenOrientation.Landscape, platform.Orientation);
    }

    [DisplayFact]
    public void A_kept_canvas_shows_the_pictures_of_a_whole_redraw_while_things_move()
    {
        // The same frame of a moving scene, drawn whole onto the window and drawn through the kept canvas.
        Picture Shot(bool keep)
        {
            var (device, _) = MakeDevice(root =>
            {
                var mover = root.Add(At(new Image { Name = "Mover", Color = new Rgba(240, 200, 40), CornerRadius = 20 }, 100, 560, 120, 80));
                var ring = root.Add(At(new Image { Name = "Ring", Shape = ImageShape.Circle, Color = new Rgba(60, 160, 240, 180), OutlineColor = Rgba.White, OutlineThickness = 4 }, 700, 420, 90, 90));
                // Moved per drawn frame, not per step: the two runs may split their first slow frames differently.
                int drawn = 0;
                // This probe paints nothing; it uses its draw call as a counter that moves the
                // other two nodes. The opacity formula stays between 0 and 1.
                root.Add(new Probe(_ =>
                {
                    drawn++;
                    mover.Position = new Vector2(100 + drawn * 7, 560);
                    ring.Opacity = 0.5f + 0.5f * MathF.Sin(drawn * 0.2f);
                }));
            });
            // The flag is part of the name so the second run does not overwrite the first picture.
            var path = Path.Combine(folder, $"kept-{keep}.png");
            // Unsmoothed, against the whole frame drawn into a texture: the very same pixels are expected.
            int code = WindowHost.Run(device, new WindowOptions
            {
                KeepCanvas = keep, Multisampling = false, ScreenshotPath = path, CaptureWholeWindow = keep, CaptureSupersampling = 1,
                SettleFrames = 40, MaxFrames = 200, TargetFps = 0, Log = output.WriteLine,
            });
            Assert.Equal(0, code);
            output.WriteLine($"keep {keep}: {WindowHost.LastStats}");
            return Png.Decode(File.ReadAllBytes(path));
        }

        var whole = Shot(keep: false);
        var kept = Shot(keep: true);
        var difference = PictureDifference.Between(whole, kept);
        output.WriteLine(difference.ToString());
        // For a 1280 by 720 picture the second limit is about 460 pixels.
        Assert.True(difference.Mean < 0.05 && difference.Over < difference.Pixels / 2000, difference.ToString());
        // After 40 draws the mover spans x 380 to 500. At 7 pixels a draw, x = 410 is inside it
        // for counts from 28 to 44, so a capture a few frames off still passes.
        AssertColour(new Rgba(240, 200, 40), kept, 100 + 40 * 7 + 60 - 30, 600); // the mover stands where this frame put it
    }

    [DisplayFact]
    public void Quitting_from_the_game_closes_the_window_with_success()
    {
        var (device, platform) = MakeDevice(root => root.AddComponent(new FrameHook(frame => { if (frame == 5) Device.Current.Platform.Quit(); })));
        int code = WindowHost.Run(device, new WindowOptions { MaxFrames = 300, TargetFps = 0, Log = output.WriteLine });
        Assert.Equal(0, code);
        Assert.True(platform.QuitRequested);
        // If Quit were ignored, the run would go on to the cap of 300 frames and fail here.
        Assert.InRange(WindowHost.LastStats!.Frames, 1, 7); // a slow frame may run several steps
    }
}
