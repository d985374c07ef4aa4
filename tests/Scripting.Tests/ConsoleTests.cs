/*
 * Runs console calls inside a script environment and checks the lines that reach the host's log,
 * both their level and their exact text. Each test gets a started shell, runs script code through
 * Run and then reads LogLines, which must hold one entry.
 */
using BrackenFold;
using Vesta;

namespace Scripting.Tests;

public class ConsoleTests
{
    /// <summary>
    /// A reference back to an enclosing object prints as [Circular], while an object met twice side
    /// by side prints in full both times: [shared, shared] gives {"x":1} twice. Inside an object,
    /// undefined and function members are left out, so skip and f are missing from the expected
    /// line.
    /// </summary>
    [Theory]
    [InlineData("console.log('a', 1, true, null, undefined)", LogType.Log, "a 1 true null undefined")]
    [InlineData("console.info('info')", LogType.Log, "info")]
    [InlineData("console.debug('debug')", LogType.Log, "debug")]
    [InlineData("console.warn('careful', 2n)", LogType.Warning, "careful 2n")]
    [InlineData("console.error(new TypeError('bad'))", LogType.Error, "TypeError: bad")]
    [InlineData("console.log({ a: 1, b: 'two', c: [1, { d: null }], skip: undefined, f() {} })", LogType.Log, "{\"a\":1,\"b\":\"two\",\"c\":[1,{\"d\":null}]}")]
    [InlineData("(() => { const o = { name: 'loop' }; o.self = o; o.list = [o]; console.log(o); })()", LogType.Log, "{\"name\":\"loop\",\"self\":\"[Circular]\",\"list\":[\"[Circular]\"]}")]
    [InlineData("(() => { const shared = { x: 1 }; console.log([shared, shared]); })()", LogType.Log, "[{\"x\":1},{\"x\":1}]")]
    [InlineData("console.log(new Uint8Array([1, 2]), new ArrayBuffer(3), new Map([['k', 1]]), { big: 5n })", LogType.Log, "[1,2] [ArrayBuffer 3] [[\"k\",1]] {\"big\":5n}")]
    [InlineData("console.log(new shell.Message('hello'), shell.WebRequest, shell.Vesta.Ui, function named() {})", LogType.Log, "[Message Notification Name: hello Body:null] [type WebRequest] [namespace Vesta.Ui] [Function named]")]
    [InlineData("console.log({ obj: new shell.Vesta.SceneObject('Basket') })", LogType.Log, "{\"obj\":[SceneObject Basket]}")]
    [InlineData("console.assert(1 === 2, 'math', { n: 1 })", LogType.Error, "Assertion failed: math {\"n\":1}")]
    public void ConsoleCallsWriteOneLineAtTheirLevel(string code, LogType type, string line)
    {
        using var shell = ShellScripts.Started();

        shell.Run<object>(code);

        // Single also fails if a call is split over several lines or if starting the shell logs
        // something.
        var written = Assert.Single(shell.LogLines);
        Assert.Equal((type, line), (written.Type, written.Message));
    }

    [Fact]
    public void APassingAssertionWritesNothingAndTraceNamesItsCaller()
    {
        using var shell = ShellScripts.Started();
        shell.Write("tracer.js", "exports.go = function go() { console.trace('here', 1); };");

        // The passing assertion shares this run with the trace, so the single line found below
        // proves that it wrote nothing.
        shell.Run<object>("console.assert(true, 'never'); require('tracer').go()");

        var written = Assert.Single(shell.LogLines);
        Assert.StartsWith("Trace: here 1\n", written.Message);
        Assert.Contains("at Object.go (" + Define.JsPath + "/tracer.js:1:", written.Message);
    }
}
