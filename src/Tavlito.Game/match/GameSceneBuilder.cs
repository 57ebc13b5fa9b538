using Tavlito.Engine.Scene;

namespace Tavlito.Game.Match;

/// <summary>The match scene: board, seats, dice, clocks and the result window.</summary>
public static class GameSceneBuilder
{
    public static void Build(Node root) { }
}
