namespace Vesta.Net;

/// <summary>A request stopped by one of its <see cref="HttpLimits"/>; the message says which and where.</summary>
internal sealed class HttpLimitException(string message) : IOException(message);
