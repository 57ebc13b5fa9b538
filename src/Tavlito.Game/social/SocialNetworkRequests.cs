using System.Text.Json;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// What the game asks the social network for: the own name and picture, the friends who do not play yet, and
/// invitations with their reward. Every answer arrives on the main thread; a failure is logged and changes nothing.
/// </summary>
public sealed class SocialNetworkRequests(Device device) : ISocialRequests
{
    public const string NameQuery = "me?fields=name";
    public const string PictureQuery = "/me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsQuery = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    ISocialNetwork Social => device.GetService<ISocialNetwork>();

    public void RequestOwnName() => Social.GraphRequest(NameQuery, result =>
    {
        if (result.Error != null) device.LogError($"social network: own name not read: {result.Error}");
        else if (result.ResultDictionary.TryGetValue("name", out var name)) GameManager.Instance.nameMy = name;
    });

    public void RequestOwnPicture() => Social.GraphRequest(PictureQuery, result =>
    {
        if (result.Error != null)
        {
            device.LogError($"social network: own picture not read: {result.Error}");
            return;
        }
        var gm = GameManager.Instance;
        if (PictureUrl(result.RawResult) is not { } url)
        {
            device.LogError("social network: the picture answer holds no address");
            return;
        }
        gm.avatarMyUrl = url;
        LoadOwnPicture(url);
        // the login goes on without waiting for the download
        var online = OnlineManager.Find();
        if (gm.LinkFbAccount) online?.LinkFacebookAccount();
        else online?.LoginWithFacebook();
    });

    /// <summary>Downloads the own picture into the avatar and, as a second picture of the same image, the network picture.</summary>
    public void LoadOwnPicture(string url) => device.GetService<IPictureDownloader>().DownloadPicture(url, picture =>
    {
        if (picture == null)
        {
            device.LogError($"social network: own picture not downloaded from {url}");
            return;
        }
        var gm = GameManager.Instance;
        gm.avatarMy = picture;
        gm.facebookAvatar = new Picture(picture.Width, picture.Height, picture.Pixels.ToArray(), "facebook-avatar");
    });

    public void RequestInvitableFriends() => Social.GraphRequest(InvitableFriendsQuery, result =>
    {
        if (result.Error != null)
        {
            device.LogError($"social network: invitable friends not read: {result.Error}");
            return;
        }
        var friends = GameManager.Instance.facebookFriendsMenu;
        // paging is not followed: friends beyond the first answer are not shown
        foreach (var (name, id, picture) in InvitableFriends(result.RawResult)) friends.AddFacebookFriend(name, id, picture);
    });

    public void InviteFriend(string socialId) => Social.AppRequest(StaticStrings.facebookInviteMessage, [socialId], result =>
    {
        if (!result.Cancelled && string.IsNullOrEmpty(result.Error))
        {
            // every invitation pays again: the game keeps no record of who was invited
            GameManager.Instance.myPlayerData.AddCoins(StaticStrings.rewardCoinsForFriendInvite);
            device.Log($"social network: {socialId} invited ({result.RequestId})");
        }
        else device.Log($"social network: invitation of {socialId} not sent ({(result.Cancelled ? "cancelled" : result.Error)})");
    });

    /// <summary>"picture" → "data" → "url" of a graph answer, or null.</summary>
    public static string? PictureUrl(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.Object
        && p.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object && d.TryGetProperty("url", out var u)
        && u.ValueKind == JsonValueKind.String ? u.GetString() : null;

    static string? PictureUrl(string raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            return PictureUrl(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Name, id and picture address of each element under "data", in the answer's order.</summary>
    public static List<(string Name, string Id, string Picture)> InvitableFriends(string raw)
    {
        var list = new List<(string, string, string)>();
        try
        {
            using var doc = JsonDocument.Parse(raw);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                return list;
            foreach (var f in data.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object) continue;
                var name = f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                var id = f.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
                list.Add((name, id, PictureUrl(f) ?? ""));
            }
        }
        catch (JsonException) { }
        return list;
    }
}
