namespace BrackenFold.AssetGen.Drawing;

/// <summary>
/// A region given by a signed distance (negative inside, in pixels) and a box that holds it.
/// Distances may be approximate but must not overstate how far the edge is by much: the canvas
/// skips supersampling where the distance says a pixel is well inside or outside.
/// </summary>
public sealed class Shape
{
    private readonly Func<double, double, double> distance;

    /// <summary>Makes a shape from a distance function and a box holding everything inside it.</summary>
    public Shape(Func<double, double, double> distance, Box bounds)
    {
        this.distance = distance;
        Bounds = bounds;
    }

    /// <summary>A box holding the whole region.</summary>
    public Box Bounds { get; }

    /// <summary>Signed distance from a point to the edge; negative inside.</summary>
    public double Distance(double x, double y) => distance(x, y);

    /// <summary>A disc.</summary>
    public static Shape Circle(double cx, double cy, double r) =>
        new((x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new Box(cx - r, cy - r, cx + r, cy + r));

    /// <summary>An axis-aligned ellipse (close approximation of the distance near its edge).</summary>
    public static Shape Ellipse(double cx, double cy, double rx, double ry) =>
        new((x, y) =>
        {
            double px = (x - cx) / rx, py = (y - cy) / ry;
            double k0 = Math.Sqrt(px * px + py * py);
            double k1 = Math.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
            return k1 < 1e-12 ? -Math.Min(rx, ry) : k0 * (k0 - 1) / k1;
        }, new Box(cx - rx, cy - ry, cx + rx, cy + ry));

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedBox(double x0, double y0, double x1, double y1, double radius)
    {
        double cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        double hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        return new((x, y) =>
        {
            double qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
            double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
            return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - radius;
        }, new Box(x0, y0, x1, y1));
    }

    /// <summary>A segment with round ends whose radius runs from <paramref name="ra"/> to <paramref name="rb"/>.</summary>
    public static Shape Capsule(double ax, double ay, double bx, double by, double ra, double rb)
    {
        double dx = bx - ax, dy = by - ay;
        double lengthSquared = Math.Max(dx * dx + dy * dy, 1e-12);
        double r = Math.Max(ra, rb);
        return new((x, y) =>
        {
            double px = x - ax, py = y - ay;
            double h = Math.Clamp((px * dx + py * dy) / lengthSquared, 0, 1);
            double ex = px - dx * h, ey = py - dy * h;
            return Math.Sqrt(ex * ex + ey * ey) - (ra + (rb - ra) * h);
        }, new Box(Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r));
    }

    /// <summary>A closed polygon (exact distance; either winding).</summary>
    public static Shape Polygon(IReadOnlyList<(double X, double Y)> points)
    {
        var xs = points.Select(p => p.X).ToArray();
        var ys = points.Select(p => p.Y).ToArray();
        int n = xs.Length;
        return new((x, y) =>
        {
            double best = double.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                double ex = xs[j] - xs[i], ey = ys[j] - ys[i];
                double wx = x - xs[i], wy = y - ys[i];
                double h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey + 1e-12), 0, 1);
                double bx = wx - ex * h, by = wy - ey * h;
                best = Math.Min(best, bx * bx + by * by);
                if ((ys[i] > y) != (ys[j] > y) && x < ex * (y - ys[i]) / ey + xs[i])
                {
                    inside = !inside;
                }
            }
            double d = Math.Sqrt(best);
            return inside ? -d : d;
        }, new Box(xs.Min(), ys.Min(), xs.Max(), ys.Max()));
    }

    /// <summary>The region below the curve y = <paramref name="height"/>(x), within <paramref name="bounds"/>.</summary>
    public static Shape Below(Func<double, double> height, Box bounds) =>
        new((x, y) =>
        {
            double outside = bounds.DistanceTo(x, y);
            if (outside > 0)
            {
                return outside;
            }
            double slope = height(x + 0.5) - height(x - 0.5);
            return (height(x) - y) / Math.Sqrt(1 + slope * slope);
        }, bounds);

    /// <summary>Everything in either shape.</summary>
    public Shape Union(Shape other) => Union([this, other]);

    /// <summary>Everything in any of the shapes; parts whose box is farther than the nearest edge are not evaluated.</summary>
    public static Shape Union(IReadOnlyList<Shape> shapes)
    {
        var parts = shapes.ToArray();
        var bounds = parts.Skip(1).Aggregate(parts[0].Bounds, (b, s) => b.Union(s.Bounds));
        return new((x, y) =>
        {
            double best = double.MaxValue;
            foreach (var part in parts)
            {
                // Outside, a part farther than the nearest edge cannot be nearer; inside, only a part
                // whose box holds the point can lie deeper, and outlines need the deepest value.
                if (part.Bounds.DistanceTo(x, y) < Math.Max(best, double.Epsilon))
                {
                    best = Math.Min(best, part.Distance(x, y));
                }
            }
            return best;
        }, bounds);
    }

    /// <summary>Only what lies in both shapes.</summary>
    public Shape Intersect(Shape other) =>
        new((x, y) => Math.Max(Distance(x, y), other.Distance(x, y)), Bounds.Intersect(other.Bounds));

    /// <summary>This shape with <paramref name="other"/> cut away.</summary>
    public Shape Subtract(Shape other) =>
        new((x, y) => Math.Max(Distance(x, y), -other.Distance(x, y)), Bounds);

    /// <summary>Grown outward by <paramref name="amount"/> (rounds corners); negative shrinks.</summary>
    public Shape Grow(double amount) =>
        new((x, y) => Distance(x, y) - amount, Bounds.Expand(Math.Max(amount, 0)));

    /// <summary>A band of the given width centred on the edge: an outline.</summary>
    public Shape Stroke(double width) =>
        new((x, y) => Math.Abs(Distance(x, y)) - width / 2, Bounds.Expand(width / 2));

    /// <summary>Moved by (dx, dy).</summary>
    public Shape Translate(double dx, double dy) =>
        new((x, y) => Distance(x - dx, y - dy), new Box(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));

    /// <summary>Turned by <paramref name="radians"/> (clockwise on screen) around (cx, cy).</summary>
    public Shape Rotate(double radians, double cx, double cy)
    {
        double c = Math.Cos(radians), s = Math.Sin(radians);
        var b = Bounds;
        var corners = new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) }
            .Select(p => (X: cx + (p.Item1 - cx) * c - (p.Item2 - cy) * s, Y: cy + (p.Item1 - cx) * s + (p.Item2 - cy) * c))
            .ToArray();
        var rotated = new Box(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
        return new((x, y) =>
        {
            double px = x - cx, py = y - cy;
            return Distance(cx + px * c + py * s, cy - px * s + py * c);
        }, rotated);
    }
}
