using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlito.Engine.Storage;

/// <summary>
/// Preferences kept as a JSON file. <see cref="Save"/> writes a new file beside the old one, flushes it to disk
/// and renames it over the old one, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read is kept aside (".unreadable") and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    readonly string path;

    public FilePreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonValue v) continue;
                if (v.TryGetValue<int>(out var i)) values[key] = i;
                else if (v.TryGetValue<string>(out var s)) values[key] = s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            values.Clear();
            File.Copy(path, path + ".unreadable", overwrite: true);
        }
    }

    public override void Save()
    {
        base.Save();
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(f, root, new JsonSerializerOptions { WriteIndented = true });
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
