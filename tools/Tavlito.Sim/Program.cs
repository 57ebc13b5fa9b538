/*
 * Turns command-line options into one simulated match and a log that can be replayed from its
 * first entry. Main parses the options, opens the output and hands both to Simulation, which plays
 * the match with the bot text's dice and delays and then writes the result out. The seats' dice
 * come wholly from that text, whether generated from a seed or read from a file, so equal options
 * give the same input to the match. The exit code is 0 for a finished match, 1 for one that did
 * not end or a log that could not be opened, and 2 for bad options.
 */
using System.Globalization;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Sim;

/// <summary>
/// Plays one bot-only match on the rules model and writes its JSON-lines log:
/// <c>--mode Classic|Master|Quick --seats 2|3|4 (--seed N | --bot-text FILE) [--first SEAT] [--log FILE]</c>.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Tavlito.Sim --mode Classic|Master|Quick --seats 2|3|4 (--seed N | --bot-text FILE) [--first SEAT] [--log FILE]";

    public static int Main(string[] args)
    {
        if (!SimOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        TextWriter writer;
        try
        {
            // Opened before the match is played, so a bad path is reported at once; an existing
            // log is overwritten.
            writer = options.LogFile == null ? Console.Out : new StreamWriter(options.LogFile, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write the log file: {e.Message}");
            return 1;
        }
        // A using on null does nothing, so the console's writer is left open while a file is
        // flushed and closed.
        using (writer == Console.Out ? null : writer)
        {
            var result = Simulation.Run(options, new JsonLinesMatchLog(writer));
            // The summary is printed only when the log goes to a file; otherwise it would mix with
            // the JSON lines on standard output.
            if (options.LogFile != null)
                Console.WriteLine(result.Completed
                    ? $"{options.Mode} with {options.Seats} seats: {result.Turns} turns, {result.Rolls} rolls, {result.StallLifts} stall lifts; order {string.Join(", ", result.FinishOrder)}"
                    : $"the match did not end within {BotMatchRunner.DefaultMaxTurns} turns");
            return result.Completed ? 0 : 1;
        }
    }
}

/// <summary>What the command line asked for.</summary>
public sealed record SimOptions(MyGameMode Mode, int Seats, string BotText, int FirstPlayer, string? LogFile)
{
    /// <summary>
    /// On false, options is null and error holds the message; on true it is the other way round.
    /// </summary>
    public static bool TryParse(string[] args, out SimOptions options, out string? error)
    {
        options = null!;
        string? mode = null, seats = null, seed = null, botFile = null, log = null, first = null;
        for (int i = 0; i < args.Length; i++)
        {
            string key = args[i];
            if (i + 1 >= args.Length) return Fail($"{key} needs a value", out error);
            // Takes the next argument as the value and moves past it, so options are read in pairs
            // and a repeated one keeps its last value.
            string value = args[++i];
            switch (key)
            {
                case "--mode": mode = value; break;
                case "--seats": seats = value; break;
                case "--seed": seed = value; break;
                case "--bot-text": botFile = value; break;
                case "--log": log = value; break;
                case "--first": first = value; break;
                default: return Fail($"unknown option {key}", out error);
            }
        }
        // Enum.TryParse also accepts numbers, so text such as 1 is refused separately; a missing
        // mode fails the first test.
        if (!Enum.TryParse<MyGameMode>(mode, ignoreCase: false, out var m) || !Enum.IsDefined(m) || int.TryParse(mode, out _))
            return Fail("--mode must be Classic, Master or Quick", out error);
        // NumberStyles.None allows digits only, so a sign or spaces are refused, as is a missing
        // value.
        if (!int.TryParse(seats, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 2 || n > 4)
            return Fail("--seats must be 2, 3 or 4", out error);
        // The two sides are equal when both options are missing or both are given, and either way
        // the source of the dice is unclear.
        if ((seed == null) == (botFile == null)) return Fail("give exactly one of --seed and --bot-text", out error);

        string text;
        // The fixed seed is for the bot-text case: the starting seat drawn below is then the same
        // on every run with the same seat count.
        var rng = new Random(0);
        if (seed != null)
        {
            if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) return Fail("--seed must be an integer", out error);
            rng = new Random(s);
            // The text must be drawn before the starting seat, as both use this generator;
            // swapping them would change what every seed produces.
            text = Game.Match.Rules.BotText.Generate(rng, 20f);
        }
        else
        {
            try { text = File.ReadAllText(botFile!).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail($"cannot read the bot text: {e.Message}", out error);
            }
            // Checked here so that bad text ends as a usage error, before Simulation parses it
            // again for its values.
            if (!Game.Match.Rules.BotText.TryParse(text, out _, out _, out var why)) return Fail($"bad bot text: {why}", out error);
        }

        int firstPlayer = rng.Next(0, n); // a seed also decides who starts, as a room creator would
        // A given --first overwrites the drawn seat. The text is already made by then, so choosing
        // a seat does not change a seed's dice.
        if (first != null && (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out firstPlayer) || firstPlayer >= n))
            return Fail($"--first must be a seat 0..{n - 1}", out error);
        options = new SimOptions(m, n, text, firstPlayer, log);
        error = null;
        return true;
    }

    /// <summary>
    /// Sets the message and returns false, so that a failed check can leave TryParse in one
    /// statement.
    /// </summary>
    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}

/// <summary>Runs the match and writes the configuration and every record to the log.</summary>
public static class Simulation
{
    /// <summary>
    /// The log is written only after the match is over: first the configuration with the bot text,
    /// then the records in the order they were made. A match that hits the turn limit is logged
    /// too.
    /// </summary>
    public static BotMatchResult Run(SimOptions options, IMatchLog log)
    {
        var (dice, delays) = BotText.Parse(options.BotText);
        var result = BotMatchRunner.Run(options.Mode, options.Seats, new BotLists(dice, delays), options.FirstPlayer);
        log.Config(options.Mode.ToString(), [.. result.State.Seats.Select(s => s.Id)], options.FirstPlayer, options.BotText);
        foreach (var record in result.Log) log.Write(record);
        return result;
    }
}
