/*
 * Runs the backend's account rules against each store that can be tested: memory, SQLite and,
 * where a connection string is configured, PostgreSQL. Stores supplies the names and Host turns a
 * name into a host, so both theories repeat the same steps per store. One theory forges session
 * tickets and then resets a password to see which credentials end; the other fires conflicting
 * writes in parallel and checks each outcome. The two remaining tests are for SQLite alone:
 * failing writes among good ones, and a call after disposal.
 */
using System.Text.RegularExpressions;
using Tavlito.Services.Backend;
using Tavlito.Services.Hosting.Storage;

namespace Tavlito.Services.Tests.Backend;

/// <summary>Signed session tickets and the stores' behaviour under parallel writes (the SQLite writer commits them in groups).</summary>
public sealed class BackendStoreTests
{
    /// <summary>
    /// The postgres row is added only when a connection string is set, so without one those cases
    /// are absent from the run instead of being reported as skipped.
    /// </summary>
    public static TheoryData<string> Stores()
    {
        var stores = new TheoryData<string> { "memory", "sqlite" };
        if (TestPostgres.BaseConnectionString is not null) stores.Add("postgres");
        return stores;
    }

    /// <summary>
    /// Any name other than memory and sqlite falls through to PostgreSQL, so a new name in Stores
    /// needs its own arm here or it would run against the wrong store.
    /// </summary>
    static InProcessTestHost Host(string store) => store switch
    {
        "memory" => InProcessTestHost.Memory(),
        "sqlite" => InProcessTestHost.Sqlite(),
        _ => InProcessTestHost.Postgres(),
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_ticket_is_refused_when_any_signed_part_is_changed_and_a_password_reset_ends_tickets_tokens_and_codes(string store)
    {
        await using var host = Host(store);
        var core = host.Core;
        var ann = core.RegisterWithEmail("tavlito", "ann@example.com", "secret1");
        // Bob is the control: his id is a real one for the first forgery, and his ticket and room
        // token must outlive Ann's reset.
        var bob = core.LoginWithCustomId("tavlito", "bob-device", true);
        Assert.Equal(ann.AccountId, core.Authenticate(ann.SessionTicket));

        var parts = ann.SessionTicket.Split('.');
        Assert.Equal(4, parts.Length);
        string With(int index, string value) => string.Join('.', parts.Select((p, i) => i == index ? value : p));
        // Each entry alters one thing and keeps the rest genuine, so a refusal points at that
        // part. The generation case relies on a new account's ticket not already holding 1, since
        // otherwise it would rebuild the valid ticket.
        var forged = new[]
        {
            With(0, bob.AccountId),                              // someone else's account under Ann's signature
            With(1, (long.Parse(parts[1]) + 86_400_000).ToString()), // a later expiry
            With(2, "1"),                                        // a future generation
            With(3, new string('A', parts[3].Length)),           // a made-up signature
            With(3, parts[3][..^1] + SpareBitTwin(parts[3][^1])), // the same mac bytes, spelt otherwise
            With(3, ""),
            string.Join('.', parts[..3]),
            ann.SessionTicket + ".x",
            "not a ticket",
            new string('a', 300),
        };
        foreach (var ticket in forged)
            Assert.Equal("unauthorized", Assert.Throws<BackendException>(() => core.Authenticate(ticket)).Code);

        // a server with another key does not take this server's tickets
        await using (var other = Host("memory"))
            Assert.Throws<BackendException>(() => other.Core.Authenticate(ann.SessionTicket));

        // a reset ends every session, room token and recovery code the account had before it
        var roomToken = core.GetRoomServiceToken("tavlito", ann.AccountId, "rooms-app");
        var bobsToken = core.GetRoomServiceToken("tavlito", bob.AccountId, "rooms-app");
        // Two mails give two live codes: one is spent on the reset, the other shows that the reset
        // also ends codes nobody used.
        core.SendAccountRecoveryEmail("tavlito", "ann@example.com");
        core.SendAccountRecoveryEmail("tavlito", "ann@example.com");
        // The order of the files does not matter, because either code must still work at this
        // point.
        var codes = Directory.GetFiles(host.OutboxDir, "*.eml").Select(f => Regex.Match(File.ReadAllText(f), @"recovery code: (\S+)").Groups[1].Value).ToList();
        Assert.Equal(2, codes.Distinct().Count());
        core.ResetPassword("tavlito", codes[0], "newsecret");
        Assert.Equal("unauthorized", Assert.Throws<BackendException>(() => core.Authenticate(ann.SessionTicket)).Code);
        Assert.Equal("invalid_credentials", Assert.Throws<BackendException>(() => core.ResetPassword("tavlito", codes[1], "stolen1")).Code);
        Assert.False(host.RoomTokens.Verify(roomToken, ann.AccountId, "rooms-app", out var why));
        Assert.Contains("password reset", why);
        // A token issued after the reset verifies for the same account, so the reset ends older
        // tokens without locking the account out.
        Assert.True(host.RoomTokens.Verify(core.GetRoomServiceToken("tavlito", ann.AccountId, "rooms-app"), ann.AccountId, "rooms-app", out why), why);
        Assert.Equal(bob.AccountId, core.Authenticate(bob.SessionTicket));
        Assert.True(host.RoomTokens.Verify(bobsToken, bob.AccountId, "rooms-app", out why), why);
        var again = core.LoginWithEmail("tavlito", "ann@example.com", "newsecret");
        Assert.Equal(ann.AccountId, core.Authenticate(again.SessionTicket));
    }

    /// <summary>The base64url character that differs only in the two spare low bits of a 32-byte value's last character.</summary>
    static char SpareBitTwin(char c)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // A 32-byte value takes 43 characters, which hold 258 bits, so the last two bits carry
        // nothing. Flipping the lowest one turns E (index 4) into F (index 5), and a decoder that
        // ignores spare bits reads the same bytes from both.
        return alphabet[alphabet.IndexOf(c) ^ 1];
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Parallel_writes_each_succeed_or_fail_on_their_own(string store)
    {
        await using var host = Host(store);
        var s = host.Store;
        Assert.True(s.TryCreateAccount(new Account("FULL", null, null, DateTime.UnixEpoch), LoginKind.Custom, "full-device"));
        // Fills the account to its limit of two keys, so that adding any further key below must be
        // refused.
        Assert.True(s.UpdateUserData("FULL", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, DataPermission.Public, DateTime.UnixEpoch, maxKeys: 2));

        // 96 writes at once: new accounts, accounts whose key is taken, and record writes over the key limit
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 96).Select(i => Task.Run(() => (i % 3) switch
        {
            0 => s.TryCreateAccount(new Account($"NEW{i}", null, null, DateTime.UnixEpoch), LoginKind.Custom, $"device-{i}"),
            1 => s.TryCreateAccount(new Account($"DUP{i}", null, null, DateTime.UnixEpoch), LoginKind.Custom, "full-device"),
            _ => s.UpdateUserData("FULL", new Dictionary<string, string> { ["a"] = $"{i}", [$"extra{i}"] = "x" }, DataPermission.Public, DateTime.UnixEpoch, maxKeys: 2),
        })));

        // Outcomes keep the order of i, whatever order the writes ran in. For example, 3 creates
        // NEW3, 4 fails because full-device is taken, and 5 fails because extra5 would be a third
        // key.
        for (var i = 0; i < outcomes.Length; i++)
        {
            Assert.Equal(i % 3 == 0, outcomes[i]);
            Assert.Equal(i % 3 == 0 ? $"NEW{i}" : null, s.FindAccountByLogin(LoginKind.Custom, $"device-{i}")?.Id);
            // A refused creation must leave no account behind, even though only its login was in
            // conflict.
            Assert.Null(s.FindAccount($"DUP{i}"));
        }
        Assert.Equal("FULL", s.FindAccountIdByLogin(LoginKind.Custom, "full-device"));
        // Key a was within the limit in each refused update, yet it still holds 1: an update is
        // applied whole or not at all.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, s.GetUserData("FULL").ToDictionary(e => e.Key, e => e.Value.Value));
    }

    [Fact]
    public async Task A_failing_write_leaves_the_sqlite_writes_committed_with_it_alone()
    {
        await using var host = InProcessTestHost.Sqlite();
        var s = host.Store;
        // a null account id breaks a NOT NULL column: that write fails inside whatever group it joins
        var writes = Enumerable.Range(0, 64).Select(i => Task.Run(() =>
            s.TryCreateAccount(new Account(i % 8 == 0 ? null! : $"ID{i}", null, null, DateTime.UnixEpoch), LoginKind.Custom, $"d{i}"))).ToArray();
        // Awaiting the writes directly would rethrow a failure here. The empty continuations
        // complete either way, so this only waits until all 64 have ended, and each original task
        // keeps its own result or fault for the loop below.
        await Task.WhenAll(writes.Select(t => t.ContinueWith(_ => { })));

        for (var i = 0; i < writes.Length; i++)
        {
            if (i % 8 == 0)
            {
                Assert.True(writes[i].IsFaulted);
                // The login must be missing too, so the failed creation left nothing half written.
                Assert.Null(s.FindAccountIdByLogin(LoginKind.Custom, $"d{i}"));
            }
            else
            {
                Assert.True(await writes[i]);
                Assert.Equal($"ID{i}", s.FindAccountIdByLogin(LoginKind.Custom, $"d{i}"));
            }
        }
    }

    [Fact]
    public async Task A_sqlite_store_refuses_work_after_it_is_disposed()
    {
        await using var host = InProcessTestHost.Sqlite();
        ((IDisposable)host.Store).Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Store.SetDisplayName("x", "y"));
    }
}
