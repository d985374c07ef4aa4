/*
 * Checks the schema-driven protobuf codec in both directions, mostly by comparing exact bytes.
 * Schemas are JSON objects that map message names to fields, and one set serves both encoding and
 * decoding here. Encoding follows the payload's member order and decoding the order on the wire,
 * so results can be compared as JSON text. Failures fall into three kinds, for a bad schema, a
 * value that does not fit its field and bytes that do not form a message, while an unknown message
 * name given to encode just yields null.
 */
using System.Text.Json.Nodes;
using Corvane.Protobuf;

namespace NetClient.Tests;

public class ProtobufTests
{
    internal static Protobuf Codec(string set)
    {
        var protos = JsonNode.Parse(set)!.AsObject();
        return new Protobuf(protos, protos);
    }

    /// <summary>
    /// Wraps the field definitions in a message called "m", the name the tests then encode and
    /// decode.
    /// </summary>
    private static Protobuf Fields(string fields) => Codec("{\"m\":{\"fields\":{" + fields + "}}}");

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Zigzag puts small negative numbers next to small positive ones: n becomes 2n, or -2n - 1
    /// below zero. So -64 gives 127, which fits one byte, and 64 gives 128, which takes two.
    /// </summary>
    [Theory]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-64, "7F")]
    [InlineData(64, "80 01")]
    [InlineData(int.MaxValue, "FE FF FF FF 0F")]
    [InlineData(int.MinValue, "FF FF FF FF 0F")]
    public void Zigzag_of_32_bit_values(int value, string bytes)
    {
        Assert.Equal(bytes, Hex.Of(Encoder.encodeSInt32(value)));
        Assert.Equal(value, Decoder.decodeSInt32(Hex.Bytes(bytes)));
    }

    [Theory]
    [InlineData(long.MinValue, "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData(long.MaxValue, "FE FF FF FF FF FF FF FF FF 01")]
    [InlineData(-1L, "01")]
    public void Zigzag_of_64_bit_values(long value, string bytes)
    {
        Assert.Equal(bytes, Hex.Of(Encoder.encodeSInt64(value)));
        Assert.Equal(value, Decoder.decodeSInt64(Hex.Bytes(bytes)));
        // Decimal text must give the same bytes as the number, since JSON may carry 64-bit values
        // as strings.
        Assert.Equal(bytes, Hex.Of(Encoder.encodeSInt64(value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// A key is id x 8 plus the wire type, so a list with id 5 starts with 2A. int32 and int64 are
    /// written in zigzag form: 150 becomes 300, or AC 02. Repeated numbers share one key and
    /// length, while each repeated string has its own key, an outer length and its own length
    /// inside that. Members without a usable definition, fields with the "optional" rule and empty
    /// or null lists write nothing.
    /// </summary>
    [Theory]
    [InlineData("""  "v":{"type":"int32","id":1}  """, """{"v":150}""", "08 AC 02")]
    [InlineData("""  "v":{"type":"float","id":2}  """, """{"v":1.0}""", "15 00 00 80 3F")]
    [InlineData("""  "v":{"type":"double","id":3}  """, """{"v":1.0}""", "19 00 00 00 00 00 00 F0 3F")]
    [InlineData("""  "v":{"type":"string","id":4}  """, """{"v":"hi"}""", "22 02 68 69")]
    [InlineData("""  "v":{"type":"string","id":4,"rule":"repeated"}  """, """{"v":["hi","a"]}""", "22 03 02 68 69 22 02 01 61")]
    [InlineData("""  "v":{"type":"uint32","id":5,"rule":"repeated"}  """, """{"v":[1,2,300]}""", "2A 04 01 02 AC 02")]
    [InlineData("""  "v":{"type":"bool","id":1}  """, """{"v":true}""", "08 01")]
    [InlineData("""  "v":{"type":"bool","id":1}  """, """{"v":7}""", "08 07")]
    [InlineData("""  "v":{"type":"uint64","id":1}  """, """{"v":"18446744073709551615"}""", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("""  "v":{"type":"int64","id":1}  """, """{"v":-2}""", "08 03")]
    [InlineData("""  "a":{"type":"uint32","id":1}, "b":{"type":"uint32","id":2}  """, """{"b":1,"a":2}""", "10 01 08 02")]
    [InlineData("""  "v":{"type":"uint32","id":1}  """, """{"other":1,"v":3}""", "08 03")]
    [InlineData("""  "v":{"type":"uint32","id":1,"rule":"optional"}  """, """{"v":3}""", "")]
    [InlineData("""  "v":{"type":"uint32","id":1,"rule":"repeated"}  """, """{"v":[]}""", "")]
    [InlineData("""  "v":{"type":"uint32","id":1,"rule":"repeated"}  """, """{"v":null}""", "")]
    [InlineData("""  "v":{"type":"uint32"}, "w":{"id":2}  """, """{"v":1,"w":2}""", "")]
    public void Fields_are_written_as_keys_and_values_in_member_order(string fields, string payload, string bytes)
    {
        Assert.Equal(bytes, Hex.Of(Fields(fields).encode("m", Obj(payload))));
    }

    [Fact]
    public void Every_scalar_type_round_trips_at_its_extremes()
    {
        // 536870911 is 2^29 - 1, the largest id that still leaves room for the three wire type
        // bits in a 32-bit key.
        Protobuf codec = Fields("""
            "u32":{"type":"uint32","id":1}, "i32":{"type":"int32","id":2}, "s32":{"type":"sint32","id":3},
            "u64":{"type":"uint64","id":4}, "i64":{"type":"int64","id":5}, "s64":{"type":"sint64","id":6},
            "b":{"type":"bool","id":7}, "d":{"type":"double","id":8}, "f":{"type":"float","id":9},
            "s":{"type":"string","id":10}, "big":{"type":"uint32","id":536870911}
            """);
        // The comparison is on text, so numbers are spelled the way the serializer prints them, as
        // in -1.5E+300, and the float is one that is stored exactly.
        var payload = Obj("""
            {"u32":4294967295,"i32":-2147483648,"s32":2147483647,"u64":18446744073709551615,
             "i64":-9223372036854775808,"s64":9223372036854775807,"b":false,"d":-1.5E+300,"f":0.25,
             "s":"名字 ok","big":1}
            """);

        JsonObject decoded = codec.decode("m", codec.encode("m", payload))!;

        Assert.Equal(payload.ToJsonString(), decoded.ToJsonString());
    }

    [Fact]
    public void Repeated_messages_take_one_key_and_length_per_element_and_empty_elements_read_as_nothing()
    {
        Protobuf codec = Codec("""
            {"m":{"fields":{"items":{"rule":"repeated","type":"item","id":1}}},
             "item":{"fields":{"n":{"type":"uint32","id":1}}}}
            """);

        byte[] bytes = codec.encode("m", Obj("""{"items":[{"n":1},{},{"n":2}]}"""))!;

        Assert.Equal("0A 02 08 01 0A 00 0A 02 08 02", Hex.Of(bytes));
        // The empty element is written as 0A 00 but is left out when read, so three elements go in
        // and two come back.
        Assert.Equal("""{"items":[{"n":1},{"n":2}]}""", codec.decode("m", bytes)!.ToJsonString());
    }

    [Fact]
    public void A_nested_message_longer_than_127_bytes_keeps_its_last_field_inside()
    {
        // "n" and the outer "after" share id 2 and a type on purpose: if the nested length came
        // out too short, "n" would be read as a field of the outer message.
        Protobuf codec = Codec("""
            {"m":{"fields":{"inner":{"type":"inner","id":1},"after":{"type":"uint32","id":2}}},
             "inner":{"fields":{"s":{"type":"string","id":1},"n":{"type":"uint32","id":2}}}}
            """);
        var payload = new JsonObject
        {
            ["inner"] = new JsonObject { ["s"] = new string('x', 130), ["n"] = 300 },
            ["after"] = 1,
        };

        byte[] bytes = codec.encode("m", payload)!;

        // 3 + 130 string bytes and 3 bytes of "n": the nested length needs two varint bytes.
        Assert.Equal("0A 88 01 0A 82 01", Hex.Of(bytes.AsSpan(0, 6)));
        Assert.Equal(payload.ToJsonString(), codec.decode("m", bytes)!.ToJsonString());
    }

    [Fact]
    public void A_packed_block_of_several_hundred_bytes_is_written_whole()
    {
        Protobuf codec = Fields("""  "v":{"type":"sint64","id":1,"rule":"repeated"}  """);
        // The values run from -200,000 to 199,000 and mostly take three bytes, 1,182 in total, so
        // the block's length itself needs two varint bytes.
        var payload = new JsonObject { ["v"] = new JsonArray(Enumerable.Range(0, 400).Select(i => (JsonNode)JsonValue.Create(i * 1000L - 200_000)).ToArray()) };

        byte[] bytes = codec.encode("m", payload)!;

        Assert.Equal(payload.ToJsonString(), codec.decode("m", bytes)!.ToJsonString());
    }

    [Fact]
    public void Interleaved_keys_of_a_repeated_field_collect_in_wire_order()
    {
        Protobuf codec = Fields("""  "list":{"type":"uint32","id":1,"rule":"repeated"}, "name":{"type":"string","id":2}  """);

        // The list arrives in two blocks with the name between them. The second block adds to the
        // first instead of replacing it, and the list keeps the place where it first appeared.
        JsonObject decoded = codec.decode("m", Hex.Bytes("0A 01 01 12 01 61 0A 02 02 03"))!;

        Assert.Equal("""{"list":[1,2,3],"name":"a"}""", decoded.ToJsonString());
    }

    [Fact]
    public void Unknown_keys_are_skipped_by_wire_type()
    {
        Protobuf codec = Fields("""  "v":{"type":"uint32","id":9}, "old":{"type":"uint32","id":6,"rule":"optional"}  """);

        // Skipping has to step over the right number of bytes: a varint, eight bytes, a
        // length-prefixed block, four bytes. Id 6 is in the schema, but its "optional" rule makes
        // it skipped as well. The final 7 is read correctly only if the earlier steps were exact.
        JsonObject decoded = codec.decode("m", Hex.Bytes(
            "10 96 01  19 01 02 03 04 05 06 07 08  22 02 AA BB  2D 01 02 03 04  30 05  48 07"))!;

        Assert.Equal("""{"v":7}""", decoded.ToJsonString());
    }

    [Fact]
    public void Definitions_are_found_at_the_top_level_or_under_the_first_nested_member_only()
    {
        var set = Obj("""
            {"first":{"fields":{},"nested":{"A":{"fields":{"a":{"type":"uint32","id":1}}}}},
             "second":{"nested":{"B":{"fields":{}}}},
             "m":{"fields":{"a":{"type":"A","id":1},"b":{"type":"B","id":2}}}}
            """);
        var codec = new Protobuf(set, set);

        Assert.NotNull(Util.GetProtoMessage(set, "A"));
        Assert.Null(Util.GetProtoMessage(set, "B"));
        Assert.Equal("0A 02 08 05", Hex.Of(codec.encode("m", Obj("""{"a":{"a":5}}"""))));
        // "B" sits under the second nested member, where the lookup does not reach. As the type of
        // a field that has a value, it is an error; as the message name itself, it gives null.
        var failure = Assert.Throws<ProtobufEncodeException>(() => codec.encode("m", Obj("""{"b":{}}""")));
        Assert.Contains("\"B\"", failure.Message);
        Assert.Null(codec.encode("B", []));
    }

    /// <summary>
    /// A plain null fails, although null for a repeated field writes nothing. A bool accepts the
    /// number 7 but not 256, and a field with a message type needs an object.
    /// </summary>
    [Theory]
    [InlineData("""  "v":{"type":"int32","id":1}  """, """{"v":1.5}""")]
    [InlineData("""  "v":{"type":"uint32","id":1}  """, """{"v":-1}""")]
    [InlineData("""  "v":{"type":"uint32","id":1}  """, """{"v":4294967296}""")]
    [InlineData("""  "v":{"type":"int32","id":1}  """, """{"v":"abc"}""")]
    [InlineData("""  "v":{"type":"int32","id":1}  """, """{"v":null}""")]
    [InlineData("""  "v":{"type":"bool","id":1}  """, """{"v":256}""")]
    [InlineData("""  "v":{"type":"double","id":1}  """, """{"v":{}}""")]
    [InlineData("""  "v":{"type":"uint32","id":1,"rule":"repeated"}  """, """{"v":5}""")]
    [InlineData("""  "v":{"type":"m","id":1}  """, """{"v":5}""")]
    public void Values_that_do_not_fit_their_field_fail_the_encoding(string fields, string payload)
    {
        Assert.Throws<ProtobufEncodeException>(() => Fields(fields).encode("m", Obj(payload)));
    }

    /// <summary>
    /// The cases include a missing value, a varint that never ends, one whose fifth byte goes past
    /// 32 bits, a single field given twice, lengths running past the data and wire type 3. In 32 01
    /// 08 01 the nested length ends between a key and its value.
    /// </summary>
    [Theory]
    [InlineData("08")]
    [InlineData("08 80")]
    [InlineData("08 FF FF FF FF 1F")]
    [InlineData("08 01 08 02")]
    [InlineData("22 05 68")]
    [InlineData("1B")]
    [InlineData("2A 05 01 02")]
    [InlineData("32 03 08 01")]
    [InlineData("32 01 08 01")]
    [InlineData("3D 01 02")]
    public void Bytes_that_do_not_form_a_message_fail_the_decoding(string bytes)
    {
        Protobuf codec = Codec("""
            {"m":{"fields":{"v":{"type":"uint32","id":1},"s":{"type":"string","id":4},
                            "list":{"type":"uint32","id":5,"rule":"repeated"},"child":{"type":"m","id":6},
                            "f":{"type":"float","id":7}}}}
            """);

        Assert.Throws<ProtobufDecodeException>(() => codec.decode("m", Hex.Bytes(bytes)));
    }

    [Fact]
    public void Nesting_deeper_than_64_levels_fails_cleanly_both_ways()
    {
        Protobuf codec = Codec("""{"node":{"fields":{"child":{"type":"node","id":1}}}}""");
        // The bytes are built from the inside out: each turn puts the key and the current length
        // in front of what is already there.
        byte[] bytes = [];
        for (int level = 0; level < 100; level++)
            bytes = [0x0A, .. Encoder.encodeUInt32((uint)bytes.Length), .. bytes];
        var deep = new JsonObject();
        for (int level = 0; level < 100; level++)
            deep = new JsonObject { ["child"] = deep };

        Assert.Throws<ProtobufDecodeException>(() => codec.decode("node", bytes));
        Assert.Throws<ProtobufEncodeException>(() => codec.encode("node", deep));
        // The innermost levels take two bytes each, so the last 40 bytes are a complete message of
        // 20 levels, well under the limit.
        Assert.NotNull(codec.decode("node", bytes[^40..]));
    }

    /// <summary>
    /// The payload is empty, so the schema alone causes the failure. In the last case "m" is
    /// absent, and the search for it runs into a "nested" that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"m":[]}""")]
    [InlineData("""{"m":{"fields":[]}}""")]
    [InlineData("""{"m":{"fields":{"v":5}}}""")]
    [InlineData("""{"m":{"fields":{"v":{"type":"uint32","id":"one"}}}}""")]
    [InlineData("""{"x":{"nested":5},"y":{}}""")]
    public void Schema_entries_of_the_wrong_shape_fail(string set)
    {
        Assert.Throws<ProtobufSchemaException>(() => Codec(set).encode("m", []));
    }

    [Fact]
    public void Lenient_varint_reading_stops_at_the_end_of_the_array()
    {
        // The result is the value and the number of bytes used. At offset 1, 85 asks for another
        // byte that is not there, so the read ends with 5. An offset at the end of the array gives
        // zero bytes used rather than an error.
        Assert.Equal((0x7Fu, 1), Decoder.decodeUInt32(0, Hex.Bytes("7F")));
        Assert.Equal((0x05u, 1), Decoder.decodeUInt32(1, Hex.Bytes("00 85")));
        Assert.Equal((0u, 0), Decoder.decodeUInt32(1, Hex.Bytes("04")));
    }
}
