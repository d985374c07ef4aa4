/*
 * Checks that registering null for a route removes its entry from eventMap, so a later push for
 * that route reaches no listener and raises nothing.
 */
using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace NetClient.Tests;

public class EventManagerTests
{
    [Fact]
    public void Setting_no_listener_leaves_the_route_without_one_and_its_pushes_are_ignored()
    {
        var events = new EventManager();
        var heard = new List<string>();
        events.AddOnEvent("a.b", data => heard.Add(data.ToJsonString()));

        events.AddOnEvent("a.b", null);
        events.InvokeOnEvent("a.b", new JsonObject { ["n"] = 1 });

        Assert.Empty(heard);
        Assert.Empty(events.eventMap);
    }
}
