/*
 * Checks the payload codec against exact bytes and against the managed heap. The value tests build
 * a Protobuf from a small JSON schema and compare encoded payloads as hex text, many of them fed
 * both as CLR literals and as parsed JSON, since a JsonNode holds the two differently and both
 * must give the same bytes. The memory tests decode blocks made by PackedBlock and read GC
 * counters before and after the call, so nothing unrelated may be allocated between the two
 * readings.
 */
using System.Text.Json.Nodes;
using Corvane.Protobuf;

namespace NetClient.Tests;

/// <summary>How payload values of each kind are read and written, and what the codec refuses to carry.</summary>
public class ProtobufValueTests
{
    private const string Numbers = """
        {"m":{"fields":{"u32":{"type":"uint32","id":1},"i32":{"type":"int32","id":2},"u64":{"type":"uint64","id":3},
                        "i64":{"type":"int64","id":4},"d":{"type":"double","id":5},"f":{"type":"float","id":6},
                        "b":{"type":"bool","id":7}}}}
        """;

    [Fact]
    public void Values_of_every_kind_encode_alike_and_without_a_detour_through_text()
    {
        Protobuf codec = ProtobufTests.Codec(Numbers);
        var literal = new JsonObject
        {
            ["u32"] = 4_000_000_000u, ["i32"] = -5, ["u64"] = ulong.MaxValue, ["i64"] = long.MinValue,
            ["d"] = 1.25, ["f"] = 3.5f, ["b"] = true,
        };
        // The same values in wider types must narrow to the same bytes. 3.5 has an exact binary
        // form, so the double loses nothing on its way to a float field.
        var widened = new JsonObject
        {
            ["u32"] = 4_000_000_000L, ["i32"] = -5L, ["u64"] = ulong.MaxValue, ["i64"] = long.MinValue,
            ["d"] = 1.25, ["f"] = 3.5, ["b"] = true,
        };
        byte[] expected = codec.encode("m", literal)!;
        JsonObject parsed = JsonNode.Parse(literal.ToJsonString())!.AsObject();
        JsonObject decoded = codec.decode("m", expected)!;

        foreach (JsonObject payload in new[] { literal, widened, parsed, decoded })
        {
            Assert.Equal(Hex.Of(expected), Hex.Of(codec.encode("m", payload)));
            // Beyond the result itself (an array of 24 bytes' overhead), a value read through its
            // text would cost a string per value.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                codec.encode("m", payload);
            long perEncode = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
            // On a 64-bit runtime a 24-byte array header plus rounding up to a multiple of 8 adds
            // at most 31 bytes to the length, so 32 leaves no room for even one more object per
            // encode.
            Assert.InRange(perEncode, expected.Length, expected.Length + 32);
        }
    }

    [Theory]
    [InlineData("uint32", """[0, 127, 128, 4294967295, "7"]""")]
    [InlineData("int32", """[0, -1, 2147483647, -2147483648, "-7"]""")]
    [InlineData("sint32", """[5, -64, 64]""")]
    [InlineData("uint64", """[0, 18446744073709551615, "18446744073709551615", 300]""")]
    [InlineData("int64", """[-9223372036854775808, 9223372036854775807, "-2", 1]""")]
    [InlineData("sint64", """[-1, 1]""")]
    [InlineData("bool", """[true, false, 1]""")]
    [InlineData("double", """[1.25, -0.0, 1e300, 5, "2.5"]""")]
    [InlineData("float", """[3.5, 0.1, -2, 3.4028235e38]""")]
    public void A_packed_block_holds_what_its_elements_write_as_single_fields(string type, string elements)
    {
        Protobuf codec = ProtobufTests.Codec(
            "{\"m\":{\"fields\":{\"one\":{\"type\":\"" + type + "\",\"id\":1},\"many\":{\"type\":\"" + type + "\",\"id\":2,\"rule\":\"repeated\"}}}}");
        JsonArray parsed = JsonNode.Parse(elements)!.AsArray();
        // Each element alone, without its one-byte key.
        string values = string.Join(" ", parsed.Select(element =>
            Hex.Of(codec.encode("m", new JsonObject { ["one"] = element!.DeepClone() }).AsSpan(1))));
        // Counts the space-separated hex pairs, which gives the block's length in bytes. For
        // uint32 the elements take 1, 1, 2, 5 and 1 bytes, so the block must open with 12 0A:
        // field 2, length-delimited, ten bytes. One length byte is enough only while a row stays
        // under 128 bytes; five doubles take 40.
        int length = values.Split(' ').Length;

        // A JsonNode can have only one parent, hence the clones. The second payload went through
        // the decoder, so its array holds the values the decoder makes instead of parsed JSON, and
        // must pack to the same bytes.
        JsonObject[] payloads =
        [
            new() { ["many"] = parsed.DeepClone() },
            codec.decode("m", codec.encode("m", new JsonObject { ["many"] = parsed.DeepClone() }))!,
        ];
        foreach (JsonObject payload in payloads)
            Assert.Equal($"12 {length:X2} {values}", Hex.Of(codec.encode("m", payload)));
    }

    [Fact]
    public void One_encoder_writes_each_payload_in_its_own_member_order()
    {
        Protobuf codec = ProtobufTests.Codec("""{"m":{"fields":{"a":{"type":"uint32","id":1},"b":{"type":"uint32","id":2},"c":{"type":"uint32","id":3}}}}""");
        (string payload, string bytes)[] cases =
        [
            ("""{"a":1,"b":2}""", "08 01 10 02"),
            ("""{"b":2,"a":1}""", "10 02 08 01"),
            ("""{"x":9,"a":1,"c":3}""", "08 01 18 03"),
            ("""{"c":3,"b":2}""", "18 03 10 02"),
        ];
        // Two rounds on one codec, so that in the second each member order comes after the codec
        // has met the others; an order kept from an earlier payload must not affect a later one.
        // Member x is not in the schema and leaves no bytes.
        for (int round = 0; round < 2; round++)
        {
            foreach ((string payload, string bytes) in cases)
            {
                Assert.Equal(bytes, Hex.Of(codec.encode("m", JsonNode.Parse(payload)!.AsObject())));
                var literal = new JsonObject(JsonNode.Parse(payload)!.AsObject().Select(member => KeyValuePair.Create(member.Key, (JsonNode?)member.Value!.GetValue<int>())));
                Assert.Equal(bytes, Hex.Of(codec.encode("m", literal)));
            }
        }
    }

    /// <summary>
    /// The length prefix takes one byte up to 127 and two from 128 on. 北 is three UTF-8 bytes, so
    /// 42 of them make 126 and 43 make 129. 🍂 is two UTF-16 chars but four bytes: 21 and 22 make 84
    /// and 88, though a bound of three bytes per char would give 126 and 132.
    /// </summary>
    [Theory]
    [InlineData(42, "北")]
    [InlineData(43, "北")]
    [InlineData(21, "🍂")]
    [InlineData(22, "🍂")]
    [InlineData(127, "a")]
    [InlineData(128, "a")]
    public void Strings_around_a_one_byte_length_carry_their_exact_byte_count(int repeat, string unit)
    {
        Protobuf codec = ProtobufTests.Codec("""{"m":{"fields":{"s":{"type":"string","id":1}}}}""");
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        string expected = "0A " + Hex.Of(Encoder.encodeUInt32((uint)utf8.Length)) + " " + Hex.Of(utf8);

        Assert.Equal(expected, Hex.Of(codec.encode("m", new JsonObject { ["s"] = text })));
        Assert.Equal(expected, Hex.Of(codec.encode("m", JsonNode.Parse(new JsonObject { ["s"] = text }.ToJsonString())!.AsObject())));
    }

    [Theory]
    [InlineData("""{"s":"勇者 Aria","tags":["fire","北风"]}""")]
    [InlineData("""{"s":"tab\tquote\" \u00e9\u5317","tags":["\\","a\/b"]}""")]
    public void Parsed_strings_encode_as_their_text_with_or_without_escapes(string json)
    {
        Protobuf codec = ProtobufTests.Codec("""{"m":{"fields":{"s":{"type":"string","id":1},"tags":{"type":"string","id":2,"rule":"repeated"}}}}""");
        JsonObject parsed = JsonNode.Parse(json)!.AsObject();
        var literal = new JsonObject
        {
            ["s"] = parsed["s"]!.GetValue<string>(),
            ["tags"] = new JsonArray([.. parsed["tags"]!.AsArray().Select(tag => JsonValue.Create(tag!.GetValue<string>()))]),
        };

        Assert.Equal(Hex.Of(codec.encode("m", literal)), Hex.Of(codec.encode("m", parsed)));
        Assert.Equal(literal.ToJsonString(), codec.decode("m", codec.encode("m", parsed))!.ToJsonString());
    }

    [Theory]
    [InlineData("f", "0D 00 00 C0 7F")]
    [InlineData("f", "0D 00 00 80 7F")]
    [InlineData("f", "0D 00 00 80 FF")]
    [InlineData("d", "11 00 00 00 00 00 00 F8 7F")]
    [InlineData("d", "11 00 00 00 00 00 00 F0 FF")]
    [InlineData("fs", "1A 08 00 00 80 3F 00 00 80 7F")]
    public void NaN_and_infinities_fail_the_decoding_and_name_their_field(string field, string bytes)
    {
        Protobuf codec = ProtobufTests.Codec("""
            {"m":{"fields":{"f":{"type":"float","id":1},"d":{"type":"double","id":2},"fs":{"type":"float","id":3,"rule":"repeated"}}}}
            """);

        var failure = Assert.Throws<ProtobufDecodeException>(() => codec.decode("m", Hex.Bytes(bytes)));
        Assert.Contains($"\"{field}\"", failure.Message);
    }

    [Fact]
    public void Only_finite_numbers_within_their_type_are_encoded()
    {
        Protobuf codec = ProtobufTests.Codec(Numbers);
        // A float field refuses 1e300, finite as a double, because it becomes infinite when
        // narrowed. 1e400 still parses, as a parsed JSON number stays text, and exceeds the range
        // only once it is read as a double.
        JsonObject[] refused =
        [
            JsonNode.Parse("""{"f":1e300}""")!.AsObject(),
            new() { ["f"] = 1e300 },
            new() { ["f"] = float.PositiveInfinity },
            new() { ["d"] = double.NaN },
            new() { ["d"] = double.NegativeInfinity },
            JsonNode.Parse("""{"d":1e400}""")!.AsObject(),
            new() { ["d"] = float.NaN },
        ];
        foreach (JsonObject payload in refused)
        {
            var failure = Assert.Throws<ProtobufEncodeException>(() => codec.encode("m", payload));
            Assert.Contains("finite", failure.Message);
        }

        Assert.Equal("35 FF FF 7F 7F", Hex.Of(codec.encode("m", JsonNode.Parse("""{"f":3.4028235e38}""")!.AsObject())));
        Assert.Equal("29 FF FF FF FF FF FF EF 7F", Hex.Of(codec.encode("m", new JsonObject { ["d"] = double.MaxValue })));
    }
}

/// <summary>What a large or hostile packed block costs the decoder, measured on the managed heap.</summary>
[Collection(MemoryCollection.Name)]
public class ProtobufMemoryTests
{
    /// <summary>
    /// The schema is the second constructor argument, the decoder's side; the blocks are built by
    /// hand, so no encoder schema is given. As packed fields, 1 and 2 have the keys 0A and 12 that
    /// the tests pass to PackedBlock.
    /// </summary>
    private static readonly Protobuf Codec = new(null, JsonNode.Parse("""
        {"m":{"fields":{"flags":{"type":"bool","id":1,"rule":"repeated"},"steps":{"type":"uint32","id":2,"rule":"repeated"}}}}
        """)!.AsObject());

    /// <summary>
    /// Writes the key, the varint length and then count copies of element. count serves as the byte
    /// length too, which holds only for elements below 0x80, as these take one byte each. With
    /// count 300 the length is AC 02 and the array has 303 bytes.
    /// </summary>
    private static byte[] PackedBlock(byte key, int count, byte element)
    {
        byte[] length = Encoder.encodeUInt32((uint)count);
        var bytes = new byte[1 + length.Length + count];
        bytes[0] = key;
        length.CopyTo(bytes, 1);
        bytes.AsSpan(1 + length.Length).Fill(element);
        return bytes;
    }

    [Fact]
    public void A_payload_of_more_values_than_the_limit_fails_before_they_are_made()
    {
        byte[] atLimit = PackedBlock(0x0A, MsgDecoder.MaxValues, 1);
        byte[] overLimit = PackedBlock(0x0A, MsgDecoder.MaxValues + 1, 1);

        // Both blocks exist before this reading, so the count covers the failing decode and its
        // exception, not the input.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var failure = Assert.Throws<ProtobufDecodeException>(() => Codec.decode("m", overLimit));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(MsgDecoder.MaxValues.ToString(), failure.Message);
        Assert.Equal(MsgDecoder.MaxValues, ((JsonArray)Codec.decode("m", atLimit)!["flags"]!).Count);
    }

    [Fact]
    public void A_large_packed_block_leaves_no_scratch_space_behind()
    {
        const int Count = 1_000_000;
        byte[] bytes = PackedBlock(0x12, Count, 0x7F);
        var decoder = new MsgDecoder(Codec.decoder.protos);
        // An empty payload goes first, so that whatever the decoder sets up on its first use of m
        // falls before the baseline.
        decoder.decode("m", []);
        long before = GC.GetTotalMemory(forceFullCollection: true);

        Assert.Equal(Count, DecodedCount(decoder, bytes));
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;

        // The decoded array alone took over 50 MB; an element slot kept per value would be 8 MB.
        Assert.InRange(kept, long.MinValue, 1 << 20);
        // Keeps the decoder reachable up to here; otherwise the collection above could free it
        // with whatever it holds, and the test would pass without proving anything.
        GC.KeepAlive(decoder);
    }

    // Its own frame, so the decoded objects are garbage once it returns, in debug builds too.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int DecodedCount(MsgDecoder decoder, byte[] bytes) => ((JsonArray)decoder.decode("m", bytes)!["steps"]!).Count;
}
