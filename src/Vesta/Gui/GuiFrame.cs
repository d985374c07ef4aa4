using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>The frame loop's handles on the GUI pass: where it begins and ends, and the reset between sessions.</summary>
internal static class GuiFrame
{
    internal static void Begin(IRenderBackend backend) => Gui.BeginPass(backend);

    internal static void End() => Gui.EndPass();

    internal static void Reset() => Gui.Reset();
}
