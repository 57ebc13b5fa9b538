using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>
/// The 72 emoji, 6 packs of 12, numbered across packs: emoji k is item k % 12 of pack k / 12.
/// Pack 0 smiley faces, 1 hearts and love, 2 animals, 3 food, 4 sports and games, 5 weather and nature.
/// </summary>
public static class Emoji
{
    public const int PerPack = 12;
    public const int Packs = 6;
    public const int Count = PerPack * Packs;
    public const int Size = 128;

    public static readonly IReadOnlyList<string> PackNames = ["faces", "love", "animals", "food", "sports", "nature"];

    static readonly Animal[] AnimalPack =
    [
        Animal.Cat, Animal.Dog, Animal.Bear, Animal.Panda, Animal.Fox, Animal.Rabbit,
        Animal.Pig, Animal.Frog, Animal.Chick, Animal.Mouse, Animal.Monkey, Animal.Penguin,
    ];

    static readonly Action<Canvas>[][] Drawings =
    [
        EmojiFaces.All,
        EmojiLove.All,
        AnimalPack.Select(a => (Action<Canvas>)(c => { using (c.Placed(0, 2, 100)) Faces.Draw(c, a); })).ToArray(),
        EmojiFood.All,
        EmojiSports.All,
        EmojiNature.All,
    ];

    public static Picture Build(int number)
    {
        if (number < 0 || number >= Count) throw new ArgumentOutOfRangeException(nameof(number), $"emoji are numbered 0..{Count - 1}");
        int pack = number / PerPack, item = number % PerPack;
        var c = Canvas.Square(Size);
        Drawings[pack][item](c);
        return c.ToPicture($"emoji-{number}-{PackNames[pack]}-{item}");
    }

    public static Picture[] BuildAll() => Enumerable.Range(0, Count).Select(Build).ToArray();
}
