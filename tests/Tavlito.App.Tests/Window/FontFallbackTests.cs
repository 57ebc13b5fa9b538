/*
 * Checks which characters the fonts can supply and how a long frame is divided into game steps.
 * The font tests read files at fixed system paths and leave out the checks whose font is not
 * installed: FontFile reports the characters of one file, and FontSet filters a text through a
 * chain of them. The frame test steps a Device through FramePace and opens no window.
 */
using Tavlito.Engine;
using Tavlito.Engine.Raylib;

namespace Tavlito.App.Tests.Window;

public class FontFallbackTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    const string ColourEmoji = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    [Fact]
    public void Font_files_tell_their_characters_and_a_collection_is_read_as_its_first_font()
    {
        if (!File.Exists(DejaVu)) return; // no fonts installed: nothing to read
        var dejaVu = FontFile.Read(DejaVu)!;
        Assert.True(dejaVu.Has('Д') && dejaVu.Has('Ω') && dejaVu.Has('—'));
        Assert.False(dejaVu.Has('李'));
        Assert.Equal(0, dejaVu.FontOffset);

        if (File.Exists(NotoCjk))
        {
            var cjk = FontFile.Read(NotoCjk)!;
            Assert.True(cjk.Has('李') && cjk.Has('雷'));
            // A collection begins with its own header, so its first font starts further in, unlike
            // the plain file above.
            Assert.NotEqual(0, cjk.FontOffset);
            var bytes = cjk.LoadBytes()!;
            Assert.Equal("OTTO", System.Text.Encoding.ASCII.GetString(bytes, 0, 4)); // a plain font to the rasteriser
        }
        if (File.Exists(ColourEmoji)) Assert.Null(FontFile.Read(ColourEmoji)); // pictures only, no outlines to draw
        Assert.Null(FontFile.Read("/etc/hostname")); // not a font
    }

    [Fact]
    public void Characters_no_font_has_are_left_out_of_the_text()
    {
        if (!File.Exists(DejaVu)) return;
        using var fonts = new FontSet(_ => { }, new FontChain([(DejaVu, null)]));
        // Only the characters go, not the spaces around them, so two spaces remain before the
        // exclamation mark.
        Assert.Equal("Дмитрий Ωμέγα  !", fonts.Shown("Дмитрий Ωμέγα 李雷 \U0001FAE0!"));
        Assert.Equal("ab", fonts.Shown("a\u0007b"));
        if (File.Exists(NotoCjk))
        {
            using var withCjk = new FontSet(_ => { }, new FontChain([(DejaVu, null), (NotoCjk, null)]));
            Assert.Equal("Дмитрий 李雷", withCjk.Shown("Дмитрий 李雷"));
        }
    }

    [Fact]
    public void A_slow_frame_steps_the_game_in_pieces_so_its_clock_stays_on_time()
    {
        var device = new Device();
        FramePace.StepFor(device, 0.35);
        Assert.Equal(0.35, device.UnscaledTime, 6);
        Assert.Equal(4, device.Frame); // no step longer than a tenth of a second
        FramePace.StepFor(device, 3);  // a stall: at most half a second is caught up
        // 0.35 + 0.5 = 0.85; the other 2.5 seconds of the stall are dropped.
        Assert.Equal(0.85, device.UnscaledTime, 6);
    }
}
