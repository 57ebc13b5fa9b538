using System.Runtime.InteropServices;

namespace Tavlito.Services.Hosting.Network;

/// <summary>
/// The process's open-file limit. Every socket is a file, so this is what bounds connections; the soft limit is
/// often far below the hard one (1024 against a million), so a server raises it before it listens.
/// </summary>
public static class OpenFileLimit
{
    const int RlimitNofile = 7; // Linux

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, ref RLimit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>The soft limit now, or null where it cannot be read (not Linux).</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var limit = new RLimit();
        return getrlimit(RlimitNofile, ref limit) == 0 ? Clamp(limit.Current) : null;
    }

    /// <summary>Raises the soft limit to the hard one; returns the soft limit after (null where unknown).</summary>
    public static long? RaiseToHardLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var limit = new RLimit();
        if (getrlimit(RlimitNofile, ref limit) != 0) return null;
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (setrlimit(RlimitNofile, ref raised) == 0) return Clamp(raised.Current);
        }
        return Clamp(limit.Current);
    }

    // "unlimited" is all ones
    static long Clamp(ulong value) => value > int.MaxValue ? int.MaxValue : (long)value;
}
