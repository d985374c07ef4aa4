namespace Vesta.Rendering;

/// <summary>An image loaded into a back end, drawable by that back end until it is unloaded.</summary>
public sealed class Texture
{
    internal Texture(int width, int height, object? native)
    {
        Width = width;
        Height = height;
        Native = native;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True once the back end released it.</summary>
    public bool IsUnloaded { get; internal set; }

    internal object? Native { get; }
}
