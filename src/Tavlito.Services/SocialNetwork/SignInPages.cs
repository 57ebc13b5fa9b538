/*
 * Builds the HTML for three sign-in steps: choosing an account, entering e-mail and password, and
 * granting permissions. Render picks the body by the screen's name and wraps it in one shared page
 * with inline styles. The account and permission steps post back to the authorize path and carry
 * the request's fields along as hidden inputs, while the password step posts to the sign-in path
 * with only a return address. Text from the screen passes through E before it enters the markup,
 * except the return address in the query string, which is percent-encoded.
 */
using Tavlito.Services.Contracts;
using System.Text;
using System.Text.Encodings.Web;

namespace Tavlito.Services.SocialNetwork;

/// <summary>The sign-in screens as web pages, for a person who signs in through the system browser.</summary>
public static class SignInPages
{
    /// <summary>
    /// The default encoder writes characters outside basic Latin as numeric references, which
    /// browsers show as the characters themselves.
    /// </summary>
    static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// A screen name without a case yields the page with its header and an empty body.
    /// </summary>
    public static string Render(SignInScreen s, string authorizePath, string signInPath)
    {
        var body = new StringBuilder();
        switch (s.Screen)
        {
            case SignInScreens.Accounts:
                body.Append($"<h1>Log in to {E(s.App)}</h1><p>Choose an account to continue with {E(s.Network)}.</p>");
                // Each account gets its own form, so the button pressed decides which account id
                // is posted. Replacing the closing tag puts the button inside; it matches only
                // once because Form encodes the values.
                foreach (var a in s.Accounts ?? [])
                    body.Append(Form(authorizePath, s.Fields, (SignInFields.Action, SignInFields.Choose), (SignInFields.Account, a.Id))
                        .Replace("</form>", $"<button class=\"account\" name=\"choose-{E(a.Id)}\"><img src=\"{E(a.Picture)}\" alt=\"\">{E(a.Name)}</button></form>"));
                // The return address is a query value here, so it needs percent-encoding rather
                // than HTML encoding.
                body.Append($"<a class=\"other\" id=\"other-account\" href=\"{E(signInPath)}?{SignInFields.Return}={Uri.EscapeDataString(s.Return ?? "")}\">Use another account</a>");
                body.Append(CancelForm(authorizePath, s.Fields));
                break;
            case SignInScreens.SignIn:
                body.Append($"<h1>Log in to {E(s.Network)}</h1>");
                if (s.Error != null) body.Append($"<p class=\"error\" id=\"error\">{E(s.Error)}</p>");
                // The return address travels as a hidden input, to come back with the credentials.
                // Cancel links straight to it, or to the authorize path when there is none.
                body.Append($"<form method=\"post\" action=\"{E(signInPath)}\"><input type=\"hidden\" name=\"{SignInFields.Return}\" value=\"{E(s.Return ?? "")}\">")
                    .Append($"<label>E-mail<input type=\"email\" id=\"email\" name=\"{SignInFields.Email}\" autocomplete=\"username\" required></label>")
                    .Append($"<label>Password<input type=\"password\" id=\"password\" name=\"{SignInFields.Password}\" autocomplete=\"current-password\" required></label>")
                    .Append("<button id=\"log-in\">Log in</button></form>")
                    .Append($"<a class=\"other\" id=\"back\" href=\"{E(s.Return ?? authorizePath)}\">Cancel</a>");
                break;
            case SignInScreens.Permissions:
                // This screen requires an account; the other two do not read it.
                var who = s.Account!;
                body.Append($"<h1>{E(s.App)} would like to see</h1><div class=\"who\"><img src=\"{E(who.Picture)}\" alt=\"\"><b>{E(who.Name)}</b></div><ul>");
                foreach (var p in s.Permissions ?? []) body.Append($"<li>{E(p.Text)}</li>");
                // The posted answer names the account shown and hands back the screen's form
                // value, empty when it has none.
                body.Append("</ul>")
                    .Append(Form(authorizePath, s.Fields, (SignInFields.Action, SignInFields.Allow), (SignInFields.Account, who.Id), (SignInFields.Form, s.Form ?? ""))
                        .Replace("</form>", $"<button id=\"allow\">Continue as {E(FirstName(who.Name))}</button></form>"))
                    .Append(CancelForm(authorizePath, s.Fields));
                break;
        }
        // With two dollar signs only double braces insert values, so the single braces of the
        // styles stay literal. The body goes in unencoded because its parts were encoded while it
        // was built.
        return $$"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{{E(s.Network)}}</title><style>
            body{font-family:"DejaVu Sans",sans-serif;background:#eef1f6;margin:0;display:flex;justify-content:center}
            main{background:#fff;margin:48px 16px;padding:28px 32px;border-radius:14px;width:420px;box-shadow:0 4px 18px #0002}
            header{color:#1a5fd0;font-weight:bold;font-size:22px;margin-bottom:8px} h1{font-size:22px}
            button{display:flex;align-items:center;gap:12px;width:100%;padding:12px;margin:8px 0;border:0;border-radius:8px;background:#1a5fd0;color:#fff;font-size:17px;cursor:pointer}
            button.account{background:#f3f5f9;color:#1e2a38} button.cancel{background:#e4e7ec;color:#1e2a38;justify-content:center}
            img{width:40px;height:40px;border-radius:50%} .who{display:flex;align-items:center;gap:12px}
            label{display:block;margin:10px 0} input{display:block;width:100%;box-sizing:border-box;padding:10px;font-size:16px;margin-top:4px}
            .error{color:#c0392b} a.other{display:block;margin:14px 0;color:#1a5fd0}
            </style></head><body><main><header>{{E(s.Network)}}</header>{{body}}</main></body></html>
            """;
    }

    /// <summary>
    /// Cancelling posts the same request fields as the other answers, differing in the action.
    /// </summary>
    static string CancelForm(string action, IReadOnlyDictionary<string, string>? fields) =>
        Form(action, fields, (SignInFields.Action, SignInFields.Cancel)).Replace("</form>", "<button class=\"cancel\" id=\"cancel\">Cancel</button></form>");

    /// <summary>
    /// Returns a form without a button, which callers insert before the closing tag. Extra inputs
    /// follow the request's fields, and a name present in both is posted twice; null fields leave
    /// just the extras.
    /// </summary>
    static string Form(string action, IReadOnlyDictionary<string, string>? fields, params (string Name, string Value)[] extra)
    {
        var form = new StringBuilder($"<form method=\"post\" action=\"{E(action)}\">");
        foreach (var (name, value) in (fields ?? new Dictionary<string, string>()).Select(f => (f.Key, f.Value)).Concat(extra))
            form.Append($"<input type=\"hidden\" name=\"{E(name)}\" value=\"{E(value)}\">");
        return form.Append("</form>").ToString();
    }

    /// <summary>
    /// Cuts at the first space, so "Anna Maria Berg" gives "Anna"; a name without a space comes
    /// back whole.
    /// </summary>
    public static string FirstName(string name) => name.Split(' ', 2)[0];

    /// <summary>
    /// Fits element text and quoted attributes. The encoder throws on null, hence the empty strings
    /// callers substitute for optional values.
    /// </summary>
    static string E(string text) => Html.Encode(text);
}
