/*
 * Checks the complete set of generated pictures and sounds: counts, sizes, lookups, transparency,
 * loudness and uniqueness. The tests read one static set, which GameArt.Build hands out as a
 * shared instance, so they must treat it as read-only. Picture identity is judged by hashing raw
 * pixel bytes, while sound quality is measured from the samples. Lookups with bad keys or numbers
 * are expected to throw instead of falling back to a default.
 */
using System.Security.Cryptography;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Art;

namespace Tavlito.Game.Tests.Art;

public class GameArtTests
{
    static readonly GameArtSet Set = GameArt.Build();

    /// <summary>
    /// Only the pixel bytes are hashed, not the name or size, so two pictures with equal bytes
    /// count as identical whatever they are called.
    /// </summary>
    static string Hash(Picture p) => Convert.ToHexString(SHA256.HashData(p.Pixels));

    [Fact]
    public void Has_every_kind_of_picture_in_the_expected_numbers()
    {
        Assert.True(Set.Avatars.Count >= 12);
        Assert.Equal(72, Set.Emoji.Count);
        Assert.Equal(6, Set.EmojiPacks);
        Assert.Equal(12, Set.EmojiPerPack);
        Assert.Equal(6, Set.DiceFaces.Count);
        Assert.InRange(Set.DiceRollFrames.Count, 3, 4);
        Assert.Equal(4, Set.Pawns.Count);
        // Assert.Same demands that Icon returns the stored object itself, not an equal copy.
        foreach (var name in Icons.Names) Assert.Same(Set.Icons[name], Set.Icon(name));
        Assert.Equal((64, 64), (Set.Logo64.Width, Set.Logo64.Height));
        Assert.Equal((256, 256), (Set.Logo256.Width, Set.Logo256.Height));
        Assert.Equal((1280, 720), (Set.MenuBackground.Width, Set.MenuBackground.Height));
        Assert.Equal((1280, 720), (Set.MatchBackground.Width, Set.MatchBackground.Height));
    }

    [Fact]
    public void Pawns_are_indexed_by_their_colour()
    {
        foreach (var colour in Enum.GetValues<PawnColour>())
        {
            var pawns = Set.PawnsOf(colour);
            Assert.Equal(colour, pawns.Colour);
            Assert.NotEqual(Hash(pawns.Single), Hash(pawns.Joint));
        }
    }

    [Fact]
    public void Every_picture_is_distinct_from_every_other()
    {
        var all = Set.AllPictures.ToList();
        // Grouping by hash keeps the names of clashing pictures, so a failure tells which ones to
        // change.
        var duplicates = all.GroupBy(Hash).Where(g => g.Count() > 1).Select(g => string.Join(", ", g.Select(p => p.Name))).ToList();
        Assert.True(duplicates.Count == 0, "identical pictures: " + string.Join("; ", duplicates));
    }

    [Fact]
    public void No_picture_is_blank_or_a_single_colour()
    {
        foreach (var p in Set.AllPictures)
        {
            var colours = new HashSet<uint>();
            int visible = 0;
            for (int i = 0; i < p.Pixels.Length; i += 4)
            {
                // Fully transparent pixels are skipped, so colour bytes hidden under zero alpha
                // cannot make a blank picture look varied.
                if (p.Pixels[i + 3] == 0) continue;
                visible++;
                // The four channel bytes are packed into one number. Alpha is part of it, so one
                // hue at two opacities counts as two colours.
                colours.Add(BitConverter.ToUInt32(p.Pixels, i));
            }
            // More than a twentieth of the area must show: a 64x64 picture needs over 4096 / 20 =
            // 204 visible pixels.
            Assert.True(visible > p.Width * p.Height / 20, $"{p.Name} is nearly transparent");
            Assert.True(colours.Count > 40, $"{p.Name} has only {colours.Count} colours");
        }
    }

    [Fact]
    public void Round_pictures_leave_their_corners_clear_and_backdrops_are_opaque()
    {
        // Emoji and icons sit on any background, so their corners must be see-through;
        // avatars, the board and the backdrops are opaque squares.
        foreach (var p in Set.Emoji.Concat([Set.Icon(Icons.Coin), Set.Icon(Icons.Back), Set.PawnHighlight]))
            Assert.Equal(0, p.GetPixel(0, 0).A);
        // Opacity is sampled at two opposite corners and the centre, not over the whole picture.
        foreach (var p in Set.Avatars.Concat([Set.MenuBackground, Set.MatchBackground]))
            Assert.All(new[] { p.GetPixel(0, 0), p.GetPixel(p.Width / 2, p.Height / 2), p.GetPixel(p.Width - 1, p.Height - 1) }, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void Sounds_are_short_audible_and_never_clip()
    {
        var sounds = Set.Sounds.All.ToList();
        Assert.Equal(Sounds.HopVariants + 11, sounds.Count);
        foreach (var s in sounds)
        {
            Assert.InRange(s.DurationSeconds, 0.05f, 1.5f);
            Assert.All(s.Samples, v => Assert.InRange(v, -1f, 1f));
            float peak = s.Samples.Max(MathF.Abs);
            // Peak alone would accept a single spike in silence; the root mean square also
            // requires energy across the whole sound.
            double rms = Math.Sqrt(s.Samples.Average(v => (double)v * v));
            Assert.True(peak > 0.3f && rms > 0.01, $"{s.Name} is too quiet (peak {peak}, rms {rms})");
            Assert.True(MathF.Abs(s.Samples[0]) < 0.02f && MathF.Abs(s.Samples[^1]) < 0.02f, $"{s.Name} starts or ends with a click");
        }
        Assert.Equal(sounds.Count, sounds.Select(s => s.Name).Distinct().Count());
        // Hop wraps its number round the variants, so HopVariants + 1 lands on index 1.
        Assert.Same(Set.Sounds.PawnHops[1], Set.Sounds.Hop(Sounds.HopVariants + 1));
    }

    [Fact]
    public void The_set_is_shared_by_every_caller()
    {
        // Sharing one instance means that a change made to it by one caller is seen by the others.
        Assert.Same(GameArt.Build(), GameArt.Build());
    }

    /// <summary>
    /// Six packs of twelve give the numbers 0 to 71, so these are the nearest values outside each
    /// end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(72)]
    public void Emoji_numbers_outside_the_packs_are_refused(int number) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Emoji.Build(number));

    [Fact]
    public void Unknown_icons_and_dice_values_are_refused()
    {
        Assert.Throws<KeyNotFoundException>(() => Set.Icon("no-such-icon"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Set.DiceFace(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Set.DiceFace(7));
        // Dice values start at 1 and the list at 0, so value 6 is index 5.
        Assert.Same(Set.DiceFaces[5], Set.DiceFace(6));
    }
}
