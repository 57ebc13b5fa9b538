using Tavlito.Engine.Graphics;

namespace Tavlito.Game.UI;

/// <summary>The pictures every device of the process shares, drawn once.</summary>
public static class GamePictures
{
    public sealed record Pictures(Picture[] Avatars, Picture[] Emoji);

    static readonly Lazy<Pictures> shared = new(() => new Pictures(Placeholder(12, "avatar"), Placeholder(72, "emoji")));

    public static Pictures Get() => shared.Value;

    static Picture[] Placeholder(int count, string name) =>
        Enumerable.Range(0, count).Select(i => new Picture(4, 4, $"{name}{i}")).ToArray();
}
