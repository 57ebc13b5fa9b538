/*
 * Answers questions about people and friends from the database, and records the requests and links
 * that applications send in a person's name. Queries are composed from two shared pieces,
 * FriendsOf and Players, and run without change tracking. Each write checks its input first, then
 * the sender's count for the last day, and only then saves a row. Refusals leave as
 * SocialException, with status 400 for input and 429 for the daily limit, while an unknown person
 * or wrong password gives null.
 */
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using OpenIddict.EntityFrameworkCore.Models;
using Tavlito.Services.Backend;

namespace Tavlito.Services.SocialNetwork;

/// <summary>A request the social network refuses, with the status and code its answer carries.</summary>
public sealed class SocialException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>
/// What the social network knows and does: people, friendships, who plays which application, invitations and
/// shared links. Every check on what a caller sends is here, each naming its limit.
/// </summary>
public sealed class SocialGraph(SocialDbContext db, SocialNetworkOptions options, TimeProvider time)
{
    public Task<SocialPerson?> FindAsync(string id, CancellationToken ct = default) =>
        db.People.AsNoTracking().FirstOrDefaultAsync(p => p.Id == id, ct);

    /// <summary>The person with this e-mail and password, or null; an unknown address costs as much as a wrong password.</summary>
    public async Task<SocialPerson?> CheckPasswordAsync(string email, string password, CancellationToken ct = default)
    {
        // Lengths are checked on the text as sent, before trimming and before any hashing, so
        // overlong input costs neither a query nor a password computation.
        if (email.Length is 0 or > 254 || password.Length is 0 or > 256) return null;
        var key = email.Trim().ToLowerInvariant();
        var person = await db.People.AsNoTracking().FirstOrDefaultAsync(p => p.Email == key, ct);
        if (person == null)
        {
            PasswordHasher.Waste(password, options.PasswordIterations);
            return null;
        }
        return PasswordHasher.Verify(password, person.PasswordHash) ? person : null;
    }

    /// <summary>Friends who have not signed in to the application yet, by name, at most <paramref name="limit"/>.</summary>
    public async Task<IReadOnlyList<SocialPerson>> InvitableFriendsAsync(string personId, string clientId, int limit, CancellationToken ct = default)
    {
        // A negative limit becomes 0 and yields an empty list. MaxInvitableFriends must not be
        // negative itself, as Math.Clamp throws when its upper bound is below the lower one.
        limit = Math.Clamp(limit, 0, options.MaxInvitableFriends);
        // Still an unexecuted query: EF Core folds it into the statement below as a subquery, so
        // the ids of players are not loaded into memory.
        var playing = Players(clientId);
        return await FriendsOf(personId)
            .Where(p => !playing.Contains(p.Id))
            .OrderBy(p => p.Name).ThenBy(p => p.Id)
            .Take(limit)
            .ToListAsync(ct);
    }

    /// <summary>The ids of friends who have signed in to the application (the backend links them to player accounts).</summary>
    public IReadOnlyList<string> FriendsWhoPlay(string personId, string clientId)
    {
        // The complement of InvitableFriendsAsync for the same person and application, but without
        // a limit. Spreading the query into the list runs it synchronously on the calling thread.
        var playing = Players(clientId);
        return [.. FriendsOf(personId).Where(p => playing.Contains(p.Id)).OrderBy(p => p.Id).Select(p => p.Id)];
    }

    public async Task<SocialAppRequest> SendAppRequestAsync(string fromId, string clientId, string toId, string message, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(toId) || toId.Length > 32) throw Invalid("The request names no recipient.");
        if (message.Length > options.MaxMessageLength) throw Invalid($"The message is longer than {options.MaxMessageLength} characters.");
        if (!await db.Friendships.AnyAsync(f => f.PersonId == fromId && f.FriendId == toId, ct))
            throw Invalid("Requests go only to friends.");
        var now = Now();
        // A rolling window of 24 hours, not a calendar day. The count covers the sender's requests
        // through all applications; at the default of 500, a count of 499 lets one more through
        // and 500 refuses it.
        var since = now.AddDays(-1);
        if (await db.AppRequests.CountAsync(r => r.FromId == fromId && r.CreatedUtc > since, ct) >= options.MaxPostsPerDay)
            throw new SocialException(429, "limit_reached", $"At most {options.MaxPostsPerDay} requests a day.");
        var request = new SocialAppRequest { Id = NewId(), ClientId = clientId, FromId = fromId, ToId = toId, Message = message, CreatedUtc = now };
        db.AppRequests.Add(request);
        await db.SaveChangesAsync(ct);
        return request;
    }

    public async Task<SocialPost> ShareLinkAsync(string personId, string clientId, string link, string title, string description, CancellationToken ct = default)
    {
        if (link.Length > options.MaxLinkLength || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            throw Invalid($"The link must be an http or https address of at most {options.MaxLinkLength} characters.");
        if (title.Length > options.MaxMessageLength || description.Length > options.MaxMessageLength)
            throw Invalid($"Title and description hold at most {options.MaxMessageLength} characters.");
        var now = Now();
        var since = now.AddDays(-1);
        // Shares the MaxPostsPerDay setting with requests but counts posts alone, so neither uses
        // up the other's allowance.
        if (await db.Posts.CountAsync(p => p.PersonId == personId && p.CreatedUtc > since, ct) >= options.MaxPostsPerDay)
            throw new SocialException(429, "limit_reached", $"At most {options.MaxPostsPerDay} posts a day.");
        // The id starts with the sharer's id, as in "ann_1234567894321".
        var post = new SocialPost { Id = $"{personId}_{NewId()}", ClientId = clientId, PersonId = personId, Link = link, Title = title, Description = description, CreatedUtc = now };
        db.Posts.Add(post);
        await db.SaveChangesAsync(ct);
        return post;
    }

    /// <summary>
    /// Follows the rows where the person is PersonId, which finds all friends only because both
    /// directions are stored. It stays a query, so the callers' filters, order and limit run in the
    /// database.
    /// </summary>
    IQueryable<SocialPerson> FriendsOf(string personId) =>
        db.Friendships.Where(f => f.PersonId == personId).Join(db.People, f => f.FriendId, p => p.Id, (_, p) => p).AsNoTracking();

    /// <summary>People who gave the application a lasting permission: they "play".</summary>
    IQueryable<string?> Players(string clientId) =>
        db.Set<OpenIddictEntityFrameworkCoreAuthorization>()
            .Where(a => a.Application!.ClientId == clientId
                && a.Status == OpenIddictConstants.Statuses.Valid
                && a.Type == OpenIddictConstants.AuthorizationTypes.Permanent)
            .Select(a => a.Subject);

    DateTime Now() => time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The upper bounds are exclusive: 9 or 10 digits followed by 4 more, 13 or 14 in all. The
    /// lower bounds keep either part from losing digits to leading zeros.
    /// </summary>
    static string NewId() => RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + RandomNumberGenerator.GetInt32(1000, 10_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static SocialException Invalid(string message) => new(400, "invalid_request", message);
}
