/*
 * Turns an argument list into name and value pairs once, then hands out typed values by name. The
 * getters note each name they are asked for, so RejectUnknown belongs after the last of them: a
 * name not asked for yet counts as unknown. Input that breaks a rule ends in a UsageException,
 * which the program's entry point turns into a message and exit code 2.
 */
using System.Globalization;

namespace Tavlito.Load;

/// <summary>A command line of "--name value" options and bare "--flag"s, read and checked by the commands.</summary>
public sealed class LoadArgs
{
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    LoadArgs() { }

    public static LoadArgs Parse(IReadOnlyList<string> args, IReadOnlySet<string> flags)
    {
        var parsed = new LoadArgs();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"Unexpected argument \"{arg}\".");
            var name = arg[2..];
            string? value = null;
            var eq = name.IndexOf('=');
            // Splits at the first '=' only, so --pg=Host=a gives the name pg and the value Host=a,
            // and --x= gives an empty value rather than null.
            if (eq >= 0) (name, value) = (name[..eq], name[(eq + 1)..]);
            else if (!flags.Contains(name))
            {
                if (i + 1 >= args.Count) throw new UsageException($"--{name} needs a value.");
                // The next argument is taken whatever it looks like, so negative numbers work;
                // "--a --b 1" stores "--b" under a, then stops at the stray 1.
                value = args[++i];
            }
            if (!parsed.values.TryAdd(name, value)) throw new UsageException($"--{name} is given twice.");
        }
        return parsed;
    }

    public string? Text(string name)
    {
        read.Add(name);
        return values.GetValueOrDefault(name);
    }

    public bool Flag(string name)
    {
        read.Add(name);
        return values.ContainsKey(name);
    }

    public int Int(string name, int fallback, int min, int max) => (int)Long(name, fallback, min, max);

    public long Long(string name, long fallback, long min, long max)
    {
        var text = Text(name);
        // The fallback is returned as it is, without the range check.
        if (text is null) return fallback;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"--{name} must be a whole number from {min} to {max}, not \"{text}\".");
        return v;
    }

    public double Seconds(string name, double fallback, double min, double max)
    {
        var text = Text(name);
        if (text is null) return fallback;
        // NaN parses as a number but fails both comparisons, so the negated range test refuses it.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
            throw new UsageException($"--{name} must be a number of seconds from {min} to {max}, not \"{text}\".");
        return v;
    }

    /// <summary>Refuses options no command asked for, so a typo does not silently run the default.</summary>
    public void RejectUnknown()
    {
        var unknown = values.Keys.Where(k => !read.Contains(k)).ToList();
        if (unknown.Count > 0) throw new UsageException($"Unknown option{(unknown.Count > 1 ? "s" : "")}: {string.Join(", ", unknown.Select(u => "--" + u))}.");
    }
}

public sealed class UsageException(string message) : Exception(message);
