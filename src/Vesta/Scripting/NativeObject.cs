using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// The handle through which a script holds a shell object. One handle per object and environment,
/// so the same object compares equal in scripts; a value (a struct) gets a handle per result,
/// reused once no script reaches it. Its members come from the object's registered type and the
/// registered types it derives from.
/// </summary>
public sealed class NativeObject : IV8FastHostObject
{
    private readonly NativeObjectOperations operations;
    private BoundMethod?[]? methods;

    internal NativeObject(object target, NativeObjectOperations operations)
    {
        Target = target;
        this.operations = operations;
    }

    /// <summary>The shell object this handle stands for.</summary>
    public object Target { get; private set; }

    IV8FastHostObjectOperations IV8FastHostObject.Operations => operations;

    internal BoundMethod GetMethod(int slot, ScriptEnvironment env, ScriptMethod method, string name)
    {
        methods ??= new BoundMethod?[operations.MethodCount];
        return methods[slot] ??= new BoundMethod(env, Target, method, name);
    }

    /// <summary>Makes a value handle that no script reaches any more stand for another boxed value of its type.</summary>
    internal void Reuse(object boxed)
    {
        Target = boxed;
        methods = null;
    }
}
