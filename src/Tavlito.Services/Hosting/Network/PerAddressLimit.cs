using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace Tavlito.Services.Hosting.Network;

/// <summary>The open calls' rate limits: so many requests a minute from one client address, none queued.</summary>
public static class PerAddressLimit
{
    public static RateLimitPartition<string> PerMinute(HttpContext http, int permits) => RateLimitPartition.GetFixedWindowLimiter(
        http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
        _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
}
