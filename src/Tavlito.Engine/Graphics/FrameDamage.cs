using Tavlito.Engine.Scene;

namespace Tavlito.Engine.Graphics;

/// <summary>
/// What changed on the canvas between two frames, as a few rectangles: the old and the new place of every object
/// whose drawing changed, appeared, went away or moved in the drawing order. Redrawing the commands that touch
/// those rectangles, clipped to them, gives the same pixels as drawing the whole frame again.
/// </summary>
public static class FrameDamage
{
    // Rectangles closer than this are drawn as one; past this many, one box covers them all.
    const float MergeGap = 8;
    const int MaxRects = 12;

    public static List<RectF> Between(DrawList now, DrawList before)
    {
        var damage = new List<RectF>();
        var old = new Dictionary<Node, (int Start, int End, int Order)>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < before.Chunks.Count; i++)
            old[before.Chunks[i].Owner] = (before.Chunks[i].Start, End(before, i), i);

        int lastOrder = -1;
        for (int i = 0; i < now.Chunks.Count; i++)
        {
            var (owner, start) = now.Chunks[i];
            int end = End(now, i);
            if (!old.Remove(owner, out var was))
            {
                Add(damage, now, start, end);
                continue;
            }
            bool inOrder = was.Order > lastOrder;
            if (inOrder) lastOrder = was.Order;
            bool same = end - start == was.End - was.Start && now.SameRange(start, before, was.Start, end - start);
            if (same && inOrder) continue;
            Add(damage, now, start, end);
            Add(damage, before, was.Start, was.End);
        }
        foreach (var (_, was) in old) Add(damage, before, was.Start, was.End);
        return Merge(damage);
    }

    static int End(DrawList list, int chunk) => chunk + 1 < list.Chunks.Count ? list.Chunks[chunk + 1].Start : list.Count;

    static void Add(List<RectF> damage, DrawList list, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var b = list.Bounds(i);
            if (b.Width > 0 && b.Height > 0) damage.Add(b);
        }
    }

    static List<RectF> Merge(List<RectF> rects)
    {
        if (rects.Count > 4 * MaxRects) return [rects.Aggregate(Union)]; // a busy frame: one box, without the search
        bool merged = true;
        while (merged && rects.Count > 1)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!Near(rects[i], rects[j])) continue;
                    rects[i] = Union(rects[i], rects[j]);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        if (rects.Count > MaxRects) return [rects.Aggregate(Union)];
        return rects;
    }

    static bool Near(RectF a, RectF b) =>
        a.X - MergeGap < b.Right && b.X - MergeGap < a.Right && a.Y - MergeGap < b.Bottom && b.Y - MergeGap < a.Bottom;

    static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}
