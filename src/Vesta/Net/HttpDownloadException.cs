namespace Vesta.Net;

/// <summary>A download that failed on the network side; the message names the cause (status, time-out, bound, connection).</summary>
public sealed class HttpDownloadException(string message) : IOException(message);
