/*
 * Measures three request types in a fixed order, each as a timed phase that PhaseRunner drives
 * with the chosen number of clients. The phases depend on each other through BackendRun: Register
 * creates the accounts that Login uses, and Login stores the tickets that Update sends. A step
 * returns Ok for a good answer, returns Stop when an earlier phase left it nothing to work with,
 * and throws RequestFailedException for a refusal or an unexpected answer. The JSON is written and
 * read by hand to keep the client's own cost low.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tavlito.Services.Contracts;

namespace Tavlito.Load;

/// <summary>
/// Load on the backend's HTTP API: new accounts by custom id, repeat logins of those ids, then record writes
/// ("Coins", "GamesPlayed", as a match does) with the tickets of those logins. Raw JSON over one pooled
/// HttpClient keeps the load generator's own cost small next to the server's.
/// </summary>
public sealed class BackendLoad : ILoadMode
{
    /// <summary>
    /// Shared by all requests and only read after this, so no header has to be parsed per request.
    /// </summary>
    static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };

    public string Name => "backend";
    public string Summary => "logins with a custom id (new, then existing accounts) and user-data updates";
    public string Usage => CommonOptions.Usage;

    public async Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output)
    {
        var options = CommonOptions.Read(args);
        args.RejectUnknown();
        await using var target = await options.StartTargetAsync();
        output.WriteLine($"backend load: {options.Clients} clients, {options.PhaseDuration.TotalSeconds:0.#} s per phase, against {target.Description}");
        if (target.CpuIncludesLoad) output.WriteLine("note: the server shares this process, so its CPU time includes the load generator's (use --isolated for the server's own)");

        // One client and one BackendRun serve all the phases, so connections, accounts and tickets
        // carry over from one to the next.
        using var http = NewClient(target.BaseUrl, options.Clients);
        var run = new BackendRun(http, options);
        var runner = new PhaseRunner(target);
        var results = new List<PhaseResult>();

        // The warm-up result is neither reported nor kept.
        if (options.Warmup > TimeSpan.Zero)
            await runner.RunAsync("warm-up", options.Clients, options.Warmup, options.MaxRequestsPerPhase, run.RegisterWarmup);

        // The order matters: without registered accounts Login stops at once, and without tickets
        // so does Update.
        foreach (var (name, step) in new (string, LoadStep)[]
        {
            ("register (new custom id)", run.Register),
            ("login (existing custom id)", run.Login),
            ("update user data (2 keys)", run.Update),
        })
        {
            var result = await runner.RunAsync(name, options.Clients, options.PhaseDuration, options.MaxRequestsPerPhase, step);
            Report.WritePhase(output, result);
            results.Add(result);
        }
        return results;
    }

    /// <summary>
    /// Allows one connection per client, so that requests don't queue for one inside the load
    /// generator. Redirects are not followed, so a redirect answer counts as a refusal instead of a
    /// second, hidden request.
    /// </summary>
    static HttpClient NewClient(Uri baseUrl, int clients) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients,
        UseProxy = false,
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    })
    {
        BaseAddress = baseUrl,
        Timeout = TimeSpan.FromSeconds(30),
        DefaultRequestVersion = HttpVersion.Version11,
    };

    /// <summary>The per-client state of one run: how many accounts each client made, and its latest ticket.</summary>
    sealed class BackendRun(HttpClient http, CommonOptions options)
    {
        // a fresh prefix per run: ids never collide with an earlier run against the same database
        readonly string runId = Guid.NewGuid().ToString("N")[..12];
        /// <summary>
        /// These arrays have one slot per client, indexed by worker, and each step touches only its
        /// own worker's slot. They take no lock, so one worker's steps must not overlap.
        /// </summary>
        readonly long[] created = new long[options.Clients];
        readonly string?[] tickets = new string?[options.Clients];
        readonly long[] games = new long[options.Clients];
        /// <summary>
        /// Escaped once here because it is pasted straight into the JSON bodies.
        /// </summary>
        readonly string title = JsonEncodedText.Encode(options.TitleId).ToString();

        /// <summary>
        /// Worker 3's first account in a run is "load-", the run id, then "-3-0". The parts are hex
        /// digits, numbers and hyphens, so the id needs no JSON escaping.
        /// </summary>
        string CustomId(int worker, long index) => $"load-{runId}-{worker}-{index}";

        /// <summary>
        /// Uses ids with their own prefix and leaves the account count alone, so the register phase
        /// still starts at index 0 and Login does not draw on warm-up accounts.
        /// </summary>
        public async ValueTask<StepOutcome> RegisterWarmup(int worker, long seq, CancellationToken ct)
        {
            var login = await LoginAsync($"warm-{runId}-{worker}-{seq}", create: true, ct);
            return login.NewlyCreated ? StepOutcome.Ok : throw new RequestFailedException("account was not new");
        }

        public async ValueTask<StepOutcome> Register(int worker, long seq, CancellationToken ct)
        {
            // The index is the count of accounts made so far, not seq, and it grows only after a
            // success. Indexes 0 to created - 1 therefore all exist, with no gaps for Login to hit
            // after a failed request.
            var login = await LoginAsync(CustomId(worker, created[worker]), create: true, ct);
            if (!login.NewlyCreated) throw new RequestFailedException("account was not new");
            created[worker]++;
            return StepOutcome.Ok;
        }

        public async ValueTask<StepOutcome> Login(int worker, long seq, CancellationToken ct)
        {
            if (created[worker] == 0) return StepOutcome.Stop;
            // Goes round the worker's own accounts: with 3 of them, seq 0 to 4 gives indexes 0, 1,
            // 2, 0, 1. The check above keeps the divisor from being zero.
            var login = await LoginAsync(CustomId(worker, seq % created[worker]), create: false, ct);
            if (login.NewlyCreated) throw new RequestFailedException("existing account was created again");
            // Only the latest ticket is kept, so Update writes to the account of the worker's last
            // successful login.
            tickets[worker] = login.Ticket;
            return StepOutcome.Ok;
        }

        public async ValueTask<StepOutcome> Update(int worker, long seq, CancellationToken ct)
        {
            if (tickets[worker] is not { } ticket) return StepOutcome.Stop;
            var played = ++games[worker];
            // The product is taken modulo 9000 before 1000 is added, so values run from 1000 to
            // 9950: the first write sends 1050, the 179th 9950 and the 180th 1000 again.
            // Successive writes thus always change the record.
            var coins = 1000 + played * 50 % 9000;
            var body = $"{{\"titleId\":\"{title}\",\"data\":{{\"Coins\":\"{coins}\",\"GamesPlayed\":\"{played}\"}},\"permission\":\"Public\"}}";
            using var request = NewPost(BackendRoutes.UpdateUserData, body);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await http.SendAsync(request, ct);
            // The body is read before the status is checked, because Refused looks for the error
            // code in it.
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            if (!response.IsSuccessStatusCode) throw Refused(response.StatusCode, bytes);
            return StepOutcome.Ok;
        }

        async Task<(bool NewlyCreated, string Ticket)> LoginAsync(string customId, bool create, CancellationToken ct)
        {
            var body = $"{{\"titleId\":\"{title}\",\"customId\":\"{customId}\",\"createAccount\":{(create ? "true" : "false")}}}";
            using var request = NewPost(BackendRoutes.LoginCustom, body);
            using var response = await http.SendAsync(request, ct);
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            if (!response.IsSuccessStatusCode) throw Refused(response.StatusCode, bytes);
            return ReadLogin(bytes);
        }

        static HttpRequestMessage NewPost(string path, string body)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = Json;
            return new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        }
    }

    /// <summary>Reads the two fields the load needs from a login answer, without building objects.</summary>
    internal static (bool NewlyCreated, string Ticket) ReadLogin(ReadOnlySpan<byte> json)
    {
        // Walks the tokens once. Depth 1 limits the match to properties of the outermost object,
        // so a field of the same name inside a nested object is passed over.
        var reader = new Utf8JsonReader(json);
        bool? created = null;
        string? ticket = null;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("newlyCreated"u8)) { reader.Read(); created = reader.TokenType == JsonTokenType.True; }
            else if (reader.ValueTextEquals("sessionTicket"u8)) { reader.Read(); ticket = reader.TokenType == JsonTokenType.String ? reader.GetString() : null; }
        }
        // Both fields are required. A missing "newlyCreated" fails like a missing or empty ticket,
        // while a value other than true reads as false. Malformed JSON throws JsonException from
        // the reader instead.
        if (created is null || string.IsNullOrEmpty(ticket)) throw new RequestFailedException("login answer without a ticket");
        return (created.Value, ticket);
    }

    /// <summary>Names a refusal by status and the service's error code, e.g. "HTTP 429 rate_limited".</summary>
    internal static RequestFailedException Refused(HttpStatusCode status, ReadOnlySpan<byte> body)
    {
        string? code = null;
        try
        {
            // Stops at the first top-level "code" that holds a string. A body that is empty or not
            // JSON is swallowed below, so the refusal is still reported, by its status alone.
            var reader = new Utf8JsonReader(body);
            while (code is null && reader.Read())
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("code"u8) && reader.Read() && reader.TokenType == JsonTokenType.String)
                    code = reader.GetString();
        }
        catch (JsonException) { }
        return new RequestFailedException(code is null ? $"HTTP {(int)status}" : $"HTTP {(int)status} {code}");
    }
}
