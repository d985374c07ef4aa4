using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// A generated wrapper for a script-visible method: reads the script's arguments, calls the member
/// on <paramref name="self"/> (null for static members or a receiver of another type) and writes
/// the result. The argument count is <c>args.Count</c>.
/// </summary>
public delegate void ScriptMethod(ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result);
