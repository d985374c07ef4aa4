using BrackenFold.DevServer.Game;
using BrackenFold.DevServer.Update;
using Microsoft.AspNetCore.Connections;

namespace BrackenFold.DevServer;

/// <summary>
/// The development back end: starts its services on loopback, reports each that cannot start
/// without stopping the others, and stops them all. Add a service by adding it to the list.
/// </summary>
public sealed class DevBackend : IAsyncDisposable
{
    private readonly List<IBackendService> services;
    private readonly List<IBackendService> started = new();

    /// <summary>Prepares the services from the options; nothing listens until <see cref="StartAsync"/>.</summary>
    public DevBackend(DevBackendOptions options)
    {
        Version = new VersionService(options.VersionPort, options.MinBundleVersion, options.BundleVersion);
        Game = new GameServerService(options.GamePort);
        services = [Version, Game];
        if (options.PublishedFolder != null)
        {
            Update = new UpdateServer(options.PublishedFolder, options.UpdatePort);
            services.Add(Update);
        }
    }

    /// <summary>The update server, when the options name a published folder.</summary>
    public UpdateServer? Update { get; }

    /// <summary>The sample game's game server.</summary>
    public GameServerService Game { get; }

    /// <summary>The version service (GET /version).</summary>
    public VersionService Version { get; }

    /// <summary>Starts every service; returns one error per service that could not start (for example a port in use).</summary>
    public async Task<IReadOnlyList<ServiceStartError>> StartAsync()
    {
        // Side by side: a web host takes tens of milliseconds to come up, and the app waits for all.
        ServiceStartError?[] outcomes = await Task.WhenAll(services.Select(service => Task.Run(() => TryStartAsync(service))));
        var errors = new List<ServiceStartError>();
        for (int i = 0; i < services.Count; i++)
        {
            if (outcomes[i] is { } error)
            {
                errors.Add(error);
            }
            else
            {
                started.Add(services[i]);
            }
        }
        return errors;
    }

    private static async Task<ServiceStartError?> TryStartAsync(IBackendService service)
    {
        try
        {
            await service.StartAsync();
            return null;
        }
        catch (IOException e)
        {
            string reason = e.InnerException is AddressInUseException ? "the port is already in use" : e.Message;
            return new ServiceStartError(service.Description, service.Port, reason);
        }
    }

    /// <summary>Stops every service that started.</summary>
    public async Task StopAsync()
    {
        foreach (IBackendService service in started)
        {
            await service.StopAsync();
        }
        started.Clear();
    }

    /// <summary>Stops and releases every service.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        foreach (IBackendService service in services)
        {
            await service.DisposeAsync();
        }
    }
}
