using System.Text;

namespace BrackenFold.RegistryGen;

/// <summary>Indented text for generated files, always with "\n" line ends.</summary>
internal sealed class CodeBuilder
{
    private readonly StringBuilder text = new();
    private int depth;

    public CodeBuilder Line(string line = "")
    {
        if (line.Length > 0)
        {
            text.Append(' ', depth * 4).Append(line);
        }

        text.Append('\n');
        return this;
    }

    public CodeBuilder Open(string line)
    {
        if (line.Length > 0)
        {
            Line(line);
        }

        Line("{");
        depth++;
        return this;
    }

    /// <summary>Opens a bare block.</summary>
    public CodeBuilder Block() => Open("");

    public CodeBuilder Indent()
    {
        depth++;
        return this;
    }

    public CodeBuilder Outdent()
    {
        depth--;
        return this;
    }

    public CodeBuilder Close(string end = "}")
    {
        depth--;
        return Line(end);
    }

    public override string ToString() => text.ToString();
}
