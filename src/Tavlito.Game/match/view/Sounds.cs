/*
 * Builds the match's sound set from the game art on the first Get and hands that same set to every
 * later caller.
 */
using Tavlito.Engine.Audio;
using Tavlito.Game.Art;

namespace Tavlito.Game.Match.View;

/// <summary>The match's sounds, taken once per process from the game's sound set.</summary>
public static class MatchSounds
{
    static readonly Lazy<Set> shared = new(() =>
    {
        var s = GameArt.Build().Sounds;
        // Arguments go by position, and Captured fills Killed while PawnHome fills InHome, so keep
        // both orders in step.
        return new Set([.. s.PawnHops], s.DiceRoll, s.Captured, s.PawnHome, s.MyTurn, s.OpponentTurn, s.LowTime, s.Win, s.PlayerLeft);
    });

    public sealed record Set(Sound[] Hops, Sound Dice, Sound Killed, Sound InHome, Sound MyTurn, Sound OpponentTurn,
        Sound LowTime, Sound Win, Sound PlayerLeft);

    public static Set Get() => shared.Value;
}
