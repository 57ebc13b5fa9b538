namespace Tavlito.Services.SocialNetwork;

/// <summary>Person ids: letters, digits, "_" and "-", 1 to 32 of them (they appear in paths, cookies and tokens).</summary>
public static class SocialIds
{
    public const int MaxLength = 32;

    public static bool IsValid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
