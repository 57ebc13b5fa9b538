namespace Tavlito.Engine.Raylib;

/// <summary>
/// Finds the clicks the window library lost: a press released within one frame leaves its per-frame state unchanged.
/// Each press the X server reported (see <see cref="RawButtons"/>) is matched against a press the window saw; one
/// that is released and still unmatched a few frames later was lost, and is handed back as a whole click. The two
/// sources read separate connections, so either may be a frame ahead of the other: matching waits for that.
/// Pure arithmetic over frames, so it is tested without a display.
/// </summary>
public sealed class QuickClicks
{
    // Frames a released press waits for the window to report it before it counts as lost.
    const int Patience = 2;
    // Frames a press the window saw waits for its raw twin before we stop expecting one.
    const int WindowLead = 30;
    // Presses the window never reported (a window covering ours took them) are forgotten past this many.
    const int MaxUnmatched = 8;

    sealed class Press
    {
        public long Released = -1;
    }

    readonly List<Press> unmatched = [];
    readonly Queue<long> windowAhead = new();
    long frame;

    /// <summary>Presses the X server reported and the window has not (yet) seen.</summary>
    public int Pending => unmatched.Count;

    /// <summary>
    /// One frame: the raw presses (true) and releases (false) read since the last frame, whether the window reported
    /// a press this frame, and whether the pointer is over the window (and the window has the input). Returns true when a lost click should be
    /// given to the game this frame.
    /// </summary>
    public bool Frame(IReadOnlyList<bool> raw, bool windowPressed, bool pointerOnWindow)
    {
        frame++;
        foreach (var press in raw)
        {
            if (press)
            {
                // A press off the window belongs to someone else; the window will never report it.
                if (!pointerOnWindow) continue;
                if (windowAhead.Count > 0) windowAhead.Dequeue(); // the window saw this one already
                else
                {
                    unmatched.Add(new Press());
                    if (unmatched.Count > MaxUnmatched) unmatched.RemoveAt(0);
                }
            }
            else
            {
                var open = unmatched.Find(p => p.Released < 0);
                if (open != null) open.Released = frame;
            }
        }
        if (windowPressed)
        {
            if (unmatched.Count > 0) unmatched.RemoveAt(0);
            else windowAhead.Enqueue(frame);
        }
        while (windowAhead.Count > 0 && frame - windowAhead.Peek() > WindowLead) windowAhead.Dequeue();

        var lost = unmatched.Find(p => p.Released >= 0 && frame - p.Released >= Patience);
        if (lost == null) return false;
        unmatched.Remove(lost);
        return true;
    }
}
