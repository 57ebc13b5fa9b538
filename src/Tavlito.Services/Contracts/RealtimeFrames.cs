using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlito.Services.Contracts;

/// <summary>
/// The one reader of realtime frames, for the room and the chat protocols on both sides: a frame is a JSON object,
/// at most 8 levels deep, with no name given twice at any level and no text that is not whole UTF-16 (a lone
/// surrogate escape such as "\ud800"). Anything else is a bad frame, with a reason and no exception.
/// </summary>
public static class RealtimeFrames
{
    public const int MaxDepth = 8;

    const string BrokenText = "The frame holds a text that is not valid UTF-16 (a lone surrogate).";

    static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    public static JsonObject? TryParse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = "";
        JsonNode? node;
        try { node = JsonNode.Parse(utf8, documentOptions: Options); }
        catch (JsonException e)
        {
            error = e.Message.StartsWith("Duplicate", StringComparison.Ordinal) ? "The frame names a field twice." : "The frame is not valid JSON.";
            return null;
        }
        // the parser decodes names to find duplicates, and a broken escape in one stops it there
        catch (InvalidOperationException) { error = BrokenText; return null; }
        if (node is not JsonObject frame) { error = "A frame must be a JSON object."; return null; }
        try { CheckTexts(frame); }
        catch (InvalidOperationException) { error = BrokenText; return null; }
        return frame;
    }

    public static JsonObject? TryParse(string text, out string error) => TryParse(System.Text.Encoding.UTF8.GetBytes(text), out error);

    static bool WholeUtf16(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(rest, out _, out var used) != System.Buffers.OperationStatus.Done) return false;
            rest = rest[used..];
        }
        return true;
    }

    // Reading every name and text once makes a broken escape fail here rather than wherever a field is first read.
    static void CheckTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    // names come out of the parser even with a broken escape; texts do not
                    if (!WholeUtf16(name)) throw new InvalidOperationException("A name is not valid UTF-16.");
                    CheckTexts(value);
                }
                break;
            case JsonArray a:
                foreach (var item in a) CheckTexts(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }
}
