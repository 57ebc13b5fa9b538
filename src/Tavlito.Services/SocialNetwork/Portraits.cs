/*
 * Draws a person's portrait from nothing but the id and a size. Draw hashes the id, lets single
 * hash bytes pick colours, hair style and face width, and then paints shapes from back to front
 * through a Pen, each covering what lies beneath. Pen works in coordinates from 0 to 1, so the
 * same numbers serve each size, and its shapes all end in Fill, which blends them into the
 * picture. Png encodes the result.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tavlito.Engine.Graphics;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// The profile pictures of the social network's people, drawn in code: a head and shoulders whose skin, hair,
/// clothes and background follow from the person's id, so a person looks the same at every size and on every node.
/// </summary>
public static class Portraits
{
    /// <summary>
    /// Keep these ascending: GraphFields.Parse takes the first one large enough and falls back to
    /// the last.
    /// </summary>
    public static readonly IReadOnlyList<int> Sizes = [50, 100, 200];

    /// <summary>
    /// Draw picks from each palette by a hash byte modulo its length, so adding, removing or
    /// reordering entries changes the look of existing people.
    /// </summary>
    static readonly Rgba[] Skins = [Rgba.Hex(0xF6D2B8), Rgba.Hex(0xE9B99A), Rgba.Hex(0xD09A74), Rgba.Hex(0xA86F4C), Rgba.Hex(0x7E4E32), Rgba.Hex(0x5A3825)];
    static readonly Rgba[] Hairs = [Rgba.Hex(0x1F1A17), Rgba.Hex(0x3B2A20), Rgba.Hex(0x6B4226), Rgba.Hex(0xA8743A), Rgba.Hex(0xD9B36C), Rgba.Hex(0x8C8C8C), Rgba.Hex(0x9E3B22)];
    static readonly Rgba[] Clothes = [Rgba.Hex(0x2E86DE), Rgba.Hex(0x10AC84), Rgba.Hex(0xEE5253), Rgba.Hex(0x5F27CD), Rgba.Hex(0xFF9F43), Rgba.Hex(0x222F3E), Rgba.Hex(0x01A3A4), Rgba.Hex(0xC44569)];
    static readonly Rgba[] Backdrops = [Rgba.Hex(0xDFF3FF), Rgba.Hex(0xFFF1D6), Rgba.Hex(0xE8F8E0), Rgba.Hex(0xF4E6FF), Rgba.Hex(0xFFE3E3), Rgba.Hex(0xE3ECF7)];

    /// <summary>
    /// Draw casts a number from 0 to 4 to this type, so the count must match its modulus and the
    /// order decides who gets which style.
    /// </summary>
    enum HairStyle { Short, Long, Bun, Bald, Curly }

    /// <summary>The picture of a person at one of <see cref="Sizes"/>, as PNG bytes.</summary>
    public static byte[] Png(string personId, int size) => Engine.Graphics.Png.Encode(Draw(personId, size));

    public static Picture Draw(string personId, int size)
    {
        // SHA-256 gives the same bytes in each process, unlike string.GetHashCode, which is
        // randomised per run. The first six bytes each decide one trait.
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(personId));
        var skin = Skins[h[0] % Skins.Length];
        var hair = Hairs[h[1] % Hairs.Length];
        var cloth = Clothes[h[2] % Clothes.Length];
        var back = Backdrops[h[3] % Backdrops.Length];
        var style = (HairStyle)(h[4] % 5);
        // The remainder is taken before the multiplication, giving four widths from 0.19 to 0.214;
        // a byte of 7 leaves 3 and yields 0.214.
        float faceWidth = 0.19f + h[5] % 4 * 0.008f;

        var pic = new Picture(size, size, $"portrait-{personId}-{size}");
        var pen = new Pen(pic);
        // Every pixel must be set before the shapes, since Fill blends with what is already there.
        // The colour darkens from full at the top towards 88% at the bottom.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pic.SetPixel(x, y, back.Lerp(back.Scale(0.88f), (float)y / size));

        // Long hair is painted before shoulders, neck and face so that it shows only behind them.
        if (style == HairStyle.Long) pen.Ellipse(new(0.5f, 0.52f), new(0.27f, 0.33f), hair);
        // The centre lies below the picture, so only the top of the ellipse, from 0.72 down,
        // appears as shoulders.
        pen.Ellipse(new(0.5f, 1.08f), new(0.43f, 0.36f), cloth);
        pen.Ellipse(new(0.5f, 0.73f), new(0.075f, 0.06f), skin.Scale(0.85f));
        pen.Box(new(0.43f, 0.56f), new(0.57f, 0.74f), skin.Scale(0.88f));
        pen.Ellipse(new(0.5f - faceWidth - 0.005f, 0.46f), new(0.035f, 0.05f), skin.Scale(0.95f));
        pen.Ellipse(new(0.5f + faceWidth + 0.005f, 0.46f), new(0.035f, 0.05f), skin.Scale(0.95f));
        pen.Ellipse(new(0.5f, 0.44f), new(faceWidth, 0.235f), skin);
        // Hair goes over the finished face, and the clip stops the cap at the forehead. Bald has
        // no case and adds nothing.
        switch (style)
        {
            case HairStyle.Short:
            case HairStyle.Long:
                pen.Ellipse(new(0.5f, 0.31f), new(faceWidth + 0.025f, 0.13f), hair, clipBelow: 0.36f);
                break;
            case HairStyle.Bun:
                pen.Ellipse(new(0.5f, 0.14f), new(0.085f, 0.075f), hair);
                pen.Ellipse(new(0.5f, 0.31f), new(faceWidth + 0.02f, 0.12f), hair, clipBelow: 0.34f);
                break;
            case HairStyle.Curly:
                // Seven overlapping curls form an arch: the middle one sits at height 0.27, the
                // outer two at 0.336.
                for (int i = 0; i < 7; i++)
                    pen.Ellipse(new(0.5f + (i - 3) * 0.062f, 0.27f + MathF.Abs(i - 3) * 0.022f), new(0.06f, 0.06f), hair);
                break;
        }
        var brow = hair.Scale(0.8f);
        pen.Box(new(0.395f, 0.395f), new(0.46f, 0.41f), brow);
        pen.Box(new(0.54f, 0.395f), new(0.605f, 0.41f), brow);
        var eye = Rgba.Hex(0x2B2118);
        pen.Ellipse(new(0.43f, 0.45f), new(0.022f, 0.024f), eye);
        pen.Ellipse(new(0.57f, 0.45f), new(0.022f, 0.024f), eye);
        pen.Ellipse(new(0.436f, 0.443f), new(0.007f, 0.007f), Rgba.White);
        pen.Ellipse(new(0.576f, 0.443f), new(0.007f, 0.007f), Rgba.White);
        pen.Ellipse(new(0.39f, 0.52f), new(0.03f, 0.02f), Rgba.Hex(0xE87A7A, 70));
        pen.Ellipse(new(0.61f, 0.52f), new(0.03f, 0.02f), Rgba.Hex(0xE87A7A, 70));
        pen.Smile(new(0.5f, 0.5f), 0.075f, 0.012f, Rgba.Hex(0x8E3B3B));
        return pic;
    }

    /// <summary>Shapes in unit coordinates with one pixel of soft edge.</summary>
    sealed class Pen(Picture pic)
    {
        float S => pic.Width;

        /// <summary>
        /// The filled area is 0.01 wider than the ellipse on each side, leaving room for the soft
        /// edge.
        /// </summary>
        public void Ellipse(Vector2 c, Vector2 r, Rgba colour, float clipBelow = float.MaxValue) =>
            Fill(c - r - new Vector2(0.01f), c + r + new Vector2(0.01f), colour, p =>
            {
                if (p.Y > clipBelow) return 0;
                var q = (p - c) / r;
                // Scaling by the shorter radius turns the relative distance into an approximate
                // one in picture units; it is exact for a circle.
                float d = (q.Length() - 1) * MathF.Min(r.X, r.Y);
                return Coverage(d);
            });

        /// <summary>
        /// Each axis measures how far the point lies outside the box, negative when inside, and the
        /// weaker coverage wins.
        /// </summary>
        public void Box(Vector2 min, Vector2 max, Rgba colour) =>
            Fill(min, max, colour, p => MathF.Min(Coverage(Math.Max(min.X - p.X, p.X - max.X)), Coverage(Math.Max(min.Y - p.Y, p.Y - max.Y))));

        /// <summary>The lower half of a ring.</summary>
        public void Smile(Vector2 c, float radius, float half, Rgba colour) =>
            Fill(c - new Vector2(radius + half), c + new Vector2(radius + half), colour, p =>
                p.Y < c.Y + 0.01f ? 0 : Coverage(MathF.Abs((p - c).Length() - radius) - half));

        /// <summary>
        /// Distance is negative inside a shape. The edge itself gives 0.5, half a pixel inside
        /// gives 1 and half a pixel outside gives 0.
        /// </summary>
        float Coverage(float distance) => Math.Clamp(0.5f - distance * S, 0, 1);

        void Fill(Vector2 min, Vector2 max, Rgba colour, Func<Vector2, float> cover)
        {
            // Clamping to the picture lets shapes reach past its edges, as the shoulders do.
            int x0 = Math.Max(0, (int)(min.X * S)), y0 = Math.Max(0, (int)(min.Y * S));
            int x1 = Math.Min(pic.Width - 1, (int)(max.X * S) + 1), y1 = Math.Min(pic.Height - 1, (int)(max.Y * S) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // Samples the pixel's centre. The colour's alpha is folded into the weight
                    // here, so the blend uses an opaque copy and alpha counts once; an alpha of 70
                    // covers at most about 27%.
                    float a = cover(new Vector2((x + 0.5f) / S, (y + 0.5f) / S)) * colour.A / 255f;
                    if (a > 0) pic.SetPixel(x, y, pic.GetPixel(x, y).Lerp(colour with { A = 255 }, a));
                }
        }
    }
}
