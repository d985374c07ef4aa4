namespace Vesta.Archives;

/// <summary>
/// Finds a repeated name among names stored in a file's bytes, given where each name's 2-byte
/// length prefix starts. It sorts those positions by name in place (a heap sort over the bytes),
/// so the check costs no more than the positions' own array and never makes a string.
/// </summary>
internal static class NameCheck
{
    /// <summary>True when two of the names at <paramref name="namePositions"/> are the same bytes.</summary>
    public static bool HasDuplicate(ReadOnlySpan<byte> data, int[] namePositions)
    {
        var positions = namePositions.AsSpan();
        for (var start = positions.Length / 2 - 1; start >= 0; start--)
        {
            SiftDown(data, positions, start, positions.Length);
        }
        for (var end = positions.Length - 1; end > 0; end--)
        {
            (positions[0], positions[end]) = (positions[end], positions[0]);
            SiftDown(data, positions, 0, end);
        }
        for (var i = 1; i < positions.Length; i++)
        {
            if (Name(data, positions[i - 1]).SequenceEqual(Name(data, positions[i])))
            {
                return true;
            }
        }
        return false;
    }

    private static void SiftDown(ReadOnlySpan<byte> data, Span<int> positions, int root, int length)
    {
        while (true)
        {
            var largest = root;
            var left = 2 * root + 1;
            var right = left + 1;
            if (left < length && Compare(data, positions[left], positions[largest]) > 0)
            {
                largest = left;
            }
            if (right < length && Compare(data, positions[right], positions[largest]) > 0)
            {
                largest = right;
            }
            if (largest == root)
            {
                return;
            }
            (positions[root], positions[largest]) = (positions[largest], positions[root]);
            root = largest;
        }
    }

    private static int Compare(ReadOnlySpan<byte> data, int a, int b) => Name(data, a).SequenceCompareTo(Name(data, b));

    private static ReadOnlySpan<byte> Name(ReadOnlySpan<byte> data, int position) =>
        data.Slice(position + 2, data[position] | (data[position + 1] << 8));
}
