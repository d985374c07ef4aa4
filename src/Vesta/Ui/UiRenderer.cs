/*
 * Walks the scene tree from its roots and lets the live graphics of each active object draw
 * themselves in that object's area. The area is settled first, then the graphics are drawn, then
 * the children, which are placed in that area and painted over it. UiInput searches in the same
 * order, so a change here must be made there too.
 */
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>Draws the UI components of all active objects, depth first in creation order (later on top).</summary>
internal static class UiRenderer
{
    internal static void Draw(IRenderBackend backend)
    {
        if (World.UiGraphicCount == 0)
            return;
        var screen = new PixelRect(0, 0, backend.Width, backend.Height);
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
            DrawObject(backend, roots[i], screen);
    }

    static void DrawObject(IRenderBackend backend, SceneObject o, PixelRect parentArea)
    {
        if (!o.activeInHierarchy)
            return;
        var area = parentArea;
        var components = o.Components;
        // A separate pass, since a graphic may stand before the UiRect in the list; with no UiRect
        // the parent's area is kept.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiRect rect && !rect.isDestroyed)
            {
                area = rect.ComputeRect(parentArea);
                break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic graphic && graphic.live)
            {
                // Caught per graphic, so one failing Draw is reported without ending the walk.
                try
                {
                    graphic.Draw(backend, area);
                }
                catch (Exception e)
                {
                    Engine.ReportHookFailure(e, $"drawing {graphic.GetType().Name} on \"{o.Name}\"");
                }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DrawObject(backend, children[i], area);
    }
}
