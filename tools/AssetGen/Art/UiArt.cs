/*
 * Paints the interface pictures, each on a new canvas, as layers in which later fills cover
 * earlier ones. Both button states go through PaintButton, which keeps their size and side edges
 * equal so that one can replace the other without a jump. Heart and star are polygons computed
 * from formulas, filled over a soft shadow. The emblem reuses the frond from Fern and the maple
 * outline from Leaves and clips both to a circle inside its badge.
 */
using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen.Art;

/// <summary>The pictures of the "ui" archive: buttons, panel, icons and the emblem.</summary>
public static class UiArt
{
    private static readonly Rgba Outline = Rgba.Hex("#4a2610");
    private static readonly Rgba Cream = Rgba.Hex("#fff3d6");

    /// <summary>
    /// A raised amber button. Corners stay inside 24 pixels of each edge and the shading only
    /// changes from top to bottom, so it stretches cleanly as nine slices.
    /// </summary>
    public static Canvas Button() => PaintButton(pressed: false);

    /// <summary>The same button pushed in: the face sits lower and darker, the lip is gone.</summary>
    public static Canvas ButtonPressed() => PaintButton(pressed: true);

    private static Canvas PaintButton(bool pressed)
    {
        const int w = 240, h = 64;
        // The limit for nine slices is tight: the pressed face starts at 6, so its top curve ends
        // at 6 + 18 = 24. A larger radius would put part of the curve into the stretched area.
        const double radius = 18;
        var canvas = new Canvas(w, h);
        // The base below the face ends at 62. Raised, the face ends at 56 and leaves a lip of 6
        // pixels; pressed, it ends at 61 and leaves 1.
        double faceTop = pressed ? 6 : 2, faceBottom = pressed ? h - 3 : h - 8;
        canvas.FillSoft(Shape.RoundedBox(4, 6, w - 4, h - 1, radius), Rgba.Hex("#2a1406", 0.35), 2);
        canvas.Fill(Shape.RoundedBox(2, faceTop, w - 2, h - 2, radius), Rgba.Hex("#9a4a18"));
        var face = Shape.RoundedBox(2, faceTop, w - 2, faceBottom, radius);
        var top = pressed ? Rgba.Hex("#e08a38") : Rgba.Hex("#ffc46a");
        var bottom = pressed ? Rgba.Hex("#c0621f") : Rgba.Hex("#e5812c");
        canvas.Fill(face, Paint.Linear(0, faceTop, 0, faceBottom, (0, top), (1, bottom)));
        if (!pressed)
        {
            // Its rounded ends are finished by x 18, inside the corner slices, so only the
            // straight part gets stretched.
            var gloss = Shape.RoundedBox(10, faceTop + 4, w - 10, faceTop + 18, 8);
            canvas.Fill(gloss, Paint.Linear(0, faceTop + 4, 0, faceTop + 18, (0, Cream.WithAlpha(0.55)), (1, Cream.WithAlpha(0.05))));
        }
        else
        {
            // Taking away the face moved down by 3 leaves a thin band along its top edge, which
            // reads as a shadow cast into the pushed button.
            canvas.Fill(face.Subtract(face.Translate(0, 3)), Rgba.Hex("#7a3a12", 0.45));
        }
        canvas.Fill(Shape.RoundedBox(2, faceTop, w - 2, h - 2, radius).Stroke(3), Outline);
        return canvas;
    }

    /// <summary>A translucent dark rounded panel with a cream border, for dialogs and the leaderboard.</summary>
    public static Canvas Panel()
    {
        const int w = 480, h = 360;
        var canvas = new Canvas(w, h);
        var body = Shape.RoundedBox(4, 4, w - 4, h - 4, 28);
        canvas.Fill(body, Rgba.Hex("#2b1e14", 0.80));
        canvas.Fill(body.Grow(-7).Stroke(2), Rgba.Hex("#e9b96e", 0.45));
        canvas.Fill(body.Stroke(4), Cream.WithAlpha(0.92));
        return canvas;
    }

    /// <summary>A red heart: one life.</summary>
    public static Canvas Heart()
    {
        var canvas = new Canvas(64, 64);
        var points = new List<(double, double)>();
        for (int i = 0; i < 360; i++)
        {
            // One full turn in steps of a degree. x reaches 16 to either side, so 1.62 gives about
            // 6 to 58 on the canvas. hy points up and is subtracted: the notch at t = 0 lands at y
            // 22.9 and the tip at t = π at 58.5.
            double t = i * Math.PI / 180;
            double hx = 16 * Math.Pow(Math.Sin(t), 3);
            double hy = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            points.Add((32 + hx * 1.62, 31 - hy * 1.62));
        }
        var heart = Shape.Polygon(points);
        canvas.FillSoft(heart.Translate(0, 2), Rgba.Hex("#3a0a0a", 0.35), 2.5);
        canvas.Fill(heart, Paint.Radial(24, 20, 40, (0, Rgba.Hex("#ff7a7a")), (0.55, Rgba.Hex("#e32b36")), (1, Rgba.Hex("#9e1222"))));
        // Rotated about its own centre, so the highlight tilts without moving.
        canvas.Fill(Shape.Ellipse(21, 20, 7, 4.5).Rotate(-0.6, 21, 20), Rgba.Hex("#ffffff", 0.7));
        canvas.Fill(heart.Stroke(2.5), Rgba.Hex("#5a0c14"));
        return canvas;
    }

    /// <summary>A gold five-pointed star with softened points.</summary>
    public static Canvas Star()
    {
        var canvas = new Canvas(64, 64);
        // Growing by 2 softens the points and brings the outer radius to 27, so the top sits at y
        // 7.
        var star = Shape.Polygon(StarPoints(32, 34, 25, 10.5, 5)).Grow(2);
        canvas.FillSoft(star.Translate(0, 2), Rgba.Hex("#3a2404", 0.35), 2.5);
        canvas.Fill(star, Paint.Radial(27, 24, 34, (0, Rgba.Hex("#fff4b0")), (0.5, Rgba.Hex("#ffc928")), (1, Rgba.Hex("#d98a0c"))));
        canvas.Fill(Shape.Polygon(StarPoints(32, 34, 11, 5, 5)), Rgba.Hex("#fff8d0", 0.45));
        canvas.Fill(star.Stroke(2.5), Rgba.Hex("#6a3c06"));
        return canvas;
    }

    /// <summary>The emblem: a young fern frond and a maple leaf on a round forest-green badge.</summary>
    public static Canvas Logo()
    {
        const int size = 256;
        const double c = size / 2.0;
        var canvas = new Canvas(size, size);
        var badge = Shape.Circle(c, c, 118);
        canvas.FillSoft(badge.Translate(0, 4), Rgba.Hex("#10200c", 0.45), 5);
        canvas.Fill(badge, Paint.Radial(c - 30, c - 40, 170, (0, Rgba.Hex("#4f8a3a")), (0.6, Rgba.Hex("#2d5e26")), (1, Rgba.Hex("#173a18"))));
        canvas.Fill(Shape.Circle(c, c, 104).Stroke(3), Rgba.Hex("#e9c46a", 0.8));

        // The leaf and frond are cut to this circle, which keeps them clear of the ring at 104.
        var inner = Shape.Circle(c, c, 100);
        var maple = Leaves.MapleShape(176, 142, 46, 0.5);
        canvas.Fill(maple.Intersect(inner), Paint.Linear(140, 110, 200, 190, (0, Rgba.Hex("#ffb347")), (1, Rgba.Hex("#d2471c"))));
        // The stroke is taken before the cut, so no outline appears along the clipping circle
        // where the leaf is cut off.
        canvas.Fill(maple.Stroke(2.5).Intersect(inner), Rgba.Hex("#7a2a0c"));

        // The frond turns almost one and a half times, but the turn grows with about the fourth
        // power of the way along: halfway up it has done only a sixteenth. With 9 pairs and a span
        // of 0.55 the last leaflets sit at 0.55, which leaves the coil bare. The root lies outside
        // the inner circle, so its end is clipped.
        var frond = Fern.Frond(88, 238, -Math.PI / 2 + 0.32, 270, -2.9 * Math.PI, 56, 10, 8, 9, 0.55);
        canvas.FillSoft(frond.Translate(2, 3).Intersect(inner), Rgba.Hex("#0c1c08", 0.4), 3);
        canvas.Fill(frond.Intersect(inner), Paint.Linear(0, 40, 0, 230, (0, Rgba.Hex("#f4f9c8")), (1, Rgba.Hex("#b7d66a"))));
        canvas.Fill(frond.Stroke(2).Intersect(inner), Rgba.Hex("#1f3d14", 0.9));

        canvas.Fill(badge.Stroke(5), Outline);
        // A disc minus the same disc moved by (3, 4) leaves a light crescent at the upper left, at
        // most 5 pixels thick.
        canvas.Fill(Shape.Circle(c, c, 110).Subtract(Shape.Circle(c + 3, c + 4, 110)).Intersect(badge), Rgba.Hex("#ffffff", 0.18));
        return canvas;
    }

    /// <summary>
    /// Gives two corners per point, outer first, starting straight up. For the star, the first is
    /// (32, 9) and the next, 36 degrees on, about (38.2, 25.5).
    /// </summary>
    private static List<(double, double)> StarPoints(double cx, double cy, double outer, double inner, int points)
    {
        var list = new List<(double, double)>();
        for (int i = 0; i < points * 2; i++)
        {
            double angle = -Math.PI / 2 + i * Math.PI / points;
            double r = i % 2 == 0 ? outer : inner;
            list.Add((cx + Math.Cos(angle) * r, cy + Math.Sin(angle) * r));
        }
        return list;
    }
}
