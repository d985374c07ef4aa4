using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace BrackenFold.DevServer.Game;

/// <summary>The sample game's game server as a service of the development back end.</summary>
public sealed class GameServerService : IBackendService
{
    /// <summary>The port the sample game connects to.</summary>
    public const int DefaultPort = 3010;

    private readonly int configuredPort;
    private readonly X509Certificate2? certificate;
    private GameServer? server;

    /// <summary>Prepares the server on <paramref name="port"/> (0 takes a free port when started), speaking TLS with <paramref name="certificate"/> when given.</summary>
    public GameServerService(int port = DefaultPort, X509Certificate2? certificate = null)
    {
        configuredPort = port;
        this.certificate = certificate;
        Port = port;
    }

    /// <summary>The game's rules and scores.</summary>
    public LeafGameService Game { get; } = new();

    /// <summary>The running server, once started.</summary>
    public GameServer? Server => server;

    /// <inheritdoc />
    public string Description => certificate is null ? "game server" : "game server (TLS)";

    /// <inheritdoc />
    public int Port { get; private set; }

    /// <inheritdoc />
    public Task StartAsync()
    {
        var starting = new GameServer(Game.Options(configuredPort, certificate));
        Game.Attach(starting);
        try
        {
            starting.Start();
        }
        catch (SocketException e)
        {
            starting.Dispose();
            throw new IOException(e.SocketErrorCode == SocketError.AddressAlreadyInUse ? "the port is already in use" : e.Message, e);
        }
        server = starting;
        Port = starting.Port;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task StopAsync()
    {
        server?.Dispose();
        server = null;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        server?.Dispose();
        server = null;
        return ValueTask.CompletedTask;
    }
}
