/*
 * Checks which player kinds open a DevTools port and what a client attached to it over a WebSocket
 * can do: get replies, see console calls, and pause the game at breakpoints, even across a reload.
 * The port and the other debug settings are static on JSManager, so a test sets them before OnInit
 * and puts them back at its end. The client's messages are normally served while the test pumps
 * frames, which is why the receiving helper runs frames as it waits. While a script is paused the
 * main thread is stuck inside it, and a second overload waits without frames.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BrackenFold;
using Vesta;

namespace Scripting.Tests;

public class DebuggerTests
{
    [Fact]
    public async Task TheWindowsEditorOpensADevToolsEndpointOnLoopbackOnly()
    {
        var port = FreePort();
        // The port has to be set before OnInit, which creates the environment that listens on it.
        JSManager.EditorDebugPort = port;
        try
        {
            using var shell = new ShellScripts(PlayerKind.WindowsEditor).Write("main.js", "exports.main = () => {};");
            shell.Manager.OnInit();

            Assert.Equal(port, shell.Env.DebugPort);
            var listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Where(e => e.Port == port).ToList();
            // Assert.All passes on an empty list, so this check is what makes the loopback check
            // below mean something.
            Assert.NotEmpty(listeners);
            Assert.All(listeners, e => Assert.True(IPAddress.IsLoopback(e.Address), $"listening on {e.Address}"));

            using var socket = await Attach(port);
            // A reply carrying the same id shows that the port speaks the debugger protocol and
            // does more than accept a connection.
            await socket.SendAsync(Encoding.UTF8.GetBytes("""{"id":1,"method":"Runtime.getIsolateId"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
            var reply = await ReceiveWhilePumping(socket, shell);
            Assert.Contains("\"id\":1", reply);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        finally
        {
            // The setting is static and outlives the test, so it is restored even when an
            // assertion fails.
            JSManager.EditorDebugPort = Define.DebugPort;
        }
    }

    [Fact]
    public async Task ConsoleLinesStillReachAnAttachedDevToolsClient()
    {
        var port = FreePort();
        JSManager.EditorDebugPort = port;
        try
        {
            using var shell = new ShellScripts(PlayerKind.WindowsEditor).Write("main.js", "exports.main = () => {};");
            shell.Manager.OnInit();
            using var socket = await Attach(port);
            await socket.SendAsync(Encoding.UTF8.GetBytes("""{"id":1,"method":"Runtime.enable"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
            // Waiting for the reply makes sure that the Runtime domain is enabled before the
            // warning is written.
            await ReceiveUntil(socket, shell, "\"id\":1");

            shell.Run<object>("console.warn('to both', 7)");

            // The client gets the arguments one by one, with "to both" as args[0], while the log
            // gets them joined as "to both 7".
            var call = JsonNode.Parse(await ReceiveUntil(socket, shell, "Runtime.consoleAPICalled"))!["params"]!;
            Assert.Equal("warning", (string)call["type"]!);
            Assert.Equal("to both", (string)call["args"]![0]!["value"]!);
            Assert.Contains(shell.LogLines, l => l is { Type: LogType.Warning, Message: "to both 7" });
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        finally
        {
            JSManager.EditorDebugPort = Define.DebugPort;
        }
    }

    [Fact]
    public async Task BreakpointsSetOnTheSourceFileBindInADevelopmentRunAndPauseTheGame()
    {
        // Declared before the shell and so disposed after it: the environment is gone before the
        // settings are reset and the source folder is deleted.
        using var run = new DevelopmentRun();
        var (port, source) = (run.Port, run.Source);
        const string main = "exports.main = () => {};\nexports.catchLeaf = (points) => {\n    globalThis.score = points;\n};\n";
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, main);
        // The module in the script folder has the same text as the source file, so line numbers
        // agree between the two. Android opens no port by default; here it does because
        // DevelopmentRun sets DebugEveryPlayer.
        using var shell = new ShellScripts(PlayerKind.Android).Write("main.js", main);
        shell.Manager.OnInit();
        using var socket = await Attach(port);

        // V8 names the module by the path it was given: its source file's, as an editor has it open.
        await Send(socket, 1, "Debugger.enable", new JsonObject());
        await ReceiveUntil(socket, shell, $"\"url\":\"{source}\"");

        // A breakpoint on line 3 of the source file (0-based 2) binds.
        await Send(socket, 2, "Debugger.setBreakpointByUrl", new JsonObject { ["url"] = source, ["lineNumber"] = 2 });
        // The protocol also accepts a breakpoint that matches no loaded script and answers with an
        // empty list, so only a location in the reply proves that it was bound.
        var set = JsonNode.Parse(await ReceiveUntil(socket, shell, "\"id\":2"))!;
        Assert.NotEmpty(set["result"]!["locations"]!.AsArray());

        // The game reaches it and pauses there until resumed.
        Assert.Equal(2, await PausedLineOfCatchLeaf(socket, shell));
        // The pause comes before the assignment on that line runs, so a score of 5 shows that the
        // script carried on after the resume.
        Assert.Equal(5, shell.Run<int>("score"));
    }

    [Fact]
    public async Task AnAttachedDebuggerStaysAttachedAcrossAReloadAndItsBreakpointBindsInTheNewScripts()
    {
        using var run = new DevelopmentRun();
        var (port, source) = (run.Port, run.Source);
        const string before = "exports.main = () => {};\nexports.catchLeaf = (points) => {\n    globalThis.score = points;\n};\n";
        const string after = "exports.main = () => {};\nexports.catchLeaf = (points) => {\n    globalThis.score = points * 2;\n};\n";
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, before);
        using var shell = new ShellScripts(PlayerKind.Android).Write("main.js", before);
        shell.Manager.OnInit();
        using var socket = await Attach(port);
        await Send(socket, 1, "Debugger.enable", new JsonObject());
        await ReceiveUntil(socket, shell, $"\"url\":\"{source}\"");
        await Send(socket, 2, "Debugger.setBreakpointByUrl", new JsonObject { ["url"] = source, ["lineNumber"] = 2 });
        await ReceiveUntil(socket, shell, "\"id\":2");

        // The save: the scripts start again in a new environment, and the debugger stays on.
        File.WriteAllText(source, after);
        // Both copies are replaced before Reload, because the new environment reads its modules
        // from the script folder.
        shell.Write("main.js", after);
        shell.Manager.Reload();

        // Nothing is attached or set again after the reload: the pause comes through the first
        // socket and the breakpoint sent as id 2.
        Assert.Equal(2, await PausedLineOfCatchLeaf(socket, shell));
        // 5 * 2 = 10 shows that the reloaded script ran; the earlier one would leave 5.
        Assert.Equal(10, shell.Run<int>("score"));
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    [Theory]
    [InlineData(PlayerKind.WindowsPlayer)]
    [InlineData(PlayerKind.Android)]
    [InlineData(PlayerKind.IPhonePlayer)]
    [InlineData(PlayerKind.Other)]
    public void OtherPlayerKindsOpenNoPort(PlayerKind kind)
    {
        // The port is configured just as for the editor, so the player kind alone decides that it
        // stays closed.
        var port = FreePort();
        JSManager.EditorDebugPort = port;
        try
        {
            using var shell = new ShellScripts(kind).Write("main.js", "exports.main = () => {};");

            shell.Manager.OnInit();

            // An environment without a debugger reports port -1.
            Assert.Equal(-1, shell.Env.DebugPort);
            Assert.DoesNotContain(port, ListeningPorts());
        }
        finally
        {
            JSManager.EditorDebugPort = Define.DebugPort;
        }
    }

    // A development run: the debugger opens for every player on a free port, and main.js is named
    // by a source file of its own, as an editor has it open.
    private sealed class DevelopmentRun : IDisposable
    {
        private readonly string sources = Directory.CreateTempSubdirectory("bf-sources-").FullName;

        public DevelopmentRun()
        {
            Port = FreePort();
            Source = Path.Combine(sources, "content", "scripts", "main.js");
            JSManager.EditorDebugPort = Port;
            JSManager.DebugEveryPlayer = true;
            // The lambda captures this local string and so does not keep the whole object alive
            // through the static delegate. Modules other than main.js get null, meaning that they
            // have no source file.
            string source = Source;
            JSManager.SourceFileOf = module => module == "main.js" ? source : null;
        }

        public int Port { get; }

        public string Source { get; }

        /// <summary>
        /// Puts back all three static settings, so that later tests open ports only where they ask
        /// for it, then removes the temporary sources.
        /// </summary>
        public void Dispose()
        {
            JSManager.EditorDebugPort = Define.DebugPort;
            JSManager.DebugEveryPlayer = false;
            JSManager.SourceFileOf = null;
            Directory.Delete(sources, recursive: true);
        }
    }

    // Calls catchLeaf(5) with a breakpoint set in it and returns the 0-based line the game paused
    // on; the debugger resumes it at once. Meanwhile the main thread is inside the script, so the
    // client answers without pumping frames.
    private static async Task<int> PausedLineOfCatchLeaf(ClientWebSocket socket, ShellScripts shell)
    {
        // The resumer must be running before catchLeaf is called, because that call does not
        // return until someone resumes the paused script. Awaiting the pause first on this thread
        // would wait for an event that nothing has caused yet.
        var resumer = Task.Run(async () =>
        {
            var paused = await ReceiveUntil(socket, "Debugger.paused");
            await Send(socket, 3, "Debugger.resume", new JsonObject());
            return JsonNode.Parse(paused)!;
        });
        shell.Run<object>("require('main').catchLeaf(5)");
        // If the breakpoint is never hit, catchLeaf simply returns and the time limits turn the
        // missing pause into a failure.
        var pausedAt = await resumer.WaitAsync(TimeSpan.FromSeconds(10));
        // Call frame 0 is the innermost one, the function in which the script stopped.
        return (int)pausedAt["params"]!["callFrames"]![0]!["location"]!["lineNumber"]!;
    }

    /// <summary>
    /// Returns the text of the next receive, running one frame about every 5 ms until it arrives.
    /// After 10 seconds the token cancels the receive, which ends the loop, and the await below
    /// throws.
    /// </summary>
    private static async Task<string> ReceiveWhilePumping(ClientWebSocket socket, ShellScripts shell)
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // One receive stays pending across all the frames; starting a new one in each round would
        // leave several outstanding on the same socket.
        var receive = socket.ReceiveAsync(buffer, timeout.Token);
        while (!receive.IsCompleted)
        {
            shell.Frames(1);
            await Task.Delay(5);
        }

        var result = await receive;
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    // Attaches a DevTools client to the environment's one target, as a debugger would.
    private static async Task<ClientWebSocket> Attach(int port)
    {
        // The HTTP list on the debug port gives each target's WebSocket address, and the client
        // connects to the first.
        using var http = new HttpClient();
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)targets[0]!["webSocketDebuggerUrl"]!), CancellationToken.None);
        return socket;
    }

    /// <summary>
    /// Messages that do not contain the wanted text are dropped, so callers must wait for things in
    /// the order in which they arrive. The 10-second limit starts afresh with each message and so
    /// bounds the silence between messages, not the whole wait.
    /// </summary>
    private static async Task<string> ReceiveUntil(ClientWebSocket socket, ShellScripts shell, string wanted)
    {
        while (true)
        {
            var message = await ReceiveWhilePumping(socket, shell);
            if (message.Contains(wanted, StringComparison.Ordinal))
            {
                return message;
            }
        }
    }

    /// <summary>
    /// The id comes back in the reply, and callers look for it as text, such as "id":2, so each
    /// command on a socket needs its own.
    /// </summary>
    private static Task Send(ClientWebSocket socket, int id, string method, JsonObject parameters) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters }.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Receives without running frames, for use off the main thread while a script is paused. Here
    /// a single 10-second limit covers the whole wait.
    /// </summary>
    private static async Task<string> ReceiveUntil(ClientWebSocket socket, string wanted)
    {
        var buffer = new byte[1 << 20];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            var message = Encoding.UTF8.GetString(buffer, 0, result.Count);
            if (message.Contains(wanted, StringComparison.Ordinal))
            {
                return message;
            }
        }
    }

    private static HashSet<int> ListeningPorts() =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Select(e => e.Port).ToHashSet();

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The probe is closed on return,
    /// which leaves the number free for the debugger to listen on.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
