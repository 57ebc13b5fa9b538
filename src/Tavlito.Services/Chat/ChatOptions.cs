namespace Tavlito.Services.Chat;

/// <summary>Settings of the chat service (configuration section "Chat").</summary>
public sealed class ChatOptions
{
    /// <summary>The chat application id clients must name when they connect; empty accepts any.</summary>
    public string AppId { get; set; } = "";

    /// <summary>The room-service application id the backend binds its tokens to; the chat service accepts those tokens.</summary>
    public string RoomAppId { get; set; } = "";

    public int MaxUserIdLength { get; set; } = 128;
    public int MaxAppIdLength { get; set; } = 128;
    public int MaxChannelNameLength { get; set; } = 64;
    public int MaxChannelsPerConnection { get; set; } = 32;
    public int MaxFriendsPerConnection { get; set; } = 1000;

    /// <summary>Largest direct message, counted in UTF-8 bytes.</summary>
    public int MaxMessageBytes { get; set; } = 2048;
}
