/*
 * Keeps named secrets in a dictionary, either in memory only or mirrored to an encrypted file. The
 * file store decrypts the whole file once in its constructor, answers reads from memory, and
 * rewrites the whole file on a change. Load and Write share the key from Key() and one layout, a
 * 12-byte nonce, a 16-byte tag, then the ciphertext, so a change to either method needs the same
 * change in the other.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tavlito.Engine.Storage;

/// <summary>Protected storage for secrets (the account password): encrypted at rest, never logged.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    readonly Dictionary<string, string> values = [];
    public string? Get(string key) => values.GetValueOrDefault(key);
    public void Set(string key, string value) => values[key] = value;
    public void Delete(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
}

/// <summary>
/// Secrets in one file encrypted with AES-GCM. The key lives in its own file, created on first use and readable
/// only by its owner. Every change is written at once (write, flush, rename). An unreadable file is kept aside
/// and the store starts empty, so the player is simply asked to log in again.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    readonly string path, keyPath;
    readonly Dictionary<string, string> values = [];

    public FileCredentialStore(string folder)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "credentials.bin");
        keyPath = Path.Combine(folder, "credentials.key");
        Load();
    }

    public string? Get(string key) => values.GetValueOrDefault(key);
    public void Set(string key, string value) { values[key] = value; Write(); }
    /// <summary>
    /// Removing a missing key changes nothing, so the file is not rewritten.
    /// </summary>
    public void Delete(string key) { if (values.Remove(key)) Write(); }
    public void DeleteAll() { values.Clear(); Write(); }

    /// <summary>
    /// Reuses the stored key only when it is exactly 32 bytes; otherwise a new key replaces it, and
    /// a credential file encrypted under the old one then fails authentication in Load and is set
    /// aside.
    /// </summary>
    byte[] Key()
    {
        if (File.Exists(keyPath))
        {
            var k = File.ReadAllBytes(keyPath);
            if (k.Length == 32) return k;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(keyPath, options)) { f.Write(key); f.Flush(true); }
        // The create mode applies only to a newly created file, so this also tightens a key file
        // that already existed.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var blob = File.ReadAllBytes(path);
            // 28 is nonce plus tag (12 + 16). Without this check the slices would throw an
            // ArgumentOutOfRangeException, which the catch below does not handle.
            if (blob.Length < 28) throw new CryptographicException("credential file too short");
            var nonce = blob.AsSpan(0, 12);
            var tag = blob.AsSpan(12, 16);
            var cipher = blob.AsSpan(28);
            var plain = new byte[cipher.Length];
            using var aes = new AesGcm(Key(), 16);
            aes.Decrypt(nonce, cipher, tag, plain);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [];
            foreach (var (k, v) in map) values[k] = v;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException)
        {
            values.Clear();
            File.Move(path, path + ".unreadable", overwrite: true);
        }
    }

    void Write()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        // GCM must not reuse a nonce under the same key, so each write draws a new one.
        var nonce = RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, plain, cipher, tag);
        CryptographicOperations.ZeroMemory(plain);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        {
            f.Write(nonce); f.Write(tag); f.Write(cipher);
            f.Flush(true);
        }
        // The rename comes after the flush, so the old file stays whole until its replacement is
        // complete.
        File.Move(tmp, path, overwrite: true);
    }
}
