using Tavlito.Engine.Platform;
using Tavlito.Game.Platform;
using static Tavlito.Services.Tests.SocialNetwork.SocialTestHost;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The sign-in in the system browser: the provider's pages in a real browser, back to the game through a loopback address.</summary>
public sealed class BrowserSignInTests : IAsyncLifetime
{
    SocialTestHost host = null!;

    public async Task InitializeAsync() => host = await StartAsync();
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>Asks the game's network to log in and opens in the browser the address it hands to the system.</summary>
    async Task<(SocialDevice, HeadlessChromium, Func<SocialLoginResult>)> SignInInBrowserAsync()
    {
        var platform = new HeadlessPlatform();
        var d = new SocialDevice(host, browser: true, platform: platform);
        var browser = new HeadlessChromium();
        SocialLoginResult? result = null;
        d.Device.Run(() => d.Social.LogInWithReadPermissions(GameScopes, r => result = r));
        d.WaitFor(() => platform.OpenedUrls.Count == 1, "the browser to be opened");
        await browser.OpenAsync(platform.OpenedUrls[0]);
        return (d, browser, () =>
        {
            d.WaitFor(() => result != null, "the login's answer");
            return result!;
        });
    }

    [ChromiumFact]
    public async Task A_person_signs_in_on_the_provider_s_pages_and_the_browser_brings_the_code_back_to_the_game()
    {
        var (d, browser, answer) = await SignInInBrowserAsync();
        using var _ = d;
        using var __ = browser;
        // the game stays covered while the person is in the browser
        Assert.True(d.Host.CanClick(d.Device, "SocialCancel"));

        await browser.ClickAsync("#other-account");
        await browser.TypeAsync("#email", MayaEmail);
        await browser.TypeAsync("#password", DemoPassword);
        await browser.ClickAsync("#log-in");
        await browser.WaitForAsync("#allow");
        Assert.Contains("Your friends list", (string?)await browser.EvaluateAsync("document.body.innerText"));
        await browser.ClickAsync("#allow");

        var result = answer();
        Assert.True(result.LoggedIn);
        Assert.Equal(Maya, result.UserId);
        await browser.WaitForAsync("p");
        Assert.Contains("return to Tavlito", (string?)await browser.EvaluateAsync("document.body.innerText"));
    }

    [ChromiumFact]
    public async Task Cancel_on_the_provider_s_page_answers_the_game_cancelled()
    {
        var (d, browser, answer) = await SignInInBrowserAsync();
        using var _ = d;
        using var __ = browser;
        await browser.ClickAsync("#cancel");
        Assert.True(answer().Cancelled);
    }
}
