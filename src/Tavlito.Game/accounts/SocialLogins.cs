/*
 * Each route sends the network's access token in one backend request and does the rest in its
 * callbacks. A login stores the account id first, then writes the player record through the shared
 * `GameManager` state, and last asks for the room service token. A link keeps the current account
 * id and changes only the record and the menu's widgets. Failures write nothing to the record: a
 * login hands the error to the manager, a link shows the connection dialog.
 */
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Accounts;

/// <summary>
/// The backend side of the social-network routes: logging in with the network's access token, and linking it to
/// the account already signed in (which pays the link reward). Both start once the profile picture has arrived.
/// </summary>
internal sealed class SocialLogins(OnlineManager owner, IBackendService backend, ISocialNetwork social, AccountLogins accounts)
{
    public void LoginWithFacebook()
    {
        var device = owner.Device;
        backend.LoginWithSocialToken(social.CurrentAccessToken ?? "", true, result =>
        {
            // The answer can arrive after the manager is destroyed; it is then dropped before any
            // state changes.
            if (owner.IsDestroyed) return;
            owner.BackendId = result.AccountId;
            var gm = GameManager.Instance;
            if (result.NewlyCreated)
            {
                owner.setInitNewAccountData(true);
                gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "fb" });
            }
            else accounts.CheckIfFirstTitleLogin(owner.BackendId, true);
            accounts.SetDisplayNameToAccountId();
            var update = new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = "Facebook",
                [MyPlayerData.FacebookIDKey] = social.CurrentUserId ?? "",
            };
            // A new account takes the network's name at once. For an existing one the stored
            // record is read first, because a name already there wins and replaces `nameMy`; only
            // a record without a name gets the network's name and picture.
            if (result.NewlyCreated) update[MyPlayerData.PlayerName] = gm.nameMy ?? "";
            else
                backend.GetUserData(owner.BackendId, data =>
                {
                    if (!data.TryGetValue(MyPlayerData.PlayerName, out var stored))
                        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
                        {
                            [MyPlayerData.PlayerName] = gm.nameMy ?? "",
                            [MyPlayerData.AvatarIndexKey] = "fb",
                        });
                    else gm.nameMy = stored.Value;
                }, error => device.LogError($"player data not read: {error.Message}"));
            update[MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "";
            gm.myPlayerData.UpdateUserData(update);
            // Requested without waiting for the writes above or the name read to be answered.
            owner.GetRoomServiceToken();
        }, error =>
        {
            device.LogError($"social-network login failed: {error.Message}");
            // The lost-services path says why, and tries again when asking again can help.
            if (!owner.IsDestroyed) owner.LoginFailed(error);
        });
    }

    /// <summary>Links the network's account to the one signed in, taking it from any other account that had it.</summary>
    public void LinkFacebookAccount()
    {
        var device = owner.Device;
        backend.LinkSocialToken(social.CurrentAccessToken ?? "", forceLink: true, () =>
        {
            var gm = GameManager.Instance;
            // Identity and reward go out in one write. The balance comes from the local copy,
            // where missing coins count as 0, and stops at the limit: 2,147,483,600 plus a reward
            // of 500 would give 2,147,483,647.
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = "Facebook",
                [MyPlayerData.FacebookIDKey] = social.CurrentUserId ?? "",
                [MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = gm.nameMy ?? "",
                [MyPlayerData.AvatarIndexKey] = "fb",
                [MyPlayerData.CoinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(gm.myPlayerData.GetCoins(), StaticStrings.CoinsForLinkToFacebook)),
            });
            // The menu widgets may be absent, so each is refreshed only if present, and the
            // picture only once one is held.
            if (gm.menuAvatarImage is Image avatar && gm.facebookAvatar != null) avatar.Sprite = gm.facebookAvatar;
            if (gm.menuNameText is Text name) name.Content = gm.nameMy ?? "";
            gm.FacebookLinkButton?.Hide();
            device.Log("social network linked to the account");
        }, error =>
        {
            device.LogError($"social-network link failed: {error.Message}");
            GameManager.Instance.connectionLost?.showDialog();
        });
    }
}
