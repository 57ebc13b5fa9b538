using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Hosting.Backend;

/// <summary>
/// The web page a recovery mail links to: a plain form (no script) that sets a new password with the mail's code,
/// under the same rules as registration. The code works once and expires, as the backend's reset does.
/// </summary>
public static class PasswordResetPage
{
    public const string Path = "/reset-password";
    public const string DoneTitle = "Your password is changed";
    public const string MismatchText = "The two passwords are not the same.";

    // A form of three short fields: anything larger is not ours.
    const int MaxFields = 8, MaxFieldLength = 1024;

    // Nothing but the page's own style and its own form: no script, no outside resource, no framing, and no
    // referrer that would carry the code to another site ("no-referrer" would also blank the form's own Origin).
    const string Policy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>Maps the page; once the host listens, the core learns the address its mails link to.</summary>
    public static WebApplication MapPasswordResetPage(this WebApplication app)
    {
        var core = app.Services.GetRequiredService<BackendCore>();
        var options = app.Services.GetRequiredService<BackendOptions>();
        app.Lifetime.ApplicationStarted.Register(() => core.ResetPage = PageAddress(app, options));

        app.MapGet(Path, (HttpContext http) => Write(http, StatusCodes.Status200OK, Form(http.Request.Query["code"].ToString(), null)));
        app.MapPost(Path, async (HttpContext http) =>
        {
            if (!http.Request.HasFormContentType)
            {
                await Write(http, StatusCodes.Status415UnsupportedMediaType, Form("", "The form was not sent as a form."));
                return;
            }
            Dictionary<string, Microsoft.Extensions.Primitives.StringValues> fields;
            try
            {
                using var reader = new FormReader(http.Request.Body) { ValueCountLimit = MaxFields, KeyLengthLimit = 32, ValueLengthLimit = MaxFieldLength };
                fields = await reader.ReadFormAsync(http.RequestAborted);
            }
            catch (InvalidDataException)
            {
                await Write(http, StatusCodes.Status400BadRequest, Form("", "The form is larger than this page sends."));
                return;
            }
            string Field(string name) => fields.TryGetValue(name, out var v) ? v.ToString() : "";
            var code = Field("code").Trim();
            var password = Field("password");
            if (password != Field("again"))
            {
                await Write(http, StatusCodes.Status400BadRequest, Form(code, MismatchText));
                return;
            }
            try
            {
                core.ResetPassword(options.TitleId, code, password);
            }
            catch (BackendException e)
            {
                await Write(http, StatusCodes.Status400BadRequest, Form(code, e.Message));
                return;
            }
            await Write(http, StatusCodes.Status200OK, Page(DoneTitle,
                "<p class=\"done\">Log in to Tavlito with your e-mail address and the new password.</p>"));
        }).RequireRateLimiting(BackendHosting.LoginRateLimitPolicy);
        return app;
    }

    /// <summary>
    /// Whether a request is this page's own form sent by a browser: its Origin is the page's own address. Only that
    /// origin passes, never one taken from the request, so a page of another site cannot post here.
    /// </summary>
    public static bool IsOwnForm(HttpContext http, string? origin) =>
        origin is { Length: > 0 } && HttpMethods.IsPost(http.Request.Method) && http.Request.Path == Path
        && http.RequestServices.GetService<BackendCore>()?.ResetPage is { } page
        && string.Equals(origin, page.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase);

    static Uri? PageAddress(WebApplication app, BackendOptions options)
    {
        var root = options.PublicUrl is { Length: > 0 } configured ? configured
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        return root is null || !Uri.TryCreate(root.TrimEnd('/') + Path, UriKind.Absolute, out var page) ? null : page;
    }

    static string Form(string code, string? error)
    {
        string E(string s) => WebUtility.HtmlEncode(s);
        return Page("Choose a new password",
            (error is null ? "" : $"<p class=\"error\" role=\"alert\" id=\"error\">{E(error)}</p>") +
            $"""
            <form method="post" action="{Path}">
              <label for="code">Recovery code</label>
              <input id="code" name="code" value="{E(code)}" required maxlength="256" autocomplete="off" spellcheck="false">
              <label for="password">New password</label>
              <input id="password" name="password" type="password" required minlength="{BackendCore.MinPasswordLength}" maxlength="{BackendCore.MaxPasswordLength}" autocomplete="new-password">
              <label for="again">The new password again</label>
              <input id="again" name="again" type="password" required minlength="{BackendCore.MinPasswordLength}" maxlength="{BackendCore.MaxPasswordLength}" autocomplete="new-password">
              <p class="hint">At least {BackendCore.MinPasswordLength} characters. The code in your e-mail works once.</p>
              <button type="submit" id="submit">Set the new password</button>
            </form>
            """);
    }

    static string Page(string title, string body) => HtmlPage.Render(title + " · Tavlito", Style,
        $"<p class=\"brand\">Tavlito</p>\n<h1>{WebUtility.HtmlEncode(title)}</h1>\n{body}");

    const string Style = """
          .brand { color: #F5B829; font-weight: bold; font-size: 28px; margin: 0 0 6px; text-shadow: 0 2px 0 #8a5d00; }
          h1 { font-size: 26px; margin: 0 0 18px; }
          label { display: block; font-weight: bold; margin: 14px 0 6px; }
          input { box-sizing: border-box; width: 100%; font-size: 18px; padding: 12px 14px; border: 2px solid #C9D3E0; border-radius: 10px; background: #fff; color: #1E2A38; }
          input:focus { outline: 3px solid #2F80ED; border-color: #2F80ED; }
          button { margin-top: 20px; width: 100%; font-size: 20px; font-weight: bold; color: #fff; background: #1B6E3E; border: 0; border-radius: 16px; padding: 14px; cursor: pointer; }
          button:focus { outline: 3px solid #F5B829; }
          .hint { color: #4A5568; font-size: 15px; margin: 12px 0 0; }
          .error { color: #B3261E; font-weight: bold; margin: 0 0 8px; }
          .done { font-size: 18px; }
        """;

    static Task Write(HttpContext http, int status, string html)
    {
        http.Response.Headers.CacheControl = "no-store";
        return HtmlPage.Write(http, status, html, Policy, "same-origin");
    }
}
