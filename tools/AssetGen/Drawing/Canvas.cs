/*
 * Holds a picture in memory and paints shapes, colour fields and other canvases into it. Fill,
 * FillSoft and FillAll reach their pixels through ForEachPixel, which clips to the canvas, while
 * Draw clips for itself and reads its source through SampleBilinear. They end in
 * BlendPremultiplied, the one place that writes pixels, so call order matters: later paint lies
 * over earlier paint. ToRgba8 reads the result out in the layout PngEncoder takes.
 */
namespace BrackenFold.AssetGen.Drawing;

/// <summary>
/// A picture being painted: premultiplied floating-point RGBA, shapes composited over what is
/// already there. Edges are anti-aliased by supersampling each pixel the shape's edge crosses.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Samples per axis: an edge pixel is tested at 4 x 4 = 16 points.
    /// </summary>
    private const int Samples = 4;
    /// <summary>
    /// A pixel's corner lies about 0.71 from its centre, so an edge farther away than this cannot
    /// cross it; the rest is slack for shapes with approximate distances.
    /// </summary>
    private const double EdgeMargin = 1.5;
    /// <summary>
    /// Four values per pixel (R, G, B, A), row by row: on a canvas 10 wide, pixel (2, 1) starts at
    /// (1 * 10 + 2) * 4 = 48.
    /// </summary>
    private readonly double[] pixels;

    /// <summary>A fully transparent canvas of the given size.</summary>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new double[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Paints <paramref name="shape"/> with the colour field <paramref name="paint"/>, anti-aliased.</summary>
    public void Fill(Shape shape, Func<double, double, Rgba> paint)
    {
        ForEachPixel(shape.Bounds.Expand(1), (px, py) =>
        {
            double cx = px + 0.5, cy = py + 0.5;
            double d = shape.Distance(cx, cy);
            if (d > EdgeMargin)
            {
                return;
            }
            if (d < -EdgeMargin)
            {
                Blend(px, py, paint(cx, cy), 1);
                return;
            }
            // Colours are summed premultiplied, so a faint sample adds little colour. Dividing by
            // all 16 points makes missed ones count as transparent: 8 hits of opaque red give r =
            // 0.5, a = 0.5.
            double r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Samples; sy++)
            {
                for (int sx = 0; sx < Samples; sx++)
                {
                    double x = px + (sx + 0.5) / Samples, y = py + (sy + 0.5) / Samples;
                    if (shape.Distance(x, y) < 0)
                    {
                        var c = paint(x, y);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
            }
            BlendPremultiplied(px, py, r / (Samples * Samples), g / (Samples * Samples), b / (Samples * Samples), a / (Samples * Samples));
        });
    }

    /// <summary>Paints one colour over the shape.</summary>
    public void Fill(Shape shape, Rgba colour) => Fill(shape, Paint.Solid(colour));

    /// <summary>Paints the shape with an edge blurred over <paramref name="softness"/> pixels each way: shadows and glows.</summary>
    public void FillSoft(Shape shape, Rgba colour, double softness)
    {
        ForEachPixel(shape.Bounds.Expand(softness + 1), (px, py) =>
        {
            double d = shape.Distance(px + 0.5, py + 0.5);
            // t runs from 0 at softness pixels inside the edge to 1 as far outside, so the edge
            // itself gets coverage 0.5. Softness is a divisor and must be above zero.
            double t = Math.Clamp((d + softness) / (2 * softness), 0, 1);
            double coverage = 1 - t * t * (3 - 2 * t);
            if (coverage > 0)
            {
                Blend(px, py, colour, coverage);
            }
        });
    }

    /// <summary>Paints a colour field over every pixel.</summary>
    public void FillAll(Func<double, double, Rgba> paint)
    {
        ForEachPixel(new Box(0, 0, Width, Height), (px, py) => Blend(px, py, paint(px + 0.5, py + 0.5), 1));
    }

    /// <summary>Draws <paramref name="source"/> scaled by <paramref name="scale"/> with its top left at (x, y), filtered.</summary>
    public void Draw(Canvas source, int x, int y, double scale)
    {
        // ContactSheet.Compose rounds the same way, so the picture matches the checkerboard laid
        // under it.
        int w = (int)Math.Round(source.Width * scale), h = (int)Math.Round(source.Height * scale);
        const int taps = 4;
        for (int ty = 0; ty < h; ty++)
        {
            for (int tx = 0; tx < w; tx++)
            {
                if (x + tx < 0 || y + ty < 0 || x + tx >= Width || y + ty >= Height)
                {
                    continue;
                }
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < taps; sy++)
                {
                    for (int sx = 0; sx < taps; sx++)
                    {
                        // Dividing by scale maps the target point back to the source; at scale 0.5
                        // the taps fall half a source pixel apart.
                        var p = source.SampleBilinear((tx + (sx + 0.5) / taps) / scale, (ty + (sy + 0.5) / taps) / scale);
                        r += p.R; g += p.G; b += p.B; a += p.A;
                    }
                }
                const int n = taps * taps;
                BlendPremultiplied(x + tx, y + ty, r / n, g / n, b / n, a / n);
            }
        }
    }

    /// <summary>The pixels as 8-bit straight-alpha RGBA, rows top to bottom.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            double a = Math.Clamp(pixels[i * 4 + 3], 0, 1);
            byte alpha = ToByte(a);
            bytes[i * 4 + 3] = alpha;
            // Alpha that rounds to 0 leaves the colour bytes at 0 and keeps the division by a
            // below away from zero.
            if (alpha == 0)
            {
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                bytes[i * 4 + c] = ToByte(pixels[i * 4 + c] / a);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Pixel centres sit at half coordinates, hence the shift by 0.5: x = 2.25 gives fx = 1.75, so
    /// pixel 1 weighs 0.25 and pixel 2 weighs 0.75. Points past the border repeat the border pixel.
    /// </summary>
    private (double R, double G, double B, double A) SampleBilinear(double x, double y)
    {
        double fx = x - 0.5, fy = y - 0.5;
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double ux = fx - x0, uy = fy - y0;
        double r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
        {
            for (int i = 0; i < 2; i++)
            {
                int sx = Math.Clamp(x0 + i, 0, Width - 1), sy = Math.Clamp(y0 + j, 0, Height - 1);
                double w = (i == 0 ? 1 - ux : ux) * (j == 0 ? 1 - uy : uy);
                int o = (sy * Width + sx) * 4;
                r += pixels[o] * w; g += pixels[o + 1] * w; b += pixels[o + 2] * w; a += pixels[o + 3] * w;
            }
        }
        return (r, g, b, a);
    }

    /// <summary>
    /// Clips first, then rounds outward, so visit gets only coordinates on the canvas; the blend
    /// methods rely on this, as they check nothing.
    /// </summary>
    private void ForEachPixel(Box area, Action<int, int> visit)
    {
        var clipped = area.Intersect(new Box(0, 0, Width, Height));
        int x0 = (int)Math.Floor(clipped.X0), y0 = (int)Math.Floor(clipped.Y0);
        int x1 = (int)Math.Ceiling(clipped.X1), y1 = (int)Math.Ceiling(clipped.Y1);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                visit(px, py);
            }
        }
    }

    private void Blend(int px, int py, Rgba colour, double coverage)
    {
        double a = colour.A * coverage;
        BlendPremultiplied(px, py, colour.R * a, colour.G * a, colour.B * a, a);
    }

    /// <summary>
    /// What was there keeps 1 - a of itself. Premultiplied values let one formula serve colour and
    /// alpha: 0.5 over 0.5 gives alpha 0.75.
    /// </summary>
    private void BlendPremultiplied(int px, int py, double r, double g, double b, double a)
    {
        int o = (py * Width + px) * 4;
        double keep = 1 - a;
        pixels[o] = r + pixels[o] * keep;
        pixels[o + 1] = g + pixels[o + 1] * keep;
        pixels[o + 2] = b + pixels[o + 2] * keep;
        pixels[o + 3] = a + pixels[o + 3] * keep;
    }

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
