/*
 * Checks the table of shell types that scripts get from require('shell'): which members they see,
 * how arguments and results are converted, and what text a failed call gives. Most tests call
 * Started, run JavaScript through ShellScripts.Run or ErrorOf, and compare the result with a value
 * or with the state of the C# objects. Scripts usually join several results into one string, so a
 * single assertion covers them. One test also runs a local web server and must pump frames until
 * the replies arrive.
 */
using System.Collections.Concurrent;
using BrackenFold;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vesta;

namespace Scripting.Tests;

public class RegistryTests
{
    /// <summary>
    /// Starts a shell on a main.js that does nothing and returns it running; the caller disposes
    /// it. Anything a test needs in place before the scripts start has to be created here, ahead of
    /// OnInit.
    /// </summary>
    private static ShellScripts Started()
    {
        var shell = new ShellScripts().Write("main.js", "exports.main = () => {};");
        // The tests reach this component from scripts as shell.WebRequest.Instance.
        new SceneObject("helpers").AddComponent<WebRequest>();
        shell.Manager.OnInit();
        // Stored on globalThis because each Run is a separate chunk; later chunks can then use
        // shell without requiring it again.
        shell.Run<object>("globalThis.shell = require('shell')");
        return shell;
    }

    /// <summary>
    /// The cases cover a wrong argument count, a wrong argument type, and types that offer scripts
    /// no constructor. Get takes two or three arguments, so one and four both fail. A header object
    /// must be plain and hold text: a number as value, an array and a class instance are all
    /// refused. Put wants bytes, so neither a number array nor a string will do. Calling
    /// shell.Facade without new gives the same text as with it.
    /// </summary>
    [Theory]
    [InlineData("shell.WebRequest.Instance.Get('http://127.0.0.1:9/x')", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Get('http://127.0.0.1:9/x', null, null, null)", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Get(42, null)", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Get('u', 'not a callback')", "invalid arguments to Get")]
    [InlineData("new shell.Message('a', 'b', 'c', 'd')", "invalid arguments to Message constructor")]
    [InlineData("new shell.Message()", "invalid arguments to Message constructor")]
    [InlineData("new shell.Facade()", "invalid arguments to Facade constructor")]
    [InlineData("shell.Facade()", "invalid arguments to Facade constructor")]
    [InlineData("new shell.IView()", "invalid arguments to IView constructor")]
    [InlineData("new shell.IMessage('a')", "invalid arguments to IMessage constructor")]
    [InlineData("new shell.EncryptionAlgorithm()", "invalid arguments to EncryptionAlgorithm constructor")]
    [InlineData("shell.AppFacade.Instance.RegisterMultiCommand()", "invalid arguments to RegisterMultiCommand")]
    [InlineData("shell.AppFacade.Instance.RemoveMultiCommand('a', 3)", "invalid arguments to RemoveMultiCommand")]
    [InlineData("shell.WebRequest.Instance.Get('u', null, { 'X-Count': 1 })", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Get('u', null, ['X-Probe', 'yes'])", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Get('u', null, new (class Headers { constructor() { this.a = 'b'; } })())", "invalid arguments to Get")]
    [InlineData("shell.WebRequest.Instance.Put('u', [1, 2], null)", "invalid arguments to Put")]
    [InlineData("shell.WebRequest.Instance.Put('u', 'text', null)", "invalid arguments to Put")]
    public void MismatchedArgumentsRaiseTheExactText(string code, string expected)
    {
        using var shell = Started();

        Assert.Equal(expected, shell.ErrorOf(code));
    }

    [Fact]
    public void ScriptsCanNeitherReadNorReplaceTheEncryptionIv()
    {
        using var shell = Started();
        // Taken before the script's attempt, so the last assertion compares the value from before
        // with the one after.
        var iv = AESEncryptionAlgorithm.Iv;

        Assert.Equal("undefined", shell.Run<string>("typeof shell.AESEncryptionAlgorithm.Iv"));
        // The assignment has to raise an error; being silently ignored would not satisfy this
        // check.
        Assert.NotNull(shell.ErrorOf("shell.AESEncryptionAlgorithm.Iv = shell.Util.ConvertByteFromArrayBuff(new ArrayBuffer(16))"));
        Assert.Equal(iv, AESEncryptionAlgorithm.Iv);
    }

    /// <summary>
    /// Hidden members read as undefined instead of throwing, so typeof can probe them. Names are
    /// case-sensitive: interval is hidden while Interval is visible. The last two cases show that
    /// the same types still offer their other members.
    /// </summary>
    [Theory]
    [InlineData("shell.JSManager.Registration", "undefined")]
    [InlineData("shell.Controller.Instance.add_MessageRouted", "undefined")]
    [InlineData("new shell.TimerManager().interval", "undefined")]
    [InlineData("new shell.TimerManager().objects", "undefined")]
    [InlineData("new shell.TimerManager().Interval", "number")]
    [InlineData("shell.Controller.Instance.HasCommand", "function")]
    public void ShellSideWiringStaysOutOfScripts(string member, string expectedType)
    {
        using var shell = Started();

        Assert.Equal(expectedType, shell.Run<string>($"typeof {member}"));
    }

    [Fact]
    public void MembersReadingByteSpansTakeNativeByteArrays()
    {
        using var shell = Started();

        // The helper makes one byte of each character, so its texts must stay below character code
        // 256. This raw string leaves \x06 and \x03 untouched for JavaScript to turn into single
        // bytes. The body 'abc' survives encode and decode with length 3, and the pushed message
        // yields the route a.b and the JSON value 7.
        var result = shell.Run<string>("""
            (() => {
                const bytes = text => shell.Util.ConvertByteFromArrayBuff(Uint8Array.from(text, c => c.charCodeAt(0)).buffer);
                const P = shell.PackageProtocol;
                const pkg = P.decode(P.encode(shell.PackageType.PKG_DATA, bytes('abc')));
                const empty = () => shell.System.Text.Json.Nodes.JsonNode.Parse('{}');
                const codec = new shell.MessageProtocol(empty(), empty(), empty());
                const push = codec.decode(bytes('\x06\x03a.b{"x":7}'));
                return [pkg.type, pkg.length, push.route, push.data.GetItem('x').ToJsonString()].join('|');
            })()
            """);

        // The enum value reaches the script as a number, hence the cast to int.
        Assert.Equal($"{(int)Corvane.NetClient.PackageType.PKG_DATA}|3|a.b|7", result);
    }

    [Fact]
    public void ByteArrayParametersTakeUint8ArraysArrayBuffersAndViews()
    {
        using var shell = Started();

        // In UTF-8 the two x take bytes 0 and 1 and the two Chinese characters three bytes each,
        // so subarray(2, 8) covers exactly those characters. Passing the whole underlying buffer
        // instead of the view would bring the x letters back in the decrypted text.
        var result = shell.Run<string>("""
            (() => {
                const aes = new shell.AESEncryptionAlgorithm();
                const text = bytes => new TextDecoder().decode(shell.Util.ConvertByteToArrayBuff(bytes));
                const plain = new TextEncoder().encode('xx落叶xx');
                const fromView = aes.Encrypt(plain.subarray(2, 8), 'phrase', 64);
                const fromBuffer = aes.Encrypt(new TextEncoder().encode('buffer').buffer, 'phrase', 64);
                return [text(aes.Decrypt(fromView, 'phrase', 64)), text(aes.Decrypt(fromBuffer, 'phrase', 64))].join('|');
            })()
            """);

        Assert.Equal("落叶|buffer", result);
    }

    [Fact]
    public void AMemberThatFillsItsByteArrayFillsTheScriptsUint8ArrayOrArrayBuffer()
    {
        using var shell = Started();

        // The stream holds 6 bytes for the two Chinese characters and 7 for " leaves", and the
        // three reads follow on from each other. The first takes the characters, the second " le",
        // and the third "aves", which is 97, 118, 101, 115. That last one goes into a view over
        // places 1 to 4, so the 9 at either end must remain.
        var result = shell.Run<string>("""
            (() => {
                const stream = new shell.MemoryStream(new TextEncoder().encode('落叶 leaves'));
                const whole = new Uint8Array(6);
                const read = stream.Read(whole, 0, 6);
                const buffer = new ArrayBuffer(3);
                stream.Read(buffer, 0, 3);
                const around = new Uint8Array([9, 9, 9, 9, 9, 9]);
                stream.Read(around.subarray(1, 5), 0, 4);
                return [read, new TextDecoder().decode(whole), new TextDecoder().decode(buffer), around.join(',')].join('|');
            })()
            """);

        Assert.Equal("6|落叶| le|9,97,118,101,115,9", result);
    }

    [Fact]
    public async Task WebRequestSendsWithTwoArgumentsAndAddsAHeaderMapOrPlainObjectWithThree()
    {
        // Filled from the server's request threads and read by the test, so it has to be a
        // concurrent collection.
        var seen = new ConcurrentQueue<string>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address can only be read once the
        // server has started.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0));
        await using var server = builder.Build();
        server.Run(context =>
        {
            var body = new StreamReader(context.Request.Body).ReadToEndAsync().Result;
            // The body is added only when there is one, so a GET leaves two fields and the PUT
            // three. A missing header leaves its field empty, as in "/two|".
            seen.Enqueue(context.Request.Path + "|" + context.Request.Headers["X-Probe"] + (body.Length > 0 ? "|" + body : ""));
            return context.Response.WriteAsync("pong" + context.Request.Path);
        });
        await server.StartAsync();
        var address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        // The engine belongs to the thread that starts it, so the session runs without awaiting.
        using var shell = Started();
        // With two dollar signs, only double braces are filled in by C#, and the single braces
        // stay JavaScript. The four requests cover no headers, a shell Dictionary, a plain object,
        // and a byte body sent with a plain object.
        shell.Run<object>($$"""
            globalThis.replies = [];
            const web = shell.WebRequest.Instance;
            web.Get('{{address}}/two', r => replies.push(r.ResponseText));
            const headers = new shell.Dictionary();
            headers.Add('X-Probe', 'yes');
            web.Get('{{address}}/three', r => replies.push(r.ResponseText), headers);
            web.Get('{{address}}/plain', r => replies.push(r.ResponseText), { 'X-Probe': 'plain object' });
            web.Put('{{address}}/put', new TextEncoder().encode('叶 body'), r => replies.push(r.ResponseText), { 'X-Probe': 'bytes' });
            """);
        // Runs frames on this thread until all four callbacks have answered. The limit counts
        // sleeping time only, 1000 turns of 10 ms; when it is reached the loop just ends and the
        // assertions below report what is missing.
        for (var waited = 0; shell.Run<int>("replies.length") < 4 && waited < 10_000; waited += 10)
        {
            shell.Frames(1);
            Thread.Sleep(10);
        }

        // The requests may arrive in any order, so both the requests seen and the replies are
        // sorted before comparing.
        Assert.Equal(["/plain|plain object", "/put|bytes|叶 body", "/three|yes", "/two|"], seen.Order());
        Assert.Equal("pong/plain,pong/put,pong/three,pong/two", shell.Run<string>("replies.sort().join()"));
    }

    [Fact]
    public void ConstructorsAreChosenByArgumentCount()
    {
        using var shell = Started();

        // String turns each null into the text "null"; join alone would leave it empty and hide
        // the difference between null and empty text.
        Assert.Equal("a|null|null", shell.Run<string>("(() => { const m = new shell.Message('a'); return [m.Name, m.Body, m.Type].map(String).join('|'); })()"));
        Assert.Equal("a|7|null", shell.Run<string>("(() => { const m = new shell.Message('a', 7); return [m.Name, m.Body, m.Type].map(String).join('|'); })()"));
        Assert.Equal("a|b|c", shell.Run<string>("(() => { const m = new shell.Message('a', 'b', 'c'); return [m.Name, m.Body, m.Type].join('|'); })()"));
        // A whole JavaScript number passed to an untyped parameter arrives as a boxed int, not as
        // a double.
        Assert.IsType<int>(shell.Run<Message>("new shell.Message('a', 7)")!.Body);
    }

    [Fact]
    public void VariadicTextListsTakeEveryRemainingArgumentAndMayBeEmpty()
    {
        using var shell = Started();
        shell.Run<object>("shell.AppFacade.Instance.RegisterMultiCommand(shell.ControllerCommand, 'one', 'two', 'three')");
        var facade = AppFacade.Instance;

        // An empty list is a valid call that removes nothing, so all three commands are still
        // registered afterwards.
        Assert.Null(shell.ErrorOf("shell.AppFacade.Instance.RemoveMultiCommand()"));
        Assert.True(facade.HasCommand("one") && facade.HasCommand("two") && facade.HasCommand("three"));

        shell.Run<object>("shell.AppFacade.Instance.RemoveMultiCommand('one', 'three')");
        Assert.Equal([false, true, false], new[] { facade.HasCommand("one"), facade.HasCommand("two"), facade.HasCommand("three") });
    }

    /// <summary>
    /// The failure is split in two: the script gets the message followed by a note in place of the
    /// trace, and the trace itself goes to the log.
    /// </summary>
    [Fact]
    public void AFailureOfTheCalledMemberReachesTheScriptAsTheShellFailureTextWithItsTraceInTheLog()
    {
        using var shell = Started();

        // The empty object stands for the out parameter, which a script passes as a box.
        var text = shell.ErrorOf("new shell.JsLoader().ReadFile('missing.js', {})");

        Assert.StartsWith(Vesta.Scripting.ShellFailureException.Prefix + "Could not find file", text);
        Assert.Contains("missing.js", text);
        Assert.EndsWith(",stack:" + Vesta.Scripting.ShellFailureException.TraceNote, text);
        Assert.DoesNotContain("at System.IO.", text);
        // Single also demands that exactly one Debug line was logged, so a second copy of the
        // trace would fail here.
        var trace = Assert.Single(shell.LogLines, l => l.Type == LogType.Debug);
        Assert.StartsWith(Vesta.Scripting.ShellFailureException.Prefix + "System.IO.FileNotFoundException: Could not find file", trace.Message);
        Assert.Contains("at System.IO.", trace.Stack);
    }

    [Fact]
    public void ReadFileFillsItsBoxWithTheFullPath()
    {
        using var shell = Started();
        shell.Write("lib/data.js", "exports.v = 3;");

        // The box starts with another value to show that the call overwrites it; the decrypted
        // text comes back as the ordinary return value.
        var result = shell.Run<string>("(() => { const box = { value: 'before' }; const text = new shell.JsLoader().ReadFile('lib/data.js', box); return text + '|' + box.value; })()");

        Assert.Equal("exports.v = 3;|" + Define.JsPath + "/lib/data.js", result);
    }

    [Fact]
    public void SixtyFourBitValuesReadAsBigIntegers()
    {
        using var shell = Started();
        shell.Frames(3);

        Assert.Equal("bigint", shell.Run<string>("typeof shell.Vesta.Time.FrameCount"));
        // Tested with >= because only a lower bound is known: three frames were run here, and
        // starting the shell may have counted others.
        Assert.True(shell.Run<bool>("shell.Vesta.Time.FrameCount >= 3n"));
        Assert.Equal("number", shell.Run<string>("typeof shell.Define.BundleVersionCode"));
    }

    [Fact]
    public void TimerRecordTicksReadAsBigIntegers()
    {
        using var shell = Started();

        // Writes a BigInt and reads it back. Joining it to text drops the n suffix, which gives
        // "bigint 5".
        var ticks = shell.Run<string>("(() => { const info = new shell.TimerInfo('probe', null); info.tick = 5n; return typeof info.tick + ' ' + info.tick; })()");

        Assert.Equal("bigint 5", ticks);
    }

    [Fact]
    public void TypeTablesAreBuiltOnFirstTouch()
    {
        using var shell = Started();

        // Requiring shell has not built the table for Notice; reading one of its constants on the
        // next line does, so the order of these three checks matters.
        Assert.False(shell.Env.IsTypeLoaded(typeof(Notice)));
        Assert.Equal("CheckVersion", shell.Run<string>("shell.Notice.CHECK_VERSION"));
        Assert.True(shell.Env.IsTypeLoaded(typeof(Notice)));
    }

    [Fact]
    public void ShellObjectsKeepOneHandleAndTheirTypeMembers()
    {
        using var shell = Started();

        // Two separate reads must give the same JavaScript object, or scripts could not compare
        // shell objects with ===.
        Assert.True(shell.Run<bool>("shell.AppFacade.Instance === shell.AppFacade.Instance"));
        Assert.True(shell.Run<bool>("shell.AppFacade.Instance.HasCommand('CheckVersion')"));
        Assert.Equal("GameManager", shell.Run<string>("shell.Vesta.SceneObject.Find('GameManager').Name"));
    }

    [Fact]
    public void ScriptsUseTheEngineJsonAndMapTypes()
    {
        using var shell = Started();

        // The child's X of 10 is also its world X, as the parent was left where it was created.
        // Array a has two elements and the one at index 1 is 2. ToString gives x without quotes,
        // whereas ToJsonString would keep them.
        var result = shell.Run<string>("""
            (() => {
                const V = shell.Vesta;
                const root = new V.SceneObject('root', null);
                const child = new V.SceneObject('child', root);
                child.LocalPosition = new shell.System.Numerics.Vector2(10, 20);
                const label = child.AddComponent(shell.Vesta.Ui.UiLabel);
                label.Text = 'hello';
                const found = root.FindChild('child').GetComponent(shell.Vesta.Ui.UiLabel);
                const json = shell.System.Text.Json.Nodes.JsonNode.Parse('{"a":[1,2],"b":"x"}');
                const a = json.GetItem('a');
                const headers = new shell.Dictionary();
                headers.Add('k', 'v');
                return [found.Text, child.WorldPosition.X, a.Count, a.GetItem(1).ToJsonString(), json.GetItem('b').ToString(), headers.GetItem('k'), headers.Count].join('|');
            })()
            """);

        Assert.Equal("hello|10|2|2|x|v|1", result);
    }

    [Fact]
    public void ScriptsDumpTheJsonObjectsTheyHold()
    {
        using var shell = Started();

        shell.Run<object>("shell.Util.DumpDictionary(shell.System.Text.Json.Nodes.JsonNode.Parse('{\"score\":7,\"name\":\"leaf\"}'))");

        // One line per entry, in the order of the JSON text, and "leaf" without its quotes. Only
        // lines starting with "key:" are compared, so other log output does not disturb the check.
        Assert.Equal(["key:score value:7", "key:name value:leaf"], shell.LogLines.Where(l => l.Message.StartsWith("key:")).Select(l => l.Message));
    }

    [Fact]
    public void ScriptFunctionsBecomeCallbacksOfShellMembers()
    {
        using var shell = Started();
        var target = new SceneObject("button");
        var button = target.AddComponent<Vesta.Ui.UiButton>();

        shell.Run<object>("globalThis.clicks = []; shell.Vesta.SceneObject.Find('button').GetComponent(shell.Vesta.Ui.UiButton).add_Clicked(e => clicks.push(e.Position.X + ':' + e.Button))");

        button.Click(new Vesta.Ui.PointerEvent(new System.Numerics.Vector2(7, 2), Vesta.Rendering.MouseButton.Right));
        // Adding and then removing the same function must cancel out, which works only if both
        // calls lead to the same delegate. The handler from the first chunk stays attached.
        shell.Run<object>("globalThis.counted = () => clicks.push('counted'); const b = shell.Vesta.SceneObject.Find('button').GetComponent(shell.Vesta.Ui.UiButton); b.add_Clicked(counted); b.remove_Clicked(counted)");
        button.Click(new Vesta.Ui.PointerEvent(new System.Numerics.Vector2(8, 2), Vesta.Rendering.MouseButton.Left));

        // Each click appears once, from the first handler; "counted" is absent because that
        // function was removed before the second click.
        Assert.Equal($"7:{(int)Vesta.Rendering.MouseButton.Right},8:{(int)Vesta.Rendering.MouseButton.Left}", shell.Run<string>("clicks.join()"));
    }
}
