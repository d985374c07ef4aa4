/*
 * Supplies the fallback answers to the script engine's property calls, so NamespaceObject and
 * NativeObjectOperations override just the named lookups they support. A read that finds nothing
 * leaves the result unset, while a write throws with the text from GetFriendlyName, the one member
 * a derived class must provide. Deletion and the enumerator methods are not virtual, so a derived
 * class cannot loosen them by overriding.
 */
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// Base of the environment's own host-item operations: no named or indexed properties and no
/// enumeration unless a derived class says otherwise.
/// </summary>
internal abstract class HostItemOperations : IV8FastHostObjectOperations
{
    public abstract string GetFriendlyName(IV8FastHostObject instance);

    public virtual void GetProperty(IV8FastHostObject instance, string name, in V8FastResult value, out bool isCacheable)
    {
        isCacheable = false;
    }

    public virtual void SetProperty(IV8FastHostObject instance, string name, in V8FastArg value)
    {
        // NativeObjectOperations.SetProperty ends here for names it cannot set, so the script gets
        // an error naming the object and member instead of a write that silently does nothing.
        throw new InvalidOperationException($"{GetFriendlyName(instance)} has no settable member {name}");
    }

    public virtual V8FastHostPropertyFlags QueryProperty(IV8FastHostObject instance, string name) => V8FastHostPropertyFlags.None;

    public bool DeleteProperty(IV8FastHostObject instance, string name) => false;

    public virtual IEnumerable<string> GetPropertyNames(IV8FastHostObject instance) => [];

    public virtual void GetProperty(IV8FastHostObject instance, int index, in V8FastResult value)
    {
    }

    public virtual void SetProperty(IV8FastHostObject instance, int index, in V8FastArg value)
    {
        throw new InvalidOperationException($"{GetFriendlyName(instance)} has no indexed members");
    }

    public virtual V8FastHostPropertyFlags QueryProperty(IV8FastHostObject instance, int index) => V8FastHostPropertyFlags.None;

    public bool DeleteProperty(IV8FastHostObject instance, int index) => false;

    public virtual IEnumerable<int> GetPropertyIndices(IV8FastHostObject instance) => [];

    public IV8FastEnumerator CreateEnumerator(IV8FastHostObject instance) =>
        throw new NotSupportedException($"{GetFriendlyName(instance)} cannot be enumerated");

    public IV8FastAsyncEnumerator CreateAsyncEnumerator(IV8FastHostObject instance) =>
        throw new NotSupportedException($"{GetFriendlyName(instance)} cannot be enumerated");
}
