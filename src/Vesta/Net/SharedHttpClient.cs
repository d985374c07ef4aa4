using System.Net;

namespace Vesta.Net;

/// <summary>The one HTTP client of the process: pooled connections, no time-out of its own.</summary>
internal static class SharedHttpClient
{
    internal static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
