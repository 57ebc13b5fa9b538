using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tavlito.Services.Backend;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// The provider's own sign-in, kept on the device that signed in (a browser's cookie, or the game's store): a list
/// of signed, expiring tickets, one per remembered account, which the account chooser offers. The same key signs
/// the permission prompt's form, so a page elsewhere cannot grant an application permissions in a person's name.
/// </summary>
public sealed class SocialSignIn
{
    public const string CookieName = "tavlito_social_session";
    const char Separator = '~';

    readonly SessionTickets tickets;
    readonly byte[] formKey;
    readonly SocialNetworkOptions options;
    readonly TimeProvider time;

    public SocialSignIn(byte[] key, SocialNetworkOptions options, TimeProvider time)
    {
        tickets = new SessionTickets(key);
        formKey = HMACSHA256.HashData(key, "permission form"u8);
        this.options = options;
        this.time = time;
    }

    /// <summary>The ids of the accounts a cookie remembers, newest first, without expired or forged entries.</summary>
    public IReadOnlyList<string> Remembered(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > options.MaxRememberedAccounts * (SessionTickets.MaxLength + 1)) return [];
        var now = time.GetUtcNow().UtcDateTime;
        var ids = new List<string>();
        foreach (var ticket in cookie.Split(Separator))
            if (tickets.TryRead(ticket, out var id, out var expires, out _) && expires > now && SocialIds.IsValid(id) && !ids.Contains(id))
                ids.Add(id);
        return ids.Take(options.MaxRememberedAccounts).ToList();
    }

    /// <summary>The cookie after signing in: this account first, then the others it still remembers.</summary>
    public string Remember(string? cookie, string personId)
    {
        var expires = time.GetUtcNow().UtcDateTime + options.SessionLifetime;
        var kept = (cookie ?? "").Split(Separator)
            .Where(t => tickets.TryRead(t, out var id, out var exp, out _) && id != personId && exp > time.GetUtcNow().UtcDateTime)
            .Take(options.MaxRememberedAccounts - 1);
        return string.Join(Separator, kept.Prepend(tickets.Issue(personId, expires, 0)));
    }

    public string FormToken(string personId, string clientId, string redirectUri) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(formKey, Encoding.UTF8.GetBytes($"{personId}\n{clientId}\n{redirectUri}")));

    public bool CheckFormToken(string? token, string personId, string clientId, string redirectUri) =>
        token != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(FormToken(personId, clientId, redirectUri)));
}
