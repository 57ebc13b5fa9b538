using Microsoft.Extensions.Logging;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// The members of a room whose grain lives on this node, shared by the grain and this node's connections under one
/// lock. The grain stays the authority: it alone adds and removes members and says who is master; but a member's
/// event needs no grain call here: its connection hands the frame to the other members itself, in the order the lock
/// gives, with the same sequence numbers the grain's notices use. A closed channel (the room ended or moved) takes no
/// more events; they go to the grain, which answers for the room wherever it is.
/// </summary>
sealed class RoomChannel(RoomNode node, ILogger logger)
{
    public readonly object Gate = new();
    public readonly Dictionary<int, Fanout.Target> Members = [];
    public readonly Fanout Out = new(node, logger);
    public Guid Incarnation;
    public bool Closed = true;

    /// <summary>An event of member <paramref name="sender"/> for every other member; false when the grain must decide.</summary>
    public bool TryRelay(int sender, byte[] frame)
    {
        lock (Gate)
        {
            if (Closed || !Members.ContainsKey(sender)) return false;
            foreach (var (actor, member) in Members)
                if (actor != sender) Out.Send(member, frame);
            Out.Flush(frame);
            return true;
        }
    }
}
