/*
 * Draws a string as aligned lines inside the node's rectangle. Draw has Layout split Content into
 * lines and settle the font size, keeps both in the cached fields, then measures and places the
 * lines from top to bottom. Layout and alignment work in the node's own units; the transform's
 * scale and rotation come in only when a line is drawn. Empty Content returns before any layout
 * and leaves the cache as it was.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.UI;

/// <summary>A text label laid out inside its size: aligned, optionally wrapped at word boundaries, shrunk to fit.</summary>
public class Text : Node
{
    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.White;
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VerticalAlign { get; set; } = VAlign.Middle;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to half) when a single line would not fit the width.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public Rgba ShadowColor { get; set; } = Rgba.Transparent;
    /// <summary>A line still too wide for its place (after any shrinking) ends in "…" (names, for one).</summary>
    public bool Ellipsis { get; set; }

    string? cachedContent;
    /// <summary>
    /// cachedWidth and cachedFontSize are the inputs of the last layout; cachedSize is its result,
    /// smaller than cachedFontSize when the text was shrunk.
    /// </summary>
    float cachedWidth, cachedFontSize, cachedSize;
    List<string>? cachedLines;

    public Text() => RaycastTarget = false;

    public override string ToString() => $"Text '{Path}' \"{Content}\"";

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        if (string.IsNullOrEmpty(Content)) return;
        var rect = LocalRect;
        // Layout only changes with the text, the width or the font size; redo it only then.
        if (cachedContent != Content || cachedWidth != rect.Width || cachedFontSize != FontSize || cachedLines == null)
        {
            // Starts from FontSize again, not from the last result, so repeated layouts do not
            // shrink the text further and further.
            cachedSize = FontSize;
            cachedLines = Layout(r, rect.Width, ref cachedSize);
            cachedContent = Content; cachedWidth = rect.Width; cachedFontSize = FontSize;
        }
        float size = cachedSize;
        var lines = cachedLines;
        // At size 20 a line takes 24 units, so three lines take 72 and start 14 below the top of a
        // 100-unit rectangle when centred.
        float lineHeight = size * 1.2f;
        float total = lineHeight * lines.Count;
        float y = VerticalAlign switch
        {
            VAlign.Top => rect.Y,
            VAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        var color = Fade(Color, opacity);
        var shadow = Fade(ShadowColor, opacity);
        foreach (var line in lines)
        {
            var w = r.MeasureText(line, size, Bold).X;
            float x = Align switch { HAlign.Left => rect.X, HAlign.Right => rect.Right - w, _ => rect.X + (rect.Width - w) / 2 };
            var pos = t.Apply(new Vector2(x, y + (lineHeight - size) / 2));
            float scaled = size * t.Scale.Y;
            // The offset is added after the transform, so the shadow falls along the canvas's Y
            // axis even when the text is rotated.
            if (shadow.A > 0) r.DrawText(line, pos + new Vector2(0, Math.Max(1, scaled * 0.06f)), scaled, shadow, t.Rotation, Bold);
            r.DrawText(line, pos, scaled, color, t.Rotation, Bold);
            y += lineHeight;
        }
    }

    List<string> Layout(IRenderer r, float width, ref float size)
    {
        var paragraphs = Content.Split('\n');
        if (!Wrap)
        {
            if (ShrinkToFit && width > 0)
            {
                // A lambda cannot capture a ref parameter, hence the local copy. At size 24 and
                // width 100, a widest line of 150 gives 16; one of 300 would give 8 and stops at
                // 12.
                float current = size;
                float widest = paragraphs.Max(p => r.MeasureText(p, current, Bold).X);
                if (widest > width) size = Math.Max(FontSize * 0.5f, size * width / widest);
            }
            if (Ellipsis && width > 0)
            {
                float current = size;
                return [.. paragraphs.Select(p => UI.Ellipsis.Fit(p, width, s => r.MeasureText(s, current, Bold).X))];
            }
            return [.. paragraphs];
        }
        var lines = new List<string>();
        foreach (var p in paragraphs)
        {
            var line = "";
            foreach (var word in p.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                // A word too wide by itself still gets its own line, because a break needs a line
                // that already holds something.
                if (line.Length > 0 && r.MeasureText(attempt, size, Bold).X > width) { lines.Add(line); line = word; }
                else line = attempt;
            }
            // An empty paragraph adds an empty line here, so blank lines keep their height.
            lines.Add(line);
        }
        return lines;
    }
}
