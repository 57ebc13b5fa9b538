/*
 * Saves six replays through a ReplayLibrary whose device keeps its data in a temporary folder,
 * then checks which files remain. Pruning must touch old replays and nothing else, and saving
 * under an existing name must not use up a place.
 */
using Tavlito.Engine;
using Tavlito.Game.Match.Replays;

namespace Tavlito.Game.Tests.Match;

public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a test gets its own folder, and Dispose
    /// removes it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("tavlito-replay-library-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Only_the_newest_replays_are_kept_and_other_files_are_left_alone()
    {
        var device = new Device(new DeviceOptions { DataFolder = folder });
        var library = new ReplayLibrary(device);
        Directory.CreateDirectory(library.Folder);
        var notes = Path.Combine(library.Folder, "notes.txt");
        File.WriteAllText(notes, "mine");

        var start = new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        var names = Enumerable.Range(0, 6).Select(i => ReplayLibrary.NewFileName(start.AddMinutes(i), ReplayKind.Online)).ToList();
        foreach (var (name, i) in names.Select((n, i) => (n, i))) library.Save(name, $"replay {i}\n", keep: 4);
        // A rewrite of a kept replay replaces it in place.
        library.Save(names[5], "replay 5, longer\n", keep: 4);
        library.Flush();

        var kept = Directory.GetFiles(library.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Six replays with keep at 4 leave names[2] to names[5]; the rewrite of names[5] pushes
        // out no further one.
        Assert.Equal(["notes.txt", .. names.Skip(2)], kept);
        Assert.Equal("replay 5, longer\n", File.ReadAllText(Path.Combine(library.Folder, names[5])));
        Assert.Equal("mine", File.ReadAllText(notes));
        Assert.Empty(Directory.GetFiles(library.Folder, "*.tmp"));
    }
}
