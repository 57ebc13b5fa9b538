using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The three common colour-vision deficiencies, each at full strength.</summary>
public enum ColourDeficiency { None, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How colours look under a colour-vision deficiency, and how far apart two colours look. Used to choose seat
/// colours that stay apart for every player: a deficiency is simulated in linear RGB with the matrices of
/// Machado, Oliveira and Fernandes (2009) at severity 1, and differences are CIEDE2000 distances in CIELAB (D65).
/// </summary>
public static class ColourVision
{
    static readonly float[][] protanopia =
    [
        [0.152286f, 1.052583f, -0.204868f],
        [0.114503f, 0.786281f, 0.099216f],
        [-0.003882f, -0.048116f, 1.051998f],
    ];

    static readonly float[][] deuteranopia =
    [
        [0.367322f, 0.860646f, -0.227968f],
        [0.280085f, 0.672501f, 0.047413f],
        [-0.011820f, 0.042940f, 0.968881f],
    ];

    static readonly float[][] tritanopia =
    [
        [1.255528f, -0.076749f, -0.178779f],
        [-0.078411f, 0.930809f, 0.147602f],
        [0.004733f, 0.691367f, 0.303900f],
    ];

    /// <summary>The colour as a person with the deficiency sees it, in linear RGB 0..1.</summary>
    public static (double R, double G, double B) SimulateLinear(Rgba colour, ColourDeficiency deficiency)
    {
        double r = ToLinear(colour.R), g = ToLinear(colour.G), b = ToLinear(colour.B);
        var m = deficiency switch
        {
            ColourDeficiency.Protanopia => protanopia,
            ColourDeficiency.Deuteranopia => deuteranopia,
            ColourDeficiency.Tritanopia => tritanopia,
            _ => null,
        };
        if (m == null) return (r, g, b);
        static double Clamp(double v) => Math.Clamp(v, 0, 1);
        return (Clamp(m[0][0] * r + m[0][1] * g + m[0][2] * b),
                Clamp(m[1][0] * r + m[1][1] * g + m[1][2] * b),
                Clamp(m[2][0] * r + m[2][1] * g + m[2][2] * b));
    }

    /// <summary>The perceived distance of two colours for a person with the deficiency (CIEDE2000).</summary>
    public static double Difference(Rgba a, Rgba b, ColourDeficiency deficiency) =>
        DeltaE2000(Lab(SimulateLinear(a, deficiency)), Lab(SimulateLinear(b, deficiency)));

    static double ToLinear(byte channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>Linear sRGB to CIELAB under the D65 white.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) rgb)
    {
        var (r, g, b) = rgb;
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 colour difference with the reference weights (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) first, (double L, double A, double B) second)
    {
        var (l1, a1, b1) = first;
        var (l2, a2, b2) = second;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);

        double dLp = l2 - l1, dCp = c2p - c1p;
        double dhp = 0;
        if (c1p * c2p != 0)
        {
            dhp = h2p - h1p;
            if (dhp > 180) dhp -= 360;
            else if (dhp < -180) dhp += 360;
        }
        double dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp) / 2);

        double lMean = (l1 + l2) / 2, cMeanP = (c1p + c2p) / 2;
        double hMean = c1p * c2p == 0 ? h1p + h2p
            : Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2
            : h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMeanP, 7);
        double rc = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cMeanP, sh = 1 + 0.015 * cMeanP * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double dl = dLp / sl, dc = dCp / sc, dh = dHp / sh;
        return Math.Sqrt(dl * dl + dc * dc + dh * dh + rt * dc * dh);
    }

    static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    static double Rad(double degrees) => degrees * Math.PI / 180;
}
