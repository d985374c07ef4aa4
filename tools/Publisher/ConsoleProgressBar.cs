namespace BrackenFold.Publisher;

/// <summary>Draws publishing progress as one bar on the terminal, redrawn in place.</summary>
public sealed class ConsoleProgressBar : IProgress<PublishProgress>
{
    private const int Width = 30;
    private readonly TextWriter writer;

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
        if (value.Done == value.Total)
        {
            writer.WriteLine();
        }
        writer.Flush();
    }

    private static string Shorten(string path) => path.Length <= 40 ? path : "…" + path[^39..];
}
