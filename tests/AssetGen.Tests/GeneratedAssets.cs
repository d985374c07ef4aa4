/*
 * Runs the generator once in memory and finds the folder of the committed archives, so that tests
 * can compare the two. The constructor paints first and then encodes those same canvases, which
 * lets a decoded file be checked against its own picture.
 */
using BrackenFold.AssetGen;
using BrackenFold.AssetGen.Drawing;

namespace BrackenFold.AssetGen.Tests;

/// <summary>One in-process run of the generator, shared by the tests, and where the committed files lie.</summary>
public sealed class GeneratedAssets
{
    public GeneratedAssets()
    {
        Pictures = AssetCatalogue.PaintPictures().ToDictionary(p => p.Path, p => p.Canvas);
        Files = AssetCatalogue.Encode(Pictures.Select(p => (p.Key, p.Value)).ToList()).ToDictionary(f => f.Path, f => f.Bytes);
        ArchivesFolder = Path.Combine(FindRepositoryRoot(), "content", "archives");
    }

    public IReadOnlyDictionary<string, Canvas> Pictures { get; }

    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public string ArchivesFolder { get; }

    private static string FindRepositoryRoot()
    {
        // Climbs from the folder the tests run in, so the depth of the build output does not
        // matter.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "brackenfold.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("no brackenfold.slnx above the test's folder");
    }
}
