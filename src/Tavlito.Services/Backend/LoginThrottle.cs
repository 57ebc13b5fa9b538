namespace Tavlito.Services.Backend;

/// <summary>
/// Failed password logins per e-mail address, whatever address they come from: after a few, each further failure
/// makes the account wait twice as long as the last (up to a ceiling) before it takes a password again, right or
/// wrong. A success forgets the failures. Held in memory and bounded: the oldest entries go first.
/// </summary>
public sealed class LoginThrottle(int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, int maxTracked = 100_000)
{
    sealed class Failures
    {
        public int Count;
        public DateTimeOffset Until;
        public long Touched;
    }

    readonly object gate = new();
    readonly Dictionary<string, Failures> byLogin = new(StringComparer.Ordinal);
    long touches;

    /// <summary>How long the login must still wait; zero when it may try.</summary>
    public TimeSpan Wait(string login, DateTimeOffset now)
    {
        lock (gate) return byLogin.TryGetValue(login, out var f) && f.Until > now ? f.Until - now : TimeSpan.Zero;
    }

    public void Failed(string login, DateTimeOffset now)
    {
        lock (gate)
        {
            if (!byLogin.TryGetValue(login, out var f))
            {
                if (byLogin.Count >= maxTracked) Forget(byLogin.Count / 10);
                byLogin[login] = f = new Failures();
            }
            f.Count++;
            f.Touched = ++touches;
            if (f.Count <= freeFailures) return;
            var doublings = Math.Min(f.Count - freeFailures - 1, 30);
            var delay = TimeSpan.FromTicks(Math.Min(maxDelay.Ticks, firstDelay.Ticks << Math.Min(doublings, 20)));
            f.Until = now + delay;
        }
    }

    public void Succeeded(string login)
    {
        lock (gate) byLogin.Remove(login);
    }

    void Forget(int count)
    {
        foreach (var key in byLogin.OrderBy(e => e.Value.Touched).Take(Math.Max(1, count)).Select(e => e.Key).ToList()) byLogin.Remove(key);
    }
}
