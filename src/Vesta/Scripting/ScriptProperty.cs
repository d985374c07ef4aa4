namespace Vesta.Scripting;

/// <summary>A field or property as scripts see it: static or not, with a getter, a setter, or both.</summary>
public readonly record struct ScriptProperty(bool IsStatic, ScriptGetter? Getter, ScriptSetter? Setter);
