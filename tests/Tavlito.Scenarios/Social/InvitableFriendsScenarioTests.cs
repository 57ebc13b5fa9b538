/*
 * Signs a player in through a simulated social network and follows that player's friends into the
 * friends list. The constructor writes a seed file of people and friendships, builds the network
 * from it and then the world on top, and both tests sign in as Ana. One test puts a recorder in
 * place of the list to see exactly what is handed over, and the other reads the real list on
 * screen and sends an invitation for its reward.
 */
using Tavlito.Engine.UI;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;
using static Tavlito.Scenarios.Support.SocialProvider;

namespace Tavlito.Scenarios.Social;

/// <summary>The friends who do not play yet reach the friends list one by one, in the network's order.</summary>
public sealed class InvitableFriendsScenarioTests : IDisposable
{
    sealed class RecordingFriends : IFriendsMenu
    {
        /// <summary>
        /// Holds the friends in the order they were handed over, which is the order the test
        /// compares.
        /// </summary>
        public List<(string Name, string Id, string Picture)> Added { get; } = [];
        public void updateFriendStatus(int status, string userId) { }
        public void AddFacebookFriend(string name, string socialId, string pictureUrl) => Added.Add((name, socialId, pictureUrl));
        public void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> unused) { }
        public void showFriends() { }
    }

    /// <summary>
    /// The test framework builds a new instance for each test, so a fresh name keeps tests and
    /// parallel runs from sharing or deleting each other's seed.
    /// </summary>
    readonly string seed = Path.Combine(Path.GetTempPath(), $"tavlito-seed-{Guid.NewGuid():N}.json");
    readonly SocialProvider social;
    readonly ScenarioWorld world;

    public InvitableFriendsScenarioTests()
    {
        // Ana has three friends who do not play and one who does
        File.WriteAllText(seed, """
            { "people": [
                { "id": "501", "name": "Ana Silva", "email": "ana@friends.test" },
                { "id": "502", "name": "Zoe Park", "email": "zoe@friends.test" },
                { "id": "503", "name": "Ben Okoro", "email": "ben@friends.test" },
                { "id": "504", "name": "Cleo Marsh", "email": "cleo@friends.test" },
                { "id": "505", "name": "Dev Rao", "email": "dev@friends.test", "plays": true } ],
              "friendships": [["501", "502"], ["501", "503"], ["501", "504"], ["501", "505"]] }
            """);
        social = new SocialProvider(seed);
        world = new ScenarioWorld(social);
    }

    public void Dispose()
    {
        social.Dispose();
        File.Delete(seed);
    }

    [Fact]
    public void Three_invitable_friends_are_handed_to_the_friends_list_in_answer_order()
    {
        var d = world.AddDevice();
        d.WaitForClickable("FacebookLoginButton");
        d.Click("FacebookLoginButton");
        d.SignInOnTheSheet("ana@friends.test");
        d.WaitForMenu();

        var friends = new RecordingFriends();
        // The recorder is registered in the same call that sends the request, ahead of it, so no
        // answer can go to the menu's own list.
        d.Run(() =>
        {
            d.Game.facebookFriendsMenu = friends;
            d.Game.facebookManager!.getFacebookInvitableFriends();
        });
        d.WaitFor(() => friends.Added.Count == 3, "three friends");
        // Half a second more gives a surplus fourth friend time to arrive, which the exact
        // comparisons below would then catch.
        d.World.RunFor(0.5);
        // The answer is ordered by name, not by the seed's 502, 503, 504. Dev Rao is missing
        // because he already plays.
        Assert.Equal(["Ben Okoro", "Cleo Marsh", "Zoe Park"], friends.Added.Select(f => f.Name));
        Assert.Equal(["503", "504", "502"], friends.Added.Select(f => f.Id));
        Assert.All(friends.Added, f => Assert.EndsWith($"/social/pictures/{f.Id}/100.png", f.Picture));
    }

    [Fact]
    public void The_friends_list_shows_backend_friends_then_the_invitable_ones_whose_invite_pays_once_sent()
    {
        var d = world.AddDevice();
        d.WaitForClickable("FacebookLoginButton");
        d.Click("FacebookLoginButton");
        d.SignInOnTheSheet("ana@friends.test");
        d.WaitForMenu();
        // Bob needs no device: his account is created on the backend directly, and his name is
        // made public so that Ana's game may read it.
        var bob = world.Backend.LoginWithCustomId(StaticStrings.BackendTitleID, "bob-device", createAccount: true).AccountId;
        world.Backend.UpdateUserData(StaticStrings.BackendTitleID, bob, new Dictionary<string, string> { ["PlayerName"] = "Bob" }, Services.Backend.DataPermission.Public);
        // The friendship has to exist before the friends window is opened, as the list is filled
        // from the backend then.
        world.Backend.AddFriend(StaticStrings.BackendTitleID, d.AccountId!, bob);

        d.Click("FriendsButton");
        // Zoe comes last in the network's order, so her row being ready means that the other
        // invitable ones are there too. Bob comes from the backend by another request and is
        // awaited separately.
        d.WaitForClickable("FacebookFriend_502/InviteFriendButton");
        d.WaitForClickable("Friend_" + bob + "/InviteFriendButton");
        // Inactive children of the list are left out, so the comparison covers only the rows a
        // player can see.
        var order = d.Find("FriendsList")!.Children.Where(e => e.Active).Select(e => e.Name).ToList();
        Assert.Equal(["Friend_" + bob, "FacebookFriend_503", "FacebookFriend_504", "FacebookFriend_502"], order);
        Assert.Equal("Earn 250 coins", d.TextOf("FacebookFriend_503/InviteRewardText"));

        // The balance is read before the invitation, so the reward is measured as a difference and
        // does not depend on the starting coins.
        int coins = d.Coins;
        d.Click("FacebookFriend_503/InviteFriendButton");
        d.WaitForClickable("SocialSend");
        Assert.Equal("Ben Okoro", d.Find("Recipient")!.FindDeep<Text>("Name")!.Content);
        d.Click("SocialSend");
        // The reward is awaited only after the send button, and the balance must match exactly, so
        // a different amount would not satisfy the wait.
        d.WaitFor(() => d.Coins == coins + StaticStrings.rewardCoinsForFriendInvite, "the invitation's reward");
    }
}
