using System.Globalization;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// Turn order: ids ascending by a culture-aware comparison, so "a" sorts before "B" on every device.
/// </summary>
public static class SeatOrder
{
    public static int Compare(string a, string b) =>
        string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None);

    /// <summary>Returns the ids in turn order (a new list).</summary>
    public static List<string> Sort(IEnumerable<string> ids) => Sort(ids, id => id);

    /// <summary>Sorts items by their id: neighbours are swapped while the earlier one compares greater.</summary>
    public static List<T> Sort<T>(IEnumerable<T> items, Func<T, string> idOf)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(idOf);
        var list = new List<T>(items);
        for (int pass = 0; pass < list.Count; pass++)
        {
            bool swapped = false;
            for (int i = 0; i + 1 < list.Count - pass; i++)
            {
                if (Compare(idOf(list[i]), idOf(list[i + 1])) > 0)
                {
                    (list[i], list[i + 1]) = (list[i + 1], list[i]);
                    swapped = true;
                }
            }
            if (!swapped) break;
        }
        return list;
    }
}
