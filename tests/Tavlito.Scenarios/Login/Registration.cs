/*
 * Drives the e-mail registration form on a device: OpenRegistration brings it up, then Register
 * fills in the fields and submits, leaving the checks to the caller.
 */
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Login;

/// <summary>The clicks of the e-mail registration form.</summary>
public static class Registration
{
    /// <summary>Opens the registration form from the login choices.</summary>
    public static void OpenRegistration(ScenarioDevice d)
    {
        d.WaitForClickable("EmailLoginButton");
        d.Click("EmailLoginButton");
        d.World.RunFor(0.4);
        d.Click("RegisterLinkButton");
        d.World.RunFor(0.4);
    }

    public static void Register(ScenarioDevice d, string email, string password, string nickname)
    {
        // An empty argument leaves its field untouched, so a test can submit an incomplete form.
        if (email.Length > 0) d.Type("RegisterEmailInput", email);
        if (password.Length > 0) d.Type("RegisterPasswordInput", password);
        if (nickname.Length > 0) d.Type("RegisterNicknameInput", nickname);
        d.Click("RegisterSubmitButton");
        d.World.RunFor(0.1);
    }
}
