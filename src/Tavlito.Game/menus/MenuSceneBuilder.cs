using Tavlito.Engine.Scene;

namespace Tavlito.Game.Menus;

/// <summary>The main menu scene with its windows.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Node root) { }
}
