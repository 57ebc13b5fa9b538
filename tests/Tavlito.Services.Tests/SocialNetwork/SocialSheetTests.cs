/*
 * Drives the social network's sign-in, invitation and share sheets on a headless device, clicking
 * and typing on objects by name while a real server answers. SocialDevice ties the host, the
 * device and the network client together; calls go in through Device.Run, and WaitFor then steps
 * frames until a callback has answered or an object can be clicked. SocialSheetTests has a server
 * in the test process, and its SignIn helper is shared with ServerSignInTests, which starts the
 * server program and takes the access token on to the backend.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Engine.Storage;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Client.SocialNetwork;
using static Tavlito.Services.Tests.SocialNetwork.SocialTestHost;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>A device of the game with the network client: the sheet's screens clicked as a player clicks them.</summary>
public sealed class SocialDevice : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Device Device { get; }
    public HttpSocialNetwork Social { get; }
    public HttpPictureDownloader Pictures { get; }
    /// <summary>
    /// Holds what the client reported through its shown callback, in order. One finished sign-in
    /// leaves [false, true]: the game is covered when the sheet opens and shown again when it
    /// closes.
    /// </summary>
    public List<bool> GameShown { get; } = [];

    public SocialDevice(SocialTestHost server, ICredentialStore? credentials = null, bool browser = false, IPlatform? platform = null)
        : this(server.Provider, credentials, browser, platform) { }

    public SocialDevice(Uri provider, ICredentialStore? credentials = null, bool browser = false, IPlatform? platform = null)
    {
        // Without a store from the caller the device gets an empty one, so it starts with no kept
        // sign-in. Passing one store to two devices in turn imitates a restart on the same
        // machine.
        Device = Host.AddDevice(new Device(new DeviceOptions { Platform = platform ?? new HeadlessPlatform(), Credentials = credentials ?? new MemoryCredentialStore() }));
        Pictures = new HttpPictureDownloader(Device);
        Social = new HttpSocialNetwork(new SocialNetworkClientOptions { Provider = provider, UseSystemBrowser = browser }, Device, Pictures);
        var ready = false;
        Device.Run(() => Social.Initialize(() => ready = true, shown => GameShown.Add(shown)));
        // The constructor returns only after initialisation has called back, so a test can use
        // Social at once; if the callback never comes, this ends in a TimeoutException.
        WaitFor(() => ready, "the network's initialisation");
    }

    /// <summary>Frames until the condition holds, with real time between them for the sockets.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        // The limit is thirty seconds of real time, however many frames that makes. The condition
        // is tested before the deadline, so one that already holds returns without stepping a
        // frame.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// No frame runs between the check and the click, so the object cannot change in between.
    /// </summary>
    public void ClickWhenReady(string name)
    {
        WaitFor(() => Host.CanClick(Device, name), $"'{name}' to be clickable");
        Host.Click(Device, name);
    }

    /// <summary>
    /// Being clickable serves as the sign that the field is on screen and ready for text.
    /// </summary>
    public void TypeWhenReady(string field, string text)
    {
        WaitFor(() => Host.CanClick(Device, field), $"'{field}' to be shown");
        Host.Type(Device, field, text);
    }

    /// <summary>
    /// T must be a class because null stands for "no answer yet". Errors come back inside the
    /// result, so callers check its Error themselves; an answer of null would look like silence and
    /// run into the timeout.
    /// </summary>
    public T Answer<T>(Action<Action<T>> call) where T : class
    {
        T? answer = null;
        Device.Run(() => call(a => answer = a));
        WaitFor(() => answer != null, "the network's answer");
        return answer!;
    }

    public void Dispose()
    {
        // Social was handed Pictures when it was built, so it is disposed first.
        Social.Dispose();
        Pictures.Dispose();
    }
}

public sealed class SocialSheetTests : IAsyncLifetime
{
    SocialTestHost host = null!;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own server and data folder,
    /// and no sign-in or permission leaks from one test to the next.
    /// </summary>
    public async Task InitializeAsync() => host = await StartAsync();
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Expects a device with no kept sign-in and a person who has not yet given these permissions.
    /// If the permissions were already given, no prompt would appear and the wait for "SocialAllow"
    /// would time out. The result is returned unchecked, for the caller to assert on.
    /// </summary>
    internal static SocialLoginResult SignIn(SocialDevice d, string email)
    {
        SocialLoginResult? result = null;
        d.Device.Run(() => d.Social.LogInWithReadPermissions(GameScopes, r => result = r));
        d.ClickWhenReady("SocialOtherAccount");
        d.TypeWhenReady("SocialEmail", email);
        d.TypeWhenReady("SocialPassword", DemoPassword);
        d.ClickWhenReady("SocialLogIn");
        d.ClickWhenReady("SocialAllow");
        d.WaitFor(() => result != null, "the login's answer");
        return result!;
    }

    [Fact]
    public void The_sheet_signs_in_covers_the_game_while_shown_and_the_device_keeps_the_sign_in()
    {
        var credentials = new MemoryCredentialStore();
        // The first device is disposed at the end of this block, so only the credential store and
        // the server carry anything over to the second one.
        using (var d = new SocialDevice(host, credentials))
        {
            var result = SignIn(d, MayaEmail);
            Assert.True(result.LoggedIn);
            Assert.Equal(Maya, result.UserId);
            Assert.Equal([false, true], d.GameShown);
            Assert.Null(d.Device.FindObject(SocialSheet.ObjectName));

            var name = d.Answer<SocialGraphResult>(cb => d.Social.GraphRequest("me?fields=name", cb));
            Assert.Null(name.Error);
            Assert.Equal("Maya Okafor", name.ResultDictionary["name"]);
        }

        // the same machine later: the sign-in is there before anyone asks, and the chooser offers Maya
        using var again = new SocialDevice(host, credentials);
        // Read straight after construction, before any login call, so the id can only come from
        // the kept sign-in.
        Assert.Equal(Maya, again.Social.CurrentUserId);
        SocialLoginResult? second = null;
        again.Device.Run(() => again.Social.LogInWithReadPermissions(GameScopes, r => second = r));
        again.WaitFor(() => again.Host.CanClick(again.Device, "SocialAccount0"), "the account chooser");
        Assert.Equal("Maya Okafor", again.Device.FindObject("SocialAccount0")!.FindDeep<Text>("Name")!.Content);
        // One click finishes the login: the kept sign-in replaces the password, and the
        // permissions were given on the first device, so no prompt follows.
        again.ClickWhenReady("SocialAccount0");
        again.WaitFor(() => second != null, "the login's answer");
        Assert.True(second!.LoggedIn);
    }

    [Fact]
    public void Cancel_on_the_chooser_or_the_prompt_answers_cancelled_and_a_wrong_password_says_so()
    {
        using var d = new SocialDevice(host);
        SocialLoginResult? result = null;
        d.Device.Run(() => d.Social.LogInWithReadPermissions(GameScopes, r => result = r));
        d.ClickWhenReady("SocialCancel");
        d.WaitFor(() => result != null, "the answer");
        Assert.True(result!.Cancelled);

        // Cleared before each new attempt, because the waits below test for non-null and would
        // otherwise end at once on the previous answer.
        result = null;
        d.Device.Run(() => d.Social.LogInWithReadPermissions(GameScopes, r => result = r));
        d.ClickWhenReady("SocialOtherAccount");
        d.TypeWhenReady("SocialEmail", MayaEmail);
        d.TypeWhenReady("SocialPassword", "wrong");
        d.ClickWhenReady("SocialLogIn");
        // The pattern is false while the object is missing and while its text is empty, so the
        // wait ends only when there is a message to read. The email must survive the failed
        // attempt, which is why only the password is typed again.
        d.WaitFor(() => d.Device.FindObject("SocialError") is Text { Content.Length: > 0 }, "the error line");
        Assert.Equal(MayaEmail, d.Device.FindObject<InputField>("SocialEmail")!.Text);
        d.TypeWhenReady("SocialPassword", DemoPassword);
        d.ClickWhenReady("SocialLogIn");
        d.WaitFor(() => d.Host.CanClick(d.Device, "SocialAllow"), "the permission prompt");
        d.ClickWhenReady("SocialCancel");
        d.WaitFor(() => result != null, "the answer");
        Assert.True(result!.Cancelled);
        Assert.False(result.LoggedIn);
        Assert.Null(d.Device.FindObject(SocialSheet.ObjectName));
    }

    [Fact]
    public void The_invitation_and_share_dialogs_send_on_their_button_and_answer_cancelled_on_cancel()
    {
        using var d = new SocialDevice(host);
        SignIn(d, MayaEmail);
        var friends = d.Answer<SocialGraphResult>(cb => d.Social.GraphRequest("/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", cb));
        Assert.Contains("Jonas Lindqvist", friends.RawResult);

        SocialAppRequestResult? invite = null;
        d.Device.Run(() => d.Social.AppRequest("Come play this great game!", [Jonas], r => invite = r));
        // Waits without clicking, so the recipient's name can be checked while the dialog is still
        // open.
        d.WaitFor(() => d.Host.CanClick(d.Device, "SocialSend"), "the invitation dialog");
        Assert.Equal("Jonas Lindqvist", d.Device.FindObject("Recipient")!.FindDeep<Text>("Name")!.Content);
        d.ClickWhenReady("SocialSend");
        d.WaitFor(() => invite != null, "the invitation's answer");
        Assert.False(invite!.Cancelled);
        Assert.Null(invite.Error);
        Assert.NotNull(invite.RequestId);

        invite = null;
        d.Device.Run(() => d.Social.AppRequest("again", [Jonas], r => invite = r));
        d.ClickWhenReady("SocialCancel");
        d.WaitFor(() => invite != null, "the answer");
        Assert.True(invite!.Cancelled);

        SocialShareResult? share = null;
        d.Device.Run(() => d.Social.ShareLink("https://store.test/store/apps/details?id=x", "I'm playing Tavlito!", "", r => share = r));
        d.ClickWhenReady("SocialPost");
        d.WaitFor(() => share != null, "the share's answer");
        // Compares the whole result, so an unexpected value in either of the other two fields
        // fails the test as well.
        Assert.Equal(new SocialShareResult(false, null, null), share);

        share = null;
        d.Device.Run(() => d.Social.ShareLink("https://store.test/store/apps/details?id=x", "I'm playing Tavlito!", "", r => share = r));
        d.ClickWhenReady("SocialCancel");
        d.WaitFor(() => share != null, "the answer");
        Assert.True(share!.Cancelled);
    }
}

/// <summary>The server program itself: a game signs in on its social network and logs in to its backend with the token.</summary>
public sealed class ServerSignInTests
{
    [Fact]
    public void A_game_signs_in_on_the_server_s_network_over_http_and_its_backend_believes_the_token()
    {
        var dir = Directory.CreateTempSubdirectory("tavlito-server-social-").FullName;
        try
        {
            // The server program takes its settings as arguments. The demo password has to be the
            // one SignIn types, and the low iteration count keeps password hashing quick.
            using var server = ServerProcess.Start(dir,
                ["--SocialNetwork:DemoPassword=" + DemoPassword, "--SocialNetwork:PasswordIterations=1000"]);
            // The slash at the end matters: an address resolved relative to "social" without it
            // would replace that segment instead of going below it.
            using var d = new SocialDevice(new Uri(server.BaseUrl, "social/"));
            var login = SocialSheetTests.SignIn(d, JonasEmail);
            Assert.Equal(Jonas, login.UserId);

            var main = new Backend.TestMainThread();
            using var backend = new Client.Backend.HttpBackendClient(server.BaseUrl, main);
            var account = Backend.MainThreadCalls.Call<LoginResult>(main, (ok, err) => backend.LoginWithSocialToken(login.AccessToken!, true, ok, err)).Ok;
            // The data folder is new, so the first login with this token has to create the
            // account.
            Assert.True(account.NewlyCreated);
        }
        finally
        {
            // The using declarations inside the try are disposed before this runs, so the server
            // is let go before its folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
