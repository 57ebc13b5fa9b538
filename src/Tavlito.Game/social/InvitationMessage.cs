using System.Globalization;

namespace Tavlito.Game.Social;

/// <summary>A private-room invitation as it arrived: who invites, at what stake, into which room.</summary>
public sealed record Invitation(string Name, int Stake, string StakeText, string Room);

/// <summary>
/// The direct message that invites a friend into a private room: "INVITE_TO_PLAY_PRIVATE;name;stake;room".
/// Fields are joined by ";" without escaping, so a name may itself hold semicolons: the stake and the room are read
/// from the end and the name is whatever lies between.
/// </summary>
public static class InvitationMessage
{
    public const string Prefix = "INVITE_TO_PLAY_PRIVATE";
    // Room names are the service's; anything longer is not one of ours.
    const int MaxRoomLength = 64;

    /// <summary>The text as every sender writes it; "message" is the stake, ";" and the room name.</summary>
    public static string Format(string name, string message) => Prefix + ";" + name + ";" + message;

    public static string Body(int stake, string room) => stake.ToString(CultureInfo.InvariantCulture) + ";" + room;

    public static bool IsInvitation(string text) => text.StartsWith(Prefix + ";", StringComparison.Ordinal);

    /// <summary>Reads an invitation; anything short of four fields, or with a stake that is no integer, is none.</summary>
    public static bool TryParse(string text, out Invitation invitation)
    {
        invitation = null!;
        if (!IsInvitation(text)) return false;
        int roomAt = text.LastIndexOf(';');
        int stakeAt = roomAt > Prefix.Length ? text.LastIndexOf(';', roomAt - 1) : -1;
        // The name's field must exist, even empty: the stake's separator lies after the prefix's.
        if (stakeAt <= Prefix.Length) return false;
        var name = text[(Prefix.Length + 1)..stakeAt];
        var stakeText = text[(stakeAt + 1)..roomAt];
        var room = text[(roomAt + 1)..];
        if (!int.TryParse(stakeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stake) || stake < 0) return false;
        if (room.Length == 0 || room.Length > MaxRoomLength) return false;
        invitation = new Invitation(name, stake, stakeText, room);
        return true;
    }
}
