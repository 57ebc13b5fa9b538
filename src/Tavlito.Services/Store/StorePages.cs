using System.Collections.Concurrent;

namespace Tavlito.Services.Store;

/// <summary>What a store page shows of one application.</summary>
public sealed record StoreApp(string Id, string Name, string Description, bool Listed);

/// <summary>
/// The store's application pages without I/O: which application a package id names, and its icon. Listed
/// applications carry the name and description of the settings; any other well-formed id gets a page named after
/// its last part, as a store shows an application it knows nothing more of. A malformed id has no page.
/// </summary>
public sealed class StorePages
{
    public const string UnlistedDescription = "The store has no description of this application yet.";

    readonly Dictionary<string, StoreApp> listed;
    // One icon per listed application and one per initial for the rest: bounded whatever ids are asked for.
    readonly ConcurrentDictionary<string, byte[]> icons = new(StringComparer.Ordinal);

    public StorePages(StoreOptions options)
    {
        listed = new(StringComparer.Ordinal);
        foreach (var app in options.ListedApps)
        {
            if (!PackageId.IsValid(app.Id))
                throw new InvalidOperationException($"Store:Apps has \"{Clip(app.Id)}\", which is not a store package identifier (letters, digits, '.' and '_').");
            listed[app.Id] = new StoreApp(app.Id, app.Name is { Length: > 0 } n ? n : NameOf(app.Id),
                app.Description is { Length: > 0 } d ? d : UnlistedDescription, Listed: true);
        }
    }

    /// <summary>The application a package id names, or null when the id is not a package id.</summary>
    public StoreApp? Find(string? id)
    {
        if (!PackageId.IsValid(id)) return null;
        return listed.TryGetValue(id!, out var app) ? app : new StoreApp(id!, NameOf(id!), UnlistedDescription, Listed: false);
    }

    /// <summary>The application's icon as a PNG file.</summary>
    public byte[] Icon(StoreApp app) => app.Listed
        ? icons.GetOrAdd(app.Id, _ => StoreIcon.Board(StoreIcon.Size))
        : icons.GetOrAdd("initial:" + Initial(app.Name), key => StoreIcon.Letter(StoreIcon.Size, key[^1]));

    /// <summary>"com.example.tile_garden" is "Tile garden".</summary>
    static string NameOf(string id)
    {
        var last = id[(id.LastIndexOf('.') + 1)..].Replace('_', ' ').Trim();
        return last.Length == 0 ? id : char.ToUpperInvariant(last[0]) + last[1..];
    }

    static char Initial(string name) => name.Length > 0 && char.IsAsciiLetterOrDigit(name[0]) ? char.ToUpperInvariant(name[0]) : ' ';

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
