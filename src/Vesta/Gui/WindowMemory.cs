using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>What a window learnt in the last pass: the size its content needed and where it was.</summary>
internal sealed class WindowMemory
{
    internal Vector2 Needed;
    internal PixelRect LastRect;
}
