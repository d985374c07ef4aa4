namespace Vesta.Gui;

/// <summary>A stretch of rich text drawn the same way: bold or not, and its own colour or none (the control's colour).</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);
