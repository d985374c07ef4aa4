using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>What a window learnt in the last pass: the size its content needed and where it was; and what it draws in this pass.</summary>
internal sealed class WindowMemory
{
    internal Vector2 Needed;
    internal PixelRect LastRect;
    internal bool DrawnLastPass;
    internal bool DrawnThisPass;
    internal readonly GuiCanvas Canvas = new();
    internal readonly WindowScope Scope = new();
}
