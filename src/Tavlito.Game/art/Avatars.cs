using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>
/// The built-in avatars: a friendly animal face on its own coloured backdrop, square, drawn so the
/// face stays whole when shown in a circle or a rounded square.
/// </summary>
public static class Avatars
{
    public const int Size = 256;

    /// <summary>The avatars in index order (an avatar index of the player record indexes this list).</summary>
    public static readonly IReadOnlyList<(Animal Animal, uint Backdrop)> Designs =
    [
        (Animal.Cat, 0x5B8DEF), (Animal.Dog, 0x47C3A8), (Animal.Bear, 0x9B7BE0), (Animal.Panda, 0x5FC46A),
        (Animal.Fox, 0x3DA5D9), (Animal.Rabbit, 0xF07AA0), (Animal.Lion, 0x7E6BE0), (Animal.Owl, 0x46B9B0),
        (Animal.Penguin, 0x6EC6F2), (Animal.Monkey, 0xF2B84B), (Animal.Koala, 0xE57373), (Animal.Tiger, 0x4FA3E0),
        (Animal.Frog, 0xF59E5B), (Animal.Pig, 0x8C7CF0), (Animal.Chick, 0xEF6F8E), (Animal.Mouse, 0x49B886),
    ];

    public static Picture[] BuildAll() => Designs.Select((_, i) => Build(i)).ToArray();

    public static Picture Build(int index)
    {
        var (animal, backdrop) = Designs[index];
        var c = Canvas.Square(Size);
        var bg = Rgba.Hex(backdrop);
        c.Clear(Paint.Radial(50, 38, 72, (0f, Palette.Lighten(bg, 0.35f)), (0.6f, bg), (1f, Palette.Darken(bg, 0.25f))));
        // A soft ring of light dots gives each backdrop a little texture without drawing the eye.
        for (int i = 0; i < 18; i++)
        {
            float a = i * MathF.Tau / 18 + index * 0.4f;
            float r = 40 + (i % 3) * 4;
            c.Fill(Shape.Circle(50 + r * MathF.Cos(a), 50 + r * MathF.Sin(a), 1.2f + (i % 3) * 0.6f), Rgba.White.WithAlpha(40));
        }
        c.Fill(Shape.Ellipse(50, 90, 27, 5), Rgba.Black.WithAlpha(70), feather: 5 * c.Scale);
        using (c.Placed(3, 3, 94)) Faces.Draw(c, animal);
        return c.ToPicture($"avatar-{index}-{animal.ToString().ToLowerInvariant()}");
    }
}
