using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>A pointer action on a UI element: where on the screen, and which button.</summary>
public sealed record PointerEvent(Vector2 Position, MouseButton Button);
