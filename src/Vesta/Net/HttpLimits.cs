using System.Globalization;

namespace Vesta.Net;

/// <summary>
/// The bounds one request of the HTTP facility runs under: how long connecting may take, how long
/// the peer may stay silent, and how large a response body may grow.
/// </summary>
public sealed class HttpLimits
{
    /// <summary>The facility's defaults: 10 s to connect, 30 s without a byte, bodies up to 1 GiB.</summary>
    public static HttpLimits Default { get; } = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30), 1L << 30);

    /// <summary>Limits with the given values; each must be above zero.</summary>
    public HttpLimits(TimeSpan connectTimeout, TimeSpan progressTimeout, long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(connectTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(progressTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxResponseBytes, 0);
        ConnectTimeout = connectTimeout;
        ProgressTimeout = progressTimeout;
        MaxResponseBytes = maxResponseBytes;
    }

    /// <summary>The longest a TCP connection may take to be established.</summary>
    public TimeSpan ConnectTimeout { get; }

    /// <summary>The longest the exchange may go without receiving a byte, counted from the send.</summary>
    public TimeSpan ProgressTimeout { get; }

    /// <summary>The largest response body accepted, in bytes; a larger one fails the request.</summary>
    public long MaxResponseBytes { get; }

    /// <summary>A span in seconds as the facility's error texts write it, e.g. "10 s" or "0.25 s".</summary>
    internal static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
