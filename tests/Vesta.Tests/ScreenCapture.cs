using System.Runtime.InteropServices;

namespace Vesta.Tests;

/// <summary>
/// What the X display shows in a rectangle of its screen, read from the X server (the window's
/// pixels as a person sees them, after the window presented its frame), as 0xRRGGBB values.
/// </summary>
sealed class ScreenCapture
{
    readonly int[] pixels;

    ScreenCapture(int width, int height, int[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel's red, green and blue bytes as 0xRRGGBB.</summary>
    public int this[int x, int y] => pixels[y * Width + x];

    /// <summary>Reads the rectangle at (x, y) of the root window; it must lie on the screen.</summary>
    public static ScreenCapture Take(int x, int y, int width, int height)
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("Cannot open the X display named by DISPLAY.");
        try
        {
            IntPtr image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero)
                throw new InvalidOperationException($"The X server gave no image of {width} x {height} at ({x}, {y}).");
            try
            {
                var layout = Marshal.PtrToStructure<XImage>(image);
                if (layout.bits_per_pixel != 32)
                    throw new NotSupportedException($"Only 32-bit pixels are read, the screen has {layout.bits_per_pixel}.");
                var pixels = new int[width * height];
                for (int row = 0; row < height; row++)
                    Marshal.Copy(layout.data + row * layout.bytes_per_line, pixels, row * width, width);
                for (int i = 0; i < pixels.Length; i++)
                    pixels[i] &= 0xFFFFFF;
                return new ScreenCapture(width, height, pixels);
            }
            finally
            {
                var layout = Marshal.PtrToStructure<XImage>(image);
                Marshal.GetDelegateForFunctionPointer<DestroyImage>(layout.destroy_image)(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    const int ZPixmap = 2;

    delegate int DestroyImage(IntPtr image);

    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
        public IntPtr obdata;
        public IntPtr create_image, destroy_image, get_pixel, put_pixel, sub_image, add_pixel;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
