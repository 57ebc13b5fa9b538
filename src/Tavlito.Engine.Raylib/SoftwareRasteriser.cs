using System.Runtime.InteropServices;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Mesa's software rasteriser (what draws where there is no GPU, as under a virtual display) starts a thread per
/// core and wakes them all for every batch of drawing. The kept canvas sends it many small batches, which cost more
/// in waking threads than in drawing: two threads draw them for a fraction of the CPU. Only that rasteriser reads
/// the setting, and one the user set stays as it is.
/// </summary>
internal static class SoftwareRasteriser
{
    const string Threads = "LP_NUM_THREADS";

    public static void LimitThreads(int threads = 2)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Threads) != null) return;
        try
        {
            // The GL driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
            setenv(Threads, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);
}
