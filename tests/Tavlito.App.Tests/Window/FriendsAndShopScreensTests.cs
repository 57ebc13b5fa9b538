/*
 * Plays short scenes on scenario devices and captures their screens as pictures. Each test builds
 * a ScenarioWorld, brings named players to the menu, drives them by clicks and typed text, and
 * runs the world a little before a capture so that the screen has settled. Waits and assertions on
 * the game's state make sure the wanted screen is reached; the pictures themselves are not
 * compared with anything. The friend scenes share helpers that befriend two players and send an
 * invitation.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.UI;
using Tavlito.Game.Economy;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Services.Client.Store;
using Tavlito.Scenarios.Friends;
using Tavlito.Scenarios.Support;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// The friends list, invitations over the menu and over a matching screen, a private room seen from both sides,
/// the fortune wheel and the shop with the store's sheet, as the window draws them. Set TAVLITO_SCREENS to a
/// folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FriendsAndShopScreensTests(ITestOutputHelper output) : IDisposable
{
    const string Invitation = RoomInvitationListener.ObjectName;

    readonly ScreenCaptures captures = new(output, "Tavlito", "tavlito-friends-screens-");

    public void Dispose() => captures.Dispose();

    /// <summary>
    /// Adds the friendship in both directions, one call for each. Both devices must be logged in
    /// already, because their account ids are used without a null check.
    /// </summary>
    static void MakeFriends(ScenarioWorld world, ScenarioDevice a, ScenarioDevice b)
    {
        world.Backend.AddFriend(StaticStrings.BackendTitleID, a.AccountId!, b.AccountId!);
        world.Backend.AddFriend(StaticStrings.BackendTitleID, b.AccountId!, a.AccountId!);
    }

    static string Entry(ScenarioDevice friend) => FriendsFixture.Entry(friend);

    static void OpenFriends(ScenarioDevice d, ScenarioDevice friend) => FriendsFixture.OpenFriends(d, friend.AccountId!);

    /// <summary>
    /// Invites through the friends list and returns when the friend's accept button can be clicked,
    /// with half a second more for the card to settle. The invitation is left unanswered, so the
    /// caller can capture it at once. The two must be friends beforehand, or the list has no entry
    /// to click.
    /// </summary>
    static void Challenge(ScenarioDevice inviter, ScenarioDevice friend)
    {
        OpenFriends(inviter, friend);
        inviter.Click(Entry(friend) + "/InviteFriendButton");
        // Waiting on the inviter first tells an invitation that was never sent from one that did
        // not arrive.
        inviter.WaitFor(() => inviter.Game.invitationID == friend.AccountId, "the invitation sent");
        friend.WaitForClickable(Invitation + "/Card/AcceptButton", 5);
        friend.World.RunFor(0.5);
    }

    [DisplayFact]
    public void The_friends_list_filtered_and_asked_to_remove_one()
    {
        using var world = new ScenarioWorld();
        var ana = Screens.InMenuAs(world, "Ana Lima");
        var zoe = Screens.InMenuAs(world, "Zoë Ελένη");
        var andrei = Screens.InMenuAs(world, "Andrei Попов");
        var dan = Screens.InMenuAs(world, "Daniel Okoro");
        foreach (var friend in new[] { zoe, andrei, dan }) MakeFriends(world, ana, friend);
        var danEntry = Entry(dan);
        // Ends Dan's online client, so that the list has an offline friend beside the two online
        // ones.
        dan.Run(() => dan.Online!.destroy());

        OpenFriends(ana, zoe);
        // False, not an error, while the entry is missing or shows another status, so WaitFor can
        // go on asking.
        bool Online(ScenarioDevice f) => ana.Find(Entry(f) + "/StatusIndicatorText") is Text { Content: "Online" };
        ana.WaitFor(() => Online(zoe) && Online(andrei), "the statuses");
        ana.WaitFor(() => ana.IsShown(danEntry), "the offline friend");
        captures.Capture(ana, "friends-list.png");
        // Lower-case Greek against the capital in "Ελένη": the capture shows how the filter treats
        // letter case outside Latin.
        ana.Type("FriendsFilterInput", "ελ");
        captures.Capture(ana, "friends-list-filtered.png");
        // The filter must be emptied first, as Andrei's name does not contain "ελ" and his delete
        // button is clicked next.
        ana.Find<InputField>("FriendsFilterInput").Text = "";
        world.RunFor(0.2);
        ana.Click(Entry(andrei) + "/DeleteFriend");
        world.RunFor(0.3);
        captures.Capture(ana, "friends-remove-confirm.png");
        Assert.Equal("Remove Andrei Попов from your friends?", ana.TextOf("RemoveFriendText"));
    }

    [DisplayFact]
    public void An_invitation_over_the_menu_and_over_a_matching_screen()
    {
        using var world = new ScenarioWorld();
        var ana = Screens.InMenuAs(world, "Ana Lima");
        var bob = Screens.InMenuAs(world, "Jonas Lindqvist");
        var cleo = Screens.InMenuAs(world, "Noor Haddad");
        MakeFriends(world, ana, bob);
        MakeFriends(world, ana, cleo);

        Challenge(ana, bob);
        captures.Capture(bob, "invitation-over-menu.png");

        FriendsFixture.WaitAtPublicTable(cleo);
        world.RunFor(0.5);
        // Sent straight through the online client, without the friends list. The body takes Ana's
        // privateRoomID as already set, so this has to follow the challenge to Bob.
        ana.Run(() => ana.Online!.challengeFriend(cleo.AccountId!, InvitationMessage.Body(ana.Game.payoutCoins, ana.Game.privateRoomID!)));
        cleo.WaitForClickable(Invitation + "/Card/AcceptButton", 5);
        world.RunFor(0.5);
        captures.Capture(cleo, "invitation-over-matching.png");
    }

    [DisplayFact]
    public void A_private_room_from_the_owners_side_and_the_joiners()
    {
        using var world = new ScenarioWorld();
        var owner = Screens.InMenuAs(world, "Ana Lima");
        var friend = Screens.InMenuAs(world, "Kai Sørensen");
        owner.Click("PrivateRoomButton");
        world.RunFor(0.4);
        owner.Click("ModeQuick");
        owner.Click("ConfigStartButton");
        // The friend types this room code below, so it must exist before the joining starts.
        owner.WaitFor(() => owner.Game.privateRoomID != null && owner.Rooms.InRoom, "the private room");

        friend.Click("PrivateRoomButton");
        world.RunFor(0.4);
        friend.Click("EnterCodeButton");
        world.RunFor(0.4);
        friend.Type("PrivateCodeInput", owner.Game.privateRoomID!);
        friend.Click("JoinByCodeButton");
        friend.WaitFor(() => friend.Rooms.InRoom, "the private room");
        // The friend being in the room does not mean the owner's screen knows it yet, so the
        // owner's own list of opponents is awaited too.
        owner.WaitFor(() => owner.Game.opponentsNames[0] == "Kai Sørensen", "the friend seated");
        world.RunFor(1);
        var left = captures.Capture(owner, "two-windows-matching-left.png", keep: false);
        var right = captures.Capture(friend, "two-windows-matching-right.png", keep: false);
        captures.SideBySide("two-windows-matching.png", left, right);
    }

    [DisplayFact]
    public void The_fortune_wheel_the_shop_tabs_and_the_store_sheet()
    {
        using var world = new ScenarioWorld();
        var d = Screens.InMenuAs(world, "Mira Castell");
        d.ClickAndSettle("FortuneWheelButton");
        // Takes the free turn if there is one and the paid turn otherwise, so the wheel spins
        // either way.
        d.Click(d.CanClick("FreeTurnButton") ? "FreeTurnButton" : "PaidTurnButton");
        world.RunFor(1);
        var wheel = d.Find("FortuneWheelWindow")!.GetComponent<FortuneWheelManager>()!;
        // One second after the click the wheel must still be turning, or the next capture would
        // show it at rest.
        Assert.True(wheel._isStarted);
        captures.Capture(d, "fortune-wheel-spinning.png");
        d.WaitFor(() => !wheel._isStarted, "the wheel to stop", 10);
        world.RunFor(0.5);
        captures.Capture(d, "fortune-wheel-stopped.png");
        // Leaves the wheel's window, so that the menu's shop button can be reached.
        d.Run(() => d.Device.Back());
        world.RunFor(0.5);

        d.ClickAndSettle("ShopButton");
        captures.Capture(d, "shop-coins.png");
        d.Click("ChatsTab");
        world.RunFor(0.3);
        captures.Capture(d, "shop-chats.png");
        d.Click("EmojiTab");
        world.RunFor(0.3);
        captures.Capture(d, "shop-emoji.png");
        // The emoji tab is open at this point, and the coin pack is bought from the coins tab.
        d.Click("CoinsTab");
        world.RunFor(0.3);
        d.Click("BuyCoinPack3");
        world.RunFor(0.3);
        // Checked before the capture, so a picture of the shop without the store's sheet cannot
        // pass for the purchase.
        Assert.True(d.IsShown(StoreWindow.ObjectName));
        captures.Capture(d, "store-purchase.png");
    }
}
