using System.Runtime.InteropServices;

namespace Tavlito.App;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library touches it: that library takes a
/// display that does not answer as a fatal fault and the process dies without a word.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Null when a window can be opened; otherwise what stands in the way, in a sentence.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null; // other desktops always have one
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display to open the window on: DISPLAY is not set (run under a desktop session or xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library (libX11.so.6) is not installed: see the set-up line in README.md";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(IntPtr.Zero); // null: the display DISPLAY names
            if (connection == IntPtr.Zero) return $"no X server answers on DISPLAY={display}";
            close(connection);
            return null;
        }
        finally
        {
            // The window library loads its own copy; ours was only for the question.
            NativeLibrary.Free(x11);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);
}
