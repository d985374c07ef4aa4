using System.Numerics;

namespace Vesta.Rendering;

/// <summary>
/// Where a frame of a fixed size sits in a window of another size: scaled by the same factor both
/// ways until it touches two opposite edges, centred, with bars on the other two sides.
/// </summary>
internal readonly record struct Letterbox(int FrameWidth, int FrameHeight, int WindowWidth, int WindowHeight)
{
    /// <summary>Window pixels per frame pixel.</summary>
    internal float Scale => Math.Min(WindowWidth / (float)FrameWidth, WindowHeight / (float)FrameHeight);

    /// <summary>The part of the window the frame is shown in.</summary>
    internal PixelRect Area
    {
        get
        {
            float width = FrameWidth * Scale, height = FrameHeight * Scale;
            return new PixelRect(MathF.Round((WindowWidth - width) / 2f), MathF.Round((WindowHeight - height) / 2f), width, height);
        }
    }

    /// <summary>The frame's point under a point of the window (outside the frame on the bars).</summary>
    internal Vector2 ToFrame(Vector2 windowPoint)
    {
        var area = Area;
        return Scale > 0 ? (windowPoint - area.Position) / Scale : Vector2.Zero;
    }
}
