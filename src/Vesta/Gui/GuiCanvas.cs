using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>
/// The drawing of one window in one pass, kept until the pass ends so that windows reach the
/// back end in their stacking order rather than in the order they were laid out.
/// </summary>
internal sealed class GuiCanvas
{
    enum Op
    {
        Fill,
        Outline,
        Text,
        PushClip,
        PopClip,
    }

    readonly record struct Command(Op Op, PixelRect Rect, Color Color, string? Text, float Size);

    readonly List<Command> commands = new();

    internal void FillRect(PixelRect rect, Color color) => commands.Add(new Command(Op.Fill, rect, color, null, 0));

    internal void DrawRectOutline(PixelRect rect, float thickness, Color color) => commands.Add(new Command(Op.Outline, rect, color, null, thickness));

    internal void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        commands.Add(new Command(Op.Text, new PixelRect(position.X, position.Y, 0, 0), color, text, fontSize));

    internal void PushClip(PixelRect rect) => commands.Add(new Command(Op.PushClip, rect, default, null, 0));

    internal void PopClip() => commands.Add(new Command(Op.PopClip, default, default, null, 0));

    internal void Clear() => commands.Clear();

    internal void Replay(IRenderBackend backend)
    {
        foreach (var c in commands)
        {
            switch (c.Op)
            {
                case Op.Fill: backend.FillRect(c.Rect, c.Color); break;
                case Op.Outline: backend.DrawRectOutline(c.Rect, c.Size, c.Color); break;
                case Op.Text: backend.DrawText(c.Text!, c.Rect.Position, c.Size, c.Color); break;
                case Op.PushClip: backend.PushClip(c.Rect); break;
                case Op.PopClip: backend.PopClip(); break;
            }
        }
    }
}
