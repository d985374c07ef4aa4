using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen.Art;

/// <summary>Builds fern fronds: a curving stem with paired leaflets that shrink toward the tip.</summary>
public static class Fern
{
    private const int SpineSteps = 240;

    /// <summary>
    /// A frond growing from (x, y) in direction <paramref name="heading"/> (radians, 0 = right,
    /// -π/2 = up) over <paramref name="length"/> pixels, turning by <paramref name="curl"/> radians
    /// in all (most of it near the tip; a large curl coils the tip like a young frond).
    /// </summary>
    public static Shape Frond(double x, double y, double heading, double length, double curl,
        double leafletLength, double leafletWidth, double stemWidth, int pairs, double leafletSpan = 0.82)
    {
        var spine = Spine(x, y, heading, length, curl);
        var parts = new List<Shape>();
        for (int i = 0; i + 8 < spine.Count; i += 8)
        {
            double u = (double)i / SpineSteps;
            var (ax, ay, _) = spine[i];
            var (bx, by, _) = spine[i + 8];
            parts.Add(Shape.Capsule(ax, ay, bx, by, stemWidth * (1 - 0.7 * u), stemWidth * (1 - 0.7 * (u + 8.0 / SpineSteps))));
        }
        for (int i = 0; i < pairs; i++)
        {
            double u = 0.06 + leafletSpan * i / pairs;
            double size = Math.Pow(1 - u, 0.6) * Math.Min(1, (u + 0.1) * 4);
            var (px, py, angle) = spine[(int)(u * SpineSteps)];
            foreach (int side in new[] { -1, 1 })
            {
                double a = angle + side * (Math.PI / 2 - 0.55);
                parts.Add(Leaflet(px, py, a, leafletLength * size, leafletWidth * Math.Max(size, 0.35)));
            }
        }
        return Shape.Union(parts);
    }

    /// <summary>A single pointed leaflet from its base at (x, y) along <paramref name="angle"/>.</summary>
    public static Shape Leaflet(double x, double y, double angle, double length, double width)
    {
        double cx = Math.Cos(angle), cy = Math.Sin(angle);
        double mx = x + cx * length * 0.35, my = y + cy * length * 0.35;
        double tx = x + cx * length, ty = y + cy * length;
        return Shape.Capsule(x, y, mx, my, width * 0.55, width)
            .Union(Shape.Capsule(mx, my, tx, ty, width, width * 0.15));
    }

    private static List<(double X, double Y, double Angle)> Spine(double x, double y, double heading, double length, double curl)
    {
        var points = new List<(double, double, double)>(SpineSteps + 1);
        double ds = length / SpineSteps, angle = heading;
        for (int i = 0; i <= SpineSteps; i++)
        {
            points.Add((x, y, angle));
            double u = (double)i / SpineSteps;
            angle += curl * 4 * u * u * u / SpineSteps;
            x += Math.Cos(angle) * ds;
            y += Math.Sin(angle) * ds;
        }
        return points;
    }
}
