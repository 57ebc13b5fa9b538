using System.Buffers;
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
        try
        {
            if (!WholeTexts(utf8)) { error = BrokenText; return null; }
            node = JsonNode.Parse(utf8, documentOptions: Options);
        }
        catch (JsonException e)
        {
            error = e.Message.StartsWith("Duplicate", StringComparison.Ordinal) ? "The frame names a field twice." : "The frame is not valid JSON.";
            return null;
        }
        // the parser decodes names to find duplicates; a broken one is found above, but it stays a bad frame here too
        catch (InvalidOperationException) { error = BrokenText; return null; }
        if (node is not JsonObject frame) { error = "A frame must be a JSON object."; return null; }
        return frame;
    }

    public static JsonObject? TryParse(string text, out string error) => TryParse(System.Text.Encoding.UTF8.GetBytes(text), out error);

    // Every name and text is checked once, here, so that a broken one fails the frame rather than wherever a field is
    // first read. Only an escaped one is decoded: unescaped UTF-8 that is valid is whole UTF-16 by construction.
    // Throws JsonException for text that is not JSON (or deeper than MaxDepth), as the parser would.
    static bool WholeTexts(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        char[]? rented = null;
        try
        {
            Span<char> scratch = stackalloc char[256];
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String)) continue;
                var raw = reader.ValueSpan;
                if (!reader.ValueIsEscaped)
                {
                    if (!System.Text.Unicode.Utf8.IsValid(raw)) return false;
                    continue;
                }
                if (raw.Length > scratch.Length)
                {
                    if (rented is not null) ArrayPool<char>.Shared.Return(rented);
                    scratch = rented = ArrayPool<char>.Shared.Rent(raw.Length);
                }
                // decoding a lone surrogate escape or broken UTF-8 throws
                try { reader.CopyString(scratch); }
                catch (InvalidOperationException) { return false; }
            }
            return true;
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }
}
