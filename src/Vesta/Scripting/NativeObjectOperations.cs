/*
 * Merges the registrations in a type's chain into two name tables once, in the constructor, then
 * answers reads, writes and queries from them. It holds no target: each call receives the
 * NativeObject handle and works on that handle's Target. Methods come back as bound functions kept
 * by the handle, while property access runs the generated getter or setter through MemberCall,
 * which turns failures into script errors.
 */
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// The instance members of one runtime type as scripts see them: the union of the instance
/// members of every registered type it is or derives from, the most derived winning.
/// </summary>
internal sealed class NativeObjectOperations : HostItemOperations
{
    private readonly ScriptEnvironment env;
    private readonly string friendlyName;
    private readonly Dictionary<string, (int Slot, ScriptMethod Method)> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScriptProperty> properties = new(StringComparer.Ordinal);

    public NativeObjectOperations(ScriptEnvironment env, string friendlyName, IEnumerable<TypeRegistration> chain)
    {
        this.env = env;
        this.friendlyName = friendlyName;
        // The first registration to claim a name keeps it, so the chain must run from the most
        // derived type to its bases.
        foreach (var registration in chain)
        {
            foreach (var ((name, isStatic), method) in registration.Methods)
            {
                // Both tables are checked so that a name lives in just one of them; a derived
                // property therefore hides a base method of the same name.
                if (!isStatic && !methods.ContainsKey(name) && !properties.ContainsKey(name))
                {
                    // The count is read before the add, so slots run 0, 1, 2 without gaps and fit
                    // the array of MethodCount entries that NativeObject.GetMethod indexes.
                    methods.Add(name, (methods.Count, method));
                }
            }

            foreach (var (name, property) in registration.Properties)
            {
                if (!property.IsStatic && !methods.ContainsKey(name) && !properties.ContainsKey(name))
                {
                    properties.Add(name, property);
                }
            }
        }
    }

    public int MethodCount => methods.Count;

    public override string GetFriendlyName(IV8FastHostObject instance) => friendlyName;

    public override void GetProperty(IV8FastHostObject instance, string name, in V8FastResult value, out bool isCacheable)
    {
        var handle = (NativeObject)instance;
        if (methods.TryGetValue(name, out var entry))
        {
            isCacheable = true;
            value.Set(handle.GetMethod(entry.Slot, env, entry.Method, name));
            return;
        }

        // A getter may return something else next time, so its result must not be cached.
        isCacheable = false;
        if (properties.TryGetValue(name, out var property) && property.Getter is { } getter)
        {
            MemberCall.Get(getter, env, handle.Target, in value);
        }
    }

    public override void SetProperty(IV8FastHostObject instance, string name, in V8FastArg value)
    {
        if (properties.TryGetValue(name, out var property) && property.Setter is { } setter)
        {
            MemberCall.Set(setter, env, ((NativeObject)instance).Target, in value);
            return;
        }

        // Methods, properties without a setter and unknown names end here, and the base throws.
        base.SetProperty(instance, name, in value);
    }

    public override V8FastHostPropertyFlags QueryProperty(IV8FastHostObject instance, string name)
    {
        if (methods.ContainsKey(name))
        {
            return V8FastHostPropertyFlags.Available;
        }

        if (properties.TryGetValue(name, out var property))
        {
            return property.Setter is null
                ? V8FastHostPropertyFlags.Available | V8FastHostPropertyFlags.Enumerable
                : V8FastHostPropertyFlags.Available | V8FastHostPropertyFlags.Enumerable | V8FastHostPropertyFlags.Writable;
        }

        return V8FastHostPropertyFlags.None;
    }

    /// <summary>
    /// Methods are left out, matching QueryProperty, which does not flag them Enumerable.
    /// </summary>
    public override IEnumerable<string> GetPropertyNames(IV8FastHostObject instance) => properties.Keys;
}
