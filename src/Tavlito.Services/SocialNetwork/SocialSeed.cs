/*
 * Reads people and friendships from JSON, either the embedded demo resource or a file, and writes
 * them into a database that has no people. Demo and Load both go through Parse, which validates
 * the whole content, so ApplyAsync can rely on unique ids and on friendships that join two listed
 * people. ApplyAsync saves people and friendships first, then creates authorizations for those
 * marked as playing. Bad content surfaces as InvalidOperationException naming its source.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using Tavlito.Services.Backend;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// People and friendships loaded into an empty social network, so a fresh install has friends to show. People
/// marked "plays" have already given the first application its permissions.
/// </summary>
public sealed record SocialSeedFile(List<SocialSeedFile.Person> People, List<string[]> Friendships)
{
    public sealed record Person(string Id, string Name, string Email, [property: JsonPropertyName("plays")] bool Plays = false);

    public const int MaxPeople = 10_000;
    /// <summary>
    /// Property names match in any case and comments are skipped, but a trailing comma is still an
    /// error.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public static SocialSeedFile Demo()
    {
        // The name must equal the embedded resource's name exactly, including case; otherwise the
        // stream is null and this throws.
        using var stream = typeof(SocialSeedFile).Assembly.GetManifestResourceStream("Tavlito.Services.SocialNetwork.demo-people.json")
            ?? throw new InvalidOperationException("The demo people are missing from the build.");
        return Parse(stream, "the demo people");
    }

    public static SocialSeedFile Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream, path);
    }

    static SocialSeedFile Parse(Stream stream, string source)
    {
        SocialSeedFile? seed;
        try { seed = JsonSerializer.Deserialize<SocialSeedFile>(stream, Json); }
        catch (JsonException e) { throw new InvalidOperationException($"The seed file {source} is not valid JSON: {e.Message}"); }
        // Deserializing gives null for the JSON text "null", and a null People when the property
        // is absent. An empty list passes. Friendships may be absent too, which is why its readers
        // fall back to an empty list.
        if (seed?.People is null) throw new InvalidOperationException($"The seed file {source} lists no people.");
        seed.Validate(source);
        return seed;
    }

    void Validate(string source)
    {
        if (People.Count > MaxPeople) throw new InvalidOperationException($"The seed file {source} lists more than {MaxPeople} people.");
        var ids = new HashSet<string>();
        foreach (var p in People)
        {
            // The name limit of 100 equals the column length in SocialDbContext, and is measured
            // before ApplyAsync trims the name.
            if (!SocialIds.IsValid(p.Id) || string.IsNullOrWhiteSpace(p.Name) || p.Name.Length > 100
                || string.IsNullOrWhiteSpace(p.Email) || !p.Email.Contains('@'))
                throw new InvalidOperationException($"The seed file {source} has a person without a valid id, name or e-mail ({p.Id}).");
            // Comparison is case-sensitive, so "ann" and "Ann" count as two people.
            if (!ids.Add(p.Id)) throw new InvalidOperationException($"The seed file {source} lists {p.Id} twice.");
        }
        // Needs the complete id set, so it runs after the loop over people. A pair such as ["ann",
        // "ann"] is refused; a repeated or reversed pair is accepted here and collapsed in
        // ApplyAsync.
        foreach (var pair in Friendships ?? [])
            if (pair.Length != 2 || !ids.Contains(pair[0]) || !ids.Contains(pair[1]) || pair[0] == pair[1])
                throw new InvalidOperationException($"The seed file {source} has a friendship that does not join two of its people.");
    }

    /// <summary>Writes the people into an empty database; a database that has people is left as it is.</summary>
    public async Task<bool> ApplyAsync(SocialDbContext db, IOpenIddictAuthorizationManager authorizations, IOpenIddictApplicationManager applications,
        string password, int iterations, TimeProvider time, CancellationToken ct = default)
    {
        // One existing person is enough to stop: nothing is written, neither friendships nor
        // authorizations, and the caller gets false.
        if (await db.People.AnyAsync(ct)) return false;
        var now = time.GetUtcNow().UtcDateTime;
        // one hash for everyone: a thousand seeded people would otherwise cost minutes of start-up
        var hash = PasswordHasher.Hash(password, iterations);
        foreach (var p in People)
            db.People.Add(new SocialPerson { Id = p.Id, Name = p.Name.Trim(), Email = p.Email.Trim().ToLowerInvariant(), PasswordHash = hash, CreatedUtc = now });
        // Tracks the directions already added. Given ["ann", "bob"] and later ["bob", "ann"], the
        // first pair adds both rows and the second adds none; without the set, the repeat would
        // clash on the composite key.
        var pairs = new HashSet<(string, string)>();
        foreach (var pair in Friendships ?? [])
        {
            if (pairs.Add((pair[0], pair[1]))) db.Friendships.Add(new SocialFriendship { PersonId = pair[0], FriendId = pair[1], CreatedUtc = now });
            if (pairs.Add((pair[1], pair[0]))) db.Friendships.Add(new SocialFriendship { PersonId = pair[1], FriendId = pair[0], CreatedUtc = now });
        }
        await db.SaveChangesAsync(ct);

        // Only the first application listed receives grants, so it has to be registered before
        // this runs. With none registered the step is skipped and the result is still true.
        var application = await applications.ListAsync(null, null, ct).FirstOrDefaultAsync(ct);
        if (application != null)
        {
            var appId = await applications.GetIdAsync(application, ct);
            // Subject, the valid status and the permanent type are what SocialGraph.Players
            // filters on. Change one here and these people would show up as invitable instead of
            // as playing.
            foreach (var p in People.Where(p => p.Plays))
                await authorizations.CreateAsync(new OpenIddictAuthorizationDescriptor
                {
                    ApplicationId = appId, Subject = p.Id, Status = OpenIddictConstants.Statuses.Valid,
                    Type = OpenIddictConstants.AuthorizationTypes.Permanent, CreationDate = time.GetUtcNow(),
                    Scopes = { SocialScopes.PublicProfile, SocialScopes.Email, SocialScopes.UserFriends },
                }, ct);
        }
        return true;
    }
}
