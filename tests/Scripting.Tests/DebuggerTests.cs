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
        JSManager.EditorDebugPort = port;
        try
        {
            using var shell = new ShellScripts(PlayerKind.WindowsEditor).Write("main.js", "exports.main = () => {};");
            shell.Manager.OnInit();

            Assert.Equal(port, shell.Env.DebugPort);
            var listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Where(e => e.Port == port).ToList();
            Assert.NotEmpty(listeners);
            Assert.All(listeners, e => Assert.True(IPAddress.IsLoopback(e.Address), $"listening on {e.Address}"));

            using var http = new HttpClient();
            var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
            var socketUrl = (string)targets[0]!["webSocketDebuggerUrl"]!;
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(socketUrl), CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("""{"id":1,"method":"Runtime.getIsolateId"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
            var reply = await ReceiveWhilePumping(socket, shell);
            Assert.Contains("\"id\":1", reply);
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
        var port = FreePort();
        JSManager.EditorDebugPort = port;
        JSManager.DebugEveryPlayer = true;
        var sources = Directory.CreateTempSubdirectory("bf-sources-").FullName;
        var source = Path.Combine(sources, "content", "scripts", "main.js");
        JSManager.SourceFileOf = module => module == "main.js" ? source : null;
        try
        {
            const string main = "exports.main = () => {};\nexports.catchLeaf = (points) => {\n    globalThis.score = points;\n};\n";
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.WriteAllText(source, main);
            using var shell = new ShellScripts(PlayerKind.Android).Write("main.js", main);
            shell.Manager.OnInit();
            // V8 names the script by the path it was given: the source file's, as an editor has it open.
            var sourceUrl = source;

            using var http = new HttpClient();
            var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri((string)targets[0]!["webSocketDebuggerUrl"]!), CancellationToken.None);
            var devTools = new DevToolsClient(socket);

            await devTools.Send(1, "Debugger.enable", new JsonObject());
            var parsed = await devTools.WaitFor(m => (string?)m["method"] == "Debugger.scriptParsed" && (string?)m["params"]!["url"] == sourceUrl, () => shell.Frames(1));
            Assert.NotNull(parsed);

            // A breakpoint on line 3 of the source file (0-based 2) binds.
            await devTools.Send(2, "Debugger.setBreakpointByUrl", new JsonObject { ["url"] = sourceUrl, ["lineNumber"] = 2 });
            var set = await devTools.WaitFor(m => (int?)m["id"] == 2, () => shell.Frames(1));
            Assert.NotEmpty(set["result"]!["locations"]!.AsArray());

            // The game reaches it: the debugger pauses there until resumed.
            var resumer = Task.Run(async () =>
            {
                var paused = await devTools.WaitFor(m => (string?)m["method"] == "Debugger.paused", () => { });
                await devTools.Send(3, "Debugger.resume", new JsonObject());
                return paused;
            });
            shell.Run<object>("require('main').catchLeaf(5)");
            var pausedAt = await resumer.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(2, (int)pausedAt["params"]!["callFrames"]![0]!["location"]!["lineNumber"]!);
            Assert.Equal(5, shell.Run<int>("score"));
        }
        finally
        {
            JSManager.EditorDebugPort = Define.DebugPort;
            JSManager.DebugEveryPlayer = false;
            JSManager.SourceFileOf = null;
            Directory.Delete(sources, recursive: true);
        }
    }

    [Theory]
    [InlineData(PlayerKind.WindowsPlayer)]
    [InlineData(PlayerKind.Android)]
    [InlineData(PlayerKind.IPhonePlayer)]
    [InlineData(PlayerKind.Other)]
    public void OtherPlayerKindsOpenNoPort(PlayerKind kind)
    {
        var port = FreePort();
        JSManager.EditorDebugPort = port;
        try
        {
            using var shell = new ShellScripts(kind).Write("main.js", "exports.main = () => {};");

            shell.Manager.OnInit();

            Assert.Equal(-1, shell.Env.DebugPort);
            Assert.DoesNotContain(port, ListeningPorts());
        }
        finally
        {
            JSManager.EditorDebugPort = Define.DebugPort;
        }
    }

    private static async Task<string> ReceiveWhilePumping(ClientWebSocket socket, ShellScripts shell)
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var receive = socket.ReceiveAsync(buffer, timeout.Token);
        while (!receive.IsCompleted)
        {
            shell.Frames(1);
            await Task.Delay(5);
        }

        var result = await receive;
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    private static HashSet<int> ListeningPorts() =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Select(e => e.Port).ToHashSet();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A DevTools protocol connection: sends commands and reads messages until one matches.</summary>
    private sealed class DevToolsClient(ClientWebSocket socket)
    {
        private Task<WebSocketReceiveResult>? pending;
        private readonly byte[] buffer = new byte[1 << 20];

        public Task Send(int id, string method, JsonObject parameters) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters }.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

        // Reads messages (calling pump between polls, so that the engine handles the protocol) until one matches.
        public async Task<JsonNode> WaitFor(Func<JsonNode, bool> matches, Action pump)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                pending ??= socket.ReceiveAsync(buffer, CancellationToken.None);
                if (!pending.IsCompleted)
                {
                    pump();
                    await Task.WhenAny(pending, Task.Delay(5));
                    continue;
                }
                var result = await pending;
                pending = null;
                var message = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count))!;
                if (matches(message))
                {
                    return message;
                }
            }
            throw new TimeoutException("no matching DevTools message came");
        }
    }
}
