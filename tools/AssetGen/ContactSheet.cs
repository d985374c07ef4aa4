using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen;

/// <summary>Lays every picture out on one sheet over a checkerboard, so transparency shows, for a quick review.</summary>
public static class ContactSheet
{
    private const int Width = 1320;
    private const int Gap = 24;

    /// <summary>Shelf-packs the pictures left to right; small ones are shown enlarged, the backdrop at half size.</summary>
    public static Canvas Compose(IReadOnlyList<(string Path, Canvas Canvas)> pictures)
    {
        var placed = new List<(Canvas Picture, int X, int Y, double Scale)>();
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var (_, picture) in pictures)
        {
            double scale = picture.Width >= 1000 ? 0.5 : picture.Width <= 64 ? 2 : picture.Width <= 160 ? 1.5 : 1;
            int w = (int)Math.Round(picture.Width * scale), h = (int)Math.Round(picture.Height * scale);
            if (x + w + Gap > Width)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            placed.Add((picture, x, y, scale));
            x += w + Gap;
            rowHeight = Math.Max(rowHeight, h);
        }

        var sheet = new Canvas(Width, y + rowHeight + Gap);
        sheet.FillAll(Paint.Solid(Rgba.Hex("#3a3f44")));
        foreach (var (picture, px, py, scale) in placed)
        {
            int w = (int)Math.Round(picture.Width * scale), h = (int)Math.Round(picture.Height * scale);
            sheet.Fill(Shape.RoundedBox(px, py, px + w, py + h, 0), (cx, cy) =>
                ((int)((cx - px) / 12) + (int)((cy - py) / 12)) % 2 == 0 ? Rgba.Hex("#cfd3d6") : Rgba.Hex("#a9aeb2"));
            sheet.Draw(picture, px, py, scale);
        }
        return sheet;
    }
}
