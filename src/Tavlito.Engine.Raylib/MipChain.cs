namespace Tavlito.Engine.Raylib;

/// <summary>
/// A picture's mipmap levels, made here the way the GL makes them: each level sampled from the one before at its
/// texel centres, bilinear, edges clamped, down to 1x1. Under the software rasteriser the GL's own generation compiled
/// its drawing code on first use, some 40 ms of the frame that first showed a picture (the menu's, at start-up).
/// </summary>
internal static class MipChain
{
    /// <summary>The levels one after the other, as the window library uploads them, and how many there are.</summary>
    public static (byte[] Data, int Levels) Build(byte[] rgba, int width, int height)
    {
        int levels = 1, w = width, h = height;
        long total = (long)w * h * 4;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
            levels++;
        }
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, width * height * 4);
        int from = 0, to = width * height * 4;
        w = width;
        h = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            Shrink(data, from, w, h, to, dw, dh);
            from = to;
            to += dw * dh * 4;
            w = dw;
            h = dh;
        }
        return (data, levels);
    }

    static void Shrink(byte[] data, int from, int w, int h, int to, int dw, int dh)
    {
        float sx = (float)w / dw, sy = (float)h / dh;
        for (int y = 0; y < dh; y++)
        {
            float v = (y + 0.5f) * sy - 0.5f;
            int y0 = (int)MathF.Floor(v);
            float fy = v - y0;
            int r0 = from + Math.Clamp(y0, 0, h - 1) * w * 4, r1 = from + Math.Clamp(y0 + 1, 0, h - 1) * w * 4;
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) * sx - 0.5f;
                int x0 = (int)MathF.Floor(u);
                float fx = u - x0;
                int c0 = Math.Clamp(x0, 0, w - 1) * 4, c1 = Math.Clamp(x0 + 1, 0, w - 1) * 4;
                int o = to + (y * dw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = data[r0 + c0 + c] + (data[r0 + c1 + c] - data[r0 + c0 + c]) * fx;
                    float bottom = data[r1 + c0 + c] + (data[r1 + c1 + c] - data[r1 + c0 + c]) * fx;
                    data[o + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }
}
