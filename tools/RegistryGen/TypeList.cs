/*
 * Reads the list file into resolved types with their options, keeping the order of the lines. Load
 * strips comments, checks the option words and passes the name to Resolve, which calls itself for
 * generic definitions and arguments. Any line that cannot be understood, resolved or told apart
 * from an earlier one ends the load with a message giving path and line number.
 */
using System.Reflection;

namespace BrackenFold.RegistryGen;

/// <summary>
/// The list of script-visible types, in registration order: one full type name per line
/// (generic arguments in square brackets), "#" starts a comment, and the word "refused" after a
/// name makes scripts unable to construct the type, and "-Member" after it leaves that public
/// member out of the wrapper ("-Prefix*" every member whose name starts with the prefix).
/// </summary>
internal sealed class TypeList
{
    public const string FileName = "types.txt";

    /// <summary>
    /// Searched in this order by Resolve, and the first assembly that knows the name wins.
    /// </summary>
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
            // Counted before blank and comment lines are skipped, so messages give the real line
            // in the file.
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            // Spaces separate words, so a generic name must be written without any inside its
            // brackets.
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var refused = false;
            var omitted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var word in words.Skip(1))
            {
                if (word == "refused")
                {
                    refused = true;
                }
                else if (word.Length > 1 && word[0] == '-')
                {
                    // Stored without the hyphen but with any trailing star, so "-Get*" becomes
                    // "Get*"; a lone "-" is rejected below.
                    omitted.Add(word[1..]);
                }
                else
                {
                    throw new TypeListException($"{path}:{lineNumber}: expected a type name, optionally followed by \"refused\" and \"-Member\" words");
                }
            }

            var type = Resolve(words[0]) ?? throw new TypeListException($"{path}:{lineNumber}: no type {words[0]} in the shell, engine, client or base library");
            // Compares resolved types, not the text of the lines.
            if (!seen.Add(type))
            {
                throw new TypeListException($"{path}:{lineNumber}: {words[0]} is listed twice");
            }

            types.Add(new ListedType(type, refused, omitted));
        }

        return new TypeList(types);
    }

    private static Type? Resolve(string name)
    {
        var open = name.IndexOf('[');
        // Picks out generic arguments but leaves "System.Byte[]", with nothing between the
        // brackets, to the assembly lookup below.
        if (open > 0 && name.EndsWith(']') && name[open - 1] != '[' && name[(open + 1)..] != "]")
        {
            var definition = Resolve(name[..open]);
            var arguments = SplitArguments(name[(open + 1)..^1]).Select(Resolve).ToArray();
            // One unresolved argument makes the whole name unresolved, and Load reports it.
            return definition is null || arguments.Any(a => a is null) ? null : definition.MakeGenericType(arguments!);
        }

        foreach (var assembly in Sources)
        {
            if (assembly.GetType(name) is { } type)
            {
                return type;
            }
        }

        return Type.GetType(name);
    }

    private static IEnumerable<string> SplitArguments(string list)
    {
        var depth = 0;
        var start = 0;
        for (var i = 0; i < list.Length; i++)
        {
            // Only commas at depth 0 separate arguments: "A,B`2[C,D]" gives "A" and "B`2[C,D]",
            // since the second comma is at depth 1.
            depth += list[i] == '[' ? 1 : list[i] == ']' ? -1 : 0;
            if (list[i] == ',' && depth == 0)
            {
                yield return list[start..i].Trim();
                start = i + 1;
            }
        }

        // The last argument has no comma after it, so it is returned here.
        yield return list[start..].Trim();
    }
}
