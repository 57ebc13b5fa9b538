using System.Globalization;
using System.Text;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// The bot text shared through the room: 100 dice values, ";", 100 thinking delays in seconds.
/// It comes from another device, so reading it validates everything and never throws on bad input.
/// </summary>
public static class BotText
{
    public const int EntriesPerList = 100;

    /// <summary>Longest list accepted when reading; generated texts hold exactly 100 entries.</summary>
    public const int MaxEntries = 1000;

    /// <summary>Longest text accepted when reading (bounds the work done on hostile input).</summary>
    public const int MaxTextLength = 32 * 1024;

    /// <summary>Largest delay accepted when reading, in seconds.</summary>
    public const float MaxDelaySeconds = 600f;

    /// <summary>
    /// Draws a new bot text. Delays lie in max(turn / 10, 1.5) .. turn × 0.125 seconds; when the turn is so short
    /// that the upper end falls below the lower one, every delay is the lower end (never under 1.5 s).
    /// </summary>
    public static string Generate(Random rng, float playerTime)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var (lower, upper) = DelayRange(playerTime);
        var sb = new StringBuilder(EntriesPerList * 10);
        for (int i = 0; i < EntriesPerList; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(rng.Next(1, 7).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        for (int i = 0; i < EntriesPerList; i++)
        {
            if (i > 0) sb.Append(',');
            // NextDouble is half-open; scaling by the full width lets the rounding reach the upper end too.
            double v = lower + rng.NextDouble() * (upper - lower);
            sb.Append(FormatDelay(Math.Clamp(v, lower, upper)));
        }
        return sb.ToString();
    }

    public static (float Lower, float Upper) DelayRange(float playerTime)
    {
        float lower = MathF.Max(playerTime / 10f, 1.5f);
        float upper = MathF.Max(playerTime * 0.125f, lower);
        return (lower, upper);
    }

    /// <summary>Invariant decimal text with "." and no exponent, at most 7 significant digits.</summary>
    public static string FormatDelay(double value)
    {
        if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value));
        int intDigits = value >= 1 ? (int)Math.Floor(Math.Log10(value)) + 1 : 0;
        if (intDigits > 7)
        {
            double unit = Math.Pow(10, intDigits - 7);
            return (Math.Round(value / unit, MidpointRounding.AwayFromZero) * unit).ToString("0", CultureInfo.InvariantCulture);
        }
        int decimals = 7 - intDigits;
        double rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        return rounded.ToString("0." + new string('#', Math.Max(decimals, 1)), CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a bot text, or reports why it is malformed.</summary>
    public static bool TryParse(string? text, out List<int> dice, out List<float> delays, out string? error)
    {
        dice = [];
        delays = [];
        if (string.IsNullOrEmpty(text)) return Fail("the bot text is empty", out error);
        if (text.Length > MaxTextLength) return Fail("the bot text is too long", out error);
        var pieces = text.Split(';');
        if (pieces.Length != 2) return Fail("the bot text must hold dice and delays separated by one ';'", out error);

        var diceParts = pieces[0].Split(',');
        var delayParts = pieces[1].Split(',');
        if (diceParts.Length > MaxEntries || delayParts.Length > MaxEntries)
            return Fail($"the bot text holds more than {MaxEntries} entries in a list", out error);
        if (diceParts.Length != delayParts.Length)
            return Fail("the bot text's dice and delay lists differ in length", out error);

        var d = new List<int>(diceParts.Length);
        for (int i = 0; i < diceParts.Length; i++)
        {
            if (!int.TryParse(diceParts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 6)
                return Fail($"dice entry {i + 1} is not a value 1..6", out error);
            d.Add(v);
        }
        var t = new List<float>(delayParts.Length);
        for (int i = 0; i < delayParts.Length; i++)
        {
            if (!float.TryParse(delayParts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)
                || !float.IsFinite(v) || v < 0 || v > MaxDelaySeconds)
                return Fail($"delay entry {i + 1} is not a number of seconds 0..{MaxDelaySeconds}", out error);
            t.Add(v);
        }
        dice = d;
        delays = t;
        error = null;
        return true;
    }

    /// <summary>Reads a bot text. <exception cref="FormatException">the text is malformed</exception></summary>
    public static (List<int> Dice, List<float> Delays) Parse(string? text)
    {
        if (!TryParse(text, out var dice, out var delays, out var error)) throw new FormatException(error);
        return (dice, delays);
    }

    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
