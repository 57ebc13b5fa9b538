namespace Tavlito.App;

/// <summary>The desktop program's command line: --data-dir DIR, --server URL, --screenshot FILE.</summary>
public sealed record AppOptions(string DataDir, Uri? Server, string? ScreenshotPath, int? MaxFrames)
{
    public static AppOptions Parse(string[] args)
    {
        string? dataDir = null, screenshot = null;
        Uri? server = null;
        int? maxFrames = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                case "--server":
                    var s = Next();
                    if (!Uri.TryCreate(s, UriKind.Absolute, out server) || (server.Scheme != "http" && server.Scheme != "https"))
                        throw new ArgumentException($"--server needs an http(s) address, not '{s}'");
                    break;
                case "--screenshot": screenshot = Path.GetFullPath(Next()); break;
                case "--max-frames": maxFrames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains('=')) break; // configuration overrides
                    throw new ArgumentException($"unknown option '{args[i]}' (options: --data-dir DIR, --server URL, --screenshot FILE)");
            }
        }
        return new AppOptions(Path.GetFullPath(dataDir ?? DefaultDataDir()), server, screenshot, maxFrames);
    }

    /// <summary>$XDG_DATA_HOME/tavlito, else ~/.local/share/tavlito.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "tavlito");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tavlito");
    }
}
