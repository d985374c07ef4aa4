/*
 * Feeds malformed, random and oddly cut input to the protocol code and checks how it ends. The
 * property tests draw byte arrays with CsCheck, random or made by Mutated from chosen seeds, and
 * pass them to the package, payload, message and handshake readers; the exceptions named in a
 * catch are the failures allowed, and another type escapes and fails the sample. The later tests
 * mostly run a whole ClientDriver against a RawServer and compare the states it goes through. The
 * last one sends handshakes to the GameServer over a plain socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;
using Corvane.Protobuf;
using CsCheck;

namespace NetClient.Tests;

public class RobustnessTests
{
    /// <summary>
    /// m refers to itself through child and children, so input can nest messages as well as hold
    /// scalars, strings and lists.
    /// </summary>
    private const string Schema = """
        {"m":{"fields":{"u":{"type":"uint32","id":1},"i":{"type":"int64","id":2},"b":{"type":"bool","id":3},
                        "d":{"type":"double","id":4},"f":{"type":"float","id":5},"s":{"type":"string","id":6},
                        "list":{"type":"sint32","id":7,"rule":"repeated"},"names":{"type":"string","id":8,"rule":"repeated"},
                        "child":{"type":"m","id":9},"children":{"type":"m","id":10,"rule":"repeated"}}}}
        """;

    private static readonly Gen<byte[]> RandomBytes = Gen.Byte.Array[0, 200];

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>Each seed with a few bytes replaced, inserted or removed.</summary>
    private static Gen<byte[]> Mutated(params byte[][] seeds) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Select(Gen.Int[0, 2], Gen.Int[0, 10_000], Gen.Byte).Array[1, 4],
            (which, edits) =>
            {
                var bytes = seeds[which].ToList();
                // Edits apply one after another, each to the result of the last. A list that has
                // become empty gets an insert whatever the kind, as there is nothing to replace or
                // remove.
                foreach ((int kind, int position, byte value) in edits)
                {
                    // Runs from 0 to the length inclusive, so an insert can also append. With 3
                    // bytes and position 7, at is 7 % 4 = 3: kind 1 appends, while kinds 0 and 2
                    // remove the last byte, as index 3 holds nothing to replace.
                    int at = position % (bytes.Count + 1);
                    if (kind == 0 && at < bytes.Count)
                        bytes[at] = value;
                    else if (kind == 1 || bytes.Count == 0)
                        bytes.Insert(at, value);
                    else
                        bytes.RemoveAt(Math.Min(at, bytes.Count - 1));
                }
                return bytes.ToArray();
            });

    /// <summary>
    /// Encodes a payload that sets each field of the schema, with child nested two deep, to give
    /// the mutations a valid start. Here the schema is the first constructor argument, the
    /// encoder's.
    /// </summary>
    private static byte[] SamplePayload() => new Protobuf(Obj(Schema), null).encode("m", Obj("""
        {"u":300,"i":-7,"b":true,"d":2.5,"f":1.5,"s":"名字","list":[1,-2,300],"names":["a","bc"],
         "child":{"u":1,"child":{"s":"deep"}},"children":[{"u":2},{"names":["x"]}]}
        """))!;

    [Fact]
    public void Package_decoding_of_any_bytes_succeeds_or_reports_a_malformed_package()
    {
        RandomBytes.Sample(bytes =>
        {
            try
            {
                // Both outcomes are pinned down. With four bytes or more the body must be what
                // follows the header; with fewer the decode must throw MalformedPackageException,
                // and if it returned instead, the slice on the next line would fail the sample.
                Package package = PackageProtocol.decode(bytes);
                Assert.Equal(bytes[4..], package.body);
            }
            catch (MalformedPackageException)
            {
                Assert.True(bytes.Length < 4);
            }
        }, iter: 5_000);
    }

    [Fact]
    public void Payload_decoding_of_random_and_mutated_bytes_ends_in_clean_failures_only()
    {
        var protos = Obj(Schema);
        byte[] valid = SamplePayload();
        // Proves that the seed decodes before it is mutated; otherwise the samples would start
        // from bytes that are already refused.
        Assert.NotNull(new Protobuf(null, protos).decode("m", valid));

        Gen.OneOf(RandomBytes, Mutated(valid)).Sample(bytes =>
        {
            try
            {
                new Protobuf(null, protos).decode("m", bytes);
            }
            catch (ProtobufDecodeException)
            {
            }
        }, iter: 20_000);
    }

    [Fact]
    public void Message_decoding_of_random_and_mutated_bytes_ends_in_clean_failures_only()
    {
        var server = new JsonObject { ["ab"] = Obj(Schema)["m"]!.DeepClone() };
        byte[] payload = SamplePayload();
        byte[][] seeds =
        [
            [.. Hex.Bytes("04 05"), .. payload],
            [.. Hex.Bytes("07 00 01"), .. payload],
            [.. Hex.Bytes("06 03 61 2E 62"), .. payload],
            [.. Hex.Bytes("06 01 63"), .. """{"a":[1,{"b":"c"}]}"""u8],
        ];
        MessageProtocol NewCodec()
        {
            var codec = new MessageProtocol(Obj("""{"a.b":1,"c":2}"""), server.DeepClone().AsObject(), []);
            // Registers requests 1 to 299, odd ids under c and even ones under a.b, so that a
            // response whose id was mutated can still find a route and go on to have its body
            // decoded.
            for (uint id = 1; id < 300; id++)
                codec.encode(id % 2 == 0 ? "a.b" : "c", id, []);
            return codec;
        }

        Gen.OneOf(RandomBytes, Mutated(seeds)).Sample(bytes =>
        {
            try
            {
                // A new codec for each sample, so that requests already answered in one sample are
                // waiting again in the next.
                NewCodec().decode(bytes);
            }
            catch (Exception e) when (e is MalformedMessageException or UnknownRouteCodeException or ProtobufDecodeException)
            {
            }
        }, iter: 10_000);
    }

    [Fact]
    public void Handshake_processing_of_random_and_mutated_replies_ends_in_clean_failures_only()
    {
        byte[][] seeds =
        [
            """{"code":200,"sys":{"heartbeat":3,"dict":{"a.b":1},"protos":{"server":{"nested":{"ab":{"fields":{}}}},"client":{"ab":{}}}},"user":{"n":1}}"""u8.ToArray(),
            """{"code":200,"sys":{}}"""u8.ToArray(),
            """{"code":500,"sys":{"dict":[]}}"""u8.ToArray(),
        ];

        Gen.OneOf(RandomBytes, Mutated(seeds)).Sample(bytes =>
        {
            try
            {
                var accepted = HandshakeReply.Read(HandshakeReply.Parse(bytes));
                // Building the MessageProtocol is part of the test: a dictionary or schema that
                // got through Read must not make the constructor fail with another type of
                // exception.
                _ = new MessageProtocol(accepted.dict, accepted.server, accepted.client);
            }
            catch (Exception e) when (e is JsonException or HandshakeException)
            {
            }
        }, iter: 20_000);
    }

    [Fact]
    public void Any_stream_of_packages_in_any_chunking_is_reassembled_exactly()
    {
        var packages = Gen.Select(Gen.Byte[1, 5], Gen.Byte.Array[0, 3000], (type, body) => PackageProtocol.encode((PackageType)type, body)).Array[1, 8];

        Gen.Select(packages, Gen.Int[1, StateObject.BufferSize].Array[1, 40]).Sample((sent, cuts) =>
        {
            byte[] stream = sent.SelectMany(package => package).ToArray();
            var delivered = new List<byte[]>();
            // Never connected: the constructor takes a socket, but the bytes are handed to
            // processBytes directly.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var transporter = new Transporter(socket, delivered.Add);
            int offset = 0;
            for (int i = 0; offset < stream.Length; i++)
            {
                // The limit is an exclusive end, and the cuts are reused in a cycle until the
                // stream is used up. A 10-byte stream with cuts 4 and 3 goes in as 0 to 4, 4 to 7
                // and 7 to 10. A chunk may thus end inside a header or hold several packages.
                int limit = Math.Min(stream.Length, offset + cuts[i % cuts.Length]);
                transporter.processBytes(stream, offset, limit);
                offset = limit;
            }
            Assert.Equal(sent, delivered);
        }, iter: 500);
    }

    [Theory]
    [InlineData("09 00 00 02 AA BB  01 00 00 03 7B 7B 7B  04 00 00 01 FF", typeof(JsonException), null)]
    [InlineData("01 00 00 22 7B 22 63 6F 64 65 22 3A 35 30 30 2C 22 73 79 73 22 3A 7B 22 68 65 61 72 74 62 65 61 74 22 3A 31 7D 7D", typeof(HandshakeException), HandshakeException.DefaultMessage)]
    public void A_rejected_or_unreadable_handshake_reply_is_raised_once_closes_the_connection_and_reports_ERROR(string sent, Type failure, string? message)
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        // On, with a short delay, so that the 200 ms pump below would show a new attempt if a
        // failed handshake led to one.
        driver.Client.autoReconnect = true;
        driver.Client.reconnectDelay = 10;
        driver.Open(server.Port);
        using Socket peer = server.Accept();
        driver.Client.connect();
        server.ReadPackage(peer);

        peer.Send(Hex.Bytes(sent));

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.ERROR), keepFailures: true));
        Exception raised = Assert.Single(driver.Failures);
        Assert.IsAssignableFrom(failure, raised);
        // The row for unreadable JSON gives no message, as that wording belongs to the library;
        // only the type is checked there.
        if (message is not null)
            Assert.Equal(message, raised.Message);
        // Closed without an acknowledgement or a heartbeat, and not tried again.
        Assert.Equal(0, peer.Receive(new byte[16]));
        driver.PumpFor(200, keepFailures: true);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.ERROR], driver.States);
        Assert.Equal(ProtocolState.closed, driver.Client.protocol!.state);
        Assert.False(driver.Client.reconnecting);
    }

    [Theory]
    [InlineData("""{"code":200,"code":500,"sys":{}}""")]
    [InlineData("""{"code":200,"sys":{"dict":{"a":1,"a":2}}}""")]
    public void A_reply_that_names_a_member_twice_fails_as_it_is_parsed(string reply)
    {
        // Assert.Throws wants exactly JsonException. A JsonNode can leave a repeated name
        // unnoticed until the object is first read, so the test requires Parse itself to find it,
        // at the top level and in a nested object.
        Assert.Throws<JsonException>(() => HandshakeReply.Parse(Encoding.UTF8.GetBytes(reply)));
    }

    /// <summary>
    /// The first row announces a body of 0x64 = 100 bytes and delivers ten; the second sends
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("01 00 00 64 7B 22 63 6F 64 65 22 3A 32 30")]
    [InlineData("")]
    public void Half_a_package_or_nothing_then_a_close_reports_DISCONNECTED_and_nothing_else(string sent)
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        driver.Open(server.Port);
        using Socket peer = server.Accept();
        bool greeted = false;
        driver.Client.connect(_ => greeted = true);
        Package request = server.ReadPackage(peer);
        Assert.Equal((PackageType.PKG_HANDSHAKE, """{"sys":{"version":"0.3.0","type":"vesta-socket"},"user":{}}"""),
            (request.type, Encoding.UTF8.GetString(request.body)));

        peer.Send(Hex.Bytes(sent));
        // Unfinished input must neither fail the session nor advance it: after this pump the
        // client is still handshaking, and only the close ends it.
        driver.PumpFor(300);
        Assert.Equal(ProtocolState.handshaking, driver.Client.protocol!.state);
        peer.Close();

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.DISCONNECTED)));
        Assert.False(greeted);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], driver.States);
    }

    [Fact]
    public void A_kick_while_handshaking_disconnects_the_client()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        driver.Open(server.Port);
        using Socket peer = server.Accept();
        driver.Client.connect();
        server.ReadPackage(peer);

        // Two packages with empty bodies and no handshake reply before them, so they are read
        // while the client is still handshaking.
        peer.Send(Hex.Bytes("03 00 00 00  05 00 00 00"));

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.DISCONNECTED)));
        Assert.Equal(ProtocolState.closed, driver.Client.protocol!.state);
        // Receive returning 0 means that the client closed its socket too, and did not just change
        // its state.
        Assert.Equal(0, peer.Receive(new byte[16]));
    }

    [Theory]
    [InlineData("""{"sys":{"version":"0.3.0","type":"vesta-socket"},"user":{}}""", 200)]
    [InlineData("""{"sys":{"version":"0.2.0","type":"vesta-socket"},"user":{}}""", 500)]
    [InlineData("""{"sys":{"version":"0.3.0","type":"other"},"user":{}}""", 500)]
    [InlineData("""{"user":{}}""", 500)]
    public void The_game_server_accepts_only_the_clients_protocol(string request, int code)
    {
        using var server = new GameServer(new GameServerOptions());
        server.Start();
        // A plain socket lets each row choose its own handshake text, where the client would send
        // its fixed version and type.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);

        socket.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(request)));

        Package reply = RawServer.Read(socket);
        Assert.Equal(PackageType.PKG_HANDSHAKE, reply.type);
        // A refusal is an ordinary handshake reply with code 500, even when sys is missing, and
        // not just a dropped connection.
        Assert.Equal(code, JsonNode.Parse(reply.body)!["code"]!.GetValue<int>());
    }
}
