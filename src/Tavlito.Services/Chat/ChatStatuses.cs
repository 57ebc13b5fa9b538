namespace Tavlito.Services.Chat;

/// <summary>The status numbers the service itself assigns; every other value is the user's own and passes through.</summary>
public static class ChatStatuses
{
    public const int Offline = 0;
    public const int Online = 2;
}
