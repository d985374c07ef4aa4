using Microsoft.ClearScript.JavaScript;

namespace Vesta.Scripting;

/// <summary>
/// The copies of script ArrayBuffers and views that shell members get for their byte arrays. When
/// the member returns, each copy is written back into its script buffer, so that a member that
/// fills its byte array (a stream's <c>Read</c>) fills the script's <c>Uint8Array</c>. Calls nest
/// (a member may call back into a script that calls another member): each call writes back only
/// the copies made for it.
/// </summary>
internal static class LentBytes
{
    // One list per thread: the environment is the main thread's, and tests run environments on several.
    [ThreadStatic]
    private static List<(object Buffer, byte[] Copy)>? lent;

    /// <summary>Where the copies of the call about to start begin.</summary>
    public static int Mark => lent?.Count ?? 0;

    /// <summary>Notes that <paramref name="copy"/> holds the bytes of the script buffer or view <paramref name="buffer"/>.</summary>
    public static void Lend(object buffer, byte[] copy) => (lent ??= new()).Add((buffer, copy));

    /// <summary>Writes the copies made since <paramref name="mark"/> back into their script buffers and forgets them.</summary>
    public static void Return(int mark)
    {
        var list = lent;
        if (list is null || list.Count <= mark)
        {
            return;
        }

        for (var i = mark; i < list.Count; i++)
        {
            var (buffer, copy) = list[i];
            var count = (ulong)copy.Length;
            switch (buffer)
            {
                case IArrayBuffer arrayBuffer:
                    arrayBuffer.WriteBytes(copy, 0, Math.Min(count, arrayBuffer.Size), 0);
                    break;
                case IArrayBufferView view:
                    view.WriteBytes(copy, 0, Math.Min(count, view.Size), 0);
                    break;
            }
        }

        list.RemoveRange(mark, list.Count - mark);
    }
}
