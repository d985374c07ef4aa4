using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>Builds and sends the handshake request and the acknowledgement, and keeps the script's handshake callback.</summary>
public sealed class HandShakeService
{
    /// <summary>The protocol version the client announces.</summary>
    public const string Version = "0.3.0";

    /// <summary>The client type the client announces.</summary>
    public const string Type = "vesta-socket";

    /// <summary>Creates the service of <paramref name="protocol"/>.</summary>
    public HandShakeService(Protocol protocol) => this.protocol = protocol;

    /// <summary>The owning session.</summary>
    public Protocol protocol { get; }

    /// <summary>Called with the reply's "user" object once the handshake is accepted.</summary>
    public Action<JsonObject>? callback { get; private set; }

    /// <summary>Sends the handshake request with <paramref name="user"/> and keeps <paramref name="callback"/>.</summary>
    /// <exception cref="PackageTooLargeException">The request does not fit in one package.</exception>
    public void request(JsonObject? user, Action<JsonObject>? callback) => send(encode(user), callback);

    /// <summary>The whole handshake request package for <paramref name="user"/>.</summary>
    /// <exception cref="PackageTooLargeException">The request does not fit in one package.</exception>
    internal byte[] encode(JsonObject? user) =>
        PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(buildMsg(user).ToJsonString()));

    /// <summary>Sends a request package made by <see cref="encode"/> and keeps <paramref name="callback"/>.</summary>
    internal void send(byte[] package, Action<JsonObject>? callback)
    {
        protocol.sendPackage(package);
        this.callback = callback;
    }

    /// <summary>The request object: "sys" with "version" and "type", then "user" (a copy of <paramref name="user"/>, or empty).</summary>
    public JsonObject buildMsg(JsonObject? user) => new()
    {
        ["sys"] = new JsonObject { ["version"] = Version, ["type"] = Type },
        ["user"] = user?.DeepClone() ?? new JsonObject(),
    };

    /// <summary>Sends the acknowledgement unless the session is closed.</summary>
    public void ack()
    {
        if (protocol.state != ProtocolState.closed)
            protocol.send(PackageType.PKG_HANDSHAKE_ACK);
    }

    /// <summary>Calls the stored callback with <paramref name="data"/>, if there is one.</summary>
    public void invokeCallback(JsonObject data) => callback?.Invoke(data);
}
