namespace Vesta.Rendering;

/// <summary>The overlays shown, in the order they were shown (later on top). Main thread only.</summary>
internal static class OverlayStack
{
    static readonly List<Overlay> shown = new();

    internal static bool Any => shown.Count > 0;

    internal static void Show(Overlay overlay)
    {
        if (!shown.Contains(overlay))
            shown.Add(overlay);
    }

    internal static void Hide(Overlay overlay) => shown.Remove(overlay);

    internal static bool IsShown(Overlay overlay) => shown.Contains(overlay);

    /// <summary>Updates the overlays; only the topmost one reads the pointer. True when an overlay took the input.</summary>
    internal static bool Update(IRenderBackend backend)
    {
        if (shown.Count == 0)
            return false;
        var top = shown[^1];
        try
        {
            top.Update(backend);
        }
        catch (Exception e)
        {
            Engine.ReportHookFailure(e, "updating overlay " + top.GetType().Name);
        }
        return true;
    }

    internal static void Draw(IRenderBackend backend)
    {
        foreach (var overlay in shown.ToArray())
        {
            try
            {
                overlay.Draw(backend);
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, "drawing overlay " + overlay.GetType().Name);
            }
        }
    }

    internal static void Clear() => shown.Clear();
}
