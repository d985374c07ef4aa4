using System.Diagnostics.CodeAnalysis;

namespace Corvane.NetClient;

/// <summary>
/// The requests in flight by id: the route, the session each went out on and its deadline, until
/// its response, its cancellation or its one failure report. Used under the client's queue lock;
/// <see cref="NextDeadline"/> may be read without it.
/// </summary>
internal sealed class PendingRequests
{
    private readonly Dictionary<uint, PendingRequest> byId = [];
    private long nextDeadline = long.MaxValue;

    /// <summary>The earliest deadline of a request not yet reported lost, in milliseconds of the client's clock; <see cref="long.MaxValue"/> for none. May be earlier than needed, never later.</summary>
    public long NextDeadline => Volatile.Read(ref nextDeadline);

    public bool Contains(uint id) => byId.ContainsKey(id);

    public void Add(uint id, PendingRequest request)
    {
        byId.Add(id, request);
        if (!request.reported && request.deadline < nextDeadline)
            Volatile.Write(ref nextDeadline, request.deadline);
    }

    public bool Remove(uint id, [MaybeNullWhen(false)] out PendingRequest request) => byId.Remove(id, out request);

    /// <summary>The requests whose deadline is at or before <paramref name="now"/>, marked reported so each expires once.</summary>
    public IReadOnlyList<uint> TakeExpired(long now)
    {
        // Before the earliest deadline nothing can have expired, and the scan is skipped.
        if (now < nextDeadline)
            return [];
        var expired = new List<uint>();
        long next = long.MaxValue;
        foreach ((uint id, PendingRequest request) in byId)
        {
            if (request.reported)
                continue;
            if (request.deadline <= now)
            {
                request.reported = true;
                expired.Add(id);
            }
            else
            {
                next = Math.Min(next, request.deadline);
            }
        }
        Volatile.Write(ref nextDeadline, next);
        return expired;
    }

    /// <summary>Every request not yet reported lost, marked reported: the session they went out on has ended.</summary>
    public List<uint> TakeUnreported()
    {
        var lost = new List<uint>();
        foreach ((uint id, PendingRequest request) in byId)
        {
            if (!request.reported)
            {
                request.reported = true;
                lost.Add(id);
            }
        }
        Volatile.Write(ref nextDeadline, long.MaxValue);
        return lost;
    }
}

/// <summary>One request in flight.</summary>
internal sealed class PendingRequest(string route, Protocol? session, long deadline, bool reported)
{
    public string route { get; } = route;

    /// <summary>The session the request went out on; none when it was not sent.</summary>
    public Protocol? session { get; } = session;

    /// <summary>When it times out, in milliseconds of the client's clock; <see cref="long.MaxValue"/> for never.</summary>
    public long deadline { get; } = deadline;

    /// <summary>Whether its failure has been queued; it stays in flight until that report is delivered, so a response that comes first still wins.</summary>
    public bool reported { get; set; } = reported;
}
