using System.Reflection;

namespace BrackenFold.RegistryGen;

/// <summary>
/// One callable signature of a member as the registry sees it: how many script arguments it
/// takes (a range when it has optional or variadic parameters) and how each is read.
/// </summary>
internal sealed class Overload
{
    private Overload(MethodBase member, ParameterInfo[] parameters, ParameterKind[] kinds, bool variadic)
    {
        Member = member;
        Parameters = parameters;
        Kinds = kinds;
        IsVariadic = variadic;
        Fixed = variadic ? parameters.Length - 1 : parameters.Length;
        Required = parameters.Take(Fixed).Count(p => !p.IsOptional);
    }

    public MethodBase Member { get; }

    public ParameterInfo[] Parameters { get; }

    public ParameterKind[] Kinds { get; }

    /// <summary>True when the last parameter is a variadic text list.</summary>
    public bool IsVariadic { get; }

    /// <summary>Parameters before the variadic list (all of them when there is none).</summary>
    public int Fixed { get; }

    /// <summary>Arguments a script must pass.</summary>
    public int Required { get; }

    /// <summary>True when only one argument count fits.</summary>
    public bool IsFixedCount => !IsVariadic && Required == Fixed;

    public bool Accepts(int count) => IsVariadic ? count >= Fixed : count >= Required && count <= Fixed;

    /// <summary>The overload for <paramref name="member"/>, or null when scripts cannot call it.</summary>
    public static Overload? From(MethodBase member)
    {
        var parameters = member.GetParameters();
        var variadic = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        if (variadic && parameters[^1].ParameterType != typeof(string[]))
        {
            return null;
        }

        var kinds = new ParameterKind[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef && parameters[i].GetCustomAttributes(false).Any(a => a.GetType().Name == "RequiresLocationAttribute"))
            {
                return null;
            }

            if (type.IsByRef)
            {
                type = type.GetElementType()!;
            }

            if (variadic && i == parameters.Length - 1)
            {
                kinds[i] = ParameterKind.For(typeof(string))!;
                continue;
            }

            if (ParameterKind.For(type) is not { } kind)
            {
                return null;
            }

            kinds[i] = kind;
        }

        if (variadic && parameters.Take(parameters.Length - 1).Any(p => p.IsOptional))
        {
            return null;
        }

        if (member is MethodInfo method && method.ReturnType != typeof(void) && !ParameterKind.IsUsable(method.ReturnType))
        {
            return null;
        }

        return new Overload(member, parameters, kinds, variadic);
    }
}
