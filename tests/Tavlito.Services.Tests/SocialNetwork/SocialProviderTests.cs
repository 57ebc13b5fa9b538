/*
 * Runs the social network's sign-in and graph calls against a test host and checks both the
 * accepted path and the refusals. A sign-in goes from the account chooser to the sign-in form and
 * the permissions prompt, and ends in a code that RedeemAsync turns into a session whose token
 * opens the graph. Screens carry values that the next post must send back, such as Return and
 * Form, so the steps depend on their order. The client also stands for a device: the provider
 * remembers which accounts signed in through it.
 */
using Tavlito.Services.Contracts;
using System.Net;
using System.Text.Json;
using Tavlito.Engine.Graphics;
using Tavlito.Services.Client.SocialNetwork;
using Tavlito.Services.SocialNetwork;
using static Tavlito.Services.Tests.SocialNetwork.SocialTestHost;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The social network over HTTP: its sign-in screens, the code flow with PKCE, the graph paths and their refusals.</summary>
public sealed class SocialProviderTests : IAsyncLifetime
{
    SocialTestHost host = null!;

    /// <summary>
    /// The runner builds a new instance of the class for each test case, so a host with its
    /// remembered accounts and granted permissions is not shared between cases.
    /// </summary>
    public async Task InitializeAsync() => host = await StartAsync();
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Walks the whole path with one client: a failed password, a successful sign-in, graph reads
    /// with the token, then a second sign-in that is shorter because of the first.
    /// </summary>
    [Fact]
    public async Task A_person_signs_in_through_the_screens_and_the_graph_answers_exactly_the_fields_asked_for()
    {
        var client = await host.NewClientAsync();
        var start = await client.StartAsync(GameScopes);
        Assert.Equal(SignInScreens.Accounts, start.Screen!.Screen);
        Assert.Equal("Tavlito", start.Screen.App);
        // Nobody has signed in with this client yet, so the chooser has no accounts to offer.
        Assert.Empty(start.Screen.Accounts!);

        var signIn = (await client.OtherAccountAsync(start.Screen)).Screen!;
        // A wrong password brings the sign-in form back with an error instead of ending the flow,
        // and the first form's Return value still works for the next try.
        var wrong = await client.PostAsync(signIn, default, (SignInFields.Email, MayaEmail), (SignInFields.Password, "not-it"), (SignInFields.Return, signIn.Return!));
        Assert.Equal(SignInScreens.SignIn, wrong.Screen!.Screen);
        Assert.NotNull(wrong.Screen.Error);

        // The address is typed with capital letters and must still find the account. The prompt
        // has to list the requested scopes in the order they were asked for.
        var prompt = (await client.PostAsync(signIn, default, (SignInFields.Email, "Maya.Okafor@friends.test"), (SignInFields.Password, DemoPassword), (SignInFields.Return, signIn.Return!))).Screen!;
        Assert.Equal(SignInScreens.Permissions, prompt.Screen);
        Assert.Equal("Maya Okafor", prompt.Account!.Name);
        Assert.Equal(GameScopes, prompt.Permissions!.Select(p => p.Scope));

        // Allow needs both the account and the form value taken from this prompt; the answer then
        // holds the code to redeem.
        var done = await client.PostAsync(prompt, default, (SignInFields.Action, SignInFields.Allow), (SignInFields.Account, Maya), (SignInFields.Form, prompt.Form!));
        var session = await client.RedeemAsync(done.Code!);
        Assert.Equal(Maya, session.UserId);

        // Asking for the name alone must return no other field, not even an id. This path has no
        // leading slash and the later ones do, so both spellings are covered.
        var (status, name) = await client.GraphGetAsync("me?fields=name", session.AccessToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"name":"Maya Okafor"}""", name);

        var (_, pictureText) = await client.GraphGetAsync("/me?fields=picture.width(200).height(200)", session.AccessToken);
        var url = JsonDocument.Parse(pictureText).RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        // A plain client without the token fetches the picture, so its address must work by
        // itself. Decoding it proves the image really measures the 200 by 200 asked for.
        using var http = new HttpClient();
        var picture = Png.Decode(await http.GetByteArrayAsync(url));
        Assert.Equal((200, 200), (picture.Width, picture.Height));

        var (_, friendsText) = await client.GraphGetAsync("/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", session.AccessToken);
        var friends = JsonDocument.Parse(friendsText).RootElement.GetProperty("data").EnumerateArray().ToList();
        // Maya has twelve friends; Diego and Nadia already play
        Assert.Equal(10, friends.Count);
        Assert.DoesNotContain(friends, f => f.GetProperty("id").GetString() == Diego);
        // The names are compared as a sequence, so an extra field, a missing one or another order
        // fails.
        Assert.All(friends, f => Assert.Equal(["id", "name", "picture"], f.EnumerateObject().Select(p => p.Name)));
        Assert.EndsWith("/100.png", friends[0].GetProperty("picture").GetProperty("data").GetProperty("url").GetString());

        // the same device again: the chooser remembers her, and the permissions she gave are not asked again
        var again = await client.StartAsync(GameScopes);
        Assert.Equal(["Maya Okafor"], again.Screen!.Accounts!.Select(a => a.Name));
        // Choosing the remembered account finishes at once with a code, with no password or prompt
        // in between.
        var second = await client.PostAsync(again.Screen, default, (SignInFields.Action, SignInFields.Choose), (SignInFields.Account, Maya));
        Assert.True(second.Finished);
        Assert.Equal(Maya, (await client.RedeemAsync(second.Code!)).UserId);
    }

    /// <summary>
    /// Covers the chooser and the permissions prompt, then follows the back link of the sign-in
    /// form.
    /// </summary>
    [Fact]
    public async Task Cancel_ends_the_sign_in_with_access_denied_on_every_screen()
    {
        var client = await host.NewClientAsync();
        var start = await client.StartAsync(GameScopes);
        Assert.Equal("access_denied", (await client.PostAsync(start.Screen!, default, (SignInFields.Action, SignInFields.Cancel))).Error);

        // The cancel above ended that sign-in, so a new one is started to reach the prompt.
        start = await client.StartAsync(GameScopes);
        var signIn = (await client.OtherAccountAsync(start.Screen!)).Screen!;
        var prompt = (await client.PostAsync(signIn, default, (SignInFields.Email, JonasEmail), (SignInFields.Password, DemoPassword), (SignInFields.Return, signIn.Return!))).Screen!;
        Assert.Equal("access_denied", (await client.PostAsync(prompt, default, (SignInFields.Action, SignInFields.Cancel))).Error);
        // the back link of the sign-in screen leads to the chooser, which now remembers Jonas
        Assert.Equal(SignInScreens.Accounts, (await client.BackAsync(signIn)).Screen!.Screen);
    }

    /// <summary>
    /// Tries Allow twice without the right to it: first for an account this client has not signed
    /// in with, then with a made-up form value. Neither may lead to a code.
    /// </summary>
    [Fact]
    public async Task Permissions_are_granted_only_with_the_prompt_s_own_form_and_only_for_a_remembered_account()
    {
        var client = await host.NewClientAsync();
        var start = await client.StartAsync(GameScopes);
        // choosing an account this device never signed in with shows the chooser again
        var stranger = await client.PostAsync(start.Screen!, default, (SignInFields.Action, SignInFields.Allow), (SignInFields.Account, Maya), (SignInFields.Form, "x"));
        Assert.Equal(SignInScreens.Accounts, stranger.Screen!.Screen);

        var signIn = (await client.OtherAccountAsync(start.Screen!)).Screen!;
        var prompt = (await client.PostAsync(signIn, default, (SignInFields.Email, MayaEmail), (SignInFields.Password, DemoPassword), (SignInFields.Return, signIn.Return!))).Screen!;
        // Maya has signed in by now, so the account is accepted and the form value is the one
        // thing wrong. The prompt is shown again.
        var forged = await client.PostAsync(prompt, default, (SignInFields.Action, SignInFields.Allow), (SignInFields.Account, Maya), (SignInFields.Form, "forged"));
        Assert.Equal(SignInScreens.Permissions, forged.Screen!.Screen);
    }

    /// <summary>
    /// The token used after the first check carries the public profile scope alone, which separates
    /// what needs a further permission from what does not.
    /// </summary>
    [Fact]
    public async Task The_graph_refuses_missing_tokens_missing_permissions_and_bad_posts()
    {
        var client = await host.NewClientAsync();
        // An unknown token gives 401, while a valid token that lacks a permission gives 403 below.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GraphGetAsync("me?fields=name", "not-a-token")).Status);

        var profileOnly = await host.SignInAsync(client, MayaEmail, [SocialScopes.PublicProfile]);
        var (status, text) = await client.GraphGetAsync("/me/invitable_friends?fields=id", profileOnly.AccessToken);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("user_friends", SocialProviderClient.ErrorOf(text));
        // A known field without its permission is left out, which leaves an empty object, whereas
        // a field the graph does not offer is refused with 400.
        Assert.Equal("{}", (await client.GraphGetAsync("me?fields=email", profileOnly.AccessToken)).Text);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GraphGetAsync("me?fields=password", profileOnly.AccessToken)).Status);

        // A request to a friend passes without the friends permission, and the answer lists the
        // recipients as an array.
        var friendToFriend = await client.GraphPostAsync("me/apprequests", profileOnly.AccessToken, default, ("to", Jonas), ("message", "Come play"));
        Assert.Equal(HttpStatusCode.OK, friendToFriend.Status);
        Assert.Equal(Jonas, JsonDocument.Parse(friendToFriend.Text).RootElement.GetProperty("to")[0].GetString());
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GraphPostAsync("me/apprequests", profileOnly.AccessToken, default, ("to", "100000000000113"), ("message", "hi"))).Status);
        // The recipient is the one accepted above, so the 501 characters of the message are what
        // gets it refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GraphPostAsync("me/apprequests", profileOnly.AccessToken, default, ("to", Jonas), ("message", new string('x', 501)))).Status);

        // A script address is refused as a link, while the https link after it is accepted.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GraphPostAsync("me/feed", profileOnly.AccessToken, default, ("link", "javascript:alert(1)"))).Status);
        var shared = await client.GraphPostAsync("me/feed", profileOnly.AccessToken, default, ("link", "https://store.test/store/apps/details?id=x"), ("name", "Tavlito"));
        Assert.Equal(HttpStatusCode.OK, shared.Status);
        // The id of a post starts with its author's id and an underscore.
        Assert.StartsWith(Maya + "_", JsonDocument.Parse(shared.Text).RootElement.GetProperty("id").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:51234/signin", true)]
    [InlineData("http://127.0.0.1/elsewhere", false)]
    [InlineData("http://evil.test/signin", false)]
    [InlineData("https://127.0.0.1/signin", false)]
    public async Task Only_the_registered_loopback_redirect_is_accepted_on_any_port(string redirect, bool accepted)
    {
        var client = await host.NewClientAsync();
        // Redirects are not followed, so a refusal that redirects cannot end on some page that
        // answers 200 and pass for acceptance.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        http.DefaultRequestHeaders.Accept.ParseAdd("application/json");
        var answer = await http.GetAsync(client.BeginSignIn(GameScopes, redirect));
        // Compares acceptance with status 200 and leaves open which other status a refusal uses.
        Assert.Equal(accepted, answer.StatusCode == HttpStatusCode.OK);
    }
}
