/*
 * Checks buying and redeeming over HTTP, from the store window to the coins in the player's
 * record. The first test plays a whole purchase on a headless device against the server program,
 * the second posts bad requests by hand, and the third breaks the connection under the backend
 * client. FlakyHandler spoils the first sends to one route, and RouteSplit gives the redeem and
 * user data routes one such handler each. Throughout, a receipt may be credited only once, however
 * often it is sent.
 */
using System.Net;
using System.Text;
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Contracts;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Store;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Store;
using Tavlito.Services.Tests.Backend;
using Xunit;

namespace Tavlito.Services.Tests.Store;

public sealed class StoreHttpTests
{
    [Fact]
    public void A_purchase_over_http_against_the_server_is_credited_by_the_backend_and_confirmed()
    {
        var dataDir = Directory.CreateTempSubdirectory("tavlito-store-http-").FullName;
        try
        {
            using var server = ServerProcess.Start(dataDir, []);
            var host = new HeadlessHost { RealTimePacing = true };
            var device = host.AddDevice(new Device());
            using var backend = new HttpBackendClient(server.BaseUrl, device);
            using var store = new HttpStoreClient(server.BaseUrl, device);
            var listener = new RecordingPurchaseListener();

            string? account = null, token = null;
            backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => account = r.AccountId, e => throw new Xunit.Sdk.XunitException(e.Message));
            // The calls below act for the logged-in player, so the login has to be answered first.
            host.WaitFor(() => account != null, "the login", 20);
            var written = false;
            // The starting 300 coins explain the balance checked later: 300 + 10,000 = 10,300.
            backend.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "300" }, UserDataPermission.Public, () => written = true, _ => { });
            backend.GetRoomServiceToken(store.BuyerTokenAppId, t => token = t, e => throw new Xunit.Sdk.XunitException(e.Message));
            store.Initialize(["ludo_10000_coins", "no_such_product"], listener);
            host.WaitFor(() => written && token != null && listener.Controller != null, "the record, the token and the catalogue", 20);
            // Two products were asked for; the unknown one is left out of the catalogue without
            // failing the rest.
            Assert.Equal([new PurchaseProduct("ludo_10000_coins", "10 000 coins", "€1.99")], store.Products);

            // The buyer has to be set before the purchase, because the store answers a purchase
            // without a token by asking to sign in.
            store.SetBuyer(account!, token!);
            store.Purchase("ludo_10000_coins");
            // One frame lets the purchase window appear before its button is clicked.
            host.Step();
            host.Click(device, StoreWindow.BuyButtonName);
            host.WaitFor(() => listener.Completed.Count == 1, "the purchase", 20);

            // The same receipt is redeemed twice without waiting in between. The first answer
            // carries false and the second true, marking the repeat, and both show 10,300, so the
            // coins were added once.
            PurchaseRedeemed? first = null, second = null;
            backend.RedeemPurchase(listener.Completed[0].Receipt, r => first = r, e => throw new Xunit.Sdk.XunitException(e.Message));
            backend.RedeemPurchase(listener.Completed[0].Receipt, r => second = r, e => throw new Xunit.Sdk.XunitException(e.Message));
            host.WaitFor(() => second != null, "both redemptions", 20);
            Assert.Equal(new PurchaseRedeemed(false, 10_300), first);
            Assert.Equal(new PurchaseRedeemed(true, 10_300), second);

            ServiceError? forged = null;
            // Swaps the last four characters, which keeps the length but spoils the end of the
            // receipt.
            backend.RedeemPurchase(listener.Completed[0].Receipt[..^4] + "AAAA", _ => { }, e => forged = e);
            // Confirming tells the store that the purchase is dealt with; the restarted client
            // below checks that it is not delivered again.
            store.ConfirmPurchase(listener.Completed[0].TransactionId);
            host.WaitFor(() => forged != null, "the forged receipt's refusal", 20);
            Assert.Equal("invalid_receipt", forged!.Code);

            var restarted = new RecordingPurchaseListener();
            using var storeAgain = new HttpStoreClient(server.BaseUrl, device);
            storeAgain.Initialize(["ludo_10000_coins"], restarted);
            storeAgain.SetBuyer(account!, token!);
            host.WaitFor(() => restarted.Controller != null, "the second catalogue", 20);
            // There is no event to wait for when nothing should arrive, so half a second is
            // allowed for an unwanted delivery to show up.
            host.RunFor(0.5);
            Assert.Empty(restarted.Completed);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Bad_store_requests_get_clear_errors()
    {
        await using var host = await HttpTestHost.Sqlite();
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        async Task<(HttpStatusCode, string)> Post(string route, string body)
        {
            // A leading slash would resolve from the server's root and drop any path in the base
            // address, so it is removed.
            using var response = await http.PostAsync(route.TrimStart('/'), new StringContent(body, Encoding.UTF8, "application/json"));
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        var (status, text) = await Post(StoreRoutes.Purchase, "{not json");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(StoreErrorCodes.MalformedJson, text);
        (status, text) = await Post(StoreRoutes.Purchase, "{\"accountId\":\"A\",\"productId\":\"ludo_5000_coins\"}");
        // The body is valid JSON for a real product but carries no token, so the refusal is about
        // identity, not format.
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("sign in", text);
        (status, text) = await Post(StoreRoutes.Pending, "{\"accountId\":\"" + new string('x', 20_000) + "\"}");
        // The 20,000 characters in the account id alone take the body over the size limit.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains(StoreErrorCodes.PayloadTooLarge, text);
    }

    /// <summary>
    /// The kinds differ in what the server has seen: with Refused and RateLimited the request never
    /// reaches it, while with AnswerLost it has done the work and a resend meets the finished
    /// result.
    /// </summary>
    public enum Flake { Refused, AnswerLost, RateLimited }

    /// <summary>Spoils the first sends to one route: refused before they leave, answered but the answer lost, or told to slow down.</summary>
    sealed class FlakyHandler(string route, int failures, Flake flake) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Counts down past zero. With two failures the decrements give 1, 0 and then -1, so two
        /// sends are spoiled and the third goes through.
        /// </summary>
        int left = failures;
        /// <summary>
        /// Counts every attempt on the route, spoiled ones included.
        /// </summary>
        public int Sends;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var mine = request.RequestUri!.AbsolutePath == route;
            if (mine) Interlocked.Increment(ref Sends);
            if (mine && flake == Flake.Refused && Interlocked.Decrement(ref left) >= 0) throw new HttpRequestException("Connection refused");
            if (mine && flake == Flake.RateLimited && Interlocked.Decrement(ref left) >= 0)
                return new HttpResponseMessage(HttpStatusCode.TooManyRequests)
                {
                    Content = new StringContent("{\"code\":\"rate_limited\",\"message\":\"Too many calls for this account; slow down.\"}", Encoding.UTF8, "application/json"),
                };
            // For AnswerLost the failure comes after this call, so the server has already handled
            // the request when the client sees the error.
            var response = await base.SendAsync(request, cancellationToken);
            if (mine && flake == Flake.AnswerLost && Interlocked.Decrement(ref left) >= 0)
            {
                response.Dispose();
                throw new HttpRequestException("The connection was reset");
            }
            return response;
        }
    }

    [Theory]
    [InlineData(Flake.Refused)]
    [InlineData(Flake.AnswerLost)]
    [InlineData(Flake.RateLimited)]
    public async Task A_write_and_a_redemption_that_lose_the_connection_are_sent_again_and_land_once(Flake flake)
    {
        await using var host = await HttpTestHost.Sqlite();
        // The store is taken from the server's own container, so the test can buy directly and
        // needs no window or store client.
        var store = (StoreCore)host.Server.Services.GetService(typeof(StoreCore))!;
        var handler = new FlakyHandler(PurchaseRoutes.Redeem, 2, flake);
        var writes = new FlakyHandler(BackendRoutes.UpdateUserData, 2, flake);
        using var client = new HttpBackendClient(host.BaseUrl, host.Main, new HttpClient(new RouteSplit(handler, writes)));
        string? account = null;
        client.LoginWithCustomId("flaky", true, r => account = r.AccountId, _ => { });
        host.Main.RunUntil(() => account != null, TimeSpan.FromSeconds(20));

        var answers = new List<string>();
        client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "700" }, UserDataPermission.Public, () => answers.Add("written"), e => answers.Add(e.Code));
        var token = ((Tavlito.Services.Backend.RoomTokenService)host.RoomTokens).Issue(account!, store.Options.AppId);
        var receipt = store.Purchase(account!, token, "ludo_5000_coins").Receipt;
        // Sent without waiting for the write, although both get spoiled. The expected 5700 is 700
        // + 5000, so the client must let the write land first; were the redemption to overtake it,
        // the balance would not include the 700.
        client.RedeemPurchase(receipt, r => answers.Add($"credited {r.Balance}"), e => answers.Add(e.Code));
        // Error codes go into the same list, so a failed call also ends the wait and then shows up
        // in the comparison.
        host.Main.RunUntil(() => answers.Count == 2, TimeSpan.FromSeconds(30));

        Assert.Equal(["written", "credited 5700"], answers);
        // Two spoiled sends and one good one. With AnswerLost the server handled all three, and
        // crediting each would have given 700 + 3 × 5000 = 15,700.
        Assert.Equal(3, handler.Sends);
        // Reads the stored record back, so the check does not rest on the balance in the
        // redemption's answer alone.
        IReadOnlyDictionary<string, UserDataEntry>? record = null;
        client.GetUserData(account!, d => record = d, _ => { });
        host.Main.RunUntil(() => record != null, TimeSpan.FromSeconds(20));
        Assert.Equal("5700", record!["Coins"].Value);
    }

    /// <summary>Sends each route through its own flaky handler, everything else straight.</summary>
    sealed class RouteSplit(FlakyHandler redeem, FlakyHandler writes) : HttpMessageHandler
    {
        /// <summary>
        /// SendAsync on a handler is protected, so each inner handler is wrapped in an
        /// HttpMessageInvoker to be callable from here.
        /// </summary>
        readonly HttpMessageInvoker plain = new(new HttpClientHandler()), viaRedeem = new(redeem), viaWrites = new(writes);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            (request.RequestUri!.AbsolutePath switch
            {
                PurchaseRoutes.Redeem => viaRedeem,
                BackendRoutes.UpdateUserData => viaWrites,
                _ => plain,
            }).SendAsync(request, cancellationToken);
    }
}
