using Tavlito.Engine.Scene;

namespace Tavlito.Game.Menus;

/// <summary>The start scene: splash, login choices and the login dialogs.</summary>
public static class LoginSplashScene
{
    public static void Build(Node root) { }
}
