using System.Security.Cryptography;

namespace Tavlito.Services.Backend;

/// <summary>The backend's HMAC key for room-service tokens: from settings when given, else generated once into the data folder.</summary>
public static class SigningKey
{
    public const int MinimumBytes = 32;

    /// <summary>
    /// <paramref name="configured"/> is base64 text (setting Backend:SigningKey, or TAVLITO_Backend__SigningKey).
    /// Without it the key lives in <c>keys/backend.key</c> under the data folder, readable by its owner only.
    /// </summary>
    public static byte[] Load(string? configured, string dataDir) => Load(configured, dataDir, "backend.key", "Backend:SigningKey");

    /// <summary>The same for any other service's key: the named setting, else <c>keys/FILE</c> under the data folder.</summary>
    public static byte[] Load(string? configured, string dataDir, string fileName, string settingName)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return Decode(configured.Trim(), $"the setting {settingName}");

        return Decode(ReadOrCreate(dataDir, fileName, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(MinimumBytes))),
            Path.Combine(dataDir, "keys", fileName));
    }

    /// <summary>
    /// The text of <c>keys/FILE</c> under the data folder; made by <paramref name="make"/> on first use and written
    /// readable by its owner only. Two processes starting on one folder end up with the same key.
    /// </summary>
    public static string ReadOrCreate(string dataDir, string fileName, Func<string> make)
    {
        var dir = Path.Combine(dataDir, "keys");
        var path = Path.Combine(dir, fileName);
        if (!OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else
            Directory.CreateDirectory(dir);

        if (!File.Exists(path))
        {
            var text = make();
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var stream = new FileStream(path, options);
                using var writer = new StreamWriter(stream);
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
                return text;
            }
            catch (IOException) when (File.Exists(path))
            {
                // another process of the same data folder created it first: use theirs
            }
        }
        return File.ReadAllText(path).Trim();
    }

    static byte[] Decode(string text, string source)
    {
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException) { throw new InvalidOperationException($"The signing key in {source} is not base64 text."); }
        if (key.Length < MinimumBytes)
            throw new InvalidOperationException($"The signing key in {source} is shorter than {MinimumBytes} bytes.");
        return key;
    }
}
