using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Tests;

public class EllipsisTests
{
    // Every character as wide as one unit, so widths count characters (UTF-16 units, as the headless measure does).
    static float Units(string s) => s.Length;

    [Theory]
    [InlineData("Anna", 10, "Anna")]                                 // fits: left alone
    [InlineData("Anna Maria Lopez", 12, "Anna Maria…")]               // after a word when that keeps most of it
    [InlineData("Bartholomew Ng", 8, "Barthol…")]                     // between letters when the word is too long
    [InlineData("Дмитрий Ωμέγα 李雷", 15, "Дмитрий Ωμέγα…")]
    [InlineData("Zoë\U0001F600\U0001F600\U0001F600", 7, "Zoë\U0001F600…")] // an emoji is never cut in half
    [InlineData("Abcdef", 1, "…")]
    [InlineData("Abcdef", 0.5f, "")]
    public void A_line_too_wide_ends_in_an_ellipsis_at_a_word_or_a_letter(string text, float width, string expected)
    {
        var fitted = Ellipsis.Fit(text, width, Units);
        Assert.Equal(expected, fitted);
        Assert.True(Units(fitted) <= width);
        Assert.DoesNotContain('\uFFFD', fitted);
    }

    [Fact]
    public void A_name_label_shows_its_ellipsis_in_the_drawing()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var label = device.SceneRoot.Add(new Text { Content = "Maximilian Alexander von Habsburg", FontSize = 20, ShrinkToFit = false, Ellipsis = true, Size = new(200, 30) });
        var list = new DrawList(new HeadlessRenderer());
        device.Draw(list);
        var drawn = (string)Assert.Single(list.Commands).Item!;
        Assert.EndsWith("…", drawn);
        Assert.StartsWith("Maximilian", drawn);
        Assert.True(drawn.Length * 20 * 0.57f <= 200, drawn);
    }
}
