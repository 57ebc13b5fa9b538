using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;

namespace Tavlito.Game.Match;

/// <summary>
/// What the room said while the match screen could not act on it yet (it was loading, or it waits for the master's
/// state after a return), in the order it came: events with their sender's account, and the notices about players.
/// </summary>
public sealed class CatchUp
{
    public enum Notice { None, Left, Away, Returned, MasterSwitched }

    /// <summary>An event (<see cref="Kind"/> None) or a notice about <see cref="Player"/>.</summary>
    public readonly record struct Item(byte Code, object? Content, string Sender, Notice Kind = Notice.None, RoomPlayer? Player = null, int Seconds = 0)
    {
        public Item(Notice kind, RoomPlayer player, int seconds) : this(0, null, player.UserId, kind, player, seconds) { }

        public bool IsNotice => Kind != Notice.None;
        /// <summary>An event that changes a seat's turn: these are counted against a snapshot.</summary>
        public bool IsSeatEvent => !IsNotice && MatchEvents.IsSeatEvent(Code);
    }

    /// <summary>More than a match sends in the seconds a return or a load takes; beyond it the screen gives up.</summary>
    public const int Limit = 512;

    readonly List<Item> items = [];

    public IReadOnlyList<Item> Items => items;
    /// <summary>More came than is kept: what was dropped cannot be caught up with.</summary>
    public bool Overflowed { get; private set; }

    public void Add(Item item)
    {
        if (items.Count >= Limit) { Overflowed = true; return; }
        items.Add(item);
    }

    /// <summary>
    /// What is left to act on once a snapshot from <paramref name="master"/> arrived, held at
    /// <paramref name="snapshotAt"/> (or after everything held): of what came before it, nothing the master sent (its
    /// state holds all that), of every other player the seat events past those the snapshot counts as applied, the
    /// notices past those it counts, and no chat (it is not shown late); then everything that came after it.
    /// </summary>
    public List<Item> After(int snapshotAt, string master, MatchSnapshot snapshot, Func<string, int> seatOf)
    {
        var skipped = new Dictionary<string, int>(StringComparer.Ordinal);
        int notices = 0;
        var rest = new List<Item>();
        foreach (var item in items.Take(Math.Min(snapshotAt, items.Count)))
        {
            if (item.IsNotice)
            {
                if (++notices > snapshot.NoticesApplied) rest.Add(item);
                continue;
            }
            if (!item.IsSeatEvent || item.Sender == master) continue;
            int seat = seatOf(item.Sender);
            int applied = seat >= 0 ? snapshot.Seats[seat].EventsApplied : 0;
            skipped.TryGetValue(item.Sender, out var n);
            skipped[item.Sender] = ++n;
            if (n > applied) rest.Add(item);
        }
        rest.AddRange(items.Skip(snapshotAt + 1));
        return rest;
    }

    public void Clear()
    {
        items.Clear();
        Overflowed = false;
    }
}
