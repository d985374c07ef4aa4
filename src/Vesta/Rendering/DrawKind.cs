namespace Vesta.Rendering;

/// <summary>The kind of a recorded draw command.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle.</summary>
    FillRect,

    /// <summary>A rectangle outline.</summary>
    RectOutline,

    /// <summary>A texture drawn from a source rectangle onto a destination.</summary>
    Texture,

    /// <summary>A line of text.</summary>
    Text,

    /// <summary>A clipping rectangle was pushed.</summary>
    PushClip,

    /// <summary>The last clipping rectangle was popped.</summary>
    PopClip,
}
