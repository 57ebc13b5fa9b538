using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The chat connection of one login: announces the player online, keeps friends' statuses and hands direct
/// messages on. A lost connection is made again with a new client.
/// </summary>
internal sealed class ChatLink(OnlineManager owner)
{
    public const string InvitationsChannel = "invitationsChannel";
    // Scheduled on the online manager by this name, and cancelled by it.
    public const string ConnectCall = "connectToChat";
    const float RetryFirst = 1f, RetryLongest = 30f;

    // A connection that was up is made again at once. One the service refused (say, a stale token) is retried after
    // a growing pause instead: retrying a refusal in a tight loop floods the service and gains nothing.
    float retryDelay;
    bool connected;

    public IChatClient? Client { get; private set; }

    public void Connect()
    {
        connected = false;
        var id = owner.BackendId ?? "";
        Client = owner.Device.GetService<IChatService>().CreateClient(owner);
        GameManager.Instance.chatClient = Client;
        Client.Connect(StaticStrings.ChatServiceAppID, OnlineManager.GameVersion,
            new ServiceAuthentication(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = owner.authToken ?? "" }));
    }

    /// <summary>Once a frame: the client delivers what arrived.</summary>
    public void Service() => Client?.Service();

    /// <summary>Nobody services the client after this; closed so the account does not stay online twice.</summary>
    public void Close() => Client?.Disconnect();

    public void OnConnected()
    {
        connected = true;
        retryDelay = 0;
        Client?.Subscribe([InvitationsChannel]);
    }

    public void OnSubscribed()
    {
        Client?.SetOnlineStatus(ChatStatus.Online);
        // The service watches friends per connection: a new client watches nobody until told again.
        var watched = GameManager.Instance.friendsIDForStatus;
        if (watched.Count > 0) Client?.AddFriends([.. watched]);
    }

    public void OnDisconnected()
    {
        if (owner.IsDestroyed) return;
        var device = owner.Device;
        if (connected)
        {
            device.Log("chat: disconnected, connecting again");
            Connect();
            return;
        }
        var wait = retryDelay == 0 ? RetryFirst : retryDelay;
        retryDelay = Math.Min(RetryLongest, wait * 2);
        device.Log($"chat: could not connect, trying again in {wait:0} s");
        owner.CancelInvoke(ConnectCall);
        owner.Invoke(ConnectCall, wait, Connect);
    }

    /// <summary>Keeps the friend's last status (first report appended, later ones in place) and tells the friends list.</summary>
    public static void OnStatusUpdate(string userId, int status)
    {
        var gm = GameManager.Instance;
        var text = MyPlayerData.Int(status);
        var entry = gm.friendsStatuses.FirstOrDefault(p => p.Length > 0 && p[0] == userId);
        if (entry != null && entry.Length > 1) entry[1] = text;
        else gm.friendsStatuses.Add([userId, text]);
        gm.facebookFriendsMenu.updateFriendStatus(status, userId);
    }

    /// <summary>Invites a friend into a private room; "message" is the stake, ";" and the room name.</summary>
    public void ChallengeFriend(string id, string message)
    {
        var gm = GameManager.Instance;
        if (Client?.SendPrivateMessage(id, InvitationMessage.Format(gm.nameMy ?? "", message)) != true)
            owner.Device.LogError($"invitation to {id} not sent: the chat is not connected");
        gm.invitationID = id;
    }

    public void OnPrivateMessage(string sender, string message) =>
        owner.Device.GetService<IDirectMessages>().OnDirectMessage(sender, message);
}
