/*
 * Covers the text form of a bot's prepared dice and delays, and the counter that walks through
 * those lists. Generate writes comma-separated dice, a semicolon and comma-separated delays; Parse
 * and TryParse read them back, refusing malformed input. FormatDelay fixes how a delay is spelled,
 * so a text can be rebuilt exactly from its lists. BotLists then serves the entries, wrapping at
 * the end.
 */
using System.Globalization;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Tests.Match;

public class BotTextTests
{
    /// <summary>
    /// The bounds follow turn / 10 and turn / 8, each raised to at least 1.5. A turn of 14 gives
    /// 1.4, lifted to 1.5, and 1.75.
    /// </summary>
    [Theory]
    [InlineData(20f, 2.0f, 2.5f)]
    [InlineData(40f, 4.0f, 5.0f)]
    [InlineData(10f, 1.5f, 1.5f)] // short turns never go under 1.5 s
    [InlineData(14f, 1.5f, 1.75f)]
    public void Generated_text_round_trips_with_100_values_each_within_bounds(float turn, float lower, float upper)
    {
        // One generator runs through all the rounds, so each round tests a different text while
        // the fixed seed keeps failures repeatable.
        var rng = new Random(7);
        for (int round = 0; round < 20; round++)
        {
            string text = BotText.Generate(rng, turn);
            Assert.DoesNotContain("E", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(" ", text);
            var (dice, delays) = BotText.Parse(text);
            Assert.Equal(100, dice.Count);
            Assert.Equal(100, delays.Count);
            Assert.All(dice, d => Assert.InRange(d, 1, 6));
            Assert.All(delays, d => Assert.InRange(d, lower, upper));
            // Order is kept: the text is the lists written back.
            Assert.Equal(text, string.Join(',', dice) + ";" + string.Join(',', delays.Select(d => BotText.FormatDelay(d))));
        }
    }

    [Fact]
    public void Reading_does_not_depend_on_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal mark as a comma, which is also the list separator. A delay
            // written as 2,25 would split in two and make the list lengths differ, so Parse below
            // would throw.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string text = BotText.Generate(new Random(1), 20f);
            Assert.DoesNotContain(text.Split(';')[1], c => c != '.' && c != ',' && !char.IsAsciiDigit(c));
            var (_, delays) = BotText.Parse(text);
            Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        }
        finally
        {
            // Restored even when an assertion fails, so the German culture does not leak into
            // later code.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// From 1 upwards the limit is seven significant digits, with zeros filling the rest: 123456789
    /// becomes 123456800.
    /// </summary>
    [Theory]
    [InlineData(0.0001234567, "0.0001235")] // seven decimals at most below 1
    [InlineData(2.123456789, "2.123457")]
    [InlineData(123456789.0, "123456800")]
    [InlineData(2.5, "2.5")]
    [InlineData(2.0, "2")]
    public void Delays_are_written_without_exponent_and_at_most_seven_significant_digits(double value, string expected)
    {
        Assert.Equal(expected, BotText.FormatDelay(value));
        Assert.DoesNotContain("E", BotText.FormatDelay(value));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1,2,3")]               // no delay list
    [InlineData("1,2;2.0;2.0")]         // two separators
    [InlineData("1,2;2.0")]             // lengths differ
    [InlineData("7;2.0")]               // dice out of range
    [InlineData("0;2.0")]
    [InlineData("a;2.0")]
    [InlineData(" 1;2.0")]
    [InlineData("1;-2.0")]
    [InlineData("1;1e3")]               // exponent
    [InlineData("1;NaN")]
    [InlineData("1;2,5")]               // lengths differ (decimal comma)
    [InlineData("1;9999")]              // absurd delay
    [InlineData("1,;2.0,")]             // trailing separators
    public void Malformed_text_is_refused_with_a_reason(string? text)
    {
        // A refusal still hands back empty lists, not null, along with a reason. Parse turns the
        // same refusal into a FormatException, even for null text.
        Assert.False(BotText.TryParse(text, out var dice, out var delays, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Empty(dice);
        Assert.Empty(delays);
        Assert.Throws<FormatException>(() => BotText.Parse(text));
    }

    [Fact]
    public void Oversized_text_is_refused()
    {
        // Both lists are well formed and equally long, so the size of the text, 19,999 characters,
        // is the only ground for refusal.
        string huge = string.Join(',', Enumerable.Repeat("1", 5000)) + ";" + string.Join(',', Enumerable.Repeat("2", 5000));
        Assert.False(BotText.TryParse(huge, out _, out _, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The last case shows that adding one must not overflow: 2147483648 modulo 100 is 48, while a
    /// wrapped 32-bit sum would give a negative index.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1)]
    [InlineData(98, 100, 99)]
    [InlineData(99, 100, 0)]   // the 101st read wraps
    [InlineData(250, 100, 51)]
    [InlineData(int.MaxValue, 100, 48)]
    public void List_index_is_counter_plus_one_modulo_count(int counter, int count, int expected) =>
        Assert.Equal(expected, BotLists.Index(counter, count));

    [Fact]
    public void Bot_reads_value_one_ahead_of_the_delay_and_a_choice_costs_one_more_entry()
    {
        // BeginRoll and ChoiceDelay each read the entry after the counter and then advance it;
        // RollValue reads one past the counter and leaves it alone. Calls must therefore keep this
        // order, or dice and delays shift against each other.
        var lists = new BotLists([1, 2, 3, 4, 5], [0.1f, 0.2f, 0.3f, 0.4f, 0.5f]);
        Assert.Equal(0.2f, lists.BeginRoll());   // delays[1], counter -> 1
        Assert.Equal(3, lists.RollValue());      // dice[2]
        Assert.Equal(0.3f, lists.ChoiceDelay()); // delays[2], counter -> 2
        Assert.Equal(0.4f, lists.BeginRoll());   // counter -> 3
        Assert.Equal(5, lists.RollValue());
        lists.BeginRoll();                       // counter -> 4
        Assert.Equal(1, lists.RollValue());      // wraps
        // An empty list yields null, so the modulo by a zero count is never reached.
        Assert.Null(new BotLists([], []).BeginRoll());
    }
}
