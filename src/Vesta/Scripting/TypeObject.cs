/*
 * Lets script code construct a shell type and reach its static members through one host object.
 * The outer object holds the type's identity and registration, while the nested operations object
 * answers the engine's calls, using static methods bound once at construction and static
 * properties looked up in the registration on each access. Constructor calls, reads and writes are
 * then passed to MemberCall with the environment.
 */
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// A shell type as scripts see it: called or used with <c>new</c> it runs the type's constructor
/// wrapper; its properties are the type's static members.
/// </summary>
public sealed class TypeObject : IV8FastHostFunction
{
    private readonly Operations operations;

    internal TypeObject(ScriptEnvironment env, Type type, string scriptName, TypeRegistration registration)
    {
        Type = type;
        ScriptName = scriptName;
        Registration = registration;
        // Must stay last: the Operations constructor reads Registration through this object, which
        // would still be null earlier.
        operations = new Operations(env, this);
    }

    /// <summary>The shell type.</summary>
    public Type Type { get; }

    /// <summary>The type's name in scripts and error texts.</summary>
    public string ScriptName { get; }

    internal TypeRegistration Registration { get; }

    IV8FastHostFunctionOperations IV8FastHostFunction.Operations => operations;

    IV8FastHostObjectOperations IV8FastHostObject.Operations => operations;

    private sealed class Operations : HostItemOperations, IV8FastHostFunctionOperations
    {
        private readonly ScriptEnvironment env;
        private readonly TypeObject type;
        private readonly Dictionary<string, BoundMethod> methods = new(StringComparer.Ordinal);

        public Operations(ScriptEnvironment env, TypeObject type)
        {
            this.env = env;
            this.type = type;
            foreach (var ((name, isStatic), method) in type.Registration.Methods)
            {
                // Instance methods are skipped because there is no receiver here; static ones are
                // bound with a null receiver. Add throws if a static name repeats.
                if (isStatic)
                {
                    methods.Add(name, new BoundMethod(env, null, method, name));
                }
            }
        }

        public override string GetFriendlyName(IV8FastHostObject instance) => type.ScriptName;

        public void Invoke(bool asConstructor, in V8FastArgs args, in V8FastResult result)
        {
            // asConstructor is not consulted, so a plain call and new take the same path; a type
            // registered without a constructor throws under its script name.
            if (type.Registration.Constructor is not { } constructor)
            {
                throw ScriptArgumentException.ForConstructor(type.ScriptName);
            }

            MemberCall.Construct(constructor, env, in args, in result);
        }

        public override void GetProperty(IV8FastHostObject instance, string name, in V8FastResult value, out bool isCacheable)
        {
            if (methods.TryGetValue(name, out var method))
            {
                // The bound method is the same object on every read, so the engine may cache it.
                // Property values can change between reads, so they are marked non-cacheable below
                // and their getter runs each time.
                isCacheable = true;
                value.Set(method);
                return;
            }

            isCacheable = false;
            if (TryGetStatic(name, out var property) && property.Getter is { } getter)
            {
                MemberCall.Get(getter, env, null, in value);
            }
        }

        public override void SetProperty(IV8FastHostObject instance, string name, in V8FastArg value)
        {
            // Method names are not checked here, so assigning to one, to a getter-only property or
            // to an unknown name goes to the base class.
            if (TryGetStatic(name, out var property) && property.Setter is { } setter)
            {
                MemberCall.Set(setter, env, null, in value);
                return;
            }

            base.SetProperty(instance, name, in value);
        }

        /// <summary>
        /// A property counts as available even when it has only a setter.
        /// </summary>
        public override V8FastHostPropertyFlags QueryProperty(IV8FastHostObject instance, string name) =>
            methods.ContainsKey(name) || TryGetStatic(name, out _) ? V8FastHostPropertyFlags.Available : V8FastHostPropertyFlags.None;

        /// <summary>
        /// Lists static properties only; methods can be read and queried by name but are not
        /// enumerated.
        /// </summary>
        public override IEnumerable<string> GetPropertyNames(IV8FastHostObject instance) =>
            type.Registration.Properties.Where(p => p.Value.IsStatic).Select(p => p.Key);

        /// <summary>
        /// For an instance property this returns false yet still fills the out value, so callers
        /// must test the result first.
        /// </summary>
        private bool TryGetStatic(string name, out ScriptProperty property) =>
            type.Registration.Properties.TryGetValue(name, out property) && property.IsStatic;
    }
}
