using System.Buffers.Text;
using System.Security.Cryptography;

namespace Tavlito.Services.Backend;

static class Secrets
{
    public static string NewToken(int bytes = 32) => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Recovery codes are kept only as this hash: a copy of the database resets no password.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
