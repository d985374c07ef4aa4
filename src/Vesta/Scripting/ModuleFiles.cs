using System.Text.RegularExpressions;

namespace Vesta.Scripting;

/// <summary>
/// The module files the environment compiled, by the source name the loader gave them, so that a
/// script stack can be read back as places in module files (relative to the script folder).
/// </summary>
internal sealed partial class ModuleFiles
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly int firstLineShift;

    /// <param name="firstLineShift">Characters the environment puts before a module's text on its first line.</param>
    public ModuleFiles(int firstLineShift)
    {
        this.firstLineShift = firstLineShift;
    }

    /// <summary>Records that <paramref name="sourceName"/> (the loader's debug path) is the module file <paramref name="file"/>.</summary>
    public void Add(string sourceName, string file) => files[sourceName] = file;

    /// <summary>The place of the first stack frame that lies in a module file, or null when none does.</summary>
    public ScriptLocation? Locate(string scriptStack)
    {
        foreach (var line in scriptStack.Split('\n'))
        {
            var frame = FramePattern().Match(line);
            if (!frame.Success || !files.TryGetValue(frame.Groups["source"].Value, out var file))
            {
                continue;
            }

            var lineNumber = int.Parse(frame.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
            var column = int.Parse(frame.Groups["column"].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (lineNumber == 1)
            {
                column = Math.Max(1, column - firstLineShift);
            }

            return new ScriptLocation(file, lineNumber, column);
        }

        return null;
    }

    // V8's frames: "    at name (source:line:column)" or "    at source:line:column", optionally
    // followed by " -> " and the source line.
    [GeneratedRegex(@"^\s*at (?:.*? \()?(?<source>.+?):(?<line>\d+):(?<column>\d+)\)?(?: -> .*)?\r?$")]
    private static partial Regex FramePattern();
}
