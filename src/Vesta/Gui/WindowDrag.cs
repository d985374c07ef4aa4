using System.Numerics;

namespace Vesta.Gui;

/// <summary>A window being dragged by one of its drag handles: where the pointer and the window were when it began.</summary>
internal sealed record WindowDrag(int WindowId, Vector2 StartMouse, Vector2 StartPosition);
