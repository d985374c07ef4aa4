/*
 * Walks up from the current directory first, then from the tool's own binaries, so a start outside
 * the checkout can still succeed. The first folder holding the solution file wins; finding none
 * throws TypeListException.
 */
namespace BrackenFold.RegistryGen;

/// <summary>Finds the repository root: the nearest folder upwards holding brackenfold.slnx.</summary>
internal static class RepositoryRoot
{
    public static string Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "brackenfold.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new TypeListException("cannot find the repository root (brackenfold.slnx); pass the registry folder");
    }
}
