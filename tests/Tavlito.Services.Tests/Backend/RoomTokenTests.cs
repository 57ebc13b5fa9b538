/*
 * Checks RoomTokenService from both sides: tokens it must refuse, each with an exact reason, and
 * tokens it must accept. A token is three dot-separated parts: the version, a Base64Url payload
 * and a Base64Url HMAC-SHA256 signature over the first two. The refused cases either cut up and
 * damage a token the service issued itself, or sign a payload of their own with the same key. Both
 * tests verify for account acc-1 and application rooms-app.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Tests.Backend;

/// <summary>What a room-service token is refused for, each with its reason.</summary>
public sealed class RoomTokenTests
{
    static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    static readonly RoomTokenService Tokens = new(Key, TimeSpan.FromHours(1));
    /// <summary>
    /// Static fields are set in textual order, so this must stay below the key and the service it
    /// uses.
    /// </summary>
    static readonly string Good = Tokens.Issue("acc-1", "rooms-app");

    // signed with the right key, so only the payload can be at fault
    static string Signed(string payloadJson)
    {
        // The signature covers the version prefix too, not just the payload.
        var signed = "v1." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payloadJson));
        return signed + "." + Base64Url.EncodeToString(HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes(signed)));
    }

    static string Part(int i) => Good.Split('.')[i];

    /// <summary>
    /// Three characters cut from the 43 of a 32-byte signature leave 40, which still decode to 30
    /// bytes. That case therefore fails as a wrong signature, while a stray "!" or "*" fails as
    /// malformed.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "", "The token is missing or too long." },
        { "v1." + new string('a', 2100) + ".b", "The token is missing or too long." },
        { "garbage", "The token is not a room-service token." },
        { $"v2.{Part(1)}.{Part(2)}", "The token is not a room-service token." },
        { $"v1.{Part(1)}", "The token is not a room-service token." },
        { $"v1.{Part(1)}.{Part(2)}.x", "The token is not a room-service token." },
        { $"v1.{Part(1)}!.{Part(2)}", "The token is malformed." },
        { $"v1.{Part(1)}.{Part(2)}*", "The token is malformed." },
        { $"v1.{Part(1)}.{Part(2)[..^3]}", "The token's signature is wrong." },
        { $"v1.{Part(1)}.{Base64Url.EncodeToString(new byte[32])}", "The token's signature is wrong." },
        { $"v1.{Base64Url.EncodeToString("{\"sub\":\"acc-2\",\"app\":\"rooms-app\",\"exp\":99999999999}"u8)}.{Part(2)}", "The token's signature is wrong." },
        { Signed("not json"), "The token is malformed." },
        { Signed("{\"app\":\"rooms-app\",\"exp\":99999999999}"), "The token is malformed." },
        { Signed("{\"sub\":\"acc-1\",\"app\":\"rooms-app\",\"exp\":1}"), "The token has expired." },
        { Signed("{\"sub\":\"acc-2\",\"app\":\"rooms-app\",\"exp\":99999999999}"), "The token belongs to another account." },
        { Signed("{\"sub\":\"acc-1\",\"app\":\"chat-app\",\"exp\":99999999999}"), "The token is for another application." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_token_is_refused_with_its_reason(string token, string reason)
    {
        Assert.False(Tokens.Verify(token, "acc-1", "rooms-app", out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void The_issued_token_and_one_signed_the_same_way_pass()
    {
        // The error doubles as the assertion message, so a failure shows the reason.
        Assert.True(Tokens.Verify(Good, "acc-1", "rooms-app", out var error), error);
        Assert.True(Tokens.Verify(Signed("{\"sub\":\"acc-1\",\"app\":\"rooms-app\",\"exp\":99999999999}"), "acc-1", "rooms-app", out error), error);
    }
}
