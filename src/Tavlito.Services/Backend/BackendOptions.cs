namespace Tavlito.Services.Backend;

/// <summary>Settings of the backend core (configuration section "Backend").</summary>
public sealed class BackendOptions
{
    public string TitleId { get; set; } = "tavlito";
    public TimeSpan SessionTicketLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan RoomTokenLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan RecoveryCodeLifetime { get; set; } = TimeSpan.FromHours(1);
    /// <summary>
    /// The address players reach the backend at, for the link of a recovery mail (behind a proxy, the proxy's). Unset:
    /// the host's own first address. Never taken from a request, whose Host header anyone can write.
    /// </summary>
    public string? PublicUrl { get; set; }
    public int MaxKeyLength { get; set; } = 100;
    public int MaxValueLength { get; set; } = 10_000;
    public int MaxKeysPerRecord { get; set; } = 100;
    public int MaxDisplayNameLength { get; set; } = 64;
    public int MaxCustomIdLength { get; set; } = 128;
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;
    /// <summary>Failed password logins of one account before it must wait; the wait starts at <see cref="LoginFailureDelay"/>
    /// and doubles with each further failure up to <see cref="MaxLoginFailureDelay"/>.</summary>
    public int FreeLoginFailures { get; set; } = 5;
    public TimeSpan LoginFailureDelay { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxLoginFailureDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The record key a verified purchase credits.</summary>
    public string PurchaseCoinsKey { get; set; } = "Coins";

    /// <summary>Coins each store product credits; a receipt for a product not listed here is refused.</summary>
    public Dictionary<string, int> PurchaseProducts { get; set; } = new(StringComparer.Ordinal)
    {
        ["ludo_5000_coins"] = 5_000,
        ["ludo_10000_coins"] = 10_000,
        ["ludo_25000_coins"] = 25_000,
        ["ludo_75000_coins"] = 75_000,
        ["ludo_200000_coins"] = 200_000,
    };
}
