namespace BrackenFold.AssetGen.Drawing;

/// <summary>An axis-aligned rectangle in pixel coordinates (x right, y down).</summary>
public readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    /// <summary>The smallest box holding both.</summary>
    public Box Union(Box other) =>
        new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    /// <summary>The overlap of both (may be empty: X0 &gt; X1).</summary>
    public Box Intersect(Box other) =>
        new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));

    /// <summary>Grown by <paramref name="margin"/> on every side.</summary>
    public Box Expand(double margin) => new(X0 - margin, Y0 - margin, X1 + margin, Y1 + margin);

    /// <summary>Distance from a point to the box; 0 inside. Never more than the distance to anything inside it.</summary>
    public double DistanceTo(double x, double y)
    {
        double dx = Math.Max(Math.Max(X0 - x, x - X1), 0);
        double dy = Math.Max(Math.Max(Y0 - y, y - Y1), 0);
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
