namespace Vesta.Gui;

/// <summary>The content of a GUI label, button or toggle: a text (rich text allowed) and a tooltip.</summary>
public sealed record LabelContent(string Text, string Tooltip = "");
