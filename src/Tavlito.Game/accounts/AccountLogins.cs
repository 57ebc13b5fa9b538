/*
 * Logs the player in as a guest, by e-mail or through a new registration, and handles the
 * follow-up calls on the account. Each route sends a request and continues in its callback: it
 * puts the account id on the owner, stores what the next login needs, shows the loading canvas and
 * asks for the room-service token. The id must be set first, since the display name and the
 * first-login check use it. Success callbacks of the three routes stop when the owner was
 * destroyed while the request was under way. Messages for the player go to the login screen's
 * forms when there is one.
 */
using System.Text.RegularExpressions;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Accounts;

/// <summary>
/// The backend side of the three login routes (guest, e-mail, registration), the first-login check and the
/// recovery e-mail. Every successful login goes on to the room-service token.
/// </summary>
internal sealed class AccountLogins(OnlineManager owner, IBackendService backend)
{
    // Case-sensitive on purpose: an address with capitals is refused before the backend is asked.
    static readonly Regex EmailPattern = new(
        """
        ^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$
        """,
        RegexOptions.None, TimeSpan.FromSeconds(1));

    /// <summary>
    /// Read from the owner at each use and possibly null, so a login can also run with no login
    /// screen; callers then skip the form steps.
    /// </summary>
    LoginScreen? Forms => owner.loginScreen;

    /// <summary>Guest login with the device's stored identifier (made on the first guest login).</summary>
    public void LoginAsGuest()
    {
        var device = owner.Device;
        string customId;
        // Reusing the stored identifier brings a returning guest back to the same account; a new
        // one is made only when the key is missing.
        if (LocalPreferences.HasKey(LocalPreferences.UniqueIdentifier)) customId = LocalPreferences.GetString(LocalPreferences.UniqueIdentifier);
        else
        {
            customId = Guid.NewGuid().ToString("D");
            LocalPreferences.SetString(LocalPreferences.UniqueIdentifier, customId);
        }
        backend.LoginWithCustomId(customId, true, result =>
        {
            if (owner.IsDestroyed) return;
            owner.BackendId = result.AccountId;
            var update = new Dictionary<string, string>();
            // A new account gets its initial data and a made-up name. For a returning guest the
            // update carries no name, so this call does not replace the one in use.
            if (result.NewlyCreated)
            {
                owner.setInitNewAccountData(false);
                update[MyPlayerData.PlayerName] = NewGuestName(device.Random);
            }
            else CheckIfFirstTitleLogin(owner.BackendId, false);
            update[MyPlayerData.LoggedTypeKey] = "Guest";
            SetDisplayNameToAccountId();
            GameManager.Instance.myPlayerData.UpdateUserData(update);
            LocalPreferences.SetString(LocalPreferences.LoggedType, "Guest");
            LocalPreferences.Save();
            owner.fbManager?.showLoadingCanvas();
            // Reached without waiting for the first-login check or the data update to report back;
            // their failures do not hold up the login.
            owner.GetRoomServiceToken();
        }, error =>
        {
            device.LogError($"guest login failed: {error.Message}");
            if (!owner.IsDestroyed) owner.LoginFailed(error);
        });
    }

    /// <summary>"Guest" and six digits, each from 0 to 8.</summary>
    public static string NewGuestName(Random random)
    {
        var digits = new char[6];
        // Next leaves out its upper bound, so 9 does not occur. Drawing 4, 0, 7, 1, 8, 2 gives
        // "Guest407182". Nothing here checks that a name is unused.
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>E-mail login; a stored address and password win over the form.</summary>
    public void LoginWithEmail()
    {
        var device = owner.Device;
        var forms = Forms;
        forms?.LoginInvalid.Hide();
        string email, password;
        // Only the address key is tested, and the password is then read as its partner;
        // StoreEmailLogin writes the two together to keep this true.
        if (LocalPreferences.HasKey(LocalPreferences.EmailAccount))
        {
            email = LocalPreferences.GetString(LocalPreferences.EmailAccount);
            password = LocalPreferences.GetString(LocalPreferences.Password);
        }
        else
        {
            // With neither a stored login nor a login screen, empty strings are sent and the
            // backend's answer decides.
            email = forms?.LoginEmail.Text ?? "";
            password = forms?.LoginPassword.Text ?? "";
        }
        backend.LoginWithEmail(email, password, result =>
        {
            if (owner.IsDestroyed) return;
            owner.BackendId = result.AccountId;
            forms?.LoginDialog.Hide();
            // Stored only once the backend has accepted them, so a mistyped form does not become
            // the remembered login.
            StoreEmailLogin(email, password);
            GameManager.Instance.reconnection.Begin("EmailAccount");
            if (result.NewlyCreated) owner.setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(owner.BackendId, false);
            backend.GetUserData(owner.BackendId, data =>
            {
                var gm = GameManager.Instance;
                // The name in the account's record wins over the local one. Only when the record
                // has none is the local name written to it, with an empty string for null.
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) gm.nameMy = name.Value;
                else gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = gm.nameMy ?? "" });
            }, error => device.LogError($"player data not read: {error.Message}"));
            owner.fbManager?.showLoadingCanvas();
            owner.GetRoomServiceToken();
        }, error =>
        {
            device.LogError($"e-mail login failed: {error.Message}");
            if (owner.IsDestroyed) return;
            // A remembered login's form is not on the screen: its failure must show where the player looks.
            var path = GameManager.Instance.reconnection;
            if (path.IsAttempting) owner.LoginFailed(error);
            else if (forms?.LoginInvalid is { } line)
            {
                // A refusal shows the fixed invalid-login text; any other failure, such as a lost
                // connection, shows the error's own message.
                line.Content = error.IsRefusal ? Menus.LoginSplashScene.InvalidLoginText : error.Message;
                line.Show();
            }
        });
    }

    /// <summary>Whether the registration form holds an acceptable address, password and nickname.</summary>
    public static bool IsValidRegistration(string email, string password, string nickname) =>
        EmailPattern.IsMatch(email) && password.Length >= 6 && nickname.Length >= 1;

    public void Register()
    {
        var forms = Forms;
        var email = forms?.RegisterEmail.Text ?? "";
        var password = forms?.RegisterPassword.Text ?? "";
        var nickname = forms?.RegisterNickname.Text ?? "";
        forms?.RegisterInvalid.Hide();
        bool valid;
        // The address is matched first and may run into the pattern's one-second limit, which
        // counts as invalid input instead of escaping to the caller. A password of five characters
        // fails and one of six passes; the nickname needs at least one.
        try { valid = IsValidRegistration(email, password, nickname); }
        catch (RegexMatchTimeoutException) { valid = false; }
        if (!valid)
        {
            ShowRegisterError(OnlineManager.InvalidInputText);
            return;
        }
        backend.RegisterWithEmail(email, password, result =>
        {
            if (owner.IsDestroyed) return;
            owner.BackendId = result.AccountId;
            forms?.RegisterDialog.Hide();
            StoreEmailLogin(email, password);
            GameManager.Instance.reconnection.Begin("EmailAccount");
            var gm = GameManager.Instance;
            gm.nameMy = nickname;
            // A successful registration is taken as a new account, so the initial data is set
            // without looking at NewlyCreated or at the record.
            owner.setInitNewAccountData(false);
            SetDisplayNameToAccountId();
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = "EmailAccount",
                [MyPlayerData.PlayerName] = nickname,
            });
            owner.fbManager?.showLoadingCanvas();
            owner.GetRoomServiceToken();
        }, error => ShowRegisterError(error.Message));
    }

    void ShowRegisterError(string message)
    {
        // Used for both a refused form and a backend failure; without a login screen there is no
        // line to write to and the message is dropped.
        if (Forms?.RegisterInvalid is not { } line) return;
        line.Content = message;
        line.Show();
    }

    static void StoreEmailLogin(string email, string password)
    {
        LocalPreferences.SetString(LocalPreferences.EmailAccount, email);
        LocalPreferences.SetString(LocalPreferences.Password, password);
        LocalPreferences.SetString(LocalPreferences.LoggedType, "EmailAccount");
        // One save after all the values, so address, password and login type are saved as a set.
        LocalPreferences.Save();
    }

    /// <summary>Writes the initial data when the account's record was never set up for this game.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        var device = owner.Device;
        backend.GetUserData(id, data =>
        {
            // The key's presence alone marks the record as set up; its value is not read. When the
            // read fails nothing is written, because the record's state is then unknown.
            if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) owner.setInitNewAccountData(fb);
        }, error => device.LogError($"first-login check failed: {error.Message}"));
    }

    public void SendRecoveryEmail()
    {
        // Hides the last result first, so an old message does not stand beside a request still
        // under way.
        Forms?.ResetInfo.Hide();
        backend.SendAccountRecoveryEmail(Forms?.ResetEmail.Text ?? "",
            () => ShowRecoveryResult(OnlineManager.RecoverySentText),
            _ => ShowRecoveryResult(OnlineManager.RecoveryFailedText));
    }

    /// <summary>
    /// Both outcomes end here with a fixed text; the backend's own error is not shown.
    /// </summary>
    void ShowRecoveryResult(string text)
    {
        if (Forms?.ResetInfo is not { } line) return;
        line.Content = text;
        line.Show();
    }

    public void SetDisplayNameToAccountId()
    {
        var device = owner.Device;
        // Everybody's backend display name is the account id; the name people see is "PlayerName".
        backend.SetDisplayName(owner.BackendId ?? "", () => { }, error => device.LogError($"display name not set: {error.Message}"));
    }
}
