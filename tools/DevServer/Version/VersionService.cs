using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace BrackenFold.DevServer;

/// <summary>
/// The version service: GET /version answers
/// {"code":1000,"message":"ok","minBundleVersion":M,"bundleVersion":B} on 127.0.0.1.
/// </summary>
public sealed class VersionService : LoopbackWebService
{
    private readonly string reply;

    /// <summary>Prepares the service with the two versions it reports.</summary>
    public VersionService(int port, int minBundleVersion, int bundleVersion)
        : base(port)
    {
        reply = new JsonObject
        {
            ["code"] = 1000,
            ["message"] = "ok",
            ["minBundleVersion"] = minBundleVersion,
            ["bundleVersion"] = bundleVersion,
        }.ToJsonString();
    }

    /// <inheritdoc />
    public override string Description => "version service";

    /// <summary>The base address once started, e.g. "http://127.0.0.1:5251".</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <inheritdoc />
    protected override void Map(WebApplication web) =>
        web.MapGet("/version", () => Results.Text(reply, "application/json"));
}
