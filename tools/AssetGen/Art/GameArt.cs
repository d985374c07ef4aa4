/*
 * Paints two pictures in code, each on a canvas of its own, from back to front, so the order of
 * the fill calls decides what hides what. The backdrop goes from sky through four hill layers to
 * ferns and a final edge shading, and one random sequence is handed from the hill loop into the
 * tree painter. The basket is built from a body, woven rows and a rim, and the weave takes its
 * slanting sides from the same edge function in every row.
 */
using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen.Art;

/// <summary>The backdrop and the basket of the "game" archive.</summary>
public static class GameArt
{
    private static readonly Rgba[] AutumnCrowns =
        [Rgba.Hex("#d9622b"), Rgba.Hex("#c23b22"), Rgba.Hex("#e3a032"), Rgba.Hex("#b04a26"), Rgba.Hex("#d98a3a")];

    /// <summary>
    /// A soft autumn forest at 1280×720: a warm sky, layered hills that fade into the haze with
    /// rounded tree crowns along their ridges, and dark fern silhouettes framing the bottom.
    /// The middle stays calm so falling leaves read clearly against it.
    /// </summary>
    public static Canvas Background()
    {
        const int w = 1280, h = 720;
        var canvas = new Canvas(w, h);
        // The hill phases and all tree sizes, places and tints are drawn from this one sequence.
        // Adding, removing or reordering a random call therefore changes everything drawn after
        // it.
        var random = new SeededRandom(0xB4AC3E2F01D5ul);
        canvas.FillAll(Paint.Linear(0, 0, 0, h,
            (0, Rgba.Hex("#8fb5c4")), (0.35, Rgba.Hex("#d9d3b4")), (0.58, Rgba.Hex("#f6d49a")), (1, Rgba.Hex("#f2b36e"))));
        canvas.FillSoft(Shape.Circle(930, 300, 60), Rgba.Hex("#fff4d2", 0.9), 40);
        canvas.FillSoft(Shape.Circle(930, 300, 170), Rgba.Hex("#ffe9b8", 0.35), 150);

        var haze = Rgba.Hex("#f3d6a8");
        // Ordered from far to near, since each hill paints over the one before. A Crown or Mist of
        // zero switches that step off, as for the nearest layer.
        var layers = new[]
        {
            (Ridge: 395.0, Swell: 34.0, Colour: Rgba.Hex("#c9a59a"), Distance: 0.62, Mist: 0.55, Crown: 13.0),
            (Ridge: 455.0, Swell: 40.0, Colour: Rgba.Hex("#b57c5c"), Distance: 0.42, Mist: 0.40, Crown: 18.0),
            (Ridge: 530.0, Swell: 46.0, Colour: Rgba.Hex("#8b5236"), Distance: 0.18, Mist: 0.28, Crown: 25.0),
            (Ridge: 625.0, Swell: 30.0, Colour: Rgba.Hex("#5a3424"), Distance: 0.0, Mist: 0.0, Crown: 0.0),
        };
        foreach (var layer in layers)
        {
            double p1 = random.Range(0, 6.28), p2 = random.Range(0, 6.28), p3 = random.Range(0, 6.28);
            // The three weights add up to 1, so the ridge strays from Ridge by Swell at most: 361
            // to 429 for the first layer. Subtracting moves it up, because y grows downward.
            double Height(double x) => layer.Ridge
                - layer.Swell * (0.55 * Math.Sin(x / 210 + p1) + 0.3 * Math.Sin(x / 97 + p2) + 0.15 * Math.Sin(x / 41 + p3));
            if (layer.Crown > 0)
            {
                // Trees come before their hill so that the hill's fill hides the trunk feet, which
                // start half a crown size below the ridge line.
                PaintTreeLine(canvas, random, Height, haze, layer.Distance, layer.Colour, layer.Crown, w);
            }
            // The box begins 2 pixels above the highest point the ridge can reach, so no crest is
            // cut off.
            canvas.Fill(Shape.Below(Height, new Box(0, layer.Ridge - layer.Swell - 2, w, h)),
                Paint.Linear(0, layer.Ridge - layer.Swell, 0, h, (0, layer.Colour), (1, layer.Colour.Darker(0.25))));
            if (layer.Mist > 0)
            {
                // Painted after this hill and before the next, so the haze lies between them. It
                // runs 200 pixels past both sides, which keeps its soft ends out of the picture.
                canvas.FillSoft(Shape.RoundedBox(-200, layer.Ridge + 30, w + 200, layer.Ridge + 70, 20), haze.WithAlpha(layer.Mist), 40);
            }
        }

        var fernColour = Rgba.Hex("#2a1a10");
        var backFerns = Rgba.Hex("#41261a");
        // All fronds are rooted below the bottom edge at 720, so their cut ends are not seen. The
        // lighter group goes first to stand behind the darker one.
        PaintFerns(canvas, backFerns, [(60, 735, -1.25, 300, 0.9), (250, 740, -1.75, 230, -0.8), (1150, 740, -1.95, 290, -0.9), (1010, 745, -1.4, 210, 0.7)]);
        PaintFerns(canvas, fernColour, [(-20, 730, -0.95, 330, 0.85), (130, 745, -1.45, 260, 0.6), (1300, 735, -2.2, 340, -0.85), (1170, 745, -1.75, 250, -0.6)]);

        var shade = Rgba.Hex("#2a140a");
        canvas.FillAll((x, y) =>
        {
            // Nothing is shaded within 0.6 of the scaled centre distance. A corner lies at about
            // 1.08, so edge is 0.48 and the alpha about 0.31; the middle of a side gets only about
            // 0.06.
            double dx = (x - w / 2.0) / (w * 0.62), dy = (y - h / 2.0) / (h * 0.7);
            double edge = Math.Clamp(Math.Sqrt(dx * dx + dy * dy) - 0.6, 0, 1);
            return shade.WithAlpha(0.45 * edge * edge * 3);
        });
        return canvas;
    }

    // Farther trees fade toward the haze colour, as distant hills do.
    private static void PaintTreeLine(Canvas canvas, SeededRandom random, Func<double, double> height, Rgba haze, double distance,
        Rgba trunk, double size, int width)
    {
        // Starts and ends one size outside the picture so that crowns overlap both borders. The
        // size must be above zero or x would not advance; the caller's Crown check ensures that.
        for (double x = -size; x < width + size; x += size * random.Range(0.7, 1.2))
        {
            double ground = height(x) + size * 0.5;
            double tall = size * random.Range(1.3, 2.1);
            var tint = Rgba.Lerp(AutumnCrowns[(int)(random.NextDouble() * AutumnCrowns.Length)], haze, distance);
            // The trunk has the hill's own colour, so it merges with the ground, and it stops a
            // fifth of the tree's height below the crown's centre.
            canvas.Fill(Shape.Capsule(x, ground, x, ground - tall * 0.8, size * 0.1, size * 0.07), trunk);
            var blobs = new List<Shape>();
            for (int i = 0; i < 4; i++)
            {
                double bx = x + random.Range(-0.5, 0.5) * size, by = ground - tall + random.Range(-0.35, 0.3) * size;
                blobs.Add(Shape.Circle(bx, by, size * random.Range(0.6, 0.85)));
            }
            // Joined into one shape so that a single gradient runs over the whole crown instead of
            // showing four separate circles.
            var tree = Shape.Union(blobs);
            canvas.Fill(tree, Paint.Linear(0, ground - tall - size, 0, ground - tall + size, (0, tint.Lighter(0.15)), (1, tint.Darker(0.1))));
        }
    }

    private static void PaintFerns(Canvas canvas, Rgba colour, (double X, double Y, double Heading, double Length, double Curl)[] fronds)
    {
        foreach (var f in fronds)
        {
            // All measures follow the length: a frond of 300 gets leaflets 60 long and a stem 3.6
            // wide. The span of 0.92 plus the 0.06 at which leaflets start stays below 1, as the
            // position along the spine must.
            canvas.Fill(Fern.Frond(f.X, f.Y, f.Heading, f.Length, f.Curl, f.Length * 0.2, f.Length * 0.026, f.Length * 0.012, 22, 0.92), colour);
        }
    }

    // The basket body's left (-1) or right (+1) edge at height y: 8..152 at the rim, 24..136 at the base.
    private static double BasketEdge(double y, int side)
    {
        // t is 0 at the rim and 1 at the base, and is not clamped. These numbers repeat the
        // corners of the body polygon in Basket, so change both together.
        double t = (y - 26) / (84 - 26);
        return 80 + side * (72 - 16 * t);
    }

    /// <summary>A woven wicker basket seen from the front, 160×90, with transparent surroundings.</summary>
    public static Canvas Basket()
    {
        const int w = 160, h = 90;
        var canvas = new Canvas(w, h);
        var outline = Rgba.Hex("#3d2210");
        var body = Shape.Polygon([(8, 26), (152, 26), (136, 84), (24, 84)]).Grow(3);
        var opening = Shape.Ellipse(80, 26, 72, 14);

        canvas.FillSoft(Shape.Ellipse(80, 84, 62, 4), Rgba.Hex("#1a0c04", 0.35), 3);
        canvas.Fill(opening, Paint.Linear(0, 12, 0, 30, (0, Rgba.Hex("#5a3416")), (1, Rgba.Hex("#2e1a0a"))));
        canvas.Fill(opening.Stroke(2), outline);
        // Covers the lower part of the opening, so only its upper part stays visible as the dark
        // inside behind the rim.
        canvas.Fill(body, Rgba.Hex("#9a6430"));

        // One-over-one-under weave: each strand runs in front of every other upright stake and
        // behind the rest, the next row the other way round, so stakes show in a checker pattern.
        const int rows = 6, stakes = 10;
        const double rowHeight = 9.5, weaveTop = 31;
        var strandLight = Rgba.Hex("#f0c688");
        var strandDark = Rgba.Hex("#8e5a2a");
        for (int row = 0; row < rows; row++)
        {
            double top = weaveTop + row * rowHeight, bottom = top + rowHeight, middle = (top + bottom) / 2;
            // Measured at the row's middle, so the stakes draw closer toward the base: about 13.9
            // pixels apart in the first row and 11.2 in the last.
            double left = BasketEdge(middle, -1), right = BasketEdge(middle, 1), span = (right - left) / stakes;
            int parity = row % 2;
            // Made too wide on purpose and cut to the body, which gives the slanted ends. The half
            // pixel left free above and below lets the body show as a dark seam.
            var strand = Shape.RoundedBox(left - 6, top + 0.5, right + 6, bottom - 0.5, 4.5).Intersect(body);
            canvas.Fill(strand, (x, y) =>
            {
                // Peaks at 1 where the strand passes in front of a stake and falls to 0 where it
                // dips behind one. It must use the same parity as the stake loop below, or the
                // light would not match the weave.
                double over = 0.5 + 0.5 * Math.Cos(Math.PI * ((x - left) / span - parity));
                double down = Math.Sin(Math.PI * Math.Clamp((y - top) / rowHeight, 0, 1));
                return Rgba.Lerp(strandDark, strandLight, (0.25 + 0.75 * over) * Math.Pow(down, 0.7));
            });
            // Ten gaps need eleven stakes, hence the inclusive end. Even rows draw the five odd
            // ones and odd rows the six even ones, over the strand just painted.
            for (int k = 0; k <= stakes; k++)
            {
                if ((k + parity) % 2 == 0)
                {
                    continue;
                }
                double x = left + k * span;
                var stake = Shape.RoundedBox(x - 3, top - 0.5, x + 3, bottom + 0.5, 2.5).Intersect(body);
                canvas.Fill(stake, Paint.Linear(x - 3, 0, x + 3, 0, (0, Rgba.Hex("#6e4018")), (0.5, Rgba.Hex("#c89458")), (1, Rgba.Hex("#5e3414"))));
            }
        }
        // Laid over the finished weave to make it look round. It is fully clear from x 48 to 112
        // and comes before the outline, which keeps its full colour.
        canvas.Fill(body, Paint.Linear(0, 0, w, 0,
            (0, Rgba.Hex("#2e1808", 0.35)), (0.3, Rgba.Hex("#2e1808", 0.0)), (0.7, Rgba.Hex("#2e1808", 0.0)), (1, Rgba.Hex("#2e1808", 0.4))));
        canvas.Fill(body.Stroke(2.5), outline);

        // Spans y 22 to 36, hiding the body's top edge and the upper part of the first row, so it
        // has to follow both.
        var rim = Shape.Capsule(8, 29, 152, 29, 7, 7);
        canvas.Fill(rim, Paint.Linear(0, 22, 0, 36, (0, Rgba.Hex("#f0c88a")), (0.5, Rgba.Hex("#c88a48")), (1, Rgba.Hex("#8a5424"))));
        for (double x = 4; x < 160; x += 8)
        {
            // Slanted binding marks, kept one pixel inside the rim so that they do not reach its
            // outline.
            canvas.Fill(Shape.Capsule(x, 34, x + 6, 24, 1.1, 1.1).Intersect(rim.Grow(-1)), Rgba.Hex("#6a3c16", 0.55));
        }
        canvas.Fill(rim.Stroke(2.5), outline);
        return canvas;
    }
}
