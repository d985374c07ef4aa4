using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>A generated constructor: picks the matching public constructor by the script's arguments and returns the new object.</summary>
public delegate void ScriptConstructor(ScriptEnvironment env, in V8FastArgs args, in V8FastResult result);
