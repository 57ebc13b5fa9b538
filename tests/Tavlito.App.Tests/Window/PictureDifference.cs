/*
 * Measures how unlike two pictures are, so that tests can set limits on the mean difference and on
 * the share of pixels that clearly differ.
 */
using Tavlito.Engine.Graphics;

namespace Tavlito.App.Tests.Window;

/// <summary>How far two pictures of one size are apart, pixel by pixel (the largest channel difference of each).</summary>
readonly record struct PictureDifference(double Mean, int Over, int Largest, int Pixels)
{
    public const int Threshold = 24;

    public static PictureDifference Between(Picture a, Picture b)
    {
        // Checked first, because the loops below read both pictures within the bounds of the
        // first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int over = 0, largest = 0;
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgba p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Alpha takes no part. Differences of 3, 30 and 10 in red, green and blue count as
                // 30, which is over the threshold; exactly 24 is not.
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                sum += d;
                largest = Math.Max(largest, d);
                if (d > Threshold) over++;
            }
        return new PictureDifference(sum / (double)(a.Width * a.Height), over, largest, a.Width * a.Height);
    }

    public override string ToString() => $"{Over} of {Pixels} pixels apart by more than {Threshold}; mean difference {Mean:F3}; largest {Largest}";
}
