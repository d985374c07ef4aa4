using System.Text;

namespace BrackenFold.RegistryGen;

/// <summary>How generated code spells types and members.</summary>
internal static class CsNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short", [typeof(ushort)] = "ushort",
        [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long", [typeof(ulong)] = "ulong",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal", [typeof(char)] = "char",
    };

    private static readonly HashSet<string> ReservedWords =
    [
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    ];

    /// <summary>The fully qualified C# spelling of a type.</summary>
    public static string Type(Type type)
    {
        if (Keywords.TryGetValue(type, out var keyword))
        {
            return keyword;
        }

        if (type.IsArray)
        {
            return Type(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }

        var owner = type.IsNested ? Type(type.DeclaringType!) : "global::" + type.Namespace;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        if (type.IsGenericType)
        {
            var ownArguments = type.GetGenericArguments().Skip(type.IsNested ? type.DeclaringType!.GetGenericArguments().Length : 0);
            name += "<" + string.Join(", ", ownArguments.Select(Type)) + ">";
        }

        return owner + "." + name;
    }

    /// <summary>A member name usable in C#, escaped when it is a reserved word.</summary>
    public static string Member(string name) => ReservedWords.Contains(name) ? "@" + name : name;

    /// <summary>The wrapper class of a listed type: its namespace path and name as one identifier.</summary>
    public static string WrapperClass(Type type)
    {
        var builder = new StringBuilder();
        foreach (var c in Type(type).Replace("global::", "").Replace("[]", "Array"))
        {
            builder.Append(char.IsLetterOrDigit(c) ? c : c == '.' || c == '<' || c == ',' ? '_' : '\0');
        }

        return builder.ToString().Replace("\0", "") + "Wrap";
    }

    /// <summary>The name scripts know a type by: its own name without generic arity.</summary>
    public static string ScriptName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
