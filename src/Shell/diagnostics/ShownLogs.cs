using Vesta.Gui;

namespace BrackenFold;

/// <summary>
/// The rows of the console's list: which captured lines pass the filter, and where each row lies
/// in the scrolled list. Kept up to date line by line as lines come and go, so that a drawing pass
/// finds the rows in view by a search and lays out only those, however long the list.
/// </summary>
internal sealed class ShownLogs
{
    private readonly List<long> serials = new();
    private readonly List<double> tops = new();
    private readonly List<double> bottoms = new();

    // The serial number of the first captured line: lines are numbered as they are captured, so a
    // row keeps its number while older lines are trimmed from the front of the list.
    private long firstSerial;

    // Trimmed rows leave their place at the top; positions are reported from this offset.
    private double origin;

    /// <summary>The filter the rows were chosen with.</summary>
    public ConsoleFilter Filter { get; private set; } = ConsoleFilter.All;

    /// <summary>How many rows show.</summary>
    public int Count => serials.Count;

    /// <summary>The height of the whole list, from the top of the first row to the bottom of the last.</summary>
    public double Height => serials.Count == 0 ? 0 : bottoms[^1] - origin;

    /// <summary>The index in the captured lines of the row.</summary>
    public int LineOf(int row) => (int)(serials[row] - firstSerial);

    /// <summary>Where the row starts in the list.</summary>
    public double Top(int row) => tops[row] - origin;

    /// <summary>Where the row ends in the list.</summary>
    public double Bottom(int row) => bottoms[row] - origin;

    /// <summary>The rows from <c>First</c> up to (not including) <c>End</c> that reach into the part of the list from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public (int First, int End) RowsBetween(double from, double to) =>
        (FirstAbove(bottoms, from + origin), FirstAbove(tops, to + origin, orEqual: true));

    /// <summary>Chooses the rows afresh from every captured line with <paramref name="filter"/>.</summary>
    public void Rebuild(IReadOnlyList<GUIConsole.Log> lines, ConsoleFilter filter)
    {
        Filter = filter;
        serials.Clear();
        tops.Clear();
        bottoms.Clear();
        origin = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            AddIfShown(lines, i);
        }
    }

    /// <summary>Takes the line just added at the end of <paramref name="lines"/>.</summary>
    public void Added(IReadOnlyList<GUIConsole.Log> lines) => AddIfShown(lines, lines.Count - 1);

    /// <summary>Forgets the rows of the <paramref name="removed"/> lines trimmed from the front of <paramref name="lines"/>.</summary>
    public void Trimmed(IReadOnlyList<GUIConsole.Log> lines, int removed)
    {
        firstSerial += removed;
        if (Filter.Collapse)
        {
            // The new first line always shows when collapsing, even where it repeated a trimmed one.
            Rebuild(lines, Filter);
            return;
        }
        int gone = 0;
        while (gone < serials.Count && serials[gone] < firstSerial)
        {
            gone++;
        }
        serials.RemoveRange(0, gone);
        tops.RemoveRange(0, gone);
        bottoms.RemoveRange(0, gone);
        origin = serials.Count == 0 ? 0 : tops[0];
    }

    /// <summary>Forgets every row, as the captured lines were all removed.</summary>
    public void Cleared(int removed)
    {
        firstSerial += removed;
        serials.Clear();
        tops.Clear();
        bottoms.Clear();
        origin = 0;
    }

    /// <summary>The height of a line's row: one GUI line per line of its message.</summary>
    public static double RowHeight(string message) => (message.AsSpan().Count('\n') + 1) * Gui.LineHeight;

    private void AddIfShown(IReadOnlyList<GUIConsole.Log> lines, int index)
    {
        var line = lines[index];
        if (!Filter.Passes(line.LogType, line.Message)
            || (Filter.Collapse && index > 0 && line.Message == lines[index - 1].Message))
        {
            return;
        }
        double top = serials.Count == 0 ? origin : bottoms[^1] + Gui.Spacing;
        serials.Add(firstSerial + index);
        tops.Add(top);
        bottoms.Add(top + RowHeight(line.Message));
    }

    // The first index whose value lies above the given one (or reaches it), in an ascending list.
    private static int FirstAbove(List<double> values, double value, bool orEqual = false)
    {
        int low = 0, high = values.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (values[middle] > value || (orEqual && values[middle] >= value))
            {
                high = middle;
            }
            else
            {
                low = middle + 1;
            }
        }
        return low;
    }
}
