using Microsoft.Extensions.Configuration;

namespace Tavlito.Services.Hosting.Backend;

/// <summary>Where a server keeps its files: the "DataDir" setting (--data-dir), else the user's data directory.</summary>
public static class DataDirectory
{
    public static string Resolve(IConfiguration configuration)
    {
        var configured = configuration["DataDir"] ?? configuration["data-dir"];
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "tavlito");
    }
}
