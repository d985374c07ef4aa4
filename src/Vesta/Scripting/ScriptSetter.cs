using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>A generated setter: converts the script's value to the member's type and stores it on <paramref name="self"/> (null when static).</summary>
public delegate void ScriptSetter(ScriptEnvironment env, object? self, in V8FastArg value);
