using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Hosting;

/// <summary>
/// The parts of a host that may still be starting while its web server listens, and the requests that wait for each:
/// room and chat connections for the silo; the social network's sign-in, tokens, graph and pictures, and the
/// backend's friends list (which reads that graph), for the social network's database. Everything else is answered
/// at once, the social network's published documents (discovery, keys) too: they need only its keys.
/// </summary>
public sealed class StartingParts
{
    readonly TaskCompletionSource realtime = new(TaskCreationOptions.RunContinuationsAsynchronously);
    List<ServiceDescriptor>? behindDescriptors;
    CancellationToken behindCancel;
    BehindListening? behind;

    /// <summary>Done when the silo and the hosted services after it have started (at once when they start before listening).</summary>
    public Task Realtime => behindDescriptors is null ? Task.CompletedTask : realtime.Task;

    /// <summary>Done when the social network's tables, applications and seed are in place.</summary>
    public Task SocialNetwork { get; internal set; } = Task.CompletedTask;

    /// <summary>
    /// Takes the hosted service that <paramref name="first"/> picks, and every one registered after it (they may need
    /// it), out of the host's start: they start one after the other behind it, while the web server already listens.
    /// </summary>
    internal void StartBehindListening(IServiceCollection services, Func<ServiceDescriptor, bool> first, CancellationToken cancel)
    {
        var at = -1;
        for (var i = 0; i < services.Count && at < 0; i++)
            if (IsHosted(services[i]) && first(services[i])) at = i;
        if (at < 0) return;
        behindDescriptors = services.Skip(at).Where(IsHosted).ToList();
        behindCancel = cancel;
        foreach (var d in behindDescriptors) services.Remove(d);
        // in their place, for the stop: the web server stops first, then they do, in reverse
        services.Insert(at, ServiceDescriptor.Singleton<IHostedService>(_ => behind ?? throw new InvalidOperationException("The start behind the listening was not begun.")));
    }

    /// <summary>Begins the start behind the listening, as soon as the host is built: the silo takes longest of all.</summary>
    internal void BeginBehindListening(IServiceProvider services)
    {
        if (behindDescriptors is null || behind is not null) return;
        behind = new BehindListening(services, behindDescriptors, realtime, behindCancel);
        behind.Begin();
    }

    /// <summary>For a host that listens only once all of it is up: a last step of its start waits for the social network.</summary>
    internal void WaitBeforeListening(IServiceCollection services) =>
        services.AddSingleton<IHostedService>(new WaitFor(() => SocialNetwork));

    /// <summary>Holds each request whose part is still starting; a part that failed answers 503.</summary>
    internal void UseGate(WebApplication app) => app.Use(async (http, next) =>
    {
        var (part, name) = PartFor(http.Request.Path);
        if (part is { IsCompletedSuccessfully: false })
        {
            try { await part.WaitAsync(http.RequestAborted); }
            catch (Exception) when (!http.RequestAborted.IsCancellationRequested)
            {
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await http.Response.WriteAsync($"The {name} did not start.");
                return;
            }
        }
        await next(http);
    });

    (Task? Part, string Name) PartFor(PathString path)
    {
        if (path.StartsWithSegments(RoomWire.Path) || path.StartsWithSegments(ChatWire.Path)) return (Realtime, "room and chat service");
        if (path.StartsWithSegments("/" + SocialRoutes.Configuration) || path.StartsWithSegments("/" + SocialRoutes.Keys)) return (null, "");
        if (path.StartsWithSegments("/" + SocialRoutes.Base.TrimEnd('/')) || path.StartsWithSegments(BackendRoutes.FriendsList))
            return (SocialNetwork, "social network");
        return (null, "");
    }

    static bool IsHosted(ServiceDescriptor d) => d.ServiceType == typeof(IHostedService) && !d.IsKeyedService;

    static IHostedService Create(IServiceProvider sp, ServiceDescriptor d) =>
        (IHostedService)(d.ImplementationInstance ?? d.ImplementationFactory?.Invoke(sp) ?? ActivatorUtilities.CreateInstance(sp, d.ImplementationType!));

    sealed class WaitFor(Func<Task> part) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => part().WaitAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Hosted services started in their order beside the host's own start, which does not wait for them; stopped in reverse.</summary>
    sealed class BehindListening(IServiceProvider sp, IReadOnlyList<ServiceDescriptor> descriptors, TaskCompletionSource done, CancellationToken cancel)
        : IHostedService, IDisposable
    {
        readonly CancellationTokenSource stopping = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        readonly List<IHostedService> started = [];
        Task starting = Task.CompletedTask;

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public void Begin()
        {
            // resolving the silo builds much of the runtime: that goes beside the rest too
            starting = Task.Run(async () =>
            {
                try
                {
                    foreach (var d in descriptors)
                    {
                        var service = Create(sp, d);
                        await service.StartAsync(stopping.Token);
                        lock (started) started.Add(service);
                    }
                    done.TrySetResult();
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested) { done.TrySetCanceled(stopping.Token); }
                catch (Exception e) { done.TrySetException(e); }
            }, CancellationToken.None);
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            await stopping.CancelAsync();
            // a start that failed or was cut short is the host's start to report; what did start is stopped
            try { await starting.WaitAsync(cancellationToken); }
            catch (OperationCanceledException) { }
            List<IHostedService> stop;
            lock (started) stop = [.. started];
            for (var i = stop.Count - 1; i >= 0; i--) await stop[i].StopAsync(cancellationToken);
        }

        public void Dispose() => stopping.Dispose();
    }
}
