namespace Vesta.Tests.Gui;

/// <summary>A behaviour whose GUI pass runs the test's drawing code.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw;

    protected internal override void OnGui() => Draw?.Invoke();
}
