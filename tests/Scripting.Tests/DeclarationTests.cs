/*
 * Type-checks script files against the generated declarations by writing them to the scripts
 * folder of a temporary directory and running TypeScript.Check on that directory. The first test
 * puts one correct file beside one faulty file per case and reads from the output which file
 * failed and with which error code. The second copies the sample game's scripts and expects a
 * clean run. Both delete their directory even when an assertion fails.
 */
namespace Scripting.Tests;

/// <summary>The generated declarations accept a right use of the shell's types and globals and reject wrong ones.</summary>
public class DeclarationTests
{
    /// <summary>
    /// The annotations are part of the test: frame is typed bigint, so this file stops checking if
    /// FrameCount is declared as a number. The matching wrong case assigns the same property to a
    /// number and expects TS2322.
    /// </summary>
    private const string RightUse = """
        const shell = require('shell');
        const { onFrame } = require('vesta');
        const V = shell.Vesta;
        const root = new V.SceneObject('root', null);
        const label = root.AddComponent(V.Ui.UiLabel);
        label.Text = 'hello';
        label.Alignment = V.Ui.TextAlignment.MiddleLeft;
        /** @type {bigint} */
        const frame = V.Time.FrameCount;
        shell.WebRequest.Instance.Get('http://127.0.0.1/x', (request) => console.log(request.ResponseText), { 'X-Probe': 'yes' });
        shell.WebRequest.Instance.Put('http://127.0.0.1/x', new TextEncoder().encode('body'), null);
        const box = {};
        new shell.JsLoader().ReadFile('main.js', box);
        const id = setTimeout((a, b) => console.info(a + b), 10, 1, 2);
        clearTimeout(id);
        queueMicrotask(() => console.warn(new TextDecoder().decode(new Uint8Array([0x61]))));
        onFrame(() => label.FontSize = 20);
        exports.frame = frame;
        """;

    [TypeScriptFact]
    public void TheDeclarationsAcceptARightUseAndRejectWrongOnes()
    {
        // Each case pairs a statement with its compiler code: TS2554 for a wrong argument count,
        // TS2322 for a value of the wrong type, TS2345 for an argument of the wrong type, TS2339
        // for an unknown member and TS2540 for writing a read-only one. The last case reads an
        // instance property from the type itself.
        var wrong = new (string Code, string Error)[]
        {
            ("new shell.Message('a', 'b', 'c', 'd');", "TS2554"),
            ("/** @type {number} */ const n = shell.Vesta.Time.FrameCount;", "TS2322"),
            ("shell.WebRequest.Instance.Get('u', () => {}, { 'X-Count': 1 });", "TS2322"),
            ("new shell.Vesta.SceneObject('a', null).AddComponent(shell.Vesta.Ui.UiLabel).Missing();", "TS2339"),
            ("new shell.Vesta.SceneObject('a', null).ActiveSelf = true;", "TS2540"),
            ("setTimeout('code as text', 5);", "TS2345"),
            ("new TextEncoder().encode(5);", "TS2345"),
            ("shell.Vesta.Ui.UiLabel.Text;", "TS2339"),
        };
        var folder = Directory.CreateTempSubdirectory("bf-declarations-").FullName;
        try
        {
            var scripts = Directory.CreateDirectory(Path.Combine(folder, "scripts")).FullName;
            File.WriteAllText(Path.Combine(scripts, "right.js"), RightUse);
            for (var i = 0; i < wrong.Length; i++)
            {
                File.WriteAllText(Path.Combine(scripts, $"wrong{i}.js"), "const shell = require('shell');\n" + wrong[i].Code + "\n");
            }

            var (exitCode, output) = TypeScript.Check(folder);

            // One run covers all the files, so the exit code only says that something failed; the
            // checks below tell which files did.
            Assert.NotEqual(0, exitCode);
            Assert.DoesNotContain("right.js", output);
            // The declaration file itself must be free of errors too.
            Assert.DoesNotContain("shell.d.ts", output);
            for (var i = 0; i < wrong.Length; i++)
            {
                var file = $"wrong{i}.js(2,";
                Assert.True(
                    output.Split('\n').Any(l => l.Contains(file, StringComparison.Ordinal) && l.Contains("error " + wrong[i].Error + ":", StringComparison.Ordinal)),
                    $"{wrong[i].Code} should fail with {wrong[i].Error}:\n{output}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [TypeScriptFact]
    public void TheSampleGamesScriptsTypeCheck()
    {
        var folder = Directory.CreateTempSubdirectory("bf-declarations-").FullName;
        try
        {
            var scripts = Directory.CreateDirectory(Path.Combine(folder, "scripts")).FullName;
            // Takes only the scripts directly in the folder, not those in subfolders.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(TypeScript.Root, "content", "scripts"), "*.js"))
            {
                File.Copy(file, Path.Combine(scripts, Path.GetFileName(file)));
            }

            var (exitCode, output) = TypeScript.Check(folder);

            // The compiler's output is the failure message, so a broken script is named in the
            // test result.
            Assert.True(exitCode == 0, output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
