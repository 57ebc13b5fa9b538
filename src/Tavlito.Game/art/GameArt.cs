using System.Diagnostics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Every picture and sound of the game, built once. Treat the pictures' pixels as read-only.</summary>
public sealed class GameArtSet
{
    public required IReadOnlyList<Picture> Avatars { get; init; }

    /// <summary>All emoji, pack after pack: emoji k is item k % 12 of pack k / 12.</summary>
    public required IReadOnlyList<Picture> Emoji { get; init; }
    public int EmojiPerPack => Art.Emoji.PerPack;
    public int EmojiPacks => Art.Emoji.Packs;

    // The match, the shop and the wheel draw from these when they want them; no screen needs them at start-up, so
    // they are drawn on first use instead of holding up the first frame (the board alone is the slowest picture).
    internal Lazy<Picture> board = null!, pawnHighlight = null!, menuBackground = null!, matchBackground = null!, wheel = null!, wheelPointer = null!;
    internal Lazy<PawnPictures[]> pawns = null!;
    internal Lazy<Picture[]> diceFaces = null!, diceRollFrames = null!;

    public Picture Board => board.Value;

    /// <summary>Pawn pictures by <see cref="PawnColour"/> (board-arm order: yellow, green, red, blue).</summary>
    public IReadOnlyList<PawnPictures> Pawns => pawns.Value;
    public Picture PawnHighlight => pawnHighlight.Value;

    /// <summary>Dice faces, index 0 showing 1 up to index 5 showing 6.</summary>
    public IReadOnlyList<Picture> DiceFaces => diceFaces.Value;
    public IReadOnlyList<Picture> DiceRollFrames => diceRollFrames.Value;

    public required IReadOnlyDictionary<string, Picture> Icons { get; init; }
    public required Picture Logo64 { get; init; }
    public required Picture Logo256 { get; init; }
    public Picture MenuBackground => menuBackground.Value;
    public Picture MatchBackground => matchBackground.Value;

    /// <summary>The fortune wheel face (sector 0 at the top, clockwise) and its pointer.</summary>
    public Picture Wheel => wheel.Value;
    public Picture WheelPointer => wheelPointer.Value;
    public int WheelSectors { get; init; }

    public required GameSounds Sounds { get; init; }

    /// <summary>How long building the set took (wall clock), the pictures drawn on first use left out.</summary>
    public TimeSpan BuildTime { get; init; }

    public PawnPictures PawnsOf(PawnColour colour) => Pawns[(int)colour];

    public Picture DiceFace(int value) =>
        value is >= 1 and <= 6 ? DiceFaces[value - 1] : throw new ArgumentOutOfRangeException(nameof(value), "a die shows 1..6");

    public Picture Icon(string name) =>
        Icons.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"no icon named '{name}'");

    /// <summary>Every picture of the set, for checks and uploads.</summary>
    public IEnumerable<Picture> AllPictures =>
        Avatars.Concat(Emoji).Append(Board).Concat(Pawns.SelectMany(p => new[] { p.Single, p.Joint })).Append(PawnHighlight)
            .Concat(DiceFaces).Concat(DiceRollFrames).Concat(Icons.Values)
            .Concat([Logo64, Logo256, MenuBackground, MatchBackground, Wheel, WheelPointer]);
}

/// <summary>
/// Builds the game's art. <see cref="Build"/> returns one shared set per process, so several devices
/// in one process (tests, benchmarks) pay for the drawing once; the set is immutable.
/// </summary>
public static class GameArt
{
    public const int DefaultWheelSectors = 8;

    static readonly Lazy<GameArtSet> shared = new(BuildNew, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared set, built on first use.</summary>
    public static GameArtSet Build() => shared.Value;

    /// <summary>Builds a fresh set, drawing the pictures needed at start-up in parallel and the rest on first use.</summary>
    public static GameArtSet BuildNew()
    {
        var clock = Stopwatch.StartNew();
        var avatars = new Picture[Avatars.Designs.Count];
        var emoji = new Picture[Art.Emoji.Count];
        var iconNames = Art.Icons.Names;
        var icons = new Picture[iconNames.Count];
        Picture? logo64 = null, logo256 = null;
        GameSounds? sounds = null;

        var jobs = new List<Action>
        {
            () => sounds = Art.Sounds.BuildAll(),
            () => logo256 = Scenery.BuildLogo(256),
            () => logo64 = Scenery.BuildLogo(64),
        };
        for (int i = 0; i < avatars.Length; i++) { int k = i; jobs.Add(() => avatars[k] = Avatars.Build(k)); }
        for (int i = 0; i < emoji.Length; i++) { int k = i; jobs.Add(() => emoji[k] = Art.Emoji.Build(k)); }
        for (int i = 0; i < icons.Length; i++) { int k = i; jobs.Add(() => icons[k] = Art.Icons.Build(iconNames[k])); }

        // No buffering: each worker takes one job at a time, so the long ones start at once.
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(jobs, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job => job());

        static Lazy<T> Later<T>(Func<T> draw) => new(draw, LazyThreadSafetyMode.ExecutionAndPublication);
        return new GameArtSet
        {
            Avatars = avatars,
            Emoji = emoji,
            board = Later(() => BoardArt.Build()),
            pawns = Later(() => Enumerable.Range(0, 4).Select(k => PawnArt.Build((PawnColour)k)).ToArray()),
            pawnHighlight = Later(PawnArt.BuildHighlight),
            diceFaces = Later(DiceArt.BuildFaces),
            diceRollFrames = Later(DiceArt.BuildTumbleFrames),
            Icons = iconNames.Select((n, i) => (n, icons[i])).ToDictionary(p => p.n, p => p.Item2),
            Logo64 = logo64!,
            Logo256 = logo256!,
            menuBackground = Later(Scenery.BuildMenuBackground),
            matchBackground = Later(Scenery.BuildMatchBackground),
            wheel = Later(() => Scenery.BuildWheel(DefaultWheelSectors)),
            wheelPointer = Later(Scenery.BuildWheelPointer),
            WheelSectors = DefaultWheelSectors,
            Sounds = sounds!,
            BuildTime = clock.Elapsed,
        };
    }
}
