/*
 * Clears old tokens and authorizations out of the social network's store in the background. Each
 * tick of the timer runs one round, and a failed round is logged and leaves the loop running for
 * the next.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenIddict.Abstractions;

namespace Tavlito.Services.Hosting.SocialNetwork;

/// <summary>Every sign-in leaves a code and a token behind; once a day's past, expired and spent ones are removed.</summary>
public sealed class SocialNetworkPruning(IServiceScopeFactory scopes, TimeProvider time, ILogger<SocialNetworkPruning> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first round comes one full interval after the start, not at once.
        using var timer = new PeriodicTimer(Interval, time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                // The service lives as long as the host, while the managers are scoped, so each
                // round opens its own scope.
                await using var scope = scopes.CreateAsyncScope();
                var threshold = time.GetUtcNow() - TimeSpan.FromDays(1);
                var tokens = await scope.ServiceProvider.GetRequiredService<IOpenIddictTokenManager>().PruneAsync(threshold, stoppingToken);
                // Runs after the tokens, because an ad-hoc authorization can go only when no token
                // hangs on it.
                var authorizations = await scope.ServiceProvider.GetRequiredService<IOpenIddictAuthorizationManager>().PruneAsync(threshold, stoppingToken);
                if (tokens + authorizations > 0) log.LogInformation("Social network pruned {Tokens} tokens and {Authorizations} authorizations", tokens, authorizations);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Pruning the social network's tokens failed");
            }
        }
    }
}
