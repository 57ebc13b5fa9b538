/*
 * Turns the comma-separated fields text of a graph request into three flags and one picture size,
 * and then writes a person as JSON from them. Parse comes first and reports a bad list through its
 * error text instead of throwing, handing back an instance that asks for nothing. Describe then
 * adds a field only when it was asked for and the caller's permission flags allow it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// The "fields" of a graph request ("id,name,picture.width(100).height(100)"): an answer carries exactly the fields
/// asked for, each only with the permission that shows it.
/// </summary>
public sealed partial class GraphFields
{
    public const int MaxLength = 200;

    public bool Id { get; private init; }
    public bool Name { get; private init; }
    public bool Email { get; private init; }
    /// <summary>The picture size asked for, or 0 when no picture was asked for.</summary>
    public int PictureSize { get; private init; }

    /// <summary>
    /// Width and height are each optional, but height can only follow width; up to four digits
    /// keeps either below 10000.
    /// </summary>
    [GeneratedRegex(@"^picture(?:\.width\((\d{1,4})\))?(?:\.height\((\d{1,4})\))?$")]
    private static partial Regex PicturePattern();

    /// <summary>Reads the fields, or names the one it does not know.</summary>
    public static GraphFields Parse(string? text, string fallback, out string? error)
    {
        error = null;
        // The fallback passes through the same length and name checks as a list sent by the
        // client.
        text = string.IsNullOrWhiteSpace(text) ? fallback : text;
        if (text.Length > MaxLength) { error = $"The fields list is longer than {MaxLength} characters."; return new GraphFields(); }
        bool id = false, name = false, email = false;
        int picture = 0;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (raw)
            {
                case "id": id = true; continue;
                case "name": name = true; continue;
                case "email": email = true; continue;
            }
            var m = PicturePattern().Match(raw);
            if (!m.Success) { error = $"Unknown field \"{raw}\"."; return new GraphFields(); }
            // A bare "picture" means 50 by 50, and a width alone also serves as the height.
            int w = m.Groups[1].Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 50;
            int h = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : w;
            // Takes the smallest size covering the longer side: width 60 with height 120 gives
            // 200, and anything above 200 also gives 200. A later picture field replaces an
            // earlier one.
            picture = Portraits.Sizes.FirstOrDefault(s => s >= Math.Max(w, h), Portraits.Sizes[^1]);
        }
        return new GraphFields { Id = id, Name = name, Email = email, PictureSize = picture };
    }

    public JsonObject Describe(SocialPerson person, bool canSeeProfile, bool canSeeEmail, Uri pictureBase)
    {
        var o = new JsonObject();
        if (Id) o["id"] = person.Id;
        if (Name && canSeeProfile) o["name"] = person.Name;
        if (Email && canSeeEmail) o["email"] = person.Email;
        // Name and picture share the profile permission, while the id needs none.
        if (PictureSize > 0 && canSeeProfile)
            o["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = PictureUrl(pictureBase, person.Id, PictureSize) } };
        return o;
    }

    /// <summary>
    /// The base must end in a slash, because resolving a relative address replaces whatever follows
    /// the last one.
    /// </summary>
    public static string PictureUrl(Uri pictureBase, string personId, int size) =>
        new Uri(pictureBase, $"{personId}/{size.ToString(CultureInfo.InvariantCulture)}.png").ToString();
}
