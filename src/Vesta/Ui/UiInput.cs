/*
 * Pairs each pointer press with its release, so that a click needs both on the same button. A
 * press stores the topmost button under the pointer; the release takes that entry out, searches
 * again, and clicks if the same button is still on top and can be used. The search walks the scene
 * tree in the order UiRenderer draws it. Reset drops the presses still waiting for a release.
 */
using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>Turns presses and releases of the pointer into clicks of the topmost <see cref="UiButton"/> under it; a press on a GUI window drawn over the scene presses no button.</summary>
internal static class UiInput
{
    static readonly MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    /// <summary>
    /// Indexed by the MouseButton value; null means no button is waiting for that release.
    /// </summary>
    static readonly UiButton?[] pressedOn = new UiButton?[3];

    internal static void Process(IRenderBackend backend)
    {
        var position = backend.MousePosition;
        foreach (var button in buttons)
        {
            int index = (int)button;
            if (backend.IsMouseButtonPressed(button))
                pressedOn[index] = Gui.Gui.IsOverWindow(position) ? null : TopmostAt(backend, position);
            if (!backend.IsMouseButtonReleased(button))
                continue;
            var pressed = pressedOn[index];
            // Cleared before the checks and the click, so a release uses up its press even when no
            // click follows or the handler throws.
            pressedOn[index] = null;
            if (pressed is null || !pressed.live || !pressed.Interactable || TopmostAt(backend, position) != pressed)
                continue;
            try
            {
                pressed.Click(new PointerEvent(position, button));
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, $"UiButton.Clicked on \"{pressed.SceneObject.Name}\"");
            }
        }
    }

    internal static void Reset() => Array.Clear(pressedOn);

    static UiButton? TopmostAt(IRenderBackend backend, Vector2 point)
    {
        UiButton? hit = null;
        var screen = new PixelRect(0, 0, backend.Width, backend.Height);
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
            Search(roots[i], screen, point, ref hit);
        return hit;
    }

    /// <summary>
    /// Overwrites the hit instead of stopping at the first, because later objects and children are
    /// drawn on top.
    /// </summary>
    static void Search(SceneObject o, PixelRect parentArea, Vector2 point, ref UiButton? hit)
    {
        if (!o.activeInHierarchy)
            return;
        var area = parentArea;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null)
            area = rect.ComputeRect(parentArea);
        var button = o.GetComponent<UiButton>();
        // A button that cannot be used is passed over, so one beneath it can still be hit.
        if (button is { live: true, Interactable: true } && area.Contains(point))
            hit = button;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Search(children[i], area, point, ref hit);
    }
}
