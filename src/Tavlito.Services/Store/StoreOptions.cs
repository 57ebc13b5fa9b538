namespace Tavlito.Services.Store;

/// <summary>One product of the store's catalogue. Prices are in the currency's minor unit (cents).</summary>
public sealed class StoreProductOptions
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public long PriceMinor { get; set; }
    public string Currency { get; set; } = "EUR";
}

/// <summary>An application the store has a page for, with its own name and a line about it.</summary>
public sealed class StoreAppOptions
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
}

/// <summary>Settings of the store service (configuration section "Store").</summary>
public sealed class StoreOptions
{
    /// <summary>The application id the backend binds its tokens to for the store; a buyer proves who they are with such a token.</summary>
    public string AppId { get; set; } = "tavlito-store";

    /// <summary>Purchases a buyer may hold unconfirmed at once; a buyer who never confirms cannot grow the store without end.</summary>
    public int MaxPendingPerBuyer { get; set; } = 20;

    public int MaxBuyerIdLength { get; set; } = 64;

    /// <summary>The catalogue. Left empty in the settings, the game's five coin packs are sold.</summary>
    public List<StoreProductOptions> Products { get; set; } = [];

    public static IReadOnlyList<StoreProductOptions> DefaultProducts { get; } =
    [
        new() { Id = "ludo_5000_coins", Title = "5 000 coins", PriceMinor = 99, Currency = "EUR" },
        new() { Id = "ludo_10000_coins", Title = "10 000 coins", PriceMinor = 199, Currency = "EUR" },
        new() { Id = "ludo_25000_coins", Title = "25 000 coins", PriceMinor = 449, Currency = "EUR" },
        new() { Id = "ludo_75000_coins", Title = "75 000 coins", PriceMinor = 999, Currency = "EUR" },
        new() { Id = "ludo_200000_coins", Title = "200 000 coins", PriceMinor = 1999, Currency = "EUR" },
    ];

    public IReadOnlyList<StoreProductOptions> Catalogue => Products.Count > 0 ? Products : DefaultProducts;

    /// <summary>The applications whose pages carry their own name and description. Left empty, the store lists the game.</summary>
    public List<StoreAppOptions> Apps { get; set; } = [];

    public static IReadOnlyList<StoreAppOptions> DefaultApps { get; } =
    [
        new()
        {
            Id = "com.tavlito.emberkite", Name = "Tavlito",
            Description = "Ludo for two or four: roll the dice, race your pawns home, and play friends online or bots offline.",
        },
    ];

    public IReadOnlyList<StoreAppOptions> ListedApps => Apps.Count > 0 ? Apps : DefaultApps;
}
