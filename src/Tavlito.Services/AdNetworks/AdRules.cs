namespace Tavlito.Services.AdNetworks;

/// <summary>Checks of what a client hands an ad network.</summary>
public static class AdRules
{
    public const int MaxIdentifierLength = 128;
    public const int MaxPlacementLength = 64;
    public const string IdentifierRule = "letters, digits, '.', '_', '-' and ':', at most 128 characters";

    /// <summary>Application and ad-unit identifiers: the characters real networks use, nothing that needs escaping.</summary>
    public static bool IsIdentifier(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= MaxIdentifierLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or ':');

    public static bool IsPlacement(string? text) =>
        text is null || (text.Length <= MaxPlacementLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));

    public static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
