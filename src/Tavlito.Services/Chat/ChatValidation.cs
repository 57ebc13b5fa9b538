/*
 * Each check returns null for acceptable input, or a sentence that says what is wrong. Require
 * turns such a sentence into a ChatException, whose message the client may see. ChatCore and
 * ChatSession run these checks before they change any channels, friends or presence, so a request
 * refused here leaves no partial change.
 */
using System.Text;

namespace Tavlito.Services.Chat;

/// <summary>Checks of everything a client sends, shared by every hosting so they refuse the same things.</summary>
public static class ChatValidation
{
    /// <summary>
    /// Length counts UTF-16 units, so an emoji outside the basic plane uses two; an id of only
    /// spaces passes.
    /// </summary>
    public static string? CheckUserId(string? userId, ChatOptions options, string what = "user id")
    {
        if (string.IsNullOrEmpty(userId)) return $"The {what} is missing.";
        if (userId.Length > options.MaxUserIdLength) return $"The {what} is longer than {options.MaxUserIdLength} characters.";
        if (HasControlCharacters(userId)) return $"The {what} contains control characters.";
        return null;
    }

    public static string? CheckChannel(string? channel, ChatOptions options)
    {
        if (string.IsNullOrEmpty(channel)) return "A channel name is missing.";
        if (channel.Length > options.MaxChannelNameLength) return $"A channel name is longer than {options.MaxChannelNameLength} characters.";
        if (HasControlCharacters(channel)) return "A channel name contains control characters.";
        return null;
    }

    public static string? CheckMessage(string? message, ChatOptions options)
    {
        // Every UTF-16 unit encodes to at least one byte, so the length test refuses nothing the
        // byte count would accept. With a limit of 2048, 1000 euro signs pass it but fail at 3000
        // bytes. Empty text passes.
        if (message is null) return "The message is missing.";
        // Cheap bound first: a UTF-8 character is at most 3 bytes per UTF-16 unit.
        if (message.Length > options.MaxMessageBytes || Encoding.UTF8.GetByteCount(message) > options.MaxMessageBytes)
            return $"The message is larger than {options.MaxMessageBytes} bytes.";
        return null;
    }

    /// <summary>
    /// An empty list passes, and entries are not examined; callers check each one.
    /// </summary>
    public static string? CheckList(IReadOnlyList<string>? items, int max, string what)
    {
        if (items is null) return $"The {what} list is missing.";
        if (items.Count > max) return $"More than {max} {what} in one request.";
        return null;
    }

    static bool HasControlCharacters(string text)
    {
        foreach (var c in text) if (char.IsControl(c)) return true;
        return false;
    }

    /// <summary>
    /// The code chosen here matters only when CheckList returns an error.
    /// </summary>
    internal static void RequireList(IReadOnlyList<string>? items, int max, string what) =>
        Require(CheckList(items, max, what), items is null ? ChatException.InvalidArgument : ChatException.LimitExceeded);

    internal static void Require(string? error, string code = ChatException.InvalidArgument)
    {
        if (error is not null) throw new ChatException(code, error);
    }
}
