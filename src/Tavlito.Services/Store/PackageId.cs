namespace Tavlito.Services.Store;

/// <summary>
/// A store package identifier such as "com.tavlito.emberkite": letters, digits, "." and "_", not starting with a dot
/// and with no empty part, so nothing a path or a link could misread.
/// </summary>
public static class PackageId
{
    public const int MaxLength = 128;

    public static bool IsValid(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= MaxLength
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') && text[0] != '.' && !text.Contains("..", StringComparison.Ordinal);
}
