using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Tavlito.Services.Contracts;

/// <summary>
/// The event frame, the one that carries a match, read and written straight in UTF-8: no document, no strings. Only
/// the plainest form is taken here (a flat object of "op", "code" and "content", each once, the content a text without
/// escapes, an integer or null); anything else goes to the full reader, which gives the same answer or the reason.
/// </summary>
public static class RoomEventFrames
{
    static readonly JsonReaderOptions Options = new() { MaxDepth = RealtimeFrames.MaxDepth };

    /// <summary>True for a plain event frame; <paramref name="content"/> is the content's JSON as it stands in the frame.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, int maxTextLength, out byte code, out Range content)
    {
        code = 0;
        content = default;
        bool op = false, hasCode = false, hasContent = false;
        try
        {
            var reader = new Utf8JsonReader(utf8, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped) return false;
                if (reader.ValueTextEquals("op"u8))
                {
                    if (op || !reader.Read() || reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals("event"u8)) return false;
                    op = true;
                }
                else if (reader.ValueTextEquals("code"u8))
                {
                    if (hasCode || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var c) || c is < 0 or > 255) return false;
                    code = (byte)c;
                    hasCode = true;
                }
                else if (reader.ValueTextEquals("content"u8))
                {
                    if (hasContent || !reader.Read()) return false;
                    var start = (int)reader.TokenStartIndex;
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.String:
                            if (reader.ValueIsEscaped) return false;
                            // UTF-16 length: never more than the UTF-8 bytes, so most texts need no count
                            if (reader.ValueSpan.Length > maxTextLength && Encoding.UTF8.GetCharCount(reader.ValueSpan) > maxTextLength) return false;
                            content = start..(start + reader.ValueSpan.Length + 2);
                            break;
                        case JsonTokenType.Number:
                            if (!reader.TryGetInt32(out _)) return false;
                            content = start..(start + reader.ValueSpan.Length);
                            break;
                        case JsonTokenType.Null:
                            content = start..(start + 4);
                            break;
                        default:
                            return false;
                    }
                    hasContent = true;
                }
                else return false;
            }
            // nothing may follow the object
            if (reader.Read()) return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return false; }
        return op && hasCode;
    }

    /// <summary>The content's JSON for a checked value (a text, a 32-bit integer or null).</summary>
    public static byte[] Content(object? value) => value switch
    {
        null => "null"u8.ToArray(),
        int i => Encoding.ASCII.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        string s => JsonSerializer.SerializeToUtf8Bytes(s),
        _ => throw new ArgumentException("A content is a text, a 32-bit integer or null.", nameof(value)),
    };

    /// <summary>The frame every other member receives: {"op":"event","code":…,"content":…,"sender":…,"user":…}.</summary>
    /// <param name="content">The content's JSON (absent content is null).</param>
    /// <param name="userJson">The sender's account id as a JSON string, quotes included.</param>
    public static byte[] Build(byte code, ReadOnlySpan<byte> content, int sender, ReadOnlySpan<byte> userJson)
    {
        ReadOnlySpan<byte> head = "{\"op\":\"event\",\"code\":"u8;
        ReadOnlySpan<byte> contentName = ",\"content\":"u8;
        ReadOnlySpan<byte> senderName = ",\"sender\":"u8;
        ReadOnlySpan<byte> userName = ",\"user\":"u8;
        if (content.IsEmpty) content = "null"u8;
        Span<byte> digits = stackalloc byte[11];
        Utf8Formatter.TryFormat(code, digits, out var codeLength);
        Span<byte> senderDigits = stackalloc byte[11];
        Utf8Formatter.TryFormat(sender, senderDigits, out var senderLength);
        var frame = new byte[head.Length + codeLength + contentName.Length + content.Length + senderName.Length + senderLength + userName.Length + userJson.Length + 1];
        var at = 0;
        void Put(ReadOnlySpan<byte> part, Span<byte> into)
        {
            part.CopyTo(into[at..]);
            at += part.Length;
        }
        Put(head, frame);
        Put(digits[..codeLength], frame);
        Put(contentName, frame);
        Put(content, frame);
        Put(senderName, frame);
        Put(senderDigits[..senderLength], frame);
        Put(userName, frame);
        Put(userJson, frame);
        frame[at] = (byte)'}';
        return frame;
    }
}
