/*
 * Parses the arguments, loads the type list, generates the wrappers and declarations as text, and
 * only then syncs them with the disk. Both syncs feed one list of changes, which is printed and
 * decides the result. The exit code is 0 on success, 1 for stale files under --check or a
 * TypeListException, and 2 for bad usage.
 */
using BrackenFold.RegistryGen;

// Writes the script registry's wrappers from the type list, or with --check only reports
// whether the files on disk match what it would write.
const string usage = "usage: dotnet run --project tools/RegistryGen -- [--check] [--declarations FILE] [REGISTRY_FOLDER]";

var check = false;
string? folder = null;
string? declarations = null;
for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    if (arg == "--check")
    {
        check = true;
    }
    else if (arg == "--declarations" && i + 1 < args.Length && declarations is null)
    {
        // Takes the next argument as the file. A trailing or repeated --declarations fails the
        // condition above and falls to the usage branch.
        declarations = args[++i];
    }
    else if (arg.StartsWith('-') || folder is not null)
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
    else
    {
        folder = arg;
    }
}

try
{
    folder ??= Path.Combine(RepositoryRoot.Find(), "src", "Shell", "script", "registry");
    declarations ??= Path.Combine(RepositoryRoot.Find(), "content", "types", DeclarationWriter.FileName);
    var list = TypeList.Load(Path.Combine(folder, TypeList.FileName));
    var (files, declarationText) = new RegistryWriter(list).Write();
    var outcome = new RegistryFolder(folder).Sync(files, check);
    // A null result means the declarations already match, so nothing is added to the count.
    if (GeneratedFile.Sync(declarations, declarationText, check) is { } change)
    {
        outcome.Changes.Add(change);
    }

    foreach (var line in outcome.Changes)
    {
        Console.WriteLine(line);
    }

    if (check && outcome.Changes.Count > 0)
    {
        Console.Error.WriteLine("the script registry is stale: run `dotnet run --project tools/RegistryGen` and commit the result");
        return 1;
    }

    Console.WriteLine(check
        ? $"the script registry and its declarations are current ({files.Count} files)"
        : $"wrote the script registry and its declarations ({files.Count} files, {outcome.Changes.Count} changed)");
    return 0;
}
catch (TypeListException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
