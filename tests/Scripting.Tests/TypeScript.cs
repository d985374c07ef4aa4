/*
 * Locates the repository and runs its TypeScript compiler under node against a folder of scripts.
 * Check writes an adjusted jsconfig.json into that folder, starts the compiler on it and returns
 * the exit code with the output, leaving the verdict to the caller.
 */
using System.Diagnostics;

namespace Scripting.Tests;

/// <summary>The repository's script declarations and the pinned TypeScript compiler that checks scripts against them.</summary>
internal static class TypeScript
{
    public static string Root { get; } = FindRoot();

    public static string Compiler => Path.Combine(Root, ".ci", "typescript", "node_modules", "typescript", "bin", "tsc");

    public static string Declarations => Path.Combine(Root, "content", "types", "shell.d.ts");

    /// <summary>Type-checks the scripts in <paramref name="folder"/> as content/jsconfig.json does; the exit code and the compiler's lines.</summary>
    public static (int ExitCode, string Output) Check(string folder)
    {
        // The config is copied out of content, where its relative path to the declarations would
        // no longer resolve, so that path is replaced by an absolute one, quoted and escaped as
        // JSON.
        var config = File.ReadAllText(Path.Combine(Root, "content", "jsconfig.json"))
            .Replace("\"types/shell.d.ts\"", System.Text.Json.JsonSerializer.Serialize(Declarations));
        File.WriteAllText(Path.Combine(folder, "jsconfig.json"), config);
        var start = new ProcessStartInfo("node", [Compiler, "-p", Path.Combine(folder, "jsconfig.json"), "--pretty", "false"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs; a full pipe would otherwise block the
        // compiler and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException("tsc did not finish in two minutes");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder until a directory holds brackenfold.slnx; past the
        // drive's root the parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "brackenfold.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository");
    }
}
