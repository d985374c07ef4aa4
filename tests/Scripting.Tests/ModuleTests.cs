/*
 * Checks how scripts load one another through require, and how a ScriptEnvironment loads its
 * startup modules. Each test fills a ScriptFolder, hands it to a new environment as the loader,
 * and evaluates a chunk that requires modules from it. The folder also records the names read from
 * it in Reads, which shows what was loaded, in which order and how often.
 */
using Vesta.Scripting;

namespace Scripting.Tests;

public class ModuleTests
{
    /// <summary>
    /// A name may lack its extension or point to a folder: lib has no lib.js beside it, so it falls
    /// to lib/index.js, and data falls to data.json. Dot segments are folded first, so
    /// ./lib/../main.js becomes main.js.
    /// </summary>
    [Theory]
    [InlineData("main", "main.js")]
    [InlineData("lib/util", "lib/util.js")]
    [InlineData("lib", "lib/index.js")]
    [InlineData("data", "data.json")]
    [InlineData("./lib/../main.js", "main.js")]
    public void RequireResolvesModuleNamesToFiles(string id, string file)
    {
        using var folder = new ScriptFolder()
            .Write("main.js", "exports.name = 'main.js';")
            .Write("lib/util.js", "exports.name = 'lib/util.js';")
            .Write("lib/index.js", "exports.name = 'lib/index.js';")
            .Write("data.json", "{\"name\": \"data.json\"}");
        using var env = new ScriptEnvironment(folder, -1);

        Assert.Equal(file, env.Evaluate<string>($"require('{id}').name", "chunk"));
    }

    [Fact]
    public void RelativeRequiresResolveFromTheRequiringModulesFolder()
    {
        // From game/main.js, ./parts/a means game/parts/a.js and ../shared means shared.js at the
        // root, so the values join to "as".
        using var folder = new ScriptFolder()
            .Write("game/main.js", "exports.value = require('./parts/a').value + require('../shared').value;")
            .Write("game/parts/a.js", "exports.value = 'a';")
            .Write("shared.js", "exports.value = 's';");
        using var env = new ScriptEnvironment(folder, -1);

        Assert.Equal("as", env.Evaluate<string>("require('game/main').value", "chunk"));
    }

    [Fact]
    public void ModulesRunOnceAndCyclesSeePartialExports()
    {
        // Requiring a sets early to 1 and then runs b, whose require('a') returns the unfinished
        // exports. There early is already 1, so sawEarly and then seenByB become 1.
        using var folder = new ScriptFolder()
            .Write("a.js", "exports.early = 1; const b = require('b'); exports.seenByB = b.sawEarly; globalThis.runs = (globalThis.runs || 0) + 1;")
            .Write("b.js", "const a = require('a'); exports.sawEarly = a.early;");
        using var env = new ScriptEnvironment(folder, -1);

        Assert.Equal(1, env.Evaluate<int>("require('a').seenByB", "chunk"));
        env.Evaluate<object>("require('a'); require('b')", "chunk");
        // Still 1 after further requires of both modules: the cached exports are returned and the
        // body is not run again.
        Assert.Equal(1, env.Evaluate<int>("runs", "chunk"));
        Assert.Equal(1, folder.Reads.Count(r => r == "a.js"));
    }

    [Fact]
    public void AMissingModuleFailsWithItsName()
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);

        var error = Assert.Throws<ScriptError>(() => env.Evaluate<object>("require('nowhere')", "chunk"));
        Assert.Equal("Error: can not find nowhere", error.ErrorText);
    }

    [Theory]
    [InlineData("vesta/require.js")]
    [InlineData("vesta/frame.js")]
    public void AMissingStartupModuleFailsCreation(string missing)
    {
        using var folder = new ScriptFolder();
        File.Delete(Path.Combine(folder.Root, missing));

        // The constructor itself throws, with a FileNotFoundException and not a ScriptError, so no
        // environment exists afterwards.
        var error = Assert.Throws<FileNotFoundException>(() => new ScriptEnvironment(folder, -1));
        Assert.Equal("can not find " + missing, error.Message);
    }

    [Fact]
    public void StartupModulesAreReadThroughTheLoader()
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);

        // Compares order as well as content: creation reads exactly the startup modules, one after
        // another, and nothing else.
        Assert.Equal(ScriptEnvironment.StartupModules, folder.Reads);
    }

    [Fact]
    public void AThrowingModuleNamesItsFilePathInTheFailure()
    {
        using var folder = new ScriptFolder().Write("broken.js", "const x = 1;\nthrow new TypeError('broken on purpose');");
        using var env = new ScriptEnvironment(folder, -1);

        var error = Assert.Throws<ScriptError>(() => env.Evaluate<object>("require('broken')", "chunk"));
        Assert.Equal("TypeError: broken on purpose", error.ErrorText);
        Assert.Contains(Path.Combine(folder.Root, "broken.js") + ":2:", error.Message);
    }
}
