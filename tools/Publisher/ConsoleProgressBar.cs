namespace BrackenFold.Publisher;

/// <summary>Draws publishing progress as one bar on the terminal, redrawn in place.</summary>
public sealed class ConsoleProgressBar : IProgress<PublishProgress>
{
    private const int Width = 30;
    private readonly TextWriter writer;
    private bool lineOpen;

    /// <summary>Makes a bar that draws on <paramref name="writer"/>.</summary>
    public ConsoleProgressBar(TextWriter writer)
    {
        this.writer = writer;
    }

    /// <inheritdoc/>
    public void Report(PublishProgress value)
    {
        var filled = value.Total == 0 ? Width : value.Done * Width / value.Total;
        var bar = new string('#', filled) + new string('.', Width - filled);
        writer.Write($"\r[{bar}] {value.Done}/{value.Total} {Shorten(value.Path),-40}");
        lineOpen = true;
        if (value.Done == value.Total)
        {
            EndLine();
        }
        writer.Flush();
    }

    /// <summary>Ends a bar left half-drawn (by a failure), so that what follows starts on its own line.</summary>
    public void EndLine()
    {
        if (lineOpen)
        {
            writer.WriteLine();
            lineOpen = false;
        }
    }

    private static string Shorten(string path) => path.Length <= 40 ? path : "…" + path[^39..];
}
