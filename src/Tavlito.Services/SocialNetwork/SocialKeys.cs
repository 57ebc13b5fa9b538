using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Tavlito.Services.Backend;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// The social network's secrets: the RSA key that signs its tokens (published as its key set), the key that
/// encrypts authorization codes, the key of its sign-in cookie and the password of the demo people. Each comes
/// from its setting, else is generated once into the data folder, readable by its owner only; the nodes of a
/// cluster share them through the settings.
/// </summary>
public sealed record SocialKeys(RsaSecurityKey Signing, SymmetricSecurityKey Encryption, byte[] Session, string DemoPassword)
{
    public static SocialKeys Load(SocialNetworkOptions options, string dataDir)
    {
        var pem = string.IsNullOrWhiteSpace(options.SigningKey)
            ? SigningKey.ReadOrCreate(dataDir, "social-signing.pem", () =>
            {
                using var fresh = RSA.Create(2048);
                return fresh.ExportPkcs8PrivateKeyPem();
            })
            : options.SigningKey;
        var rsa = RSA.Create();
        try { rsa.ImportFromPem(pem); }
        catch (ArgumentException) { throw new InvalidOperationException("SocialNetwork:SigningKey (or keys/social-signing.pem) is not an RSA key in PEM form."); }
        if (rsa.KeySize < 2048) throw new InvalidOperationException("The social network's signing key must have at least 2048 bits.");
        // the key id follows from the public key, so every node names the same key alike
        var kid = Base64Url.EncodeToString(SHA256.HashData(rsa.ExportRSAPublicKey()))[..16];

        var encryption = SigningKey.Load(options.EncryptionKey, dataDir, "social-encryption.key", "SocialNetwork:EncryptionKey");
        var session = SigningKey.Load(options.SessionKey, dataDir, "social-session.key", "SocialNetwork:SessionKey");
        var password = string.IsNullOrEmpty(options.DemoPassword)
            ? SigningKey.ReadOrCreate(dataDir, "social-demo-password", () => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(9)))
            : options.DemoPassword;
        return new SocialKeys(new RsaSecurityKey(rsa) { KeyId = kid }, new SymmetricSecurityKey(encryption[..32]), session, password);
    }
}
