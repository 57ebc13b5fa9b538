/*
 * Compares the mipmaps built by TextureCache.Upload with those the GL generates for the same
 * pixels. The test opens a real window and does its work inside one frame of a component's update,
 * because textures and render targets need a live GL context. For each of three sizes it uploads
 * one noise picture both ways, draws both textures smaller into an off-screen target, reads the
 * pixels back and measures how far they differ. The numbers go into a list that is judged after
 * the window has closed.
 */
using Raylib_cs;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.Scene;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Tavlito.App.Tests.Window;

/// <summary>The mipmap levels the window makes for a picture draw as the GL's own would, at every size shown.</summary>
[Collection(WindowCollection.Name)]
public sealed class MipmapTests(ITestOutputHelper output)
{
    /// <summary>
    /// Calls back on every update with a frame number that starts at 1.
    /// </summary>
    sealed class FrameHook(Action<int> onFrame) : Component
    {
        int frame;
        protected override void OnUpdate(float deltaTime) => onFrame(++frame);
    }

    /// <summary>
    /// Noise differs from pixel to pixel, so a wrongly averaged level shows up clearly. The seed
    /// makes each run use the same pixels, and alpha runs from 1 to 255, so no pixel is fully
    /// transparent.
    /// </summary>
    static Picture Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var p = new Picture(width, height, "noise");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                p.SetPixel(x, y, new Rgba((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(1, 256)));
        return p;
    }

    static unsafe Texture2D ByTheGl(Picture picture)
    {
        Texture2D texture;
        // The pixels are pinned only for this statement, which is enough because the upload is
        // finished when the call returns.
        fixed (byte* p = TextureCache.BleedIntoTransparent(picture))
            texture = RL.LoadTextureFromImage(new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        RL.GenTextureMipmaps(ref texture);
        // Trilinear filtering blends two neighbouring levels, so the 0.3 size, which falls between
        // a half and a quarter, tests both.
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The picture drawn at a half, a quarter, an eighth and at 0.3 of its size, read back.</summary>
    static unsafe byte[] DrawnSmaller(Texture2D texture)
    {
        var target = RL.LoadRenderTexture(texture.Width, texture.Height);
        RL.BeginTextureMode(target);
        RL.ClearBackground(Color.Black);
        float x = 0;
        foreach (var scale in new[] { 0.5f, 0.25f, 0.125f, 0.3f })
        {
            RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(x, 0, texture.Width * scale, texture.Height * scale), System.Numerics.Vector2.Zero, 0, Color.White);
            // The copies stand side by side: for a width of 256 they start at 0, 128, 192 and 224.
            x += texture.Width * scale;
        }
        RL.EndTextureMode();
        var image = RL.LoadImageFromTexture(target.Texture);
        var bytes = new byte[image.Width * image.Height * 4];
        // The image lives in native memory, so its bytes are copied out before it is unloaded.
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        RL.UnloadImage(image);
        RL.UnloadRenderTexture(target);
        return bytes;
    }

    [DisplayFact]
    public void Pictures_drawn_smaller_than_their_pixels_look_as_with_the_GL_s_own_mipmaps()
    {
        var results = new List<(string Size, double Mean, int Far, int Levels)>();
        var device = new Device(new DeviceOptions { Name = "mipmaps", Platform = new RaylibPlatform(output.WriteLine) });
        device.Scenes.Register("Test", root => root.AddComponent(new FrameHook(frame =>
        {
            // The work is done once, on the second frame; other frames pass without drawing
            // anything.
            if (frame != 2) return;
            foreach (var (w, h) in new[] { (256, 256), (100, 60), (37, 129) })
            {
                var picture = Noise(w, h, w * h);
                var ours = TextureCache.Upload(picture);
                var theirs = ByTheGl(picture);
                byte[] a = DrawnSmaller(ours), b = DrawnSmaller(theirs);
                long sum = 0;
                int far = 0;
                for (int i = 0; i < a.Length; i++)
                {
                    int d = Math.Abs(a[i] - b[i]);
                    sum += d;
                    if (d > 16) far++;
                }
                results.Add(($"{w}x{h}", sum / (double)a.Length, far, ours.Mipmaps));
                // Both chains must be equally long: 256 halves down to 1 in nine levels, counting
                // the full size.
                Assert.Equal(theirs.Mipmaps, ours.Mipmaps);
                RL.UnloadTexture(ours);
                RL.UnloadTexture(theirs);
            }
            // Ends the window's loop once all sizes are measured, well before the limit of 100
            // frames.
            Platform.Quit();
        })));
        device.Scenes.Load("Test");
        WindowHost.Run(device, new WindowOptions { Title = "Tavlito mipmaps", MaxFrames = 100, Log = output.WriteLine });

        // Without this, a run whose hook never got to measure would pass, as the loop below would
        // have nothing to check.
        Assert.Equal(3, results.Count);
        // Sampling in the GL rounds differently, most where a level's size is odd: a few edge values stand out.
        foreach (var r in results)
        {
            output.WriteLine($"{r.Size}: {r.Levels} levels, mean difference {r.Mean:F3}, {r.Far} values more than 16 apart");
            // The limit on far values is the same for all sizes: 0.001 * 4 * 256 * 256 is about
            // 262 channel values.
            Assert.True(r.Mean < 0.5 && r.Far < 0.001 * 4 * 256 * 256, $"{r.Size}: mean difference {r.Mean:F3}, {r.Far} values more than 16 apart");
        }
    }

    static RaylibPlatform Platform => (RaylibPlatform)Device.Current.Platform;
}
