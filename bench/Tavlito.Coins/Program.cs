/*
 * Runs many simulated players against a real server process that a background task keeps killing
 * and restarting, then audits every balance. The main thread steps one shared headless host, which
 * moves all the players' devices, and polls each player for its next operation. After the last
 * operation the killer is stopped, pending writes and purchases are given time to land, and the
 * store's database is read directly. Each player's own tally plus its recorded purchases must then
 * match both the backend's balance and the one on its device; any difference makes the exit code
 * 1.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tavlito.Coins;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Economy;

// Coins conserved: players buy coin packs through the store, spin the wheel and buy packs while the server process
// (backend and store) is SIGKILLed at random moments. At the end every balance must equal its start, plus every spin
// and pack change the game showed, plus the coins of every purchase the store recorded for that player.
//   dotnet run -c Release --project bench/Tavlito.Coins -- [--ops 10000] [--players 16] [--kill-min 0.3] [--kill-max 1.5] [--think-ms 40] [--seed 1]
var opts = new Dictionary<string, string>();
// Arguments are read as name and value pairs: "--ops 500" is stored as "ops" = "500". A repeated
// name keeps its last value, and a lone last argument is ignored.
for (var i = 0; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
string Opt(string name, string fallback) => opts.GetValueOrDefault(name, fallback);
var ops = int.Parse(Opt("ops", "10000"), CultureInfo.InvariantCulture);
var playersCount = int.Parse(Opt("players", "16"), CultureInfo.InvariantCulture);
var killMin = double.Parse(Opt("kill-min", "0.3"), CultureInfo.InvariantCulture);
var killMax = double.Parse(Opt("kill-max", "1.5"), CultureInfo.InvariantCulture);
var seed = int.Parse(Opt("seed", "1"), CultureInfo.InvariantCulture);
var think = TimeSpan.FromMilliseconds(double.Parse(Opt("think-ms", "40"), CultureInfo.InvariantCulture));

var dataDir = Directory.CreateTempSubdirectory("tavlito-coins-").FullName;
int port;
// Port 0 lets the system pick a free port. The listener is closed again at once so that the server
// can bind it, and the number is kept because the clients hold this address across every restart.
using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
using var server = new ServerProcess(port, dataDir);
server.Start();
var clock = Stopwatch.StartNew();

var host = new HeadlessHost();
// Each player gets its own seed, so their choices differ: seed 1 with 16 players gives 1000 to
// 1015.
var players = Enumerable.Range(0, playersCount).Select(i => new Player(server.BaseUrl, seed * 1000 + i)).ToList();
foreach (var p in players)
{
    host.AddDevice(p.Device);
    p.ThinkTime = think;
}

// Runs several scripts side by side on the one host. A script is an iterator that starts some work
// and yields a condition; it is resumed only once that condition holds. The host must be stepped
// in between, and the time limit covers all the scripts together.
void RunSteps(IEnumerable<IEnumerable<Func<bool>>> scripts, string what, double maxSeconds = 600)
{
    var running = scripts.Select(s => s.GetEnumerator()).ToList();
    // A null entry marks a script that has ended, so the loop below is over when all entries are
    // null.
    var waits = running.Select(e => e.MoveNext() ? e.Current : null).ToList();
    var end = DateTime.UtcNow.AddSeconds(maxSeconds);
    while (waits.Any(w => w != null))
    {
        if (DateTime.UtcNow > end) throw new TimeoutException("gave up waiting for " + what);
        host.Step();
        Thread.Sleep(1);
        // The inner while lets a script pass several conditions in one round if they already hold.
        for (var i = 0; i < waits.Count; i++)
            while (waits[i] is { } w && w()) waits[i] = running[i].MoveNext() ? running[i].Current : null;
    }
}

RunSteps(players.Select(p => p.SignIn()), "the sign-ins");
Console.WriteLine($"{playersCount} players signed in; {ops} operations with the server killed every {killMin}-{killMax} s");

// the killer: SIGKILL at a random moment, start again at once on the same port and data folder
var stop = new CancellationTokenSource();
var kills = 0;
var killer = Task.Run(async () =>
{
    var rng = new Random(seed);
    while (!stop.IsCancellationRequested)
    {
        // The pause lies between the two limits: with 0.3 and 1.5, a random 0.5 gives 0.9 s.
        // Cancelling cuts it short and leaves the loop before another kill.
        try { await Task.Delay(TimeSpan.FromSeconds(killMin + rng.NextDouble() * (killMax - killMin)), stop.Token); }
        catch (OperationCanceledException) { break; }
        // Kill and Start run as a pair with no cancellation between them, so a stop request can't
        // leave the server down.
        server.Kill();
        kills++;
        server.Start();
    }
});

var done = 0;
var lastReport = Stopwatch.StartNew();
while (done < ops)
{
    host.Step();
    // Reading Idle also runs the player's busy check, which books the result of a finished spin or
    // purchase, so the players have to be polled for their operations to end.
    foreach (var p in players)
        if (done < ops && p.Idle)
        {
            p.Act();
            done++;
        }
    Thread.Sleep(0);
    if (lastReport.Elapsed > TimeSpan.FromSeconds(10))
    {
        Console.WriteLine($"  {done} operations, {kills} kills, {clock.Elapsed.TotalSeconds:F0} s");
        lastReport.Restart();
    }
}
// the last operations finish, then the server stays up
var idleEnd = DateTime.UtcNow.AddSeconds(120);
// Polling goes on without new operations until each player has booked its last one, or for 120 s
// at most.
while (!players.All(p => p.Idle) && DateTime.UtcNow < idleEnd) { host.Step(); Thread.Sleep(1); }
stop.Cancel();
// Waits out a restart in progress, so the server is up for the steps below and the kill count is
// final. An exception from a failed restart surfaces here.
await killer;

// every write still on its way lands; purchases still unconfirmed come back to their player as at the next start
RunSteps(players.Select(p => p.Settle()), "the writes to land");
foreach (var p in players) p.Device.Run(() => p.Store.SetBuyer(p.AccountId, p.StoreToken));
var settleEnd = DateTime.UtcNow.AddSeconds(120);
// Purchases are confirmed through the clients, so the host has to keep stepping while the database
// is polled. If the time runs out, the rest shows up as "unconfirmed left" in the report.
while (DateTime.UtcNow < settleEnd && PendingInStore() > 0) { host.Step(); Thread.Sleep(5); }
RunSteps(players.Select(p => p.Settle()), "the last writes to land");

long PendingInStore()
{
    // Opened read-only because the server is using the same database, and without pooling so that
    // no handle outlives the call.
    using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "store.db")};Mode=ReadOnly;Pooling=False");
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = "SELECT COUNT(*) FROM store_purchases WHERE confirmed_at IS NULL";
    return (long)cmd.ExecuteScalar()!;
}

var bought = new Dictionary<string, long>();
var rows = 0;
using (var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "store.db")};Mode=ReadOnly;Pooling=False"))
{
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = "SELECT buyer, product_id FROM store_purchases";
    using var r = cmd.ExecuteReader();
    // Prices every stored purchase by the position of its product id: the same index picks its
    // coins. An id that is not in the list gives index -1 and throws. The ++rows in the condition
    // below only counts the rows.
    var ids = new IAPController().ProductIds;
    while (r.Read() && ++rows > 0) bought[r.GetString(0)] = bought.GetValueOrDefault(r.GetString(0)) + IAPController.ProductCoins[Array.IndexOf(ids, r.GetString(1))];
}

var wrong = 0;
foreach (var p in players)
{
    // A tally of 1200 and 500 coins bought require 1700 both in the backend and on the device.
    // Purchases come from the store's rows because the player may never have seen the answer to
    // one that was recorded.
    var expected = p.Expected + bought.GetValueOrDefault(p.AccountId);
    if (expected != p.BackendCoins || p.LocalCoins != p.BackendCoins)
    {
        wrong++;
        Console.WriteLine($"  {p.AccountId}: backend {p.BackendCoins}, shown {p.LocalCoins}, expected {expected}");
    }
}
Console.WriteLine();
Console.WriteLine($"operations      {ops} ({players.Sum(p => p.Purchases)} purchases, {players.Sum(p => p.FailedPurchases)} refused while the store was down, {players.Sum(p => p.Spins)} spins, {players.Sum(p => p.Packs)} pack buys)");
Console.WriteLine($"server kills    {kills} (SIGKILL), {server.Starts} starts");
Console.WriteLine($"store purchases {rows} recorded ({rows - players.Sum(p => p.Purchases)} of them with the answer lost to a kill), {bought.Values.Sum()} coins, unconfirmed left {PendingInStore()}");
Console.WriteLine($"balances        {players.Count - wrong} of {players.Count} equal to start + spins + packs + purchases");
Console.WriteLine($"wall time       {clock.Elapsed.TotalSeconds:F0} s");
// The server is still running here, as it is disposed only on return, so the folder may be in use;
// a failed deletion does not change the result.
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
return wrong == 0 ? 0 : 1;
