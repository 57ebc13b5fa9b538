/*
 * Checks that preferences, credentials and pictures come back unchanged after being stored, and
 * what happens when the stored bytes are damaged. The two file stores work in a temporary folder
 * that belongs to one test; a restart is imitated by opening a second store on the same path,
 * which knows only what reached the disk. The PNG test works in memory.
 */
using System.Text;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Storage;

namespace Tavlito.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so the random name keeps
    /// tests running side by side out of each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tavlito-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The picture test never creates the folder, and deleting a missing folder would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Preferences_survive_a_restart_only_once_saved_and_missing_keys_read_as_defaults()
    {
        var file = Path.Combine(folder, "prefs.json");
        var store = new FilePreferenceStore(file);
        store.SetString("LoggedType", "Guest");
        store.SetInt("EnableSounds", 1);
        // A fresh store reads the file, not the first store's memory, so a value set but not saved
        // is absent here.
        Assert.False(new FilePreferenceStore(file).HasKey("LoggedType"));
        store.Save();
        var again = new FilePreferenceStore(file);
        Assert.Equal("Guest", again.GetString("LoggedType"));
        Assert.Equal(1, again.GetInt("EnableSounds"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Equal("x", again.GetString("EnableSounds", "x")); // an int key read as text gives the default
        // After a save no temporary file may remain beside the real one.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void An_unreadable_preference_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "prefs.json");
        File.WriteAllText(file, "{ this is not json");
        var store = new FilePreferenceStore(file);
        Assert.False(store.HasKey("LoggedType"));
        Assert.Equal("{ this is not json", File.ReadAllText(file + ".unreadable"));
    }

    [Fact]
    public void Credentials_are_encrypted_at_rest_with_an_owner_only_key_and_read_back()
    {
        var store = new FileCredentialStore(folder);
        store.Set("password", "s3cret-Passw0rd");
        var raw = File.ReadAllBytes(Path.Combine(folder, "credentials.bin"));
        Assert.DoesNotContain("s3cret", Encoding.UTF8.GetString(raw));
        Assert.Equal("s3cret-Passw0rd", new FileCredentialStore(folder).Get("password"));
        // Unix file modes can't be read on Windows, so the check of the key file is left out
        // there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "credentials.key")));
        store.DeleteAll();
        Assert.Null(new FileCredentialStore(folder).Get("password"));
    }

    [Fact]
    public void A_tampered_credential_file_is_refused_and_kept_aside()
    {
        var store = new FileCredentialStore(folder);
        store.Set("password", "abcdef");
        var path = Path.Combine(folder, "credentials.bin");
        var raw = File.ReadAllBytes(path);
        // Flips all bits of the last byte and keeps the length, so the refusal must come from the
        // content and not from a short file.
        raw[^1] ^= 0xFF;
        File.WriteAllBytes(path, raw);
        Assert.Null(new FileCredentialStore(folder).Get("password"));
        Assert.True(File.Exists(path + ".unreadable"));
    }

    [Fact]
    public void A_picture_survives_a_png_round_trip()
    {
        var pic = new Picture(3, 2);
        pic.SetPixel(0, 0, new Rgba(250, 12, 12));
        pic.SetPixel(2, 1, new Rgba(0, 86, 255, 128));
        var back = Png.Decode(Png.Encode(pic));
        // Compares the whole pixel array, so the half-transparent pixel's alpha of 128 and the
        // pixels never set must survive too.
        Assert.Equal(pic.Pixels, back.Pixels);
        // Three bytes are shorter than the eight-byte PNG signature.
        Assert.Throws<InvalidDataException>(() => Png.Decode([1, 2, 3]));
    }
}
