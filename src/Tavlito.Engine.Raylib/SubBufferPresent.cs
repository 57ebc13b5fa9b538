using System.Runtime.InteropServices;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Shows parts of the back buffer without swapping the whole window (GLX_MESA_copy_sub_buffer, which Mesa's GL
/// drivers have, the software one included). A frame where a few small things moved then costs those few
/// rectangles, not a copy of every pixel of the window. Null where the extension is missing: the window swaps.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    readonly nint display, drawable;
    readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy;

    SubBufferPresent(nint display, nint drawable, nint copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
    }

    /// <summary>For the window whose GL context is current on this thread.</summary>
    public static SubBufferPresent? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("TAVLITO_WHOLE_SWAPS") == "1") return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == 0 ? null : new SubBufferPresent(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // not GLX (Wayland, another system)
        }
    }

    /// <summary>Shows a rectangle of the back buffer; x and y from the window's bottom-left corner, as GL counts.</summary>
    public void Show(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) copy(display, drawable, x, y, width, height);
    }

    [DllImport("libGL.so.1")] static extern nint glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern nint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern nint glXGetProcAddressARB(string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(nint display);
}
