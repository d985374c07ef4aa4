/*
 * Lets a script hold a host method as a value: V8 asks the object for its operations, gets the
 * same object back, and calls Invoke, which hands the stored method and receiver to MemberCall.
 */
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>A script-callable method bound to its receiver (null for static methods).</summary>
internal sealed class BoundMethod : HostItemOperations, IV8FastHostMethod, IV8FastHostMethodOperations
{
    private readonly ScriptEnvironment env;
    private readonly object? self;
    private readonly ScriptMethod method;
    private readonly string name;

    public BoundMethod(ScriptEnvironment env, object? self, ScriptMethod method, string name)
    {
        this.env = env;
        this.self = self;
        this.method = method;
        this.name = name;
    }

    IV8FastHostMethodOperations IV8FastHostMethod.Operations => this;

    IV8FastHostObjectOperations IV8FastHostObject.Operations => this;

    public override string GetFriendlyName(IV8FastHostObject instance) => name;

    /// <summary>
    /// The receiver is the one fixed at construction, so a method a script stores and calls later
    /// still acts on that object.
    /// </summary>
    public void Invoke(in V8FastArgs args, in V8FastResult result) => MemberCall.Invoke(method, env, self, in args, in result);
}
