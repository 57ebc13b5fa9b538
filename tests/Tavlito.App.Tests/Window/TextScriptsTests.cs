/*
 * Checks that names in several scripts reach the window as the glyphs of the font that the
 * system's font chain picks for them. The test draws one word per row, crops the ink of each row
 * out of a screenshot, and builds the same word straight from the font file with Reference.
 * Likeness then compares the two shapes regardless of size, and compares the ink with a question
 * mark from the same font as a counter-example. Words for which the chain has no font must leave
 * their row empty.
 */
using System.Numerics;
using Raylib_cs;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.UI;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Tavlito.App.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TextScriptsTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Crop and its brightness scale measure against this colour, so the scene's backdrop must use
    /// it too.
    /// </summary>
    static readonly Rgba Background = new(20, 20, 40);
    readonly string folder = Directory.CreateTempSubdirectory("tavlito-text-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The font is looked up by a word's first code point only. The last entry is one character
    /// stored as two UTF-16 units, hence the code point conversions below.
    /// </summary>
    static readonly string[] Words = ["Дмитрий", "Ωμέγα", "李雷", "\U0001F600"];

    [DisplayFact]
    public void Names_in_every_script_draw_with_their_fonts_own_glyphs()
    {
        var chain = FontChain.FromSystem();
        var device = new Device(new DeviceOptions { Name = "text-test", Platform = new RaylibPlatform(output.WriteLine) });
        device.Scenes.Register("Test", root =>
        {
            root.Add(new Tavlito.Engine.UI.Image { Name = "Back", Stretch = true, Color = Background });
            // Rows start 150 apart and are 110 high, such as 60 to 170 and 210 to 320, so one
            // word's ink stays out of the next one's crop.
            for (int i = 0; i < Words.Length; i++)
                root.Add(new Text { Name = "Word" + i, Content = Words[i], FontSize = 64, Align = HAlign.Left, Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new(100, 60 + i * 150), Size = new(900, 110) });
        });
        device.Run(() => device.Scenes.LoadNow("Test"));
        var path = Path.Combine(folder, "scripts.png");
        int code = WindowHost.Run(device, new WindowOptions { ScreenshotPath = path, MaxFrames = 200, Log = output.WriteLine });
        Assert.Equal(0, code);
        var shot = Png.Decode(File.ReadAllBytes(path));

        for (int i = 0; i < Words.Length; i++)
        {
            var word = Words[i];
            var file = chain.Find(char.ConvertToUtf32(word, 0), bold: false);
            // Must repeat the position and size given to the Text above: x from 100 to 1000, y
            // from the row's top to 110 below.
            var ink = Crop(shot, 100, 60 + i * 150, 1000, 60 + i * 150 + 110);
            if (file == null)
            {
                // No font draws it here: the text leaves it out, nothing at all is drawn.
                output.WriteLine($"{word}: no font on this machine; dropped");
                Assert.Null(ink);
                continue;
            }
            Assert.NotNull(ink);
            double likeness = Likeness(ink!, Reference(chain, word)!);
            // Takes the question mark from the word's own font file, so the difference measured is
            // in the glyphs and not in the typeface.
            double likeQuestionMark = Likeness(ink!, Reference(chain, "?", file)!);
            output.WriteLine($"{word} from {Path.GetFileName(file.Path)}: likeness {likeness:F3}, against '?' {likeQuestionMark:F3}");
            Assert.True(likeness > 0.85, $"{word} looks like its font's own glyphs ({likeness:F3})");
            // The margin is relative: with a likeness of 0.90, the question mark has to stay below
            // 0.70.
            Assert.True(likeQuestionMark < likeness - 0.2, $"{word} is not a '?' ({likeQuestionMark:F3})");
        }
    }

    /// <summary>A word as the rasteriser draws it straight from the font file that should have it: each glyph's own
    /// bitmap set down at its offset, the pen moved by its advance.</summary>
    static unsafe float[,]? Reference(FontChain chain, string word, FontFile? file = null)
    {
        file ??= chain.Find(char.ConvertToUtf32(word, 0), bold: false);
        if (file == null) return null;
        var bytes = file.LoadBytes()!;
        // Need not match the 64 used on screen, since Likeness scales both shapes to one grid.
        const int Size = 96;
        // Two sizes of width per UTF-16 unit plus a margin; a two-letter word gets 2 * 96 * 2 + 40
        // = 424 by 192.
        var canvas = new float[Size * 2 * word.Length + 40, Size * 2];
        // Starts inside the left edge so that a glyph with a negative offset still lands on the
        // canvas.
        int pen = 20;
        // Goes by whole code points, so a surrogate pair is rasterised as one glyph.
        foreach (var rune in word.EnumerateRunes())
        {
            int cp = rune.Value;
            GlyphInfo* g;
            // The font bytes are pinned while native code reads them, or the garbage collector
            // could move the array.
            fixed (byte* b = bytes)
                g = RL.LoadFontData(b, bytes.Length, Size, &cp, 1, FontType.Default);
            var image = g[0].Image;
            var data = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    int cx = pen + g[0].OffsetX + x, cy = Size / 2 + g[0].OffsetY + y;
                    // Where neighbouring glyphs overlap the stronger ink wins, and pixels off the
                    // canvas are dropped.
                    if (cx >= 0 && cy >= 0 && cx < canvas.GetLength(0) && cy < canvas.GetLength(1)) canvas[cx, cy] = Math.Max(canvas[cx, cy], data[y * image.Width + x] / 255f);
                }
            pen += g[0].AdvanceX;
            // The glyph data is native memory, so it is released here, after its last use for the
            // advance; the count matches the one glyph loaded.
            RL.UnloadFontData(g, 1);
        }
        return Crop(canvas);
    }

    /// <summary>
    /// Trims a canvas to the bounding box of its ink, ignoring coverage of 0.25 or less; null when
    /// nothing is stronger.
    /// </summary>
    static float[,]? Crop(float[,] ink)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < ink.GetLength(1); y++)
            for (int x = 0; x < ink.GetLength(0); x++)
                if (ink[x, y] > 0.25f) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        if (maxX < 0) return null;
        var cropped = new float[maxX - minX + 1, maxY - minY + 1];
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++) cropped[x - minX, y - minY] = ink[x, y];
        return cropped;
    }

    /// <summary>The part of a region that has ink (differs from the background), as brightness 0..1; null when empty.</summary>
    static float[,]? Crop(Picture p, int x0, int y0, int x1, int y1)
    {
        // The -1 maxima double as the sign that no ink was found.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < Math.Min(y1, p.Height); y++)
            for (int x = x0; x < Math.Min(x1, p.Width); x++)
            {
                var c = p.GetPixel(x, y);
                // The three channel differences are added up: (39, 39, 59) differs by 57 and
                // counts as background, (40, 40, 60) by 60 and counts as ink.
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) < 60) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        if (maxX < 0) return null;
        var ink = new float[maxX - minX + 1, maxY - minY + 1];
        // Brightness is read from red alone: 20 gives 0, 137 gives about 0.5 and 255 gives 1.
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
                ink[x - minX, y - minY] = (p.GetPixel(x, y).R - Background.R) / (float)(255 - Background.R);
        return ink;
    }

    /// <summary>Correlation of two inked shapes, each scaled to the same grid.</summary>
    static double Likeness(float[,] a, float[,] b)
    {
        const int N = 40;
        double[] Grid(float[,] s)
        {
            var g = new double[N * N];
            int w = s.GetLength(0), h = s.GetLength(1);
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    double sum = 0; int count = 0;
                    // Averages the source pixels that fall into a grid cell. With a height of 100,
                    // cell row 1 covers source rows 2 to 4; with a height of 20 the range would be
                    // empty for some cells, so at least one row is taken and count is never 0.
                    for (int sy = y * h / N; sy < Math.Max(y * h / N + 1, (y + 1) * h / N); sy++)
                        for (int sx = x * w / N; sx < Math.Max(x * w / N + 1, (x + 1) * w / N); sx++) { sum += s[Math.Min(sx, w - 1), Math.Min(sy, h - 1)]; count++; }
                    g[y * N + x] = sum / count;
                }
            return g;
        }
        var ga = Grid(a);
        var gb = Grid(b);
        // Subtracting the means makes this a correlation from -1 to 1, so overall brightness and
        // contrast do not matter, only where the ink lies.
        double ma = ga.Average(), mb = gb.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < ga.Length; i++) { num += (ga[i] - ma) * (gb[i] - mb); da += (ga[i] - ma) * (ga[i] - ma); db += (gb[i] - mb) * (gb[i] - mb); }
        // A shape of one even tone has no variation to correlate, and counts as 0 instead of
        // dividing by zero.
        return da == 0 || db == 0 ? 0 : num / Math.Sqrt(da * db);
    }
}
