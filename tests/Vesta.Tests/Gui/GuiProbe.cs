namespace Vesta.Tests.Gui;

/// <summary>A behaviour whose GUI pass runs the test's drawing code, and whose frame hook the test's per-frame code.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw;

    public Action? Frame;

    protected internal override void OnFrame() => Frame?.Invoke();

    protected internal override void OnGui() => Draw?.Invoke();
}
