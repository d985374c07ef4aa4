using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// A namespace as scripts see it: its properties are nested namespaces and registered types. A
/// type's members are built the first time a script reads it from here.
/// </summary>
internal sealed class NamespaceObject : HostItemOperations, IV8FastHostObject
{
    private readonly ScriptEnvironment env;
    private readonly string name;
    private readonly Dictionary<string, NamespaceObject> namespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public NamespaceObject(ScriptEnvironment env, string name)
    {
        this.env = env;
        this.name = name;
    }

    IV8FastHostObjectOperations IV8FastHostObject.Operations => this;

    /// <summary>The namespace's dotted path, empty for the root.</summary>
    public string Name => name;

    public NamespaceObject GetOrAddNamespace(string child)
    {
        if (!namespaces.TryGetValue(child, out var ns))
        {
            ns = new NamespaceObject(env, name.Length == 0 ? child : name + "." + child);
            namespaces.Add(child, ns);
        }

        return ns;
    }

    /// <summary>Adds a type under its bare name unless one of that name is already here.</summary>
    public void TryAddType(string typeName, Type type) => types.TryAdd(typeName, type);

    public override string GetFriendlyName(IV8FastHostObject instance) => name.Length == 0 ? "namespace" : name;

    public override void GetProperty(IV8FastHostObject instance, string property, in V8FastResult value, out bool isCacheable)
    {
        isCacheable = true;
        if (types.TryGetValue(property, out var type))
        {
            value.Set(env.GetTypeObject(type));
        }
        else if (namespaces.TryGetValue(property, out var ns))
        {
            value.Set(ns);
        }
        else
        {
            isCacheable = false;
        }
    }

    public override V8FastHostPropertyFlags QueryProperty(IV8FastHostObject instance, string property) =>
        types.ContainsKey(property) || namespaces.ContainsKey(property)
            ? V8FastHostPropertyFlags.Available | V8FastHostPropertyFlags.Enumerable
            : V8FastHostPropertyFlags.None;

    public override IEnumerable<string> GetPropertyNames(IV8FastHostObject instance) => namespaces.Keys.Concat(types.Keys);
}
