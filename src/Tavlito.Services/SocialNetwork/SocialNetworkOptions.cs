namespace Tavlito.Services.SocialNetwork;

/// <summary>An application that may sign people in through the social network (an OAuth public client).</summary>
public sealed class SocialClientOptions
{
    /// <summary>The application id the game names in its settings; also the audience of the tokens it receives.</summary>
    public string ClientId { get; set; } = SocialNetworkOptions.DefaultClientId;
    public string DisplayName { get; set; } = "Tavlito";
    /// <summary>Loopback addresses: the port is free (a desktop program listens where it can), the path must match.</summary>
    public List<string> RedirectUris { get; set; } = [SocialNetworkOptions.DefaultRedirectUri];
}

/// <summary>Settings of the social-network service (configuration section "SocialNetwork").</summary>
public sealed class SocialNetworkOptions
{
    public const string DefaultClientId = "tavlito-game";
    public const string DefaultRedirectUri = "http://127.0.0.1/signin";

    public bool Enabled { get; set; } = true;

    /// <summary>The network's name on its sign-in screens and dialogs.</summary>
    public string Name { get; set; } = "Facebook";

    /// <summary>The provider's public address ("https://host/social/"); else the host's own first address.</summary>
    public string? Issuer { get; set; }

    /// <summary>"sqlite" (default, social.db in the data folder), "postgres" or "memory".</summary>
    public string? Storage { get; set; }
    public string? SqlitePath { get; set; }
    public string? PostgresConnectionString { get; set; }

    /// <summary>A JSON file of people and friendships loaded into an empty database; else the demo people shipped with the service.</summary>
    public string? SeedFile { get; set; }
    public bool Seed { get; set; } = true;
    /// <summary>The password of the seeded people; else one generated into keys/social-demo-password in the data folder.</summary>
    public string? DemoPassword { get; set; }

    /// <summary>PEM of the RSA key that signs tokens; else generated once into the data folder.</summary>
    public string? SigningKey { get; set; }
    /// <summary>Base64 of the key that encrypts authorization codes; else generated once into the data folder.</summary>
    public string? EncryptionKey { get; set; }
    /// <summary>Base64 of the key that signs the provider's own sign-in cookie; else generated once into the data folder.</summary>
    public string? SessionKey { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);
    public TimeSpan AuthorizationCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    public List<SocialClientOptions> Clients { get; set; } = [];

    public int PasswordIterations { get; set; } = Backend.PasswordHasher.DefaultIterations;
    public int MaxMessageLength { get; set; } = 500;
    public int MaxLinkLength { get; set; } = 2048;
    public int MaxInvitableFriends { get; set; } = 5000;
    /// <summary>App requests and shares one person may send in a day: each is a stored row.</summary>
    public int MaxPostsPerDay { get; set; } = 500;
    /// <summary>Accounts one device remembers for its account chooser.</summary>
    public int MaxRememberedAccounts { get; set; } = 5;
    public int SignInRateLimitPerMinute { get; set; } = 30;

    public IReadOnlyList<SocialClientOptions> EffectiveClients => Clients.Count > 0 ? Clients : [new SocialClientOptions()];
}
