/*
 * Turns the argument array into either options to run with or an exit code to leave with. Settings
 * are split off first, because the command-line library knows only the declared options and would
 * refuse them; what remains goes through the library's parser and the value parsers given to it.
 * Mistakes from both halves end up in one list, so a single run reports them together. Help is the
 * library's own text with the settings table added, written to the same output. Settings are only
 * collected here as text: neither their keys nor their values are checked.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Tavlito.App;

/// <summary>
/// The desktop program's command line: its own options in both forms (<c>--opt value</c>, <c>--opt=value</c>) and
/// settings as <c>--Section:Key=value</c>, which go on to the configuration.
/// </summary>
public sealed record AppOptions(string DataDir, Uri? Server, string? ScreenshotPath, int? MaxFrames, IReadOnlyList<string> Settings)
{
    /// <summary>Exit code of a command line that was refused (as sysexits' EX_USAGE).</summary>
    public const int UsageExitCode = 64;

    /// <summary>The settings the program reads, for --help: key, value and what it does.</summary>
    public static readonly IReadOnlyList<(string Key, string Value, string What)> KnownSettings =
    [
        ("Services:EmbeddedPort", EmbeddedServices.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "loopback port of the embedded services (a busy port moves them to a free one)"),
        ("Game:BackendTitleID", "tavlito", "title id sent to the backend"),
        ("Game:RoomServiceAppID", "tavlito-rooms", "application id of the room service"),
        ("Game:ChatServiceAppID", "tavlito-chat", "application id of the chat service"),
        ("Game:StoreAddress", "", "where the store links lead (share texts, quit, the house ad); empty: the services' own store"),
        ("Game:AddCoinsHackString", "", "hidden name that credits coins instead of renaming; empty turns it off"),
        ("SocialNetwork:Address", "", "the social network's provider; empty: the services' own"),
        ("SocialNetwork:Name", "Facebook", "the social network's name as the game shows it"),
        ("SocialNetwork:SignInInBrowser", "false", "sign in through the system's browser instead of the game's own page"),
        ("Logging:File:MaxBytes", "10485760", "size at which the log file in the data folder rolls over"),
        ("Logging:File:RetainedFiles", "5", "log files kept, the one being written included"),
        ("Ads:…", "", "the game's ad mediation: order, display type, network and video ids"),
        ("AdNetworks:…, HouseAds:…", "", "passed on to the embedded services' ad networks and house ads"),
    ];

    /// <summary>What the command line asked for: options to run with, or an exit code (help was shown or it was refused).</summary>
    public sealed record Outcome(AppOptions? Options, int ExitCode);

    /// <summary>
    /// Callers have to test Options for null rather than the exit code for zero: help that was
    /// shown also gives 0, with no options to run with. The two writers default to the console and
    /// receive all text, help included.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var dataDir = new Option<string>("--data-dir")
        {
            HelpName = "DIR",
            Description = "preferences, credentials, logs and the embedded database [default: $XDG_DATA_HOME/tavlito, else ~/.local/share/tavlito]",
        };
        var server = new Option<Uri?>("--server")
        {
            HelpName = "URL",
            Description = "play against a running server (http or https) instead of the embedded services",
            CustomParser = ParseServer,
        };
        var screenshot = new Option<string>("--screenshot")
        {
            HelpName = "FILE",
            Description = "save the first settled frame of the start screen as a PNG file, then exit",
        };
        var maxFrames = new Option<int?>("--max-frames")
        {
            HelpName = "N",
            Description = "stop after N frames",
            CustomParser = ParseFrames,
        };
        var root = new RootCommand("Tavlito: Ludo for the desktop.") { dataDir, server, screenshot, maxFrames };
        // Wraps the help action that RootCommand brings along, so its usual text stays and the
        // settings follow it.
        foreach (var option in root.Options)
            if (option is HelpOption help && help.Action is SynchronousCommandLineAction standard)
                help.Action = new HelpWithSettings(standard);

        var errors = new List<string>();
        // The names come from root.Options, so the library's own help and version options are
        // recognised besides the four declared above.
        var (own, settings) = SplitSettings(args, root.Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(), errors);
        var result = root.Parse(own, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // The parser's messages go ahead of those about settings.
        errors.InsertRange(0, result.Errors.Select(e => e.Message));

        // --help and --version act even beside a mistake; nothing else is an action of its own
        if (result.Action is { } and not ParseErrorAction)
            return new Outcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        if (errors.Count > 0)
        {
            foreach (var e in errors) error.WriteLine($"tavlito: {e}");
            error.WriteLine("tavlito: --help lists the options and settings");
            return new Outcome(null, UsageExitCode);
        }

        var shot = result.GetValue(screenshot);
        // An empty --data-dir counts as not given, and an empty --screenshot as none. Both paths
        // become absolute here, against the current directory, so a later change of directory
        // cannot move them.
        return new Outcome(new AppOptions(
            Path.GetFullPath(result.GetValue(dataDir) is { Length: > 0 } d ? d : DefaultDataDir()),
            result.GetValue(server),
            shot is { Length: > 0 } ? Path.GetFullPath(shot) : null,
            result.GetValue(maxFrames),
            settings), 0);
    }

    /// <summary>
    /// Absolute addresses alone pass: "localhost:5000" is refused because Uri reads "localhost" as
    /// its scheme. The null after AddError reaches nobody, since Parse stops on the recorded error.
    /// </summary>
    static Uri? ParseServer(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        r.AddError($"--server needs an http(s) address, not '{text}'");
        return null;
    }

    static int? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does a number too
        // large for int; "0" parses but falls to the lower bound.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        r.AddError($"--max-frames needs a whole number of at least 1, not '{text}'");
        return null;
    }

    /// <summary>
    /// Takes the settings out of the command line: <c>--Section:Key=value</c> or <c>--Section:Key value</c>, where
    /// Section is not one of our options (<c>--data-dir:DIR</c> is an option in the library's colon form).
    /// </summary>
    static (List<string> Own, List<string> Settings) SplitSettings(string[] args, HashSet<string> optionNames, List<string> errors)
    {
        List<string> own = [], settings = [];
        for (int i = 0; i < args.Length; i++)
        {
            var t = args[i];
            int eq = t.IndexOf('='), colon = t.IndexOf(':');
            bool isSetting = t.StartsWith("--", StringComparison.Ordinal) && colon > 2 && (eq < 0 || colon < eq) && !optionNames.Contains(t[..colon]);
            if (t == "--")
            {
                // From a bare "--" on, everything goes to the parser untouched, the marker
                // included, even text that looks like a setting.
                own.AddRange(args[i..]);
                break;
            }
            // A value after '=' may be empty or start with "--"; one given as the next argument
            // may not start with "--", as that is taken for another option. Both forms leave as
            // key=value, in command-line order, repeats kept.
            if (!isSetting) own.Add(t);
            else if (eq >= 0) settings.Add(t);
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) settings.Add($"{t}={args[++i]}");
            else errors.Add($"the setting {t} needs a value ({t}=VALUE)");
        }
        return (own, settings);
    }

    /// <summary>$XDG_DATA_HOME/tavlito, else ~/.local/share/tavlito.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A blank variable counts as unset. A relative one is accepted and made absolute only by
        // Parse.
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "tavlito");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tavlito");
    }

    /// <summary>The library's help, then the settings, which are not options of their own.</summary>
    sealed class HelpWithSettings(SynchronousCommandLineAction standard) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            standard.Invoke(parseResult);
            var o = parseResult.InvocationConfiguration.Output;
            o.WriteLine("Settings (--Section:Key=VALUE, the environment variable TAVLITO_Section__Key, or settings.json in the data folder):");
            // The 5 is three characters for " [" and "]" plus a gap of two: the longest key and
            // value together have 34, so descriptions start 39 characters after the indent.
            int width = KnownSettings.Max(s => s.Key.Length + s.Value.Length) + 5;
            foreach (var (key, value, what) in KnownSettings)
                o.WriteLine($"  {(key + " [" + value + "]").PadRight(width)}{what}");
            o.WriteLine();
            o.WriteLine("Exit codes: 0 closed normally (also after SIGINT or SIGTERM), 2 the screenshot could not be taken,");
            o.WriteLine($"  {DisplayProbe.NoDisplayExitCode} no display to open the window on, {UsageExitCode} a bad command line.");
            return 0;
        }
    }
}
