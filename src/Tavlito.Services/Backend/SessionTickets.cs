using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tavlito.Services.Backend;

/// <summary>
/// Session tickets as signed, expiring tokens, so that a login writes nothing: "&lt;account id&gt;.&lt;expiry&gt;.&lt;generation&gt;.&lt;mac&gt;",
/// the expiry in Unix milliseconds, the mac HMAC-SHA256 (base64url) over the first three parts. A ticket is refused when its
/// mac is wrong, when it has expired, or when the account's ticket generation has moved past the one it carries.
/// </summary>
public sealed class SessionTickets
{
    public const int MaxLength = 256;
    readonly byte[] key;

    public SessionTickets(byte[] key)
    {
        if (key.Length < SigningKey.MinimumBytes) throw new ArgumentException("The ticket key is too short.", nameof(key));
        this.key = key.ToArray();
    }

    public string Issue(string accountId, DateTime expiresUtc, long generation)
    {
        var signed = string.Create(CultureInfo.InvariantCulture, $"{accountId}.{ToMs(expiresUtc)}.{generation}");
        return $"{signed}.{Base64Url.EncodeToString(Mac(signed))}";
    }

    /// <summary>Reads a ticket whose mac is right; false for anything else, whatever its shape.</summary>
    public bool TryRead(string? ticket, out string accountId, out DateTime expiresUtc, out long generation)
    {
        accountId = "";
        expiresUtc = default;
        generation = 0;
        if (string.IsNullOrEmpty(ticket) || ticket.Length > MaxLength) return false;
        var macAt = ticket.LastIndexOf('.');
        if (macAt <= 0) return false;
        var signed = ticket.AsSpan(0, macAt);
        // the mac is compared as text, so only the one canonical spelling passes (base64 has spare bits in its last character)
        var given = ticket.AsSpan(macAt + 1);
        if (given.Length != MacChars) return false;
        Span<byte> mac = stackalloc byte[32];
        Span<byte> text = stackalloc byte[Encoding.UTF8.GetMaxByteCount(signed.Length)];
        HMACSHA256.HashData(key, text[..Encoding.UTF8.GetBytes(signed, text)], mac);
        Span<char> expected = stackalloc char[MacChars];
        Base64Url.EncodeToChars(mac, expected);
        if (!CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(given), MemoryMarshal.AsBytes((ReadOnlySpan<char>)expected))) return false;

        // signed by us, so well formed; parsed with care all the same
        var first = signed.IndexOf('.');
        var last = signed.LastIndexOf('.');
        if (first <= 0 || last <= first) return false;
        if (!long.TryParse(signed[(first + 1)..last], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            || !long.TryParse(signed[(last + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out generation)
            || ms > MaxMs)
            return false;
        accountId = signed[..first].ToString();
        expiresUtc = DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(ms), DateTimeKind.Utc);
        return true;
    }

    const int MacChars = 43; // 32 bytes in base64url without padding
    static readonly long MaxMs = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;

    byte[] Mac(string signed) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signed));

    static long ToMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
}
