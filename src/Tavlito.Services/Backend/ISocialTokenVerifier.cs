namespace Tavlito.Services.Backend;

/// <summary>Checks a social-network access token and names the social-network user it belongs to.</summary>
public interface ISocialTokenVerifier
{
    bool TryVerify(string accessToken, out string socialUserId, out string error);

    /// <summary>The social-network user ids of the user's friends who also play (those the network reports).</summary>
    IReadOnlyList<string> FindFriends(string socialUserId);
}

/// <summary>Refuses every token: used where no social network is configured.</summary>
public sealed class NoSocialTokenVerifier : ISocialTokenVerifier
{
    public bool TryVerify(string accessToken, out string socialUserId, out string error)
    {
        socialUserId = "";
        error = "Social-network login is not available on this server.";
        return false;
    }

    public IReadOnlyList<string> FindFriends(string socialUserId) => [];
}
