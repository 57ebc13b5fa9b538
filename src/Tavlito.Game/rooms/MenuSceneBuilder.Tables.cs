/*
 * Implements the menu builder's hook for table screens by calling TableScreens.Build.
 */
using Tavlito.Engine.Scene;
using Tavlito.Game.Rooms;

namespace Tavlito.Game.Menus;

static partial class MenuSceneBuilder
{
    static partial void BuildTableScreens(Node menuRoot, InitMenuScript menu) => TableScreens.Build(menuRoot, menu);
}
