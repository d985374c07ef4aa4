using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>A generated getter: reads a field or property of <paramref name="self"/> (null when static) into the result.</summary>
public delegate void ScriptGetter(ScriptEnvironment env, object? self, in V8FastResult result);
