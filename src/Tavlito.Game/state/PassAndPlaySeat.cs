using System.Globalization;

namespace Tavlito.Game.State;

/// <summary>One seat of a pass-and-play match, as typed in on the table screen: a person's name, or a bot.</summary>
public sealed record PassAndPlaySeat(string Name, bool IsBot)
{
    /// <summary>
    /// The seat's id in the match. Ids order the turns, so they begin with the seat's number and keep the order
    /// the seats were typed in; a bot's carries "_BOT", as every bot id does.
    /// </summary>
    public static string IdFor(int seat, bool isBot) =>
        "Seat" + (seat + 1).ToString(CultureInfo.InvariantCulture) + (isBot ? "_BOT" : "_PERSON");
}
