namespace Vesta.Gui;

/// <summary>What a scroll view learnt in the last pass: how tall its content was and how much the window laid out below it.</summary>
internal sealed class ScrollMemory
{
    internal float ContentHeight;
    internal float HeightBelow;
    internal float DragStartMouseY;
    internal float DragStartPosition;
}
