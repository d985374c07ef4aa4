using System.Net.Sockets;

namespace BrackenFold.DevServer.Game;

/// <summary>The sample game's game server as a service of the development back end.</summary>
public sealed class GameServerService : IBackendService
{
    /// <summary>The port the sample game connects to.</summary>
    public const int DefaultPort = 3010;

    private readonly int configuredPort;
    private GameServer? server;

    /// <summary>Prepares the server on <paramref name="port"/> (0 takes a free port when started).</summary>
    public GameServerService(int port = DefaultPort)
    {
        configuredPort = port;
        Port = port;
    }

    /// <summary>The game's rules and scores.</summary>
    public LeafGameService Game { get; } = new();

    /// <summary>The running server, once started.</summary>
    public GameServer? Server => server;

    /// <inheritdoc />
    public string Description => "game server";

    /// <inheritdoc />
    public int Port { get; private set; }

    /// <inheritdoc />
    public Task StartAsync()
    {
        var starting = new GameServer(Game.Options(configuredPort));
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
