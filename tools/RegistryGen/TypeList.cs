using System.Reflection;

namespace BrackenFold.RegistryGen;

/// <summary>
/// The list of script-visible types, in registration order: one full type name per line
/// (generic arguments in square brackets), "#" starts a comment, and the word "refused" after a
/// name makes scripts unable to construct the type.
/// </summary>
internal sealed class TypeList
{
    public const string FileName = "types.txt";

    private static readonly Assembly[] Sources =
    [
        typeof(BrackenFold.Facade).Assembly,
        typeof(Vesta.SceneObject).Assembly,
        Assembly.Load(new AssemblyName("Corvane.NetClient")),
        typeof(System.Text.Json.Nodes.JsonNode).Assembly,
        typeof(object).Assembly,
        typeof(Uri).Assembly,
        typeof(System.Numerics.Vector2).Assembly,
        typeof(System.Collections.Generic.Dictionary<,>).Assembly,
    ];

    private TypeList(IReadOnlyList<ListedType> types)
    {
        Types = types;
    }

    public IReadOnlyList<ListedType> Types { get; }

    public static TypeList Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new TypeListException($"no type list at {path}");
        }

        var types = new List<ListedType>();
        var seen = new HashSet<Type>();
        var lineNumber = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 2 || (words.Length == 2 && words[1] != "refused"))
            {
                throw new TypeListException($"{path}:{lineNumber}: expected a type name, optionally followed by \"refused\"");
            }

            var type = Resolve(words[0]) ?? throw new TypeListException($"{path}:{lineNumber}: no type {words[0]} in the shell, engine, client or base library");
            if (!seen.Add(type))
            {
                throw new TypeListException($"{path}:{lineNumber}: {words[0]} is listed twice");
            }

            types.Add(new ListedType(type, words.Length == 2));
        }

        return new TypeList(types);
    }

    private static Type? Resolve(string name)
    {
        foreach (var assembly in Sources)
        {
            if (assembly.GetType(name) is { } type)
            {
                return type;
            }
        }

        return Type.GetType(name);
    }
}
