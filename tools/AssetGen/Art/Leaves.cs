/*
 * Draws four leaf pictures from outlines computed in leaf space, where u points right, v points up
 * and 1 equals the scale in pixels. Each leaf method traces its blade, joins a stem, lays out
 * veins and hands all of it to PaintLeaf, which does the shared colouring. LeafPoint turns leaf
 * space into pixels, so the centre, scale and tilt used for the outline must also be the ones
 * given to PaintLeaf. The golden leaf adds a glow before that call and sparkles after it. The
 * maple outline is public because the emblem in UiArt uses it too.
 */
using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen.Art;

/// <summary>The falling leaves of the "game" archive, each 64×64 with a distinct outline and colour.</summary>
public static class Leaves
{
    private const int Size = 64;

    /// <summary>A red-orange five-lobed maple leaf.</summary>
    public static Canvas Maple()
    {
        const double scale = 27, tilt = 0.15;
        var canvas = new Canvas(Size, Size);
        var (cx, cy) = (32.0, 36.0);
        var blade = MapleShape(cx, cy, scale, tilt);
        // Angles run from the top lobe, close to the lobe centres in MapleShape. At 0.85 the veins
        // of the two lowest lobes reach past their tips, at about 0.7, and rely on PaintLeaf to
        // clip them.
        var tips = new[] { 0.0, 0.9, -0.9, 1.95, -1.95 }
            .Select(phi => LeafPoint(cx, cy, scale, tilt, Math.Sin(phi) * 0.85, Math.Cos(phi) * 0.85));
        var veins = tips.Select(t => Shape.Capsule(cx, cy, t.X, t.Y, 1.0, 0.4)).ToList();
        PaintLeaf(canvas, blade, veins, cx, cy, scale, tilt, Rgba.Hex("#ff8a3d"), Rgba.Hex("#c8261c"), Rgba.Hex("#5e1008"));
        return canvas;
    }

    /// <summary>A russet oak leaf with rounded lobes.</summary>
    public static Canvas Oak()
    {
        const double scale = 29, tilt = -0.45;
        var canvas = new Canvas(Size, Size);
        var (cx, cy) = (33.0, 32.0);
        var outline = new List<(double, double)>();
        const int steps = 160;
        // Goes up the right side and then back down the left, so the points form one closed loop.
        // The width is practically zero at both ends, where the halves meet on the midrib.
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps;
            outline.Add(LeafPoint(cx, cy, scale, tilt, OakHalfWidth(t, 0), -0.6 + 1.55 * t));
        }
        for (int i = steps; i >= 0; i--)
        {
            double t = (double)i / steps;
            // The phase of 0.45 shifts the left lobes against the right ones, so the leaf is not a
            // mirror image.
            outline.Add(LeafPoint(cx, cy, scale, tilt, -OakHalfWidth(t, 0.45), -0.6 + 1.55 * t));
        }
        var stemBase = LeafPoint(cx, cy, scale, tilt, 0, -0.95);
        var root = LeafPoint(cx, cy, scale, tilt, 0, -0.6);
        var blade = Shape.Polygon(outline).Grow(0.6).Union(Shape.Capsule(stemBase.X, stemBase.Y, root.X, root.Y, 1.6, 1.9));
        var veins = new List<Shape> { Midrib(cx, cy, scale, tilt, -0.6, 0.85) };
        for (int k = 0; k < 4; k++)
        {
            // Side veins leave the midrib at v -0.3, -0.02, 0.26 and 0.54. Each ends 0.2 higher,
            // and they get shorter toward the tip.
            double v = -0.3 + 0.28 * k;
            var from = LeafPoint(cx, cy, scale, tilt, 0, v);
            foreach (int side in new[] { -1, 1 })
            {
                var to = LeafPoint(cx, cy, scale, tilt, side * 0.3 * (1 - 0.15 * k), v + 0.2);
                veins.Add(Shape.Capsule(from.X, from.Y, to.X, to.Y, 0.7, 0.3));
            }
        }
        PaintLeaf(canvas, blade, veins, cx, cy, scale, tilt, Rgba.Hex("#d99a3e"), Rgba.Hex("#8a4a1c"), Rgba.Hex("#3e1f08"));
        return canvas;
    }

    /// <summary>A yellow-green birch leaf: ovate, pointed, finely toothed.</summary>
    public static Canvas Birch()
    {
        const double scale = 29, tilt = 0.5;
        var canvas = new Canvas(Size, Size);
        var (cx, cy) = (31.0, 33.0);
        var outline = new List<(double, double)>();
        const int steps = 200;
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps;
            // v runs from -0.55 to 0.95. The vein code below inverts this mapping, so change them
            // together.
            outline.Add(LeafPoint(cx, cy, scale, tilt, BirchHalfWidth(t), -0.55 + 1.5 * t));
        }
        for (int i = steps; i >= 0; i--)
        {
            double t = (double)i / steps;
            outline.Add(LeafPoint(cx, cy, scale, tilt, -BirchHalfWidth(t), -0.55 + 1.5 * t));
        }
        var stemBase = LeafPoint(cx, cy, scale, tilt, 0, -0.95);
        // Lies 0.05 above the blade's lowest point, so that stem and blade overlap without a gap.
        var root = LeafPoint(cx, cy, scale, tilt, 0, -0.5);
        var blade = Shape.Polygon(outline).Union(Shape.Capsule(stemBase.X, stemBase.Y, root.X, root.Y, 1.3, 1.7));
        var veins = new List<Shape> { Midrib(cx, cy, scale, tilt, -0.55, 0.85) };
        for (int k = 0; k < 5; k++)
        {
            double v = -0.4 + 0.22 * k;
            var from = LeafPoint(cx, cy, scale, tilt, 0, v);
            foreach (int side in new[] { -1, 1 })
            {
                // (v + 0.55) / 1.5 turns v back into t, and the added 0.12 looks up the width
                // nearer to the vein's higher end. For k = 0, v is -0.4 and t is 0.1 + 0.12 =
                // 0.22. The factor 0.8 stops the vein short of the edge.
                var to = LeafPoint(cx, cy, scale, tilt, side * BirchHalfWidth((v + 0.55) / 1.5 + 0.12) * 0.8, v + 0.22);
                veins.Add(Shape.Capsule(from.X, from.Y, to.X, to.Y, 0.6, 0.3));
            }
        }
        PaintLeaf(canvas, blade, veins, cx, cy, scale, tilt, Rgba.Hex("#f4e25a"), Rgba.Hex("#8fb032"), Rgba.Hex("#3a4a10"));
        return canvas;
    }

    /// <summary>The bonus leaf: a glowing golden fan-shaped leaf with sparkles.</summary>
    public static Canvas Golden()
    {
        const double scale = 25, tilt = 0.25;
        var canvas = new Canvas(Size, Size);
        var (cx, cy) = (32.0, 38.0);
        var pivot = LeafPoint(cx, cy, scale, tilt, 0, -0.3);
        // The outline starts at the pivot, and closing the polygon after the arc leads back to it,
        // which gives the fan its two straight sides.
        var outline = new List<(double, double)> { pivot };
        for (int i = 0; i <= 120; i++)
        {
            double phi = -1.05 + 2.1 * i / 120;
            // The exponential cuts a narrow notch at the centre: r is about 0.74 at phi = 0 and
            // close to 1.05 away from it. The cosine adds a ripple of 3 percent along the edge.
            double r = 1.05 * (1 - 0.32 * Math.Exp(-Math.Pow(phi / 0.09, 2))) * (1 + 0.03 * Math.Cos(phi * 26));
            outline.Add(LeafPoint(cx, cy, scale, tilt, Math.Sin(phi) * r, -0.3 + Math.Cos(phi) * r));
        }
        var stemBase = LeafPoint(cx, cy, scale, tilt, 0.08, -0.9);
        var blade = Shape.Polygon(outline).Grow(1).Union(Shape.Capsule(stemBase.X, stemBase.Y, pivot.X, pivot.Y, 1.4, 1.8));
        var veins = new List<Shape>();
        for (int k = -4; k <= 4; k++)
        {
            double phi = k * 0.22;
            // The middle vein, at 0.85, is longer than the notch leaves room for, so it too
            // depends on the clipping in PaintLeaf.
            var tip = LeafPoint(cx, cy, scale, tilt, Math.Sin(phi) * 0.85, -0.3 + Math.Cos(phi) * 0.85);
            veins.Add(Shape.Capsule(pivot.X, pivot.Y, tip.X, tip.Y, 0.7, 0.35));
        }
        // Has to come before PaintLeaf, so that only the part outside the blade shows as a halo.
        canvas.FillSoft(blade.Grow(1.5), Rgba.Hex("#ffd84a", 0.75), 5);
        PaintLeaf(canvas, blade, veins, cx, cy, scale, tilt, Rgba.Hex("#fff08a"), Rgba.Hex("#f0a81a"), Rgba.Hex("#8a5200"));
        foreach (var (x, y, r) in new[] { (13.0, 14.0, 6.0), (52.0, 20.0, 4.5), (49.0, 53.0, 3.5) })
        {
            var sparkle = Shape.Polygon(Enumerable.Range(0, 8).Select(i =>
            {
                // Even corners lie at the full radius and odd ones at a quarter of it, giving a
                // four-pointed star: 6 and 1.5 pixels for the first.
                double a = i * Math.PI / 4, len = i % 2 == 0 ? r : r * 0.25;
                return (x + Math.Cos(a) * len, y + Math.Sin(a) * len);
            }).ToList());
            canvas.FillSoft(Shape.Circle(x, y, r * 0.3), Rgba.Hex("#fff6c0", 0.8), r * 0.5);
            canvas.Fill(sparkle, Rgba.Hex("#ffffff"));
        }
        return canvas;
    }

    /// <summary>
    /// The maple leaf's outline with its stem, centred on (cx, cy), <paramref name="scale"/> pixels
    /// from the centre to the top lobe's tip, turned by <paramref name="tilt"/> radians.
    /// </summary>
    public static Shape MapleShape(double cx, double cy, double scale, double tilt)
    {
        // Each entry holds the angle from the top lobe in radians, the height added to the radius
        // and the half width in radians.
        var mainLobes = new[] { (0.0, 0.64, 0.62), (0.95, 0.56, 0.58), (-0.95, 0.56, 0.58), (1.95, 0.34, 0.5), (-1.95, 0.34, 0.5) };
        // Each of the three upper lobes carries a pointed side tooth on either flank.
        var sideTeeth = mainLobes.Take(3).SelectMany(l => new[] { (l.Item1 - 0.3, 0.16, 0.14), (l.Item1 + 0.3, 0.16, 0.14) });
        var lobes = mainLobes.Concat(sideTeeth).ToArray();
        var outline = new List<(double, double)>();
        for (int i = 0; i < 720; i++)
        {
            // Half-degree steps from -π to just short of π, so the closing point is not repeated.
            double phi = -Math.PI + i * Math.PI / 360;
            double lobe = 0;
            foreach (var (at, height, width) in lobes)
            {
                double delta = Math.Abs(phi - at);
                // Max keeps the base from going negative, where a power of 1.2 would give NaN.
                // Overlapping lobes add up. At the top, 0.36 + 0.64 gives a radius of 1, which is
                // what makes scale the distance to the tip.
                lobe += height * Math.Pow(Math.Max(0, 1 - delta / width), 1.2);
            }
            // A sawtooth with 18 teeth per turn that lengthens the radius by up to 7 percent and
            // fades out in the notches, where lobe is below 0.4.
            double teeth = 0.07 * (phi * 9 / Math.PI - Math.Floor(phi * 9 / Math.PI)) * Math.Min(1, lobe * 2.5);
            double r = (0.36 + lobe) * (1 + teeth);
            outline.Add(LeafPoint(cx, cy, scale, tilt, Math.Sin(phi) * r, Math.Cos(phi) * r));
        }
        // Starts well inside the blade, whose radius is at least 0.36, so the stem joins without a
        // gap.
        var stemTop = LeafPoint(cx, cy, scale, tilt, 0, -0.1);
        var stemEnd = LeafPoint(cx, cy, scale, tilt, 0.05, -0.78);
        return Shape.Polygon(outline).Union(Shape.Capsule(stemTop.X, stemTop.Y, stemEnd.X, stemEnd.Y, scale * 0.06, scale * 0.045));
    }

    /// <summary>
    /// Paints shadow, blade, fold, veins and outline in that order. The outline comes last to cover
    /// the edges of the layers below.
    /// </summary>
    private static void PaintLeaf(Canvas canvas, Shape blade, IReadOnlyList<Shape> veins, double cx, double cy, double scale, double tilt,
        Rgba light, Rgba dark, Rgba edge)
    {
        // The gradient's ends are set in leaf space, so the light side turns with the leaf.
        var upperLeft = LeafPoint(cx, cy, scale, tilt, -0.8, 0.9);
        var lowerRight = LeafPoint(cx, cy, scale, tilt, 0.8, -0.7);
        canvas.FillSoft(blade.Translate(1.2, 2), edge.WithAlpha(0.35), 2);
        canvas.Fill(blade, Paint.Linear(upperLeft.X, upperLeft.Y, lowerRight.X, lowerRight.Y, (0, light), (1, dark)));
        var far = LeafPoint(cx, cy, scale, tilt, 3, 0);
        // A circle of radius 3 centred at u = 3 just touches the leaf's centre. It darkens the
        // right half along a slightly curved line, as if the leaf were folded at the midrib.
        var fold = Shape.Circle(far.X, far.Y, 3 * scale).Intersect(blade);
        canvas.Fill(fold, edge.WithAlpha(0.12));
        var veinColour = light.Lighter(0.45).WithAlpha(0.7);
        // The veins are joined first, because the colour is translucent and would show darker or
        // lighter spots where separate fills overlap.
        canvas.Fill(Shape.Union(veins).Intersect(blade.Grow(-1)), veinColour);
        canvas.Fill(blade.Stroke(1.6), edge.WithAlpha(0.9));
    }

    private static Shape Midrib(double cx, double cy, double scale, double tilt, double from, double to)
    {
        var a = LeafPoint(cx, cy, scale, tilt, 0, from);
        var b = LeafPoint(cx, cy, scale, tilt, 0, to);
        return Shape.Capsule(a.X, a.Y, b.X, b.Y, 1.0, 0.4);
    }

    private static double OakHalfWidth(double t, double phase)
    {
        // The exponent 1.1 puts the widest point a little above the middle, at t of about 0.53.
        double envelope = 0.52 * Math.Pow(Math.Sin(Math.PI * Math.Pow(t, 1.1)), 0.7);
        // Notches go down to 40 percent of the envelope and no further. At t = 0.5 the half width
        // is about 0.39 with phase 0 and 0.52 with phase 0.45.
        double lobes = 0.4 + 0.6 * Math.Pow(Math.Abs(Math.Sin(Math.PI * (4.2 * t + phase))), 0.45);
        return envelope * lobes;
    }

    private static double BirchHalfWidth(double t)
    {
        // Outside 0 to 1 the powers below could get a negative base and return NaN.
        t = Math.Clamp(t, 0, 1);
        // The exponent 0.7 moves the widest point down to t of about 0.37, which makes the leaf
        // egg-shaped.
        double envelope = 0.5 * Math.Pow(Math.Sin(Math.PI * Math.Pow(t, 0.7)), 0.85);
        double saw = t * 16 - Math.Floor(t * 16);
        return envelope * (1 + 0.07 * saw);
    }

    /// <summary>Leaf space (u right, v up, 1 = scale pixels) to picture pixels, turned by tilt.</summary>
    private static (double X, double Y) LeafPoint(double cx, double cy, double scale, double tilt, double u, double v)
    {
        // v is negated because picture y grows downward. A positive tilt then leans the top to the
        // right: for the maple, (0, 1) lands at about (36.0, 9.3).
        double x = u * scale, y = -v * scale;
        double c = Math.Cos(tilt), s = Math.Sin(tilt);
        return (cx + x * c - y * s, cy + x * s + y * c);
    }
}
