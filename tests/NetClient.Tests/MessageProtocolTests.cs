/*
 * Pins down the message layer byte by byte: a flag byte, an id for requests and responses, a route
 * for types other than responses, then the payload. A route goes as a two-byte code if the
 * dictionary has it and as length-prefixed text otherwise. The payload is protobuf when a schema
 * matches the route and JSON when none does. Encoding a request stores its route in reqMap under
 * the id, and decoding the response takes it out again, so those two steps must use the same
 * codec.
 */
using System.Text;
using System.Text.Json.Nodes;
using Corvane.NetClient;
using Corvane.Protobuf;

namespace NetClient.Tests;

public class MessageProtocolTests
{
    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// The server set describes payloads that are decoded and the client set those that are
    /// encoded. With the empty defaults, routes travel as text and payloads as JSON.
    /// </summary>
    private static MessageProtocol Codec(string dict = "{}", string server = "{}", string client = "{}") =>
        new(Obj(dict), Obj(server), Obj(client));

    [Fact]
    public void A_request_with_a_dictionary_route_goes_as_its_code_followed_by_json_text()
    {
        MessageProtocol codec = Codec(dict: """{"lobby.lobbyHandler.enter":18}""");
        var msg = Obj("""{"name":"x","level":3}""");

        byte[] body = codec.encode("lobby.lobbyHandler.enter", 1, msg);

        // Flag 01 is a request with a coded route, followed by id 1 and then code 18 as two bytes,
        // high byte first.
        Assert.Equal("01 01 00 12", Hex.Of(body.AsSpan(0, 4)));
        Assert.Equal(msg.ToJsonString(), JsonNode.Parse(body.AsSpan(4))!.ToJsonString());
        Assert.Equal("lobby.lobbyHandler.enter", codec.reqMap[1]);
    }

    [Fact]
    public void A_notification_with_a_text_route_goes_as_length_and_utf8_bytes()
    {
        byte[] body = Codec().encode("game.step", Obj("{}"));

        // Flag 02 is a notification, which carries no id, so the route length 9 follows at once.
        Assert.Equal("02 09 " + Hex.Of(Encoding.UTF8.GetBytes("game.step")), Hex.Of(body.AsSpan(0, 11)));
        Assert.Empty(Codec().reqMap);
    }

    /// <summary>
    /// The id goes out in groups of seven bits, lowest first, with the high bit set while more
    /// follow: 300 is 2 x 128 + 44, giving AC 02. From 1 &lt;&lt; 28 upward five bytes are needed.
    /// </summary>
    [Theory]
    [InlineData(300u, "r", "00 AC 02 01 72")]
    [InlineData(127u, "r", "00 7F 01 72")]
    [InlineData(128u, "r", "00 80 01 01 72")]
    [InlineData(uint.MaxValue, "r", "00 FF FF FF FF 0F 01 72")]
    [InlineData(uint.MaxValue, "coded", "01 FF FF FF FF 0F 00 07")]
    [InlineData(1u << 28, "coded", "01 80 80 80 80 01 00 07")]
    public void Request_ids_are_varints_and_the_header_grows_to_hold_any_32_bit_id(uint id, string route, string header)
    {
        byte[] body = Codec(dict: """{"coded":7}""").encode(route, id, []);

        // The empty payload is the two characters {}, so cutting two bytes leaves just the header.
        Assert.Equal(header, Hex.Of(body.AsSpan(0, body.Length - 2)));
    }

    /// <summary>
    /// The limit counts bytes, not characters: "é" takes two, so 127 of them make 254 and pass,
    /// while 128 make 256 and fail.
    /// </summary>
    [Theory]
    [InlineData("a", 255, true)]
    [InlineData("a", 256, false)]
    [InlineData("é", 100, true)]
    [InlineData("é", 127, true)]
    [InlineData("é", 128, false)]
    public void Routes_are_limited_to_255_utf8_bytes_even_with_a_code(string unit, int count, bool accepted)
    {
        string route = string.Concat(Enumerable.Repeat(unit, count));
        MessageProtocol codec = Codec(dict: new JsonObject { [route] = 1 }.ToJsonString());
        MessageProtocol textCodec = Codec();

        foreach (MessageProtocol each in new[] { codec, textCodec })
        {
            if (accepted)
            {
                each.encode(route, 3, []);
                Assert.Equal(route, each.reqMap[3]);
            }
            else
            {
                var failure = Assert.Throws<RouteTooLongException>(() => each.encode(route, 3, []));
                Assert.Equal("Route is too long!", failure.Message);
                // A refused route must not stay behind as a pending request, since no response
                // will ever come for it.
                Assert.Empty(each.reqMap);
            }
        }
    }

    [Fact]
    public void Schema_entries_are_keyed_by_the_route_without_its_dots()
    {
        const string set = """{"ab":{"fields":{"n":{"type":"uint32","id":1}}}}""";
        MessageProtocol codec = Codec(server: set, client: set);

        Assert.Equal("00 05 03 61 2E 62 08 07", Hex.Of(codec.encode("a.b", 5, Obj("""{"n":7}"""))));
        Assert.Equal("02 02 61 62 08 07", Hex.Of(codec.encode("ab", Obj("""{"n":7}"""))));
        // Id 5 leads back to "a.b" through the request encoded above, and the route without its
        // dot then selects the "ab" schema for the payload.
        Message response = codec.decode(Hex.Bytes("04 05 08 09"))!;
        Assert.Equal(("a.b", """{"n":9}"""), (response.route, response.data.ToJsonString()));
    }

    [Fact]
    public void A_nested_member_stands_for_the_whole_schema_set()
    {
        MessageProtocol codec = Codec(client: """{"nested":{"ab":{"fields":{"n":{"type":"uint32","id":1}}}}}""");

        Assert.Equal("02 02 61 62 08 07", Hex.Of(codec.encode("ab", Obj("""{"n":7}"""))));
    }

    [Fact]
    public void A_response_takes_its_route_from_the_pending_request_once()
    {
        MessageProtocol codec = Codec();
        codec.encode("area.areaHandler.move", 5, []);
        byte[] response = [.. Hex.Bytes("04 05"), .. """{"ok":true}"""u8];

        Message message = codec.decode(response)!;

        Assert.Equal((MessageType.MSG_RESPONSE, 5u, "area.areaHandler.move", """{"ok":true}"""),
            (message.type, message.id, message.route, message.data.ToJsonString()));
        // The first response used up id 5, so a repeat of it finds no pending route and is
        // dropped.
        Assert.Null(codec.decode(response));
    }

    /// <summary>
    /// The type sits in the three bits above the lowest one, so 0A gives type 5, which no message
    /// has. A response cut off before its id is also dropped quietly, whereas a cut push header is
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("04 07 7B 7D")]
    [InlineData("04 00 7B 7D")]
    [InlineData("04")]
    [InlineData("00 01 01 61 7B 7D")]
    [InlineData("02 01 61 7B 7D")]
    [InlineData("0A 7B 7D")]
    public void Responses_nobody_waits_for_and_client_side_types_yield_no_message(string body)
    {
        Assert.Null(Codec().decode(Hex.Bytes(body)));
    }

    /// <summary>
    /// Only the low four bits of the flag matter here, so F7 reads like 07 and F6 like 06.
    /// </summary>
    [Theory]
    [InlineData("07 00 12 7B 7D", "lobby.onChat")]
    [InlineData("06 03 61 2E 62 7B 7D", "a.b")]
    [InlineData("F7 00 12 7B 7D", "lobby.onChat")]
    [InlineData("F6 03 61 2E 62 7B 7D", "a.b")]
    public void Push_routes_come_by_code_or_by_text_and_high_flag_bits_are_ignored(string body, string route)
    {
        Message message = Codec(dict: """{"lobby.onChat":18}""").decode(Hex.Bytes(body))!;

        Assert.Equal((MessageType.MSG_PUSH, 0u, route), (message.type, message.id, message.route));
    }

    [Fact]
    public void A_push_with_an_unknown_code_is_a_lookup_failure()
    {
        Assert.Throws<UnknownRouteCodeException>(() => Codec().decode(Hex.Bytes("07 00 12 7B 7D")));
    }

    /// <summary>
    /// The cases cover a missing or short route, half a code, an array, an unfinished object and no
    /// payload at all. The last two repeat a member name, once at the top level and once inside a
    /// nested object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("06")]
    [InlineData("06 05 61")]
    [InlineData("07 00")]
    [InlineData("06 01 61 5B 5D")]
    [InlineData("06 01 61 7B")]
    [InlineData("06 01 61")]
    [InlineData("06 01 61 7B 22 61 22 3A 31 2C 22 61 22 3A 32 7D")]
    [InlineData("06 01 61 7B 22 6F 22 3A 7B 22 78 22 3A 31 2C 22 78 22 3A 32 7D 7D")]
    public void Cut_headers_and_payloads_that_are_not_json_objects_are_malformed(string body)
    {
        Assert.Throws<MalformedMessageException>(() => Codec().decode(Hex.Bytes(body)));
    }

    /// <summary>
    /// A code has to be a JSON integer from 0 to 65535, because it travels in two bytes; 65536 is
    /// the first one too large.
    /// </summary>
    [Theory]
    [InlineData("""{"a":-1}""")]
    [InlineData("""{"a":65536}""")]
    [InlineData("""{"a":"1"}""")]
    [InlineData("""{"a":1.5}""")]
    [InlineData("""{"a":null}""")]
    public void Dictionary_codes_outside_16_bits_fail_the_construction(string dict)
    {
        var failure = Assert.Throws<HandshakeException>(() => Codec(dict: dict));
        Assert.StartsWith(HandshakeException.DefaultMessage, failure.Message);
    }

    [Fact]
    public void A_later_dictionary_pair_overwrites_the_earlier_one()
    {
        MessageProtocol codec = Codec(dict: """{"a":1,"b":1}""");

        // Both routes are still sent as code 1, but an incoming code 1 now reads as "b".
        Assert.Equal("b", codec.abbrs[1]);
        Assert.Equal(1, codec.dict["a"]);
    }

    [Fact]
    public void A_schema_payload_that_cannot_be_read_raises_the_decoding_failure()
    {
        MessageProtocol codec = Codec(server: """{"ab":{"fields":{"n":{"type":"uint32","id":1}}}}""");

        // The payload holds the key of field 1 and no value. The protobuf error comes through as
        // it is, not wrapped as a malformed message.
        Assert.Throws<ProtobufDecodeException>(() => codec.decode(Hex.Bytes("06 02 61 62 08")));
    }
}
