namespace Vesta.Rendering;

/// <summary>
/// A full-screen layer above the UI and the GUI pass; while any overlay is shown it takes the
/// pointer, so the game beneath gets no clicks. Main thread only.
/// </summary>
internal abstract class Overlay
{
    /// <summary>Called once per frame before the frame's hooks, with the frame's input.</summary>
    internal abstract void Update(IRenderBackend backend);

    /// <summary>Draws the overlay after everything else in the frame.</summary>
    internal abstract void Draw(IRenderBackend backend);
}
