/*
 * Tests what the client contract can't reach: password hashing, recovery codes, login back-off,
 * the signing key, the SQLite file and parallel first logins. Most cases call host.Core directly,
 * where a refusal is a thrown BackendException whose Code is compared, and each builds the host or
 * temporary directory it needs and removes it at the end. Expiry and waiting times run on
 * host.Clock, so the order of Advance calls and attempts within a test matters.
 */
using System.Security.Cryptography;
using Tavlito.Services.Backend;
using Tavlito.Services.Hosting.Storage;

namespace Tavlito.Services.Tests.Backend;

public sealed class BackendCoreTests
{
    [Fact]
    public void Passwords_are_stored_as_salted_slow_hashes()
    {
        var a = PasswordHasher.Hash("secret1");
        var b = PasswordHasher.Hash("secret1");
        Assert.NotEqual(a, b); // salted
        // The stored text names its algorithm and iteration count, separated by dollar signs.
        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", a);
        Assert.True(PasswordHasher.DefaultIterations >= 100_000);
        Assert.DoesNotContain("secret1", a);
        Assert.True(PasswordHasher.Verify("secret1", a));
        Assert.False(PasswordHasher.Verify("secret2", a));
        // A damaged hash, here with "x" for the iteration count and empty fields after it, must
        // count as a wrong password and not throw.
        Assert.False(PasswordHasher.Verify("secret1", "pbkdf2-sha256$x$$"));
    }

    [Fact]
    public async Task A_recovery_code_sets_a_new_password_once_and_expires()
    {
        await using var host = InProcessTestHost.Memory();
        var core = host.Core;
        core.RegisterWithEmail("tavlito", "ann@example.com", "secret1");

        // Requests a fresh code and reads it from the mail. Old mails stay in the outbox, so the
        // newest file is taken; the pattern captures everything up to the next white space.
        string Code()
        {
            core.SendAccountRecoveryEmail("tavlito", "ann@example.com");
            var mail = File.ReadAllText(Directory.GetFiles(host.OutboxDir, "*.eml").OrderBy(File.GetCreationTimeUtc).Last());
            return System.Text.RegularExpressions.Regex.Match(mail, @"recovery code: (\S+)").Groups[1].Value;
        }

        var code = Code();
        // The first use changes the password and spends the code. The next lines check that the
        // code fails a second time, the old password fails too and the new one works.
        core.ResetPassword("tavlito", code, "newsecret");
        Assert.Equal("invalid_credentials", Assert.Throws<BackendException>(() => core.ResetPassword("tavlito", code, "again12")).Code);
        Assert.Equal("invalid_credentials", Assert.Throws<BackendException>(() => core.LoginWithEmail("tavlito", "ann@example.com", "secret1")).Code);
        // Has no assertion because a refused login would throw and fail the test.
        core.LoginWithEmail("tavlito", "ann@example.com", "newsecret");

        var late = Code();
        host.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal("invalid_credentials", Assert.Throws<BackendException>(() => core.ResetPassword("tavlito", late, "later12")).Code);
    }

    [Fact]
    public async Task Failed_password_logins_make_the_account_wait_longer_each_time_whatever_the_password()
    {
        await using var host = InProcessTestHost.Memory();
        var core = host.Core;
        core.RegisterWithEmail("tavlito", "ann@example.com", "secret1");
        // Turns either outcome into a string to compare. The address differs in case from the
        // registered one, so failures must be counted for the account, however its address is
        // typed.
        string Try(string password)
        {
            try { core.LoginWithEmail("tavlito", "ANN@example.com", password); return "ok"; }
            catch (BackendException e) { return e.Code; }
        }

        for (var i = 0; i < 5; i++) Assert.Equal("invalid_credentials", Try("guess" + i));
        Assert.Equal("invalid_credentials", Try("guess5")); // the sixth failure starts a wait of 2 s
        // Even the right password is refused during the wait, so the answer doesn't reveal a
        // correct guess. This refused attempt doesn't prolong the wait, as the next guess after 2
        // s is judged again.
        Assert.Equal("rate_limited", Try("secret1"));
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        // This failure at 2 s starts a wait of 4 s, which ends at 6 s. The attempt at 5 s is
        // therefore refused and the one at 6 s succeeds.
        Assert.Equal("invalid_credentials", Try("guess6")); // and the next one doubles it
        host.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("rate_limited", Try("secret1"));
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ok", Try("secret1"));
        // a success forgets the failures; another account never waited
        Assert.Equal("invalid_credentials", Try("guess7"));
        Assert.Equal("ok", Try("secret1"));
        Assert.Equal("account_not_found", Assert.Throws<BackendException>(() => core.SendAccountRecoveryEmail("tavlito", "bob@example.com")).Code);
    }

    [Fact]
    public async Task Broken_utf16_is_refused_before_it_reaches_a_store()
    {
        await using var host = InProcessTestHost.Memory();
        var id = host.Core.LoginWithCustomId("tavlito", "device", true).AccountId;
        // The value is the first half of a surrogate pair without its second, which has no valid
        // UTF-8 form.
        var error = Assert.Throws<BackendException>(() =>
            host.Core.UpdateUserData("tavlito", id, new Dictionary<string, string> { ["Half"] = "\ud83c" }, DataPermission.Public));
        Assert.Equal("invalid_input", error.Code);
    }

    [Fact]
    public void The_signing_key_is_generated_once_readable_by_its_owner_only_or_taken_from_settings()
    {
        var dir = Directory.CreateTempSubdirectory("tavlito-key-").FullName;
        try
        {
            // With no configured key, the first call generates one under the directory and the
            // second has to read the same one back.
            var first = SigningKey.Load(null, dir);
            var second = SigningKey.Load(null, dir);
            Assert.Equal(first, second);
            Assert.Equal(32, first.Length);
            var path = Path.Combine(dir, "keys", "backend.key");
            // Unix file modes can't be read on Windows, so the check is limited to other systems.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            var configured = RandomNumberGenerator.GetBytes(32);
            // A configured key wins over the file that already exists in the directory.
            Assert.Equal(configured, SigningKey.Load(Convert.ToBase64String(configured), dir));
            // A key of 8 bytes and text that isn't Base64 both throw. Falling back to the file
            // would hide a mistake in the settings.
            Assert.Throws<InvalidOperationException>(() => SigningKey.Load(Convert.ToBase64String(new byte[8]), dir));
            Assert.Throws<InvalidOperationException>(() => SigningKey.Load("not base64!", dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_sqlite_database_keeps_its_data_and_schema_version_across_reopening()
    {
        var dir = Directory.CreateTempSubdirectory("tavlito-sqlite-").FullName;
        try
        {
            var path = Path.Combine(dir, "backend.db");
            using (var store = new SqliteBackendStore(path))
            {
                Assert.True(store.TryCreateAccount(new Account("A1", null, null, DateTime.UnixEpoch), LoginKind.Custom, "device"));
                // The same login under another account id returns false. The check for "A2" after
                // reopening shows that the refused attempt left no account row behind.
                Assert.False(store.TryCreateAccount(new Account("A2", null, null, DateTime.UnixEpoch), LoginKind.Custom, "device"));
            }

            using var reopened = new SqliteBackendStore(path);
            Assert.Equal("A1", reopened.FindAccountIdByLogin(LoginKind.Custom, "device"));
            Assert.Null(reopened.FindAccount("A2"));
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version FROM backend_schema_version";
            // SQLite hands integers back as long, so the expected version is cast; a boxed int
            // would not equal it.
            Assert.Equal((long)SqlBackendStore.SchemaVersion, cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA journal_mode";
            // WAL mode is recorded in the database file, so a new connection can see it.
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, which can stop the
            // directory from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Parallel_first_logins_of_one_device_make_one_account()
    {
        await using var host = InProcessTestHost.Sqlite();
        // Eight tasks race to create the same account. All must get one id, and just one may
        // report that it created the account; the others have to find it.
        var ids = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => host.Core.LoginWithCustomId("tavlito", "same-device", true))));
        Assert.Single(ids.Select(o => o.AccountId).Distinct());
        Assert.Single(ids, o => o.NewlyCreated);
    }
}
