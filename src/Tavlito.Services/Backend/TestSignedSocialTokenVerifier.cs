using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tavlito.Services.Backend;

/// <summary>
/// A stand-in for the real social network, for tests and local play: accepts tokens "&lt;user id&gt;.&lt;expiry unix
/// seconds&gt;.&lt;mac&gt;" signed with HMAC-SHA256 by a key from the settings (Backend:TestSocialTokenKey). It knows no
/// friends. Not a verification against any real network.
/// </summary>
public sealed class TestSignedSocialTokenVerifier : ISocialTokenVerifier
{
    readonly byte[] key;
    readonly TimeProvider time;

    public TestSignedSocialTokenVerifier(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < 16) throw new ArgumentException("The test social-token key is too short.", nameof(key));
        this.key = key.ToArray();
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>Makes a token the way a test's fake social network would hand one to the game.</summary>
    public static string Sign(byte[] key, string socialUserId, DateTimeOffset expires)
    {
        var body = $"{Base64Url.EncodeToString(Encoding.UTF8.GetBytes(socialUserId))}.{expires.ToUnixTimeSeconds()}";
        return $"{body}.{Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)))}";
    }

    public bool TryVerify(string accessToken, out string socialUserId, out string error)
    {
        socialUserId = "";
        error = "The social-network token is not valid.";
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 2048) return false;
        var parts = accessToken.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[1], out var exp)) return false;
        try
        {
            var mac = Base64Url.DecodeFromChars(parts[2]);
            var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"{parts[0]}.{parts[1]}"));
            if (!CryptographicOperations.FixedTimeEquals(mac, expected)) return false;
            if (exp <= time.GetUtcNow().ToUnixTimeSeconds()) { error = "The social-network token has expired."; return false; }
            socialUserId = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[0]));
        }
        catch (FormatException)
        {
            return false;
        }
        error = "";
        return socialUserId.Length > 0;
    }

    public IReadOnlyList<string> FindFriends(string socialUserId) => [];
}
