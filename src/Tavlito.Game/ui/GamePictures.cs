using Tavlito.Engine.Graphics;
using Tavlito.Game.Art;

namespace Tavlito.Game.UI;

/// <summary>The pictures every device of the process shares, drawn once.</summary>
public static class GamePictures
{
    public sealed record Pictures(Picture[] Avatars, Picture[] Emoji);

    public static Pictures Get()
    {
        var art = GameArt.Build();
        return new Pictures([.. art.Avatars], [.. art.Emoji]);
    }
}
