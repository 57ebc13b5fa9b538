namespace Tavlito.Services.Backend;

/// <summary>Settings of the backend core (configuration section "Backend").</summary>
public sealed class BackendOptions
{
    public string TitleId { get; set; } = "tavlito";
    public TimeSpan SessionTicketLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan RoomTokenLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan RecoveryCodeLifetime { get; set; } = TimeSpan.FromHours(1);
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
}
