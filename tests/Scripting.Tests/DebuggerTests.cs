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

            using var socket = await Attach(port);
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
            await ReceiveUntil(socket, shell, "\"id\":1");

            shell.Run<object>("console.warn('to both', 7)");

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

    // Attaches a DevTools client to the environment's one target, as a debugger would.
    private static async Task<ClientWebSocket> Attach(int port)
    {
        using var http = new HttpClient();
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)targets[0]!["webSocketDebuggerUrl"]!), CancellationToken.None);
        return socket;
    }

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

    private static HashSet<int> ListeningPorts() =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Select(e => e.Port).ToHashSet();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
