using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlito.Services.Backend;

/// <summary>
/// Issues and checks room-service tokens: "v1.&lt;payload&gt;.&lt;mac&gt;", both parts base64url, the payload a small JSON
/// object (account id, application id, expiry in Unix seconds, the account's ticket generation) and the mac
/// HMAC-SHA256 over "v1.&lt;payload&gt;". The room and chat services build one with the same key to verify. Once the
/// backend binds it to its accounts, a token of an earlier generation (issued before a password reset) is refused.
/// </summary>
public sealed class RoomTokenService : IRoomTokenVerifier
{
    const string Version = "v1";
    const int MaxTokenLength = 2048;
    readonly byte[] key;
    readonly TimeSpan lifetime;
    readonly TimeProvider time;
    Func<string, long?>? generations;

    public RoomTokenService(byte[] key, TimeSpan lifetime, TimeProvider? time = null)
    {
        if (key.Length < SigningKey.MinimumBytes) throw new ArgumentException("The signing key is too short.", nameof(key));
        this.key = key.ToArray();
        this.lifetime = lifetime;
        this.time = time ?? TimeProvider.System;
    }

    // tokens issued before generations were signed in have none, which reads as the first generation
    sealed record Payload(string Sub, string App, long Exp, long Gen = 0);

    /// <summary>Checks every token against its account's current ticket generation (null: no such account).</summary>
    internal void BindAccounts(Func<string, long?> ticketGeneration) => generations = ticketGeneration;

    public string Issue(string accountId, string appId, long generation = 0)
    {
        var exp = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var payload = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new Payload(accountId, appId, exp, generation), JsonOptions));
        var signed = $"{Version}.{payload}";
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Sign(signed, mac);
        return $"{signed}.{Base64Url.EncodeToString(mac)}";
    }

    public bool Verify(string token, string accountId, string appId, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) { error = "The token is missing or too long."; return false; }
        // "v1.<payload>.<mac>": exactly two dots
        var text = token.AsSpan();
        var firstDot = text.IndexOf('.');
        var lastDot = text.LastIndexOf('.');
        if (firstDot < 0 || lastDot == firstDot || text[(firstDot + 1)..lastDot].Contains('.') || !text[..firstDot].SequenceEqual(Version))
        {
            error = "The token is not a room-service token.";
            return false;
        }
        var signed = text[..lastDot];
        var payloadText = text[(firstDot + 1)..lastDot];
        var macText = text[(lastDot + 1)..];
        if (!Base64Url.IsValid(payloadText, out var payloadLength) || !Base64Url.IsValid(macText, out var macLength))
        {
            error = "The token is malformed.";
            return false;
        }

        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Sign(signed, expected);
        Span<byte> mac = stackalloc byte[macLength];
        Base64Url.DecodeFromChars(macText, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, expected)) { error = "The token's signature is wrong."; return false; }

        Payload? payload;
        Span<byte> payloadBytes = stackalloc byte[payloadLength];
        Base64Url.DecodeFromChars(payloadText, payloadBytes);
        try { payload = JsonSerializer.Deserialize<Payload>(payloadBytes, JsonOptions); }
        catch (JsonException) { payload = null; }
        if (payload is null || payload.Sub is null || payload.App is null) { error = "The token is malformed."; return false; }
        if (payload.Exp <= time.GetUtcNow().ToUnixTimeSeconds()) { error = "The token has expired."; return false; }
        if (payload.Sub != accountId) { error = "The token belongs to another account."; return false; }
        if (payload.App != appId) { error = "The token is for another application."; return false; }
        if (generations is not null && generations(accountId) != payload.Gen) { error = "The token was ended by a password reset; log in again."; return false; }
        return true;
    }

    // the signed text is the version and base64url, all ASCII; a token that verifies is within MaxTokenLength
    void Sign(ReadOnlySpan<char> signed, Span<byte> mac)
    {
        Span<byte> bytes = signed.Length <= MaxTokenLength ? stackalloc byte[signed.Length] : new byte[signed.Length];
        Encoding.ASCII.GetBytes(signed, bytes);
        HMACSHA256.HashData(key, bytes, mac);
    }

    /// <summary>A key of its own for another use of the backend's signing key, so a token of one kind never passes as another.</summary>
    internal byte[] DeriveKey(string purpose) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("tavlito/" + purpose));

    static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);
}
