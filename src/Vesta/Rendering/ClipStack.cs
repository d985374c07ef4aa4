/*
 * Stores each rectangle already intersected with the one beneath, so the top alone is the clip in
 * force and popping needs no recomputation.
 */
namespace Vesta.Rendering;

/// <summary>Nested clipping rectangles; each push is limited to the one below it.</summary>
internal sealed class ClipStack
{
    readonly Stack<PixelRect> stack = new();

    internal PixelRect? Current => stack.Count == 0 ? null : stack.Peek();

    internal PixelRect Push(PixelRect rect)
    {
        var limited = stack.Count == 0 ? rect : stack.Peek().Intersect(rect);
        stack.Push(limited);
        return limited;
    }

    /// <summary>
    /// Returns the limit now back in force, null once the outermost is gone.
    /// </summary>
    internal PixelRect? Pop()
    {
        if (stack.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        stack.Pop();
        return Current;
    }

    /// <summary>
    /// Drops pushes left unmatched, so HeadlessBackend.BeginFrame starts unclipped.
    /// </summary>
    internal void Clear() => stack.Clear();
}
