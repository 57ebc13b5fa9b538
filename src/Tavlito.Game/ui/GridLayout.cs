using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.UI;

public static class GridLayout
{
    /// <summary>Places a grid's cells now and gives its scrolled content their height, so a list scrolls (and its
    /// cells take clicks where they show) before it is first drawn.</summary>
    public static void Fit(Node? view)
    {
        if (view is not Grid grid) return;
        grid.Arrange();
        if (grid.Parent is { } content) content.Size = content.Size with { Y = grid.EffectiveSize.Y };
    }
}
