/*
 * Drives the whole game through a social sign-in, a share, the profile editor and an invitation,
 * in the real window against services hosted inside the test. One account is first made a player
 * over plain HTTP, so that the second, signed in through the game's own screens, has a friend who
 * plays. The clicks are a list of steps run by a Script component, which advances from the frame
 * updates of WindowHost.Run. Captures land in a temporary folder during the run; they are read,
 * checked and optionally kept only after the window has closed.
 */
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Client.SocialNetwork;
using Tavlito.Services.Hosting;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// The social network's screens in the real window, over the real game and services: the sheet's sign-in, the
/// share dialog and the profile editor with the network's picture. With TAVLITO_SCREENS set to a folder, the
/// captures are kept there (that is how docs/screens is made).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SocialScreensTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Set as the services' demo password and typed for both accounts, so the two sign-ins depend
    /// on this one value.
    /// </summary>
    const string Password = "window-demo-password";
    readonly string folder = Directory.CreateTempSubdirectory("tavlito-social-window-").FullName;

    public void Dispose()
    {
        // An IOException while clearing up does not fail the test; other exceptions still surface.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Steps of a script, each waiting for its moment; a capture is taken a few frames after its step.</summary>
    sealed class Script(List<(string What, Func<bool> Ready, Action Act)> steps, Action<string> log) : Component
    {
        /// <summary>
        /// Index is the step to run next; pause counts down the updates to let pass before that
        /// step is looked at.
        /// </summary>
        int index, pause;
        public bool Done => index >= steps.Count;
        public string Waiting => Done ? "nothing" : steps[index].What;

        protected override void OnUpdate(float deltaTime)
        {
            // The order matters: Done guards the indexing, and the countdown runs before Ready is
            // asked. Pause starts at 0, so the first update already tries step 0. After a step
            // sets it to 20, the next 19 updates return here and the 20th brings it to 0 and asks
            // Ready, then again on each update until it holds.
            if (Done || --pause > 0 || !steps[index].Ready()) return;
            log("step: " + steps[index].What);
            steps[index].Act();
            index++;
            pause = 20;
        }
    }

    /// <summary>
    /// Runs posted work at once on the calling thread, for using the backend client where no device
    /// pumps callbacks. It has no timers: After throws, and the clock stands at 0.
    /// </summary>
    sealed class Inline : Engine.Hosting.IMainThread
    {
        public void Post(Action work) => work();
        public IDisposable After(double seconds, Action work) => throw new NotSupportedException();
        public double Now => 0;
    }

    /// <summary>Jonas signs in on the network and logs in to the backend, with a name and the network's picture.</summary>
    static async Task MakeJonasAPlayerAsync(Uri server)
    {
        using var network = new SocialProviderClient(new Uri(server, "social/"), StaticStrings.SocialNetworkAppID);
        await network.DiscoverAsync();
        var step = await network.StartAsync(["public_profile", "email", "user_friends"]);
        // Each answer carries the screen that the next request is built from, so these calls must
        // stay in this order: choose another account, send the password, then allow.
        step = await network.OtherAccountAsync(step.Screen!);
        step = await network.PostAsync(step.Screen!, default, ("email", "jonas.lindqvist@friends.test"), ("password", Password), ("return", step.Screen!.Return!));
        // The account id and form value come from the permissions screen just received; an earlier
        // screen's values would not belong to it.
        step = await network.PostAsync(step.Screen!, default, ("action", "allow"), ("account", step.Screen!.Account!.Id), ("form", step.Screen.Form!));
        // Allowing yields a code rather than a session, and redeeming the code gives the access
        // token the backend login needs.
        var session = await network.RedeemAsync(step.Code!);
        using var backend = new HttpBackendClient(server, new Inline());
        // Turns the backend's callbacks into something to await. The profile update is nested in
        // the login's success callback, so it runs only once logged in; an error from either call
        // ends the task with its message.
        var done = new TaskCompletionSource();
        backend.LoginWithSocialToken(session.AccessToken, true, _ => backend.UpdateUserData(new Dictionary<string, string>
        {
            ["PlayerName"] = "Jonas Lindqvist", ["AvatarIndex"] = "fb", ["PlayerAvatarUrl"] = new Uri(server, $"social/pictures/{session.UserId}/200.png").ToString(),
        }, Game.Platform.UserDataPermission.Public, () => done.SetResult(), e => done.SetException(new Exception(e.Message))), e => done.SetException(new Exception(e.Message)));
        // If neither callback comes, this fails after 30 seconds instead of hanging the test run.
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [DisplayFact]
    public async Task The_sign_in_sheet_the_share_dialog_and_the_network_picture_in_the_profile_editor_draw_in_the_window()
    {
        // The services keep their data under this test's new folder, so accounts and friends from
        // an earlier run cannot show up.
        await using var services = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = Path.Combine(folder, "services"), ConsoleLogging = false,
            Settings = new Dictionary<string, string?> { ["SocialNetwork:DemoPassword"] = Password, ["SocialNetwork:PasswordIterations"] = "1000" },
        });
        // Must finish before the script reaches the friends list, whose step waits for an entry of
        // a friend who plays.
        await MakeJonasAPlayerAsync(services.BaseUrl);
        var platform = new RaylibPlatform(output.WriteLine);
        // Created before the network clients because they take it as the place to post their
        // callbacks, where the helper above passed an Inline.
        var device = new Device(new DeviceOptions { Name = "window", Platform = platform, Audio = new RaylibAudio(output.WriteLine), DataFolder = Path.Combine(folder, "game") });
        using var backend = new HttpBackendClient(services.BaseUrl, device);
        using var pictures = new HttpPictureDownloader(device, output.WriteLine);
        using var social = new HttpSocialNetwork(new SocialNetworkClientOptions { Provider = new Uri(services.BaseUrl, "social/") }, device, pictures);
        TavlitoGame.Install(device, new GameServices
        {
            Backend = backend, Rooms = new WebSocketRoomClient(services.BaseUrl, device), Chat = new WebSocketChatService(services.BaseUrl),
            SocialNetwork = social, Pictures = pictures, StoreAddress = services.BaseUrl.AbsoluteUri,
        });

        // In the order taken, which the check on the first capture relies on.
        var shots = new List<string>();
        void Capture(string name)
        {
            var path = Path.Combine(folder, name);
            platform.CaptureScreen(path);
            shots.Add(path);
        }
        // True for a node that exists and is active with its parents; a Button must be
        // interactable as well, while other nodes, such as plain fields, need no more than that.
        bool Clickable(string name) => device.FindObject(name) is { ActiveInHierarchy: true } n && (n is not Button b || b.Interactable);
        // Throws when the node is missing or is no Button, so a step that presses needs a Ready,
        // or a step before it, that has seen the control.
        void Press(string name) => ((Button)device.FindObject(name)!).Press();
        // A capture and the press that leaves the screen are separate steps, so the pause between
        // them keeps the screen unchanged while the picture is taken. Steps that are ready at once
        // rely on the wait of the step before. The last step quits, which ends the window's run.
        var steps = new List<(string, Func<bool>, Action)>
        {
            ("log in", () => Clickable("FacebookLoginButton"), () => Press("FacebookLoginButton")),
            ("chooser", () => Clickable("SocialOtherAccount"), () => Capture("social-signin-chooser.png")),
            ("other account", () => true, () => Press("SocialOtherAccount")),
            ("password", () => Clickable("SocialEmail"), () =>
            {
                device.FindObject<InputField>("SocialEmail")!.Text = "maya.okafor@friends.test";
                device.FindObject<InputField>("SocialPassword")!.Text = Password;
                Capture("social-signin-password.png");
            }),
            ("send password", () => true, () => Press("SocialLogIn")),
            ("permissions", () => Clickable("SocialAllow"), () => Capture("social-signin-permissions.png")),
            ("allow", () => true, () => Press("SocialAllow")),
            ("menu", () => device.Scenes.Current == TavlitoGame.MenuScene && GameManager.Instance.facebookAvatar != null && Clickable("MenuAvatar"), () => Press("MenuAvatar")),
            ("edit profile", () => Clickable("EditProfileButton"), () => Press("EditProfileButton")),
            ("profile editor", () => Clickable("EditProfileSaveButton"), () => Capture("edit-profile-fb.png")),
            ("share", () => true, () => social.ShareLink(StaticStrings.StoreDetailsLink, StaticStrings.facebookShareLinkTitle, "", _ => { })),
            ("share dialog", () => Clickable("SocialPost"), () => Capture("social-share.png")),
            ("close the dialog", () => true, () => Press("SocialCancel")),
            ("close the editor", () => true, () => device.FindObject<Engine.UI.Window>("EditProfileWindow")!.Close()),
            ("friends", () => Clickable("FriendsButton"), () => Press("FriendsButton")),
            // Jonas plays and is found through the network; the others are invited
            ("friends list", () => Clickable("FacebookFriend_100000000000103/InviteFriendButton")
                && device.FindObject("FriendsList")!.Children.Any(e => e.Name.StartsWith("Friend_", StringComparison.Ordinal) && e.ActiveInHierarchy), () => Capture("friends-both-kinds.png")),
            ("invite", () => true, () => Press("FacebookFriend_100000000000103/InviteFriendButton")),
            ("invitation dialog", () => Clickable("SocialSend"), () => Capture("social-invite.png")),
            ("end", () => true, () => device.Platform.Quit()),
        };
        // Assigned inside device.Run, but declared out here so the outcome can be checked after
        // the window closes.
        Script script = null!;
        device.Run(() =>
        {
            // Hangs on the kept root rather than in a scene, since the steps carry on from the
            // login into the menu scene.
            script = device.KeptRoot.Add(new Node { Name = "Script", Size = default }).AddComponent(new Script(steps, output.WriteLine));
            TavlitoGame.Start(device);
        });

        // The limit ends a run whose step never becomes ready. With 19 steps and 20 updates from
        // one to the next, the last can run at update 361 at the earliest, so most of the 3000
        // frames are there for waiting on the services.
        int code = WindowHost.Run(device, new WindowOptions { MaxFrames = 3000, Log = output.WriteLine });
        Assert.Equal(0, code);
        // Names the step that was still waiting, which tells where the run got stuck.
        Assert.True(script.Done, $"the script stopped at: {script.Waiting}");

        // The first capture is the account chooser; adding a capturing step ahead of it would
        // break this check. Alpha is overridden, so colour alone is compared.
        var chooser = Png.Decode(File.ReadAllBytes(shots[0]));
        // the sheet's white card sits in the middle, over a darkened game
        Assert.Equal(Rgba.White, chooser.GetPixel(640, 300) with { A = 255 });
        // Comes after the checks, so a failed run leaves the kept pictures untouched.
        foreach (var s in shots) ScreenCaptures.Keep(s);
    }
}
