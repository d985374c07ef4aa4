namespace BrackenFold.Publisher;

/// <summary>
/// Shows publishing progress: on a terminal one bar redrawn in place; elsewhere (a log, a pipe) a
/// few plain lines, at the start and at each quarter.
/// </summary>
public sealed class ConsoleProgressBar : IProgress<PublishProgress>
{
    private const int Width = 30;
    private const int PlainSteps = 4;
    private readonly TextWriter writer;
    private readonly bool animate;
    private bool lineOpen;
    private int plainStep = -1;

    /// <summary>Makes a bar that draws on <paramref name="writer"/>, redrawing in place only when <paramref name="animate"/> (the writer is a terminal).</summary>
    public ConsoleProgressBar(TextWriter writer, bool animate)
    {
        this.writer = writer;
        this.animate = animate;
    }

    /// <inheritdoc/>
    public void Report(PublishProgress value)
    {
        if (!animate)
        {
            ReportPlain(value);
            return;
        }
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

    private void ReportPlain(PublishProgress value)
    {
        var step = value.Total == 0 ? PlainSteps : value.Done * PlainSteps / value.Total;
        if (step == plainStep)
        {
            return;
        }
        plainStep = step;
        writer.WriteLine($"publishing: {value.Done}/{value.Total} written");
        writer.Flush();
    }

    private static string Shorten(string path) => path.Length <= 40 ? path : "…" + path[^39..];
}
