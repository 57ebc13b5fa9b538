namespace Tavlito.Services.SocialNetwork;

/// <summary>A person of the social network. The id is public (it names the person to applications).</summary>
public sealed class SocialPerson
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Lower case; the sign-in name.</summary>
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
}

/// <summary>One direction of a friendship; both directions are stored, so a person's friends are one lookup.</summary>
public sealed class SocialFriendship
{
    public string PersonId { get; set; } = "";
    public string FriendId { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
}

/// <summary>An invitation an application sent in a person's name to one friend.</summary>
public sealed class SocialAppRequest
{
    public string Id { get; set; } = "";
    public string ClientId { get; set; } = "";
    public string FromId { get; set; } = "";
    public string ToId { get; set; } = "";
    public string Message { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
}

/// <summary>A link a person shared on the network through an application.</summary>
public sealed class SocialPost
{
    public string Id { get; set; } = "";
    public string ClientId { get; set; } = "";
    public string PersonId { get; set; } = "";
    public string Link { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
}
