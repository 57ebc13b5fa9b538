/*
 * Draws a node as a tinted picture, panel or circle, with optional shadow, outline and partial
 * fill. Draw converts the local rectangle into a scaled size and a pivot origin, fades the tint by
 * the opacity, and then picks one path: radial fill, picture, circle or rectangle. The radial and
 * circle paths return early, while the others go on to the shared rectangular outline. Hit testing
 * follows the shape, so a circle ignores clicks in its corners.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }

public enum ImageShape { Rectangle, Circle }

/// <summary>
/// A picture, tinted, or a plain (rounded) panel when it has no picture. A fill shows only part of it:
/// horizontal and vertical from the start edge, radial clockwise from the top (a clock face).
/// </summary>
public class Image : Node
{
    public Picture? Sprite { get; set; }
    /// <summary>The tint of the picture, or the colour of the panel.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }
    public ImageShape Shape { get; set; }
    public Rgba OutlineColor { get; set; } = Rgba.Transparent;
    public float OutlineThickness { get; set; }
    public FillMethod Fill { get; set; }
    /// <summary>0..1 of the image shown when filled.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keeps the picture's proportions inside the size.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>A soft drop shadow under panels.</summary>
    public float ShadowOffset { get; set; }

    public Image() => RaycastTarget = true;

    /// <summary>
    /// Draw reads the tint through this property, so a subclass such as Button can vary it by state
    /// without changing Color.
    /// </summary>
    protected virtual Rgba CurrentTint => Color;

    protected internal override void Draw(IRenderer r, in Transform2D t, float opacity)
    {
        var rect = LocalRect;
        var size = rect.Size * t.Scale;
        // Distance from the rectangle's minimum corner to the pivot, in scaled units: a minimum of
        // (-50, -20) at scale 2 gives (100, 40).
        var origin = -rect.Min * t.Scale;
        var tint = Fade(CurrentTint, opacity);
        // This also skips the shadow, so a fully transparent image without an outline draws
        // nothing.
        if (tint.A == 0 && OutlineThickness <= 0) return;

        if (ShadowOffset > 0 && Sprite == null)
        {
            // The offset is added after the transform, so the shadow falls straight along the
            // canvas Y axis even when the node is rotated.
            var sh = new Rgba(0, 0, 0, (byte)(60 * opacity));
            if (Shape == ImageShape.Circle) r.FillCircle(t.Apply(rect.Centre) + new Vector2(0, ShadowOffset), Math.Min(size.X, size.Y) / 2, sh);
            else r.FillRect(t.Position + new Vector2(0, ShadowOffset), size, origin, t.Rotation, sh, CornerRadius * t.Scale.X);
        }

        if (Fill == FillMethod.Radial)
        {
            var c = t.Apply(rect.Centre);
            float radius = Math.Min(size.X, size.Y) / 2;
            float amount = Math.Clamp(FillAmount, 0, 1);
            // The amount becomes a sweep in degrees: 0.25 gives 90.
            if (amount > 0) r.FillSector(c, radius, 0, 360 * amount, tint);
            return;
        }

        if (Sprite != null)
        {
            var src = new RectF(0, 0, Sprite.Width, Sprite.Height);
            var drawSize = size;
            var drawOrigin = origin;
            if (PreserveAspect)
            {
                float k = Math.Min(size.X / Sprite.Width, size.Y / Sprite.Height);
                drawSize = new Vector2(Sprite.Width * k, Sprite.Height * k);
                // Centres the fitted picture by shifting the origin half the unused space. A 50x50
                // picture in 200x100 gets k = 2 and draws at 100x100, moved 50 along X.
                drawOrigin = origin - (size - drawSize) / 2;
            }
            if (Fill is FillMethod.Horizontal or FillMethod.Vertical)
            {
                float a = Math.Clamp(FillAmount, 0, 1);
                if (a <= 0) return;
                // Horizontal fill shrinks source and target by the same fraction, which crops the
                // picture instead of squeezing it.
                if (Fill == FillMethod.Horizontal) { src = src with { Width = src.Width * a }; drawSize = drawSize with { X = drawSize.X * a }; }
                else { src = src with { Y = src.Height * (1 - a), Height = src.Height * a }; drawOrigin = drawOrigin with { Y = drawOrigin.Y - size.Y * (1 - a) }; drawSize = drawSize with { Y = drawSize.Y * a }; }
            }
            r.DrawPicture(Sprite, t.Position, drawSize, drawOrigin, t.Rotation, tint, src);
        }
        else if (Shape == ImageShape.Circle)
        {
            var c = t.Apply(rect.Centre);
            float radius = Math.Min(size.X, size.Y) / 2;
            if (tint.A > 0) r.FillCircle(c, radius, tint);
            if (OutlineThickness > 0) r.StrokeCircle(c, radius, OutlineThickness, Fade(OutlineColor, opacity));
            return;
        }
        else
        {
            var s = size;
            if (Fill == FillMethod.Horizontal) s = s with { X = s.X * Math.Clamp(FillAmount, 0, 1) };
            if (Fill == FillMethod.Vertical) s = s with { Y = s.Y * Math.Clamp(FillAmount, 0, 1) };
            if (tint.A > 0 && s.X > 0 && s.Y > 0) r.FillRect(t.Position, s, origin, t.Rotation, tint, CornerRadius * t.Scale.X);
        }
        // Takes the full size, not the filled part, so a partly filled bar keeps its whole frame.
        if (OutlineThickness > 0)
            r.StrokeRect(t.Position, size, origin, t.Rotation, Fade(OutlineColor, opacity), OutlineThickness, CornerRadius * t.Scale.X);
    }

    public override bool ContainsLocalPoint(Vector2 local)
    {
        if (Shape != ImageShape.Circle) return base.ContainsLocalPoint(local);
        var rect = LocalRect;
        // Works in local units, before scaling; a 100x60 circle has radius 30, so points near its
        // left and right ends miss.
        return Vector2.Distance(local, rect.Centre) <= Math.Min(rect.Width, rect.Height) / 2;
    }
}
