using System.Globalization;
using System.Text;
using Tavlito.Engine;
using Tavlito.Game.State;

namespace Tavlito.Game.Match.Replays;

/// <summary>One replay file of the library, read and checked (or the reason it could not be).</summary>
public sealed record ReplayEntry(string Path, Replay? Replay, string? Error);

/// <summary>
/// The replays this device keeps in its data folder ("replays", newest first, as many as the setting keeps), and
/// replay files exported or opened elsewhere. Files are read and written on the thread pool, one job after another;
/// every answer comes back on the device's main thread.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    const string Prefix = "replay-";

    readonly Device device;
    Task tail = Task.CompletedTask;

    public ReplayLibrary(Device device, string? exportFolder = null)
    {
        this.device = device;
        Folder = System.IO.Path.Combine(device.DataFolder, FolderName);
        ExportFolder = exportFolder ?? DefaultExportFolder();
    }

    public string Folder { get; }

    /// <summary>Where exported replays go: the documents folder when there is one, else the home folder.</summary>
    public string ExportFolder { get; set; }

    static string DefaultExportFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (documents.Length > 0 && Directory.Exists(documents)) return documents;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>A file name for a new replay: its time, so names sort by age.</summary>
    public static string NewFileName(DateTimeOffset saved, ReplayKind kind) =>
        Prefix + saved.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + ReplayFile.KindName(kind) + ReplayFile.Extension;

    /// <summary>Writes (or rewrites) a replay and keeps only the newest <paramref name="keep"/>.</summary>
    public void Save(string fileName, string text, int keep)
    {
        Enqueue(() =>
        {
            Directory.CreateDirectory(Folder);
            var path = System.IO.Path.Combine(Folder, fileName);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text, Encoding.UTF8);
            File.Move(temporary, path, overwrite: true);
            Prune(keep);
        }, "saving a replay");
    }

    /// <summary>Only our own files are counted and removed; anything else in the folder is left alone.</summary>
    void Prune(int keep)
    {
        var ours = OwnFiles();
        foreach (var old in ours.Skip(Math.Max(0, keep))) File.Delete(old);
    }

    List<string> OwnFiles() => !Directory.Exists(Folder) ? [] :
        [.. Directory.EnumerateFiles(Folder, Prefix + "*" + ReplayFile.Extension).OrderByDescending(System.IO.Path.GetFileName, StringComparer.Ordinal)];

    /// <summary>The kept replays, newest first and no more than the setting keeps, each read and checked.</summary>
    public void List(Action<IReadOnlyList<ReplayEntry>> done)
    {
        int most = Kept;
        Enqueue(() =>
        {
            var entries = OwnFiles().Take(most).Select(Read).ToList();
            device.Post(() => done(entries));
        }, "listing the replays");
    }

    /// <summary>Opens a replay file anywhere ("~/" is the home folder). The answer is a replay or one line saying why not.</summary>
    public void Open(string path, Action<ReplayEntry> done)
    {
        var full = Expand(path);
        Enqueue(() =>
        {
            var entry = Read(full);
            device.Post(() => done(entry));
        }, "opening a replay");
    }

    /// <summary>Copies a replay to the export folder under a name of its date; the answer is the new path or why not.</summary>
    public void Export(ReplayEntry entry, Action<string?, string?> done)
    {
        var saved = entry.Replay?.Header.Saved.ToLocalTime() ?? DateTimeOffset.Now;
        Enqueue(() =>
        {
            string? target = null, error = null;
            try
            {
                Directory.CreateDirectory(ExportFolder);
                var stem = "tavlito-replay-" + saved.ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture);
                target = System.IO.Path.Combine(ExportFolder, stem + ReplayFile.Extension);
                for (int n = 2; File.Exists(target); n++) target = System.IO.Path.Combine(ExportFolder, $"{stem} ({n}){ReplayFile.Extension}");
                File.Copy(entry.Path, target, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "The replay could not be exported: " + e.Message;
                target = null;
            }
            device.Post(() => done(target, error));
        }, "exporting a replay");
    }

    /// <summary>Waits until every file job so far has run (tests, and the program closing).</summary>
    public void Flush() => tail.Wait();

    static string Expand(string path)
    {
        path = path.Trim();
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        return path;
    }

    /// <summary>Reads one file within the size bound; every failure becomes a line a player can read.</summary>
    static ReplayEntry Read(string path)
    {
        try
        {
            if (path.Length == 0) return new ReplayEntry(path, null, "Type the path of a replay file first.");
            if (Directory.Exists(path)) return new ReplayEntry(path, null, "That is a folder, not a replay file.");
            var info = new FileInfo(path);
            if (!info.Exists) return new ReplayEntry(path, null, "There is no file at " + path + ".");
            if (info.Length > ReplayFile.MaxBytes) return new ReplayEntry(path, null, "The replay is too large to be one of ours.");
            var text = File.ReadAllText(path, Encoding.UTF8);
            return ReplayFile.TryRead(text, out var replay, out var error)
                ? new ReplayEntry(path, replay, null)
                : new ReplayEntry(path, null, error);
        }
        catch (UnauthorizedAccessException)
        {
            return new ReplayEntry(path, null, "Tavlito may not read that file.");
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return new ReplayEntry(path, null, "The file could not be read: " + e.Message);
        }
    }

    void Enqueue(Action work, string what)
    {
        tail = tail.ContinueWith(_ =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                device.Post(() => device.LogError($"{what} failed: {e.Message}"));
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The library of the running device, when the game keeps replays on it.</summary>
    public static ReplayLibrary? Of(Device device) => device.TryGetService<ReplayLibrary>();

    /// <summary>How many replays the player's setting keeps.</summary>
    public static int Kept => LocalPreferences.ReplaysKept;
}
