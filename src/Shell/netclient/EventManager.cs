using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>Response callbacks by request id and push listeners by route. Used on the main thread.</summary>
public sealed class EventManager
{
    /// <summary>Response callbacks by request id.</summary>
    public Dictionary<uint, Action<JsonObject>> callBackMap { get; } = [];

    /// <summary>Push listeners by route, dots included.</summary>
    public Dictionary<string, Action<JsonObject>> eventMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="callback"/> for the response to <paramref name="id"/>; does nothing for id 0 or no callback.</summary>
    /// <exception cref="ArgumentException">A callback is already registered for <paramref name="id"/>.</exception>
    public void AddCallBack(uint id, Action<JsonObject>? callback)
    {
        if (id == 0 || callback is null)
            return;
        callBackMap.Add(id, callback);
    }

    /// <summary>Calls the callback registered for <paramref name="id"/>, if any, and forgets it: a request is answered once.</summary>
    public void InvokeCallBack(uint id, JsonObject data)
    {
        if (callBackMap.Remove(id, out Action<JsonObject>? callback))
            callback(data);
    }

    /// <summary>Forgets the callback of a request that could not be sent.</summary>
    public void RemoveCallBack(uint id) => callBackMap.Remove(id);

    /// <summary>Sets the listener for pushes to <paramref name="eventName"/>, replacing an earlier one; no listener leaves the route without one.</summary>
    public void AddOnEvent(string eventName, Action<JsonObject>? callback)
    {
        // A missing listener kept in the map would fail the whole dispatch at the next push.
        if (callback is null)
            eventMap.Remove(eventName);
        else
            eventMap[eventName] = callback;
    }

    /// <summary>Removes the listener for <paramref name="eventName"/>, if any.</summary>
    public void RemoveEvent(string eventName) => eventMap.Remove(eventName);

    /// <summary>Calls the listener for <paramref name="route"/>, if any.</summary>
    public void InvokeOnEvent(string route, JsonObject msg)
    {
        if (eventMap.TryGetValue(route, out Action<JsonObject>? listener))
            listener(msg);
    }

    /// <summary>Forgets every callback and listener.</summary>
    public void Dispose()
    {
        callBackMap.Clear();
        eventMap.Clear();
    }
}
