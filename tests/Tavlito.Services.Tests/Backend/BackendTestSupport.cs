using System.Collections.Concurrent;
using Npgsql;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tavlito.Services.Tests.Backend;

/// <summary>A clock the test moves by hand: token and session expiry without waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    readonly object gate = new();
    public override DateTimeOffset GetUtcNow() { lock (gate) return now; }
    public void Advance(TimeSpan by) { lock (gate) now += by; }
}

/// <summary>A device's main thread that the test pumps itself, so it can see where and when answers run.</summary>
public sealed class TestMainThread : IMainThread
{
    readonly BlockingCollection<Action> queue = new();
    volatile int pumpingThread = -1;

    public void Post(Action work) => queue.Add(work);
    public IDisposable After(double seconds, Action work) => throw new NotSupportedException("The backend clients use no timers.");
    public double Now => 0;
    public bool IsPumping => pumpingThread == Environment.CurrentManagedThreadId;

    public void RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !queue.TryTake(out var work, left)) throw new TimeoutException("No answer reached the main thread.");
            Run(work);
        }
        // anything already queued (a second answer, say) runs too, so the caller can count answers
        while (queue.TryTake(out var extra)) Run(extra);
    }

    void Run(Action work)
    {
        pumpingThread = Environment.CurrentManagedThreadId;
        try { work(); }
        finally { pumpingThread = -1; }
    }
}

public sealed record Answer<T>(T? Value, ServiceError? Error)
{
    public T Ok => Error is null ? Value! : throw new XunitException($"Expected success, got {Error}");
    public ServiceError Failed => Error ?? throw new XunitException("Expected an error, got success");
}

/// <summary>Calls a client the way the game does and checks the answer arrives once, on the main thread, not inline.</summary>
public static class MainThreadCalls
{
    public static Answer<T> Call<T>(this TestMainThread main, Action<Action<T>, Action<ServiceError>> call)
    {
        var answers = 0;
        var calling = true;
        var misplaced = "";
        T? value = default;
        ServiceError? error = null;
        void Record()
        {
            answers++;
            if (calling) misplaced = "inline";
            else if (!main.IsPumping) misplaced = "off the main thread";
        }
        call(v => { Record(); value = v; }, e => { Record(); error = e; });
        calling = false;
        main.RunUntil(() => answers > 0, TimeSpan.FromSeconds(30));
        Assert.True(misplaced == "", $"the answer ran {misplaced}");
        Assert.Equal(1, answers);
        return new Answer<T>(value, error);
    }

    public static Answer<bool> Call(this TestMainThread main, Action<Action, Action<ServiceError>> call) =>
        main.Call<bool>((ok, err) => call(() => ok(true), err));
}

/// <summary>The PostgreSQL test database, from TAVLITO_TEST_POSTGRES; each caller gets a fresh schema of its own.</summary>
public static class TestPostgres
{
    public const string Variable = "TAVLITO_TEST_POSTGRES";
    public static string? BaseConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public static string SkipReason => $"PostgreSQL cases need a connection string in {Variable}.";

    public static string NewSchema()
    {
        var baseCs = BaseConnectionString ?? throw new InvalidOperationException(SkipReason);
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(baseCs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>Drops the schema of a <see cref="NewSchema"/> connection string, with everything in it.</summary>
    public static void DropSchema(string connectionString)
    {
        var schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath ?? "";
        if (!System.Text.RegularExpressions.Regex.IsMatch(schema, "^t_[0-9a-f]{16}$")) throw new ArgumentException($"not a test schema: '{schema}'");
        NpgsqlConnection.ClearAllPools(); // pooled connections of the store may still sit in the schema
        using var c = new NpgsqlConnection(BaseConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"DROP SCHEMA IF EXISTS {schema} CASCADE";
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A fact that runs only where a PostgreSQL test database is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.BaseConnectionString is null) Skip = TestPostgres.SkipReason;
    }
}

/// <summary>Marks a contract class whose hosting stores in PostgreSQL.</summary>
public interface IRunsOnPostgres;

/// <summary>A contract fact: inherited by every hosting's class, and skipped with a message in the PostgreSQL
/// classes when no PostgreSQL test database is configured.</summary>
[XunitTestCaseDiscoverer("Tavlito.Services.Tests.Backend.ContractFactDiscoverer", "Tavlito.Services.Tests")]
public sealed class ContractFactAttribute : FactAttribute;

public sealed class ContractFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        new ContractTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
}

public sealed class ContractTestCase : XunitTestCase
{
    [Obsolete("For deserialisation only")]
    public ContractTestCase() { }

    public ContractTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    protected override string GetSkipReason(IAttributeInfo factAttribute) =>
        typeof(IRunsOnPostgres).IsAssignableFrom(TestMethod.TestClass.Class.ToRuntimeType()) && TestPostgres.BaseConnectionString is null
            ? TestPostgres.SkipReason
            : base.GetSkipReason(factAttribute);
}
