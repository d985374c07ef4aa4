namespace BrackenFold.DevServer;

/// <summary>One service of the development back end, listening on a loopback port.</summary>
public interface IBackendService : IAsyncDisposable
{
    /// <summary>What the service is, for messages ("version service").</summary>
    string Description { get; }

    /// <summary>The port it listens on once started; before that, the configured one.</summary>
    int Port { get; }

    /// <summary>Starts listening; fails with <see cref="IOException"/> when the port cannot be bound.</summary>
    Task StartAsync();

    /// <summary>Stops listening; does nothing when not started.</summary>
    Task StopAsync();
}
