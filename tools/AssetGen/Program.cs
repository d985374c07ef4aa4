/*
 * Paints the asset pictures once, then writes them as encoded files into a folder, as one contact
 * sheet PNG, or both. Bad arguments end the run with code 2 before anything is painted or written.
 */
using BrackenFold.AssetGen;
using BrackenFold.AssetGen.Encoding;

const string usage = "usage: AssetGen <archives folder> [--contact-sheet <png path>]";

string? outputFolder = null, sheetPath = null;
for (int i = 0; i < args.Length; i++)
{
    // When the option comes last with no path after it, this test fails and the argument ends up
    // in the error branch, as does a second folder.
    if (args[i] == "--contact-sheet" && i + 1 < args.Length)
    {
        sheetPath = args[++i];
    }
    else if (!args[i].StartsWith("--", StringComparison.Ordinal) && outputFolder is null)
    {
        outputFolder = args[i];
    }
    else
    {
        Console.Error.WriteLine($"unexpected argument \"{args[i]}\"");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
if (outputFolder is null && sheetPath is null)
{
    Console.Error.WriteLine(usage);
    return 2;
}

var pictures = AssetCatalogue.PaintPictures();
if (outputFolder is not null)
{
    foreach (var (path, bytes) in AssetCatalogue.Encode(pictures))
    {
        string target = Path.Combine(outputFolder, path);
        WriteAtomically(target, bytes);
        Console.WriteLine($"wrote {target} ({bytes.Length} bytes)");
    }
}
if (sheetPath is not null)
{
    var sheet = ContactSheet.Compose(pictures);
    WriteAtomically(sheetPath, PngEncoder.Encode(sheet.Width, sheet.Height, sheet.ToRgba8()));
    Console.WriteLine($"wrote {sheetPath} ({sheet.Width}x{sheet.Height})");
}
return 0;

// A reader never sees half a file: write beside the target, then rename over it.
static void WriteAtomically(string target, byte[] bytes)
{
    // The full path comes first because a bare name such as "sheet.png" has an empty directory
    // part, which CreateDirectory rejects.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
    string temporary = target + ".tmp";
    File.WriteAllBytes(temporary, bytes);
    File.Move(temporary, target, overwrite: true);
}
