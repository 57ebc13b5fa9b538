/*
 * Exercises the friends window from a player's side: the status dot, the order and filter of the
 * entries, the pace of the profile reads and the removal of a friend. Simulated devices share one
 * world, whose backend holds the friendships and whose clock moves when a test waits or runs it. A
 * test prepares accounts and friendships first, then opens the list, because the entries are built
 * from what the backend holds at opening. Results are read back from the visible entries through
 * Status and Shown, and from the game's own state.
 */
using Tavlito.Engine.Scene;
using Tavlito.Engine.Storage;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Game.Social;
using Tavlito.Scenarios.Matchmaking;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Friends;

public sealed class FriendsListTests : FriendsFixture
{
    /// <summary>
    /// Takes an id as well as a device, because a friend may have quit, or returned as a second
    /// device under the same account.
    /// </summary>
    static string Status(ScenarioDevice d, string friendId) => d.TextOf(Entry(friendId) + "/StatusIndicatorText");
    static string Status(ScenarioDevice d, ScenarioDevice friend) => Status(d, friend.AccountId!);

    /// <summary>The entries the player sees, top to bottom, by their name text.</summary>
    static string Shown(ScenarioDevice d) =>
        string.Join(" | ", d.Find("FriendsList")!.Children.Where(e => e.Active).Select(e => e.Find<Text>("FriendName")!.Content));

    /// <summary>Closes the game: its chat connection ends with it.</summary>
    static void Quit(ScenarioDevice d) => d.Run(() => d.Online!.destroy());

    /// <summary>
    /// The two stores live outside the device, so a second device given the same stores stands for
    /// the same machine after a restart. The one-second limits on the waits are the promise in the
    /// test's name; the other waits only bring the world to a known state.
    /// </summary>
    [Fact]
    public void A_friends_dot_turns_online_within_a_second_of_logging_in_and_offline_within_a_second_of_the_client_dropping()
    {
        var ana = InMenu();
        var prefs = new MemoryPreferenceStore();
        var credentials = new MemoryCredentialStore();
        var bob = world.AddDevice(prefs, credentials);
        bob.WaitForClickable("GuestLoginButton");
        bob.Click("GuestLoginButton");
        bob.WaitForMenu();
        MakeFriends(ana, bob);
        // Read while Bob's game still runs; everything after the quit addresses him by this id.
        var bobId = bob.AccountId!;
        Quit(bob);

        OpenFriends(ana, bobId);
        ana.WaitFor(() => Status(ana, bobId) == "Offline", "Bob offline");
        // Held for the whole test, which works as long as the list stays open, since closing it
        // destroys the entries.
        var dot = ana.Find<Image>(Entry(bobId) + "/StatusIndicator");
        Assert.Equal(Game.UI.Theme.Red, dot.Color);

        // Bob starts the game again on the same machine: the remembered guest login, the chat, online.
        var again = world.AddDevice(prefs, credentials);
        // Nothing is clicked on this device, so a connected chat shows that the stored login was
        // used. The same account id then proves that the friendship made earlier still applies.
        again.WaitFor(() => again.Game.chatClient?.State == ChatClientState.Connected, "Bob's chat");
        Assert.Equal(bobId, again.AccountId);
        ana.WaitFor(() => Status(ana, bobId) == "Online", "Bob online", maxSeconds: 1);
        Assert.Equal(Game.UI.Theme.Green, dot.Color);

        // Ana's own chat drops and comes back with a new client: it watches Bob again without reopening the list.
        var dropped = ana.Game.chatClient!;
        // The old client is kept for comparison by reference: waiting for a connected state alone
        // could be met by the client that is just being dropped.
        ana.Run(dropped.Disconnect);
        ana.WaitFor(() => ana.Game.chatClient != dropped && ana.Game.chatClient!.State == ChatClientState.Connected, "Ana's chat again");
        // Leaves the new client a moment after connecting, so that Bob's drop comes when it has
        // had time to watch him again.
        world.RunFor(0.2);
        Quit(again);
        ana.WaitFor(() => Status(ana, bobId) == "Offline", "Bob offline again", maxSeconds: 1);
        Assert.Equal(Game.UI.Theme.Red, dot.Color);

        // Other statuses are kept but change nothing on the list.
        ana.Run(() => ana.Online!.OnStatusUpdate(bobId, 3));
        Assert.Equal("Offline", Status(ana, bobId));
        // Each stored status is a pair of strings, the id and then the status, so the 3 is looked
        // up as text.
        Assert.Contains(ana.Game.friendsStatuses, p => p[0] == bobId && p[1] == "3");
    }

    /// <summary>
    /// The backend order is Dan, Bob, Cleo and the expected order is Bob, Cleo, Dan: going offline
    /// moves Dan behind the two online friends, who keep their order between them.
    /// </summary>
    [Fact]
    public void Names_in_any_script_arrive_entry_by_entry_online_friends_first_and_the_filter_ignores_case()
    {
        var ana = InMenu();
        var dan = InMenu();
        var bob = InMenu();
        var cleo = InMenu();
        Rename(bob, "Zoë Ελένη");
        Rename(cleo, "Andrei Попов");
        Rename(dan, "Abcdefghijklmnopqrst");
        // Dan first in the backend's list, but offline.
        foreach (var friend in new[] { dan, bob, cleo }) MakeFriends(ana, friend);
        Quit(dan);
        // An account that never wrote its record has no name: its entry never shows.
        var nameless = world.Backend.LoginWithCustomId(StaticStrings.BackendTitleID, "nameless-device", createAccount: true).AccountId;
        world.Backend.AddFriend(StaticStrings.BackendTitleID, ana.AccountId!, nameless);

        OpenFriends(ana, cleo);
        // OpenFriends waited for Cleo's entry alone, and the order depends on the statuses, so
        // both must have arrived before the list is compared.
        ana.WaitFor(() => Status(ana, bob) == "Online" && Status(ana, cleo) == "Online", "the statuses");
        Assert.Equal("Zoë Ελένη | Andrei Попов | Abcdefghijklmnopqrst", Shown(ana)); // twenty letters, in full
        Assert.False(ana.IsShown(Entry(nameless)));
        Assert.Equal("Friends", ana.TextOf("FriendsWindow/Card/Title"));
        Assert.Equal("Play", ana.Find<Button>(Entry(bob) + "/InviteFriendButton").Label);

        // The social network's friends come after, their names cut at 14 letters.
        ana.Run(() => ana.Game.facebookFriendsMenu.AddFacebookFriend("Abcdefghijklmnopqrst", "fb-1", ""));
        // The backend friend and the social one have the same twenty-letter name, which shows that
        // the cut applies to the second: twelve letters stay, followed by three dots.
        Assert.Equal("Zoë Ελένη | Andrei Попов | Abcdefghijklmnopqrst | Abcdefghijkl...", Shown(ana));

        // Capitals with the accent kept, against a name stored in mixed case, so ignoring case has
        // to work beyond the Latin alphabet.
        ana.Type("FriendsFilterInput", "ΕΛΈΝΗ");
        Assert.Equal("Zoë Ελένη", Shown(ana));
        ana.Find<InputField>("FriendsFilterInput").Text = "";
        Assert.Equal("Zoë Ελένη | Andrei Попов | Abcdefghijklmnopqrst | Abcdefghijkl...", Shown(ana));
        ana.Type("FriendsFilterInput", "nobody");
        Assert.Equal("", Shown(ana));
        Assert.Equal("No friend matches your search.", ana.TextOf("FriendsEmptyText"));
        Assert.True(ana.IsShown("FriendsEmptyText"));

        // Closing empties the filter and destroys the entries; the next opening reads everything again.
        ana.Click("FriendsWindow/Card/CloseButton");
        Assert.Equal("", ana.Find<InputField>("FriendsFilterInput").Text);
        Assert.Null(ana.Find(Entry(bob)));
        OpenFriends(ana, bob);
        // Dan, Bob, Cleo and the nameless account make four. Ids left over from the first opening
        // would push the count higher.
        Assert.Equal(4, ana.Game.friendsIDForStatus.Count);
    }

    /// <summary>
    /// Holding the replies separates the pace of sending from the speed of answering: reads keep
    /// going out although none has come back.
    /// </summary>
    [Fact]
    public void A_long_list_reads_each_friends_record_once_at_a_pace_the_backend_allows()
    {
        ProfileFaults? faults = null;
        var ana = world.AddDevice(wrapBackend: b => faults = new ProfileFaults(b));
        ana.WaitForClickable("GuestLoginButton");
        ana.Click("GuestLoginButton");
        ana.WaitForMenu();
        const int count = 90;
        for (int i = 0; i < count; i++)
        {
            // These friends exist as backend accounts without a device. Their names are written
            // with public permission so that Ana's game may read them.
            var id = world.Backend.LoginWithCustomId(StaticStrings.BackendTitleID, "friend-device-" + i, createAccount: true).AccountId;
            world.Backend.UpdateUserData(StaticStrings.BackendTitleID, id, new Dictionary<string, string> { ["PlayerName"] = $"Friend {i:00}" }, Services.Backend.DataPermission.Public);
            world.Backend.AddFriend(StaticStrings.BackendTitleID, ana.AccountId!, id);
        }
        // Set after the login, so the login's own reads are not held or counted.
        faults!.Hold = true;
        ana.Click("FriendsButton");
        ana.WaitFor(() => faults.HeldCount > 0, "the first reads");
        Assert.Equal(FacebookFriendsMenu.ReadsAtOnce, faults.HeldCount);
        world.RunFor(2);
        // A first burst of 30 and then 15 a second gives 60 after two seconds, with one read of
        // tolerance either way.
        Assert.InRange(faults.HeldCount, 30 + 2 * 15 - 1, 30 + 2 * 15 + 1);
        // The 60 reads beyond the burst need four seconds at 15 a second. Twelve have passed by
        // the end of this run, so a second read per friend would show up as a count above 90.
        world.RunFor(10);
        Assert.Equal(count, faults.HeldCount); // one read per friend: its name and its picture
        Assert.Equal("", Shown(ana));
        faults.Release();
        world.RunFor(0.1);
        Assert.Equal(count, ana.Find("FriendsList")!.Children.Count(e => e.Active));
    }

    [Fact]
    public void Removing_a_friend_asks_first_and_ends_the_friendship_on_both_sides()
    {
        var ana = InMenu();
        var bob = InMenu();
        Rename(bob, "Bob Builder");
        MakeFriends(ana, bob);
        OpenFriends(ana, bob);

        ana.Click(Entry(bob) + "/DeleteFriend");
        Assert.True(ana.IsShown("RemoveFriendDialog"));
        Assert.Equal("Remove Bob Builder from your friends?", ana.TextOf("RemoveFriendText"));
        ana.Click("RemoveFriendCancelButton");
        Assert.True(ana.IsShown(Entry(bob)));
        // Opening the dialog and cancelling must leave the backend untouched, not just the entry
        // on screen.
        Assert.Single(world.Backend.GetFriends(StaticStrings.BackendTitleID, ana.AccountId!, false));

        ana.Click(Entry(bob) + "/DeleteFriend");
        ana.Click("RemoveFriendConfirmButton");
        ana.WaitFor(() => !ana.IsShown(Entry(bob)), "the entry gone");
        Assert.False(ana.IsShown("RemoveFriendDialog"));
        Assert.Empty(world.Backend.GetFriends(StaticStrings.BackendTitleID, ana.AccountId!, false));
        // MakeFriends wrote two one-way records, so Bob's side has to be checked separately,
        // although he confirmed nothing.
        Assert.Empty(world.Backend.GetFriends(StaticStrings.BackendTitleID, bob.AccountId!, false));
        // Typing in the filter does not bring it back.
        ana.Type("FriendsFilterInput", "bob");
        Assert.False(ana.IsShown(Entry(bob)));

        ana.Click("FriendsWindow/Card/CloseButton");
        // Clicked directly, because OpenFriends waits for a friend's entry and none will come.
        ana.Click("FriendsButton");
        ana.WaitFor(() => ana.IsShown("FriendsEmptyText"), "the empty list");
        Assert.Equal("No friends yet. Tap a player's picture during a match to add them.", ana.TextOf("FriendsEmptyText"));
        Assert.Null(ana.Find(Entry(bob)));
    }
}
