namespace BrackenFold.AssetGen.Drawing;

/// <summary>Colour fields: what colour a filled shape has at each point.</summary>
public static class Paint
{
    /// <summary>One colour everywhere.</summary>
    public static Func<double, double, Rgba> Solid(Rgba colour) => (_, _) => colour;

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1), constant beyond its ends.</summary>
    public static Func<double, double, Rgba> Linear(double x0, double y0, double x1, double y1, params (double At, Rgba Colour)[] stops)
    {
        double dx = x1 - x0, dy = y1 - y0, lengthSquared = dx * dx + dy * dy;
        return (x, y) => Gradient(((x - x0) * dx + (y - y0) * dy) / lengthSquared, stops);
    }

    /// <summary>A gradient from the centre (t = 0) out to radius <paramref name="r"/> (t = 1).</summary>
    public static Func<double, double, Rgba> Radial(double cx, double cy, double r, params (double At, Rgba Colour)[] stops) =>
        (x, y) => Gradient(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, stops);

    /// <summary>The colour at <paramref name="t"/> between stops given in rising order, eased between them.</summary>
    public static Rgba Gradient(double t, (double At, Rgba Colour)[] stops)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Colour;
        }
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                double u = (t - stops[i - 1].At) / (stops[i].At - stops[i - 1].At);
                return Rgba.Lerp(stops[i - 1].Colour, stops[i].Colour, u * u * (3 - 2 * u));
            }
        }
        return stops[^1].Colour;
    }
}
