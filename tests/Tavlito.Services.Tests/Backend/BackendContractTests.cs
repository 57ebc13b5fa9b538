/*
 * Holds one set of backend cases in an abstract class and runs it on five hostings, each a small
 * subclass that supplies only StartAsync. xUnit builds a new instance per test and awaits
 * InitializeAsync before it and DisposeAsync after it, so no case shares a host with another. The
 * client answers through callbacks. Main.Call turns one such call into an outcome, from which the
 * cases read Ok where they expect success and Failed where they expect a refusal. Time passes for
 * the backend when a case advances Host.Clock, which lets expiry be tested without waiting.
 */
using Tavlito.Game.Platform;

namespace Tavlito.Services.Tests.Backend;

/// <summary>
/// What the game may rely on from the backend, through <see cref="IBackendService"/>. Every hosting runs the same
/// cases: the in-process core and the HTTP server, each on its stores.
/// </summary>
public abstract class BackendContract : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run. xUnit awaits that before the test method, so cases
    /// may use Host and Main freely, but a constructor or field initializer may not.
    /// </summary>
    protected TestBackendHost Host = null!;
    protected TestMainThread Main => Host.Main;

    /// <summary>
    /// The one thing a hosting has to supply. It runs once per test, so what it returns belongs to
    /// that test and is disposed with it.
    /// </summary>
    protected abstract Task<TestBackendHost> StartAsync();
    public async Task InitializeAsync() => Host = await StartAsync();
    public async Task DisposeAsync() => await Host.DisposeAsync();

    (IBackendService Client, string Id) Guest(string? customId = null)
    {
        // A new client for each guest, because a client carries its own session and two guests in
        // one test must not share it. Without a customId a random GUID is used, so the login
        // creates a fresh account. The client comes back already logged in.
        var client = Host.NewClient();
        var login = Main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, ok, err)).Ok;
        return (client, login.AccountId);
    }

    /// <summary>
    /// The GUID keeps addresses apart between tests and runs. Format N gives lowercase hex digits,
    /// so the upper-case variant in the registration test really differs from what was registered.
    /// </summary>
    static string NewEmail() => $"p{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// The same device id is sent twice: the first login creates the account, the second must find
    /// it and report NewlyCreated as false. The client must also remember the account it is logged
    /// in to.
    /// </summary>
    [ContractFact]
    public void Custom_id_login_creates_once_then_finds_the_same_account()
    {
        var device = Guid.NewGuid().ToString();
        var client = Host.NewClient();
        var first = Main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(device, true, ok, err)).Ok;
        var second = Main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(device, true, ok, err)).Ok;

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.Equal(first.AccountId, client.AccountId);

        // With the third argument false, an id that was never seen has to fail instead of creating
        // an account.
        var unknown = Main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(Guid.NewGuid().ToString(), false, ok, err)).Failed;
        Assert.Equal("account_not_found", unknown.Code);
    }

    /// <summary>
    /// Both the codes and the exact texts are part of the contract, since the message is shown to
    /// players. Rewording one in the backend breaks this test on each hosting.
    /// </summary>
    [ContractFact]
    public void Registration_refuses_bad_input_with_messages_for_players()
    {
        var client = Host.NewClient();
        var email = NewEmail();
        var created = Main.Call<LoginResult>((ok, err) => client.RegisterWithEmail(email, "secret1", ok, err)).Ok;
        Assert.True(created.NewlyCreated);

        // The first two rows use the address registered above, the second in upper case, so letter
        // case must not allow a second account. Each remaining row has one thing wrong with it;
        // "12345" has five characters, one below the minimum of six.
        var cases = new (string Email, string Password, string Code, string Message)[]
        {
            (email, "another1", "email_taken", "This e-mail address is already registered."),
            (email.ToUpperInvariant(), "another1", "email_taken", "This e-mail address is already registered."),
            ("not-an-address", "secret1", "invalid_input", "Please enter a valid e-mail address."),
            ("a b@example.com", "secret1", "invalid_input", "Please enter a valid e-mail address."),
            ("", "secret1", "invalid_input", "Please enter your e-mail address."),
            (NewEmail(), "12345", "invalid_input", "The password must be at least 6 characters long."),
        };
        foreach (var (address, password, code, message) in cases)
        {
            var error = Main.Call<LoginResult>((ok, err) => client.RegisterWithEmail(address, password, ok, err)).Failed;
            // Comparing a pair shows code and message together when a row fails, which helps to
            // tell which row it was.
            Assert.Equal((code, message), (error.Code, error.Message));
        }
    }

    [ContractFact]
    public void Email_login_needs_the_right_password_and_does_not_tell_which_part_was_wrong()
    {
        var email = NewEmail();
        // Registered through a client of its own, so the login below can't succeed on a session
        // left over from the registration.
        var registered = Main.Call<LoginResult>((ok, err) => Host.NewClient().RegisterWithEmail(email, "secret1", ok, err)).Ok;

        var client = Host.NewClient();
        var login = Main.Call<LoginResult>((ok, err) => client.LoginWithEmail(email, "secret1", ok, err)).Ok;
        Assert.Equal(registered.AccountId, login.AccountId);
        Assert.False(login.NewlyCreated);

        var wrongPassword = Main.Call<LoginResult>((ok, err) => client.LoginWithEmail(email, "secret2", ok, err)).Failed;
        var unknownAddress = Main.Call<LoginResult>((ok, err) => client.LoginWithEmail(NewEmail(), "secret1", ok, err)).Failed;
        Assert.Equal("invalid_credentials", wrongPassword.Code);
        // Compares the whole errors and not just their codes. A different message for an unknown
        // address would tell a caller which addresses are registered.
        Assert.Equal(wrongPassword, unknownAddress);
    }

    /// <summary>
    /// A social identity belongs to one account at a time. The token first creates an account, then
    /// a guest takes it over by force, and from then on the same token leads to the guest's
    /// account.
    /// </summary>
    [ContractFact]
    public void Social_login_creates_an_account_and_a_forced_link_moves_the_token()
    {
        var token = Host.SocialToken("fb-1001");
        var social = Host.NewClient();
        var first = Main.Call<LoginResult>((ok, err) => social.LoginWithSocialToken(token, true, ok, err)).Ok;
        var again = Main.Call<LoginResult>((ok, err) => social.LoginWithSocialToken(token, true, ok, err)).Ok;
        Assert.True(first.NewlyCreated);
        Assert.Equal((first.AccountId, false), (again.AccountId, again.NewlyCreated));

        var (guest, guestId) = Guest();
        // The second argument is the force flag. Without it, a token that belongs to another
        // account is refused and the link stays where it was.
        var refused = Main.Call((ok, err) => guest.LinkSocialToken(token, false, ok, err)).Failed;
        Assert.Equal("social_linked_elsewhere", refused.Code);
        // C# does not accept a bare property read as a statement, so ToString is called only to
        // let Ok be read; its result is dropped. The same form is used throughout these tests.
        Main.Call((ok, err) => guest.LinkSocialToken(token, true, ok, err)).Ok.ToString();

        // Creation is allowed here on purpose: had the forced link merely detached the token, this
        // login would make a new account and NewlyCreated would be true.
        var afterLink = Main.Call<LoginResult>((ok, err) => Host.NewClient().LoginWithSocialToken(token, true, ok, err)).Ok;
        Assert.Equal((guestId, false), (afterLink.AccountId, afterLink.NewlyCreated));

        // Replaces the last two characters so that the result always differs: a token ending in
        // "AQ" then ends in "BB", one ending in "QA" ends in "AA". The second-last character
        // changes in both cases.
        var forged = token[..^2] + (token[^2] == 'A' ? "BB" : "AA");
        Assert.Equal("invalid_social_token", Main.Call<LoginResult>((ok, err) => social.LoginWithSocialToken(forged, true, ok, err)).Failed.Code);
        Assert.Equal("invalid_social_token", Main.Call<LoginResult>((ok, err) => social.LoginWithSocialToken("", true, ok, err)).Failed.Code);
    }

    [ContractFact]
    public void The_owner_reads_every_key_others_only_public_ones_with_time_and_permission()
    {
        var (owner, ownerId) = Guest();
        var (other, _) = Guest();
        // Permission is given per write and kept per key, so two calls are needed to get public
        // and private keys into one record. "Chats" is empty to show that an empty value is still
        // a stored key.
        Main.Call((ok, err) => owner.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "5000", ["Chats"] = "" }, UserDataPermission.Public, ok, err)).Ok.ToString();
        Main.Call((ok, err) => owner.UpdateUserData(new Dictionary<string, string> { ["Secret"] = "x" }, UserDataPermission.Private, ok, err)).Ok.ToString();

        var own = Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => owner.GetUserData(ownerId, ok, err)).Ok;
        // Sorted before comparing, because the order of a dictionary's keys is not something to
        // rely on.
        Assert.Equal(["Chats", "Coins", "Secret"], own.Keys.Order());
        Assert.Equal(("5000", UserDataPermission.Public), (own["Coins"].Value, own["Coins"].Permission));
        Assert.Equal(UserDataPermission.Private, own["Secret"].Permission);
        Assert.Equal(DateTimeKind.Utc, own["Coins"].LastUpdated.Kind);
        // An exact match is possible because the entry is stamped from Host.Clock, which nothing
        // advances between the write and this line.
        Assert.Equal(Host.Clock.GetUtcNow().UtcDateTime, own["Coins"].LastUpdated);

        var seen = Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => other.GetUserData(ownerId, ok, err)).Ok;
        // A private key is left out of another account's answer without an error, so the reader
        // isn't told that "Secret" exists.
        Assert.Equal(["Chats", "Coins"], seen.Keys.Order());

        // a later write replaces the value, its time and its permission
        Host.Clock.Advance(TimeSpan.FromMinutes(5));
        // Turns "Coins" from public to private together with the new value. The clock was moved
        // first, so a timestamp kept from the first write would show.
        Main.Call((ok, err) => owner.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "4700" }, UserDataPermission.Private, ok, err)).Ok.ToString();
        var later = Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => owner.GetUserData(ownerId, ok, err)).Ok;
        Assert.Equal(("4700", UserDataPermission.Private, Host.Clock.GetUtcNow().UtcDateTime), (later["Coins"].Value, later["Coins"].Permission, later["Coins"].LastUpdated));
        Assert.DoesNotContain("Coins", Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => other.GetUserData(ownerId, ok, err)).Ok.Keys);

        // An unknown account is an error, not an empty record, so callers can tell the two apart.
        Assert.Equal("account_not_found", Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => other.GetUserData("NOSUCHACCOUNT", ok, err)).Failed.Code);
    }

    /// <summary>
    /// Keys and values must come back character for character. The samples hold quotes, SQL comment
    /// marks, LIKE wildcards, a backslash, line breaks, tabs, an emoji outside the 16-bit range and
    /// an empty value, each of which a store could mangle in its own way.
    /// </summary>
    [ContractFact]
    public void Keys_and_values_are_stored_verbatim_even_when_they_look_like_sql()
    {
        var (client, id) = Guest();
        var data = new Dictionary<string, string>
        {
            ["x'); DROP TABLE backend_user_data; --"] = "1' OR '1'='1",
            ["Robert\"; DELETE FROM backend_accounts"] = "%_\\ \n\t;'\"' emoji 🎲 ünïcødé",
            ["Chats"] = ";'2';'10'",
            ["Empty"] = "",
        };
        Main.Call((ok, err) => client.UpdateUserData(data, UserDataPermission.Public, ok, err)).Ok.ToString();
        var read = Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => client.GetUserData(id, ok, err)).Ok;
        // Both sides are sorted with the same ordinal comparer and compared as sequences of pairs.
        // An ordinal sort does not depend on the machine's culture, which matters for keys full of
        // punctuation.
        Assert.Equal(data.OrderBy(e => e.Key, StringComparer.Ordinal), read.ToDictionary(e => e.Key, e => e.Value.Value).OrderBy(e => e.Key, StringComparer.Ordinal));

        // and the rest of the service still works
        var (_, otherId) = Guest();
        Assert.NotEqual(id, otherId);
    }

    [ContractFact]
    public void Calls_of_one_client_are_answered_in_the_order_they_were_made()
    {
        var (client, id) = Guest();
        // Sent back to back without waiting, as a login route sends them: the load must see both writes, the later last.
        var answers = new List<string>();
        // Stays null unless the read callback runs, so a read that failed can't pass as a value.
        string? coins = null;
        // The error callbacks add to the same list. A failed call therefore still counts towards
        // the three answers, and its text appears in the comparison below instead of the test
        // waiting for an answer that can't come.
        client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "5000" }, UserDataPermission.Public, () => answers.Add("first write"), e => answers.Add(e.ToString()));
        client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "4500" }, UserDataPermission.Public, () => answers.Add("second write"), e => answers.Add(e.ToString()));
        client.GetUserData(id, r => { coins = r["Coins"].Value; answers.Add("read"); }, e => answers.Add(e.ToString()));
        // Nothing has waited so far; this is where the callbacks are run, for thirty seconds at
        // most.
        Main.RunUntil(() => answers.Count == 3, TimeSpan.FromSeconds(30));
        Assert.Equal(["first write", "second write", "read"], answers);
        Assert.Equal("4500", coins);
    }

    /// <summary>
    /// A refused write must be refused whole. Four of the five batches also set "Coins" to "2", so
    /// storing the good part of a batch before noticing the bad key would show in the final read.
    /// </summary>
    [ContractFact]
    public void Writes_beyond_the_limits_are_refused_and_change_nothing()
    {
        var (client, id) = Guest();
        Main.Call((ok, err) => client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "1" }, UserDataPermission.Public, ok, err)).Ok.ToString();

        // K0 to K99, each valid alone and none of them "Coins", so they would all be new keys in
        // the record.
        var tooMany = Enumerable.Range(0, 100).ToDictionary(i => $"K{i}", i => "v");
        // The oversized key has 101 characters and the oversized value 10,001. An empty key and
        // one with a NUL character are bad input rather than too large, hence the other code.
        var refused = new (Dictionary<string, string> Data, string Code)[]
        {
            (new() { ["Coins"] = "2", [new string('k', 101)] = "v" }, "limit_exceeded"),
            (new() { ["Coins"] = "2", ["Big"] = new string('v', 10_001) }, "limit_exceeded"),
            (new() { ["Coins"] = "2", [""] = "v" }, "invalid_input"),
            (new() { ["Coins"] = "2", ["Bad\u0000Key"] = "v" }, "invalid_input"),
            (tooMany, "limit_exceeded"), // 100 new keys next to "Coins": one more than a record holds
        };
        foreach (var (data, code) in refused)
            Assert.Equal(code, Main.Call((ok, err) => client.UpdateUserData(data, UserDataPermission.Public, ok, err)).Failed.Code);

        var read = Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => client.GetUserData(id, ok, err)).Ok;
        // Single proves that no key of the refused batches was kept. It returns the dictionary
        // pair, whose Value is the entry, whose Value is the text.
        Assert.Equal("1", Assert.Single(read).Value.Value);
    }

    [ContractFact]
    public void Friends_are_added_by_account_id_listed_with_display_names_and_removed()
    {
        var (me, myId) = Guest();
        var (friend, friendId) = Guest();
        // The friend's own id serves as the display name, so the expected entry below can be
        // written without another lookup.
        Main.Call((ok, err) => friend.SetDisplayName(friendId, ok, err)).Ok.ToString();

        Main.Call((ok, err) => me.AddFriend(friendId, ok, err)).Ok.ToString();
        Main.Call((ok, err) => me.AddFriend(friendId, ok, err)).Ok.ToString(); // again: no duplicate
        foreach (var social in new[] { false, true }) // the test social network knows no friends, so both lists agree
        {
            var list = Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => me.GetFriends(social, ok, err)).Ok;
            // The third field is null because this friend has no social identity linked.
            Assert.Equal(new FriendInfo(friendId, friendId, null), Assert.Single(list));
        }
        Assert.Empty(Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => friend.GetFriends(false, ok, err)).Ok); // one-way

        Assert.Equal("invalid_input", Main.Call((ok, err) => me.AddFriend(myId, ok, err)).Failed.Code);
        Assert.Equal("account_not_found", Main.Call((ok, err) => me.AddFriend("0000000000000000", ok, err)).Failed.Code);

        // Made mutual, then ended by one side: gone from both lists.
        Main.Call((ok, err) => friend.AddFriend(myId, ok, err)).Ok.ToString();
        Main.Call((ok, err) => me.RemoveFriend(friendId, ok, err)).Ok.ToString();
        Assert.Empty(Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => me.GetFriends(false, ok, err)).Ok);
        Assert.Empty(Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => friend.GetFriends(false, ok, err)).Ok);
    }

    [ContractFact]
    public void A_linked_friend_shows_the_social_network_id()
    {
        var (me, _) = Guest();
        var (friend, friendId) = Guest();
        // The id put into the token here is the one expected back in the friends list. The friend
        // logged in with a custom id, so it can come only from this link.
        Main.Call((ok, err) => friend.LinkSocialToken(Host.SocialToken("fb-77"), false, ok, err)).Ok.ToString();
        Main.Call((ok, err) => me.AddFriend(friendId, ok, err)).Ok.ToString();
        Assert.Equal("fb-77", Assert.Single(Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => me.GetFriends(true, ok, err)).Ok).SocialNetworkId);
    }

    /// <summary>
    /// A token must verify only for the account and application it was issued for, unaltered and in
    /// time. Each refusal below changes one of these and leaves the rest as they were.
    /// </summary>
    [ContractFact]
    public void The_room_token_is_bound_to_account_and_application_and_expires()
    {
        var (client, id) = Guest();
        var token = Main.Call<string>((ok, err) => client.GetRoomServiceToken("rooms-app", ok, err)).Ok;

        // The verifier's error is passed as the assertion message, so a failure prints the reason.
        Assert.True(Host.RoomTokens.Verify(token, id, "rooms-app", out var error), error);
        Assert.False(Host.RoomTokens.Verify(token, id, "chat-app", out _));
        Assert.False(Host.RoomTokens.Verify(token, "SOMEONEELSE", "rooms-app", out _));
        Assert.False(Host.RoomTokens.Verify(token[..^3] + "abc", id, "rooms-app", out _));
        Assert.False(Host.RoomTokens.Verify("garbage", id, "rooms-app", out _));

        // One second past 24 hours. The text checked next shows that expiry is the cause and not
        // some other refusal.
        Host.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        Assert.False(Host.RoomTokens.Verify(token, id, "rooms-app", out error));
        Assert.Equal("The token has expired.", error);

        // A new guest is needed because the clock has passed the point where the first client's
        // session ends, and that client would get "unauthorized" instead. The inner login
        // completes before the token request is made.
        Assert.Equal("invalid_input", Main.Call<string>((ok, err) => Guest().Client.GetRoomServiceToken("", ok, err)).Failed.Code);
    }

    /// <summary>
    /// Covers both ways of having no session: never logged in, and logged in too long ago.
    /// </summary>
    [ContractFact]
    public void Calls_need_a_live_session()
    {
        var stranger = Host.NewClient();
        Assert.Equal("unauthorized", Main.Call((ok, err) => stranger.SetDisplayName("x", ok, err)).Failed.Code);
        Assert.Null(stranger.AccountId);

        var (client, _) = Guest();
        Main.Call((ok, err) => client.SetDisplayName("x", ok, err)).Ok.ToString();
        // The same call succeeded just before, so only the passing of 24 hours and a second can
        // explain the refusal that follows.
        Host.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        Assert.Equal("unauthorized", Main.Call((ok, err) => client.SetDisplayName("x", ok, err)).Failed.Code);
    }

    /// <summary>
    /// The title is checked at login and again on signed calls.
    /// </summary>
    [ContractFact]
    public void Requests_for_another_title_are_refused()
    {
        var client = Host.NewClient();
        client.TitleId = "someothergame";
        Assert.Equal("wrong_title", Main.Call<LoginResult>((ok, err) => client.LoginWithCustomId("device", true, ok, err)).Failed.Code);

        var (guest, _) = Guest();
        // The title is changed after a successful login, so a valid session alone must not be
        // enough.
        guest.TitleId = "someothergame";
        Assert.Equal("wrong_title", Main.Call((ok, err) => guest.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "1" }, UserDataPermission.Public, ok, err)).Failed.Code);
    }

    [ContractFact]
    public void The_recovery_email_goes_to_a_known_address_only()
    {
        var email = NewEmail();
        var client = Host.NewClient();
        Main.Call<LoginResult>((ok, err) => client.RegisterWithEmail(email, "secret1", ok, err)).Ok.ToString();

        Main.Call((ok, err) => client.SendAccountRecoveryEmail(email, ok, err)).Ok.ToString();
        // Single also checks that exactly one mail was written. The outbox belongs to this test's
        // host, so no other case can add to it.
        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Host.OutboxDir, "*.eml")));
        Assert.Contains($"To: {email}", mail);
        Assert.Contains("Your recovery code:", mail);

        Assert.Equal("account_not_found", Main.Call((ok, err) => client.SendAccountRecoveryEmail(NewEmail(), ok, err)).Failed.Code);
        // Still one file: the refused request must not have written a mail.
        Assert.Single(Directory.GetFiles(Host.OutboxDir, "*.eml"));
    }
}

public sealed class InProcessMemoryBackendContract : BackendContract
{
    /// <summary>
    /// The type argument is spelled out because Task is invariant: a Task of InProcessTestHost does
    /// not convert to a Task of TestBackendHost.
    /// </summary>
    protected override Task<TestBackendHost> StartAsync() => Task.FromResult<TestBackendHost>(InProcessTestHost.Memory());
}

public sealed class InProcessSqliteBackendContract : BackendContract
{
    protected override Task<TestBackendHost> StartAsync() => Task.FromResult<TestBackendHost>(InProcessTestHost.Sqlite());
}

public sealed class InProcessPostgresBackendContract : BackendContract, IRunsOnPostgres
{
    protected override Task<TestBackendHost> StartAsync() => Task.FromResult<TestBackendHost>(InProcessTestHost.Postgres());
}

public sealed class HttpSqliteBackendContract : BackendContract
{
    /// <summary>
    /// Awaiting the host and returning it from an async method rewraps it as a task of the base
    /// type, which returning the inner task directly could not do.
    /// </summary>
    protected override async Task<TestBackendHost> StartAsync() => await HttpTestHost.Sqlite();
}

public sealed class HttpPostgresBackendContract : BackendContract, IRunsOnPostgres
{
    /// <summary>
    /// Runs the same cases through both the HTTP layer and PostgreSQL.
    /// </summary>
    protected override async Task<TestBackendHost> StartAsync() => await HttpTestHost.Postgres();
}
