using System.Runtime.InteropServices;

namespace Vardelle.Desktop.Tests;

/// <summary>
/// What the X server shows in a rectangle of the display, read back from the server itself: the
/// window's real pixels at its own scale, not a capture painted again for the test.
/// </summary>
public static class WindowPixels
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(nint image);

    /// <summary>The part of the display's root window at x, y (top-left, Y down) as colours, rows top first.</summary>
    public static (byte R, byte G, byte B)[,] Read(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("Could not reach the display to read its pixels.");
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"Could not read {width}x{height} at {x},{y} from the display.");
            try
            {
                // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48, the colour masks from 56.
                var data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
                ulong red = (ulong)Marshal.ReadInt64(image, 56), green = (ulong)Marshal.ReadInt64(image, 64), blue = (ulong)Marshal.ReadInt64(image, 72);
                if (bits != 32) throw new InvalidOperationException($"The display has {bits} bits a pixel; only 32 are read.");
                var pixels = new (byte, byte, byte)[height, width];
                for (int row = 0; row < height; row++)
                    for (int col = 0; col < width; col++)
                    {
                        uint v = (uint)Marshal.ReadInt32(data, row * stride + col * 4);
                        pixels[row, col] = (Channel(v, red), Channel(v, green), Channel(v, blue));
                    }
                return pixels;
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(display); }
    }

    private static byte Channel(uint v, ulong mask) =>
        (byte)((v & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
