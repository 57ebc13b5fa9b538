/*
 * Checks that FrameDamage.Between finds the areas that differ between two recorded frames. Frame
 * swaps the two draw lists, steps the host, records the scene into now and compares it with
 * before. The first call in a test compares against an empty list and only sets the baseline, so
 * changes must come after it.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Tests;

public class FrameDamageTests
{
    readonly HeadlessHost host = new();
    readonly Device device;
    readonly HeadlessRenderer measure = new();
    DrawList before, now;

    public FrameDamageTests()
    {
        device = host.AddDevice(new Device());
        before = new DrawList(measure);
        now = new DrawList(measure);
        device.SceneRoot.Add(new Image { Name = "Back", Stretch = true, Color = Rgba.Hex(0x203040) });
        device.SceneRoot.Add(new Image { Name = "Panel", Anchor = Vector2.Zero, Position = new(300, 200), Size = new(200, 100), Color = Rgba.White, CornerRadius = 12 });
        device.SceneRoot.Add(new Text { Name = "Title", Anchor = Vector2.Zero, Position = new(640, 60), Size = new(400, 60), Content = "Tavlito" });
    }

    List<RectF> Frame()
    {
        (before, now) = (now, before);
        // The list swapped in still holds the frame before last, so it must be emptied before
        // drawing.
        now.Clear();
        host.Step();
        device.Draw(now);
        return FrameDamage.Between(now, before);
    }

    static bool Covers(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    [Fact]
    public void An_unchanged_frame_has_no_damage_and_the_same_list()
    {
        Frame();
        Assert.Empty(Frame());
        Assert.True(now.SameAs(before));
    }

    [Fact]
    public void A_moved_panel_damages_its_old_and_new_place_only()
    {
        Frame();
        var panel = device.FindObject("Panel")!;
        panel.Position = new Vector2(320, 200);
        var damage = Assert.Single(Frame());
        // Position places the panel's centre, so it covered x 200 to 400 and now covers 220 to
        // 420. One rectangle must hold both: 220 wide from x = 200. The next check allows only a
        // small margin around it.
        Assert.True(Covers(damage, new RectF(200, 150, 220, 100)), $"{damage}");
        Assert.True(damage.Width < 260 && damage.Height < 130, $"{damage}");
    }

    [Fact]
    public void Changed_text_appearing_objects_and_a_new_drawing_order_are_damage()
    {
        Frame();
        device.FindObject<Text>("Title")!.Content = "Tavlito!";
        Assert.Single(Frame());

        var badge = device.SceneRoot.Add(new Image { Name = "Badge", Anchor = Vector2.Zero, Position = new(900, 500), Size = new(40, 40), Color = Rgba.White });
        // A 40 by 40 badge centred on (900, 500) starts at (880, 480).
        Assert.True(Covers(Assert.Single(Frame()), new RectF(880, 480, 40, 40)));
        badge.Destroy();
        Assert.Single(Frame());

        device.FindObject("Panel")!.BringToFront(); // the same pixels drawn later: only its own place can change
        var reorder = Assert.Single(Frame());
        Assert.True(Covers(reorder, new RectF(200, 150, 200, 100)) && reorder.Width < 300, $"{reorder}");
    }
}
