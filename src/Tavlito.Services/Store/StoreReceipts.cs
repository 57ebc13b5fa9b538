using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Store;

/// <summary>
/// Store receipts: "r1.&lt;payload&gt;.&lt;signature&gt;", both parts base64url, the payload a small JSON object (transaction,
/// buyer account, product, purchase time in Unix milliseconds) and the signature ECDSA P-256 with SHA-256 over
/// "r1.&lt;payload&gt;". The store signs with its private key; whoever verifies needs only the public key.
/// </summary>
public static class StoreReceipts
{
    const string Version = "r1";
    public const int MaxLength = 2048;

    internal sealed record Payload(string Tid, string Sub, string Pid, long Ts);

    static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    public static string Sign(ECDsa key, string transactionId, string accountId, string productId, DateTime purchasedUtc)
    {
        var payload = new Payload(transactionId, accountId, productId, new DateTimeOffset(purchasedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds());
        var signed = $"{Version}.{Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(payload, JsonOptions))}";
        var signature = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return $"{signed}.{Base64Url.EncodeToString(signature)}";
    }

    public static bool TryVerify(ECDsa publicKey, string receipt, out PurchaseReceipt verified, out string error)
    {
        verified = null!;
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) { error = "The receipt is missing or too long."; return false; }
        var parts = receipt.Split('.');
        if (parts.Length != 3 || parts[0] != Version) { error = "This is not a store receipt."; return false; }
        byte[] signature, json;
        try
        {
            signature = Base64Url.DecodeFromChars(parts[2]);
            json = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException) { error = "The receipt is malformed."; return false; }
        if (!publicKey.VerifyData(Encoding.ASCII.GetBytes($"{parts[0]}.{parts[1]}"), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "The receipt's signature is wrong.";
            return false;
        }
        Payload? payload;
        try { payload = JsonSerializer.Deserialize<Payload>(json, JsonOptions); }
        catch (JsonException) { payload = null; }
        if (payload is not { Tid.Length: > 0, Sub.Length: > 0, Pid.Length: > 0 }) { error = "The receipt is malformed."; return false; }
        verified = new PurchaseReceipt(payload.Tid, payload.Sub, payload.Pid);
        error = "";
        return true;
    }
}

/// <summary>Verifies receipts with the store's public key (SubjectPublicKeyInfo, DER).</summary>
public sealed class StoreReceiptVerifier : IPurchaseReceiptVerifier, IDisposable
{
    readonly ECDsa key = ECDsa.Create();

    public StoreReceiptVerifier(byte[] subjectPublicKeyInfo) => key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out _);

    public bool TryVerify(string receipt, out PurchaseReceipt verified, out string error) => StoreReceipts.TryVerify(key, receipt, out verified, out error);

    public void Dispose() => key.Dispose();
}

/// <summary>The store's receipt-signing key: from settings when given, else generated once into the data folder.</summary>
public static class StoreSigningKey
{
    /// <summary><paramref name="configured"/> is a PKCS#8 private key as base64 (setting Store:SigningKey); without it the key
    /// lives in <c>keys/store.key</c> under the data folder, readable by its owner only.</summary>
    public static ECDsa Load(string? configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Import(configured.Trim(), "the setting Store:SigningKey");
        var dir = Path.Combine(dataDir, "keys");
        var path = Path.Combine(dir, "store.key");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (!File.Exists(path))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var stream = new FileStream(path, options);
                using var writer = new StreamWriter(stream);
                writer.Write(Convert.ToBase64String(fresh.ExportPkcs8PrivateKey()));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // another process of the same data folder wrote it first: use theirs
            }
        }
        return Import(File.ReadAllText(path).Trim(), path);
    }

    static ECDsa Import(string base64, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(base64), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidOperationException($"The store key in {source} is not a base64 PKCS#8 private key.");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidOperationException($"The store key in {source} is not a P-256 key.");
        }
        return key;
    }
}
