/*
 * Tests password recovery from the mail to the new login, against a real HTTP host. Before each
 * test InitializeAsync starts the host and registers one account; RequestMail then triggers a mail
 * and returns its link, from which CodeOf takes the code. Submit posts the form as a plain client
 * would, while the browser test fills in the same page through chromium. Login closes each path by
 * showing which password the server accepts, since the page's own text does not prove that
 * anything changed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using MimeKit;
using Tavlito.Services.Backend;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Backend;

namespace Tavlito.Services.Tests.Backend;

/// <summary>
/// The page a recovery mail links to, over plain HTTP and in the machine's own chromium: request, mail, page,
/// a new password that logs in, and the old password and a used code refused.
/// </summary>
public sealed partial class PasswordResetPageTests : IAsyncLifetime
{
    const string Email = "ada@example.com", OldPassword = "first-password", NewPassword = "second-password";
    /// <summary>
    /// The browser test fails when this file is missing; it does not skip.
    /// </summary>
    const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Both are set in InitializeAsync. xUnit creates a new instance for each test, so no test sees
    /// another's password or clock.
    /// </summary>
    HttpTestHost host = null!;
    HttpClient http = null!;

    public async Task InitializeAsync()
    {
        host = await HttpTestHost.StartAsync();
        http = new HttpClient { BaseAddress = host.BaseUrl };
        await Post(BackendRoutes.RegisterEmail, new EmailLoginRequest("tavlito", Email, OldPassword), HttpStatusCode.OK);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// The status is the whole check and the body is dropped, so the same helper serves setup and
    /// expected refusals.
    /// </summary>
    async Task Post<T>(string path, T body, HttpStatusCode expected)
    {
        using var response = await http.PostAsJsonAsync(path, body, BackendJson.Options);
        Assert.Equal(expected, response.StatusCode);
    }

    Task Login(string password, HttpStatusCode expected) => Post(BackendRoutes.LoginEmail, new EmailLoginRequest("tavlito", Email, password), expected);

    /// <summary>Asks for a recovery mail and returns the link it carries.</summary>
    async Task<Uri> RequestMail()
    {
        // The outbox folder may not exist before the first mail, which counts as zero.
        var before = Directory.Exists(host.OutboxDir) ? Directory.GetFiles(host.OutboxDir, "*.eml").Length : 0;
        await Post(BackendRoutes.RecoveryEmail, new RecoveryEmailRequest("tavlito", Email), HttpStatusCode.OK);
        // Skips the mails that were there before, oldest first. Single then fails if the request
        // produced no mail or more than one. The file must be written by the time the response
        // arrives, as nothing here waits for it.
        var file = Directory.GetFiles(host.OutboxDir, "*.eml").OrderBy(File.GetCreationTimeUtc).Skip(before).Single();
        var text = (await MimeMessage.LoadAsync(file)).TextBody ?? "";
        var link = LinkPattern().Match(text);
        Assert.True(link.Success, text);
        return new Uri(link.Value);
    }

    [GeneratedRegex(@"http://\S+/reset-password\?code=\S+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Expects code to be the first and only parameter, because everything after the prefix is
    /// taken. Unescaping turns a query of ?code=a%2Bb into a+b, the form the server compares and
    /// the page shows.
    /// </summary>
    static string CodeOf(Uri link) => Uri.UnescapeDataString(link.Query["?code=".Length..]);

    /// <summary>
    /// Returns the status and page without asserting, so callers can inspect refusals. With no
    /// origin given, the header is left out altogether, as from a client that is not a browser.
    /// </summary>
    async Task<(HttpStatusCode Status, string Html)> Submit(string code, string password, string again, string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, PasswordResetPage.Path)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = code, ["password"] = password, ["again"] = again }),
        };
        if (origin != null) request.Headers.Add("Origin", origin);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Keeps a screenshot of the page in the folder TAVLITO_SCREENS names (docs/screens takes them), if set; a
    /// relative one from the repository's root, since the test host runs in its build folder.</summary>
    static void Keep(string name, byte[] png)
    {
        if (Environment.GetEnvironmentVariable("TAVLITO_SCREENS") is not { Length: > 0 } folder) return;
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tavlito.slnx"))) root = root.Parent;
        // Path.Combine drops the root when the folder is absolute, so such a path is used as it
        // stands. The folder must already exist, since writing the file does not create it.
        File.WriteAllBytes(Path.Combine(root?.FullName ?? Environment.CurrentDirectory, folder, name), png);
    }

    [Fact]
    public async Task Over_plain_http_the_mail_links_to_a_page_that_sets_a_new_password_once()
    {
        var link = await RequestMail();
        // Compares scheme, host and port, so the mail must point back at the server that sent it.
        Assert.Equal(host.BaseUrl.GetLeftPart(UriPartial.Authority), link.GetLeftPart(UriPartial.Authority));
        using (var page = await http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
            // The code sits in the page's address, and this policy keeps that address from being
            // sent to other sites as the referrer.
            Assert.Equal("same-origin", page.Headers.GetValues("Referrer-Policy").Single());
            Assert.Contains($"value=\"{CodeOf(link)}\"", await page.Content.ReadAsStringAsync());
        }

        // The rules of registration, and the two fields must agree; none of these uses the code up.
        var code = CodeOf(link);
        Assert.Contains(PasswordResetPage.MismatchText, (await Submit(code, NewPassword, NewPassword + "!")).Html);
        // The two fields agree here, so the refusal can only come from the password's length, and
        // the page has to mention 6.
        var (shortStatus, shortPage) = await Submit(code, "12345", "12345");
        Assert.Equal(HttpStatusCode.BadRequest, shortStatus);
        Assert.Contains("6", shortPage);
        // A page of another site cannot post the form.
        Assert.Equal(HttpStatusCode.Forbidden, (await Submit(code, NewPassword, NewPassword, "http://evil.example")).Status);

        // The same code succeeds after three refused attempts, which proves that none of them
        // spent it.
        var (status, done) = await Submit(code, NewPassword, NewPassword);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(PasswordResetPage.DoneTitle, done);
        await Login(NewPassword, HttpStatusCode.OK);
        await Login(OldPassword, HttpStatusCode.Unauthorized);

        var (again, refused) = await Submit(code, "third-password", "third-password");
        Assert.Equal(HttpStatusCode.BadRequest, again);
        Assert.Contains("wrong or has expired", refused);
        // The second password still logs in, so the refused attempt did not change it to the
        // third.
        await Login(NewPassword, HttpStatusCode.OK);
    }

    [Fact]
    public async Task A_code_past_its_hour_is_refused_and_what_the_page_echoes_is_escaped()
    {
        var link = await RequestMail();
        // Moves the host's clock one minute past the default lifetime, so the code expires without
        // waiting. This holds only while the host runs with the default options.
        host.Clock.Advance(new BackendOptions().RecoveryCodeLifetime + TimeSpan.FromMinutes(1));
        Assert.Contains("wrong or has expired", (await Submit(CodeOf(link), NewPassword, NewPassword)).Html);
        await Login(OldPassword, HttpStatusCode.OK);

        // The value begins with a quote and a bracket, which would close the input's attribute and
        // tag if echoed raw. It is escaped for the query so that it arrives as one parameter.
        var html = await http.GetStringAsync(PasswordResetPage.Path + "?code=" + Uri.EscapeDataString("\"><script>alert(1)</script>"));
        Assert.DoesNotContain("<script>", html);
        // Finding the escaped form shows that the value really was echoed; its absence alone would
        // also fit a page that ignored it.
        Assert.Contains("&quot;&gt;&lt;script&gt;", html);
    }

    [Fact]
    public async Task In_a_real_browser_the_page_sets_the_new_password_and_the_used_link_says_so()
    {
        Assert.True(File.Exists(Chromium), $"{Chromium} is needed: the page is tested in a real browser");
        var link = await RequestMail();
        using var playwright = await Playwright.CreateAsync();
        // Uses the installed chromium instead of a downloaded one. Without its sandbox it can also
        // start where the sandbox is unavailable, as when running as root in a container.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox", "--disable-gpu"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 720, Height = 760 } });

        await page.GotoAsync(link.ToString());
        Assert.Equal(CodeOf(link), await page.InputValueAsync("#code"));
        await page.FillAsync("#password", NewPassword);
        await page.FillAsync("#again", NewPassword + "?");
        await page.ClickAsync("#submit");
        Assert.Equal(PasswordResetPage.MismatchText, await page.TextContentAsync("#error"));

        // Typed as a person does: the fields by keyboard, Enter sends the form.
        await page.FillAsync("#password", NewPassword);
        // The link is not opened again after the mismatch, so the page must have kept the code for
        // this second attempt to work.
        await page.FillAsync("#again", NewPassword);
        Keep("reset-page.png", await page.ScreenshotAsync());
        await page.PressAsync("#again", "Enter");
        // Waits for the exact heading, so the logins below run only after the server has answered
        // the form.
        await page.WaitForSelectorAsync($"h1:text-is('{PasswordResetPage.DoneTitle}')");
        Keep("reset-page-done.png", await page.ScreenshotAsync());
        await Login(NewPassword, HttpStatusCode.OK);
        await Login(OldPassword, HttpStatusCode.Unauthorized);

        // The same link again: the code is spent.
        await page.GotoAsync(link.ToString());
        // A spent link still shows the form; the refusal comes only once it is sent.
        await page.FillAsync("#password", "third-password");
        await page.FillAsync("#again", "third-password");
        await page.ClickAsync("#submit");
        Assert.Contains("wrong or has expired", await page.TextContentAsync("#error"));
    }
}
