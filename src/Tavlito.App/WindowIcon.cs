using Raylib_cs;
using Tavlito.Engine.Graphics;

namespace Tavlito.App;

/// <summary>Sets the window's icon once its picture is drawn, which is after the window has opened.</summary>
static class WindowIcon
{
    public static unsafe void Set(Picture icon)
    {
        if (!Raylib.IsWindowReady()) return;
        fixed (byte* p = icon.Pixels)
        {
            var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // the window system takes a copy
        }
    }
}
