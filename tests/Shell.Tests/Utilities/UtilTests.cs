/*
 * Checks the static helpers for stream and buffer conversion, for dumping collections to the log
 * and for switching the console. The conversions are tested on plain arrays and streams, with a
 * stream that delivers few bytes or claims a false length to expose how reading is done. The dump
 * tests hook the process-wide log event and unhook it in a finally block, so that a failed
 * assertion leaves no handler behind. Only the console test needs an engine, and it brings up its
 * own sessions one after the other.
 */
using System.Collections;
using BrackenFold.Tests.Diagnostics;
using BrackenFold.Tests.Support;
using Vesta;
using Vesta.Scripting;

namespace BrackenFold.Tests.Utilities;

[Collection(EngineCollection.Name)]
public sealed class UtilTests
{
    /// <summary>
    /// The result has the full stream length wherever reading starts: from position 4 of 10, six
    /// bytes land at the front and four zeros follow. In the third row the single read delivers 4
    /// of 6 bytes and the rest stays zero, as no second read is made.
    /// </summary>
    public static TheoryData<byte[], int, int, byte[]> StreamReads => new()
    {
        // content, start position, bytes one read delivers, expected array
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 4, int.MaxValue, [5, 6, 7, 8, 9, 10, 0, 0, 0, 0] },
        { [1, 2, 3, 4, 5, 6], 0, int.MaxValue, [1, 2, 3, 4, 5, 6] },
        { [1, 2, 3, 4, 5, 6], 0, 4, [1, 2, 3, 4, 0, 0] },
        { [], 0, int.MaxValue, [] },
    };

    [Theory]
    [MemberData(nameof(StreamReads))]
    public void StreamToBytes_reads_once_from_the_current_position_into_an_array_of_the_full_length_and_rewinds(byte[] content, int start, int perRead, byte[] expected)
    {
        using var stream = new TrickleStream(content, perRead) { Position = start };
        byte[] bytes = Util.StreamToBytes(stream);
        Assert.Equal(expected, bytes);
        Assert.Equal(0, stream.Position);
        // At most one, not exactly one, so an empty stream may go without a read.
        Assert.True(stream.Reads <= 1);
        Assert.True(stream.CanRead, "The stream was closed.");
    }

    [Fact]
    public void StreamToBytes_refuses_a_stream_longer_than_a_32_bit_count_before_reading()
    {
        // Claims 2147483648 bytes, one more than an int can hold, while holding three. The
        // overflow therefore comes from converting the length, and no read has happened by then.
        using var stream = new TrickleStream([1, 2, 3], int.MaxValue, claimedLength: int.MaxValue + 1L);
        Assert.Throws<OverflowException>(() => Util.StreamToBytes(stream));
        Assert.Equal(0, stream.Reads);
    }

    [Fact]
    public void BytesToStream_shares_the_array_cannot_grow_and_round_trips_into_a_new_array()
    {
        byte[] bytes = [1, 2, 3, 4];
        Stream stream = Util.BytesToStream(bytes);
        Assert.Equal(0, stream.Position);
        // Reading rewinds the stream, so the next call sees all the bytes again and the write
        // below starts at position 0.
        Assert.Equal(bytes, Util.StreamToBytes(stream));
        Assert.NotSame(bytes, Util.StreamToBytes(stream));

        stream.Write([9, 8]);
        Assert.Equal([9, 8, 3, 4], bytes);
        // Position 4 is the end of the array; one more byte would need room that a stream over a
        // given array cannot add.
        stream.Position = 4;
        Assert.Throws<NotSupportedException>(() => stream.WriteByte(7));
    }

    [Fact]
    public void The_buffer_conversions_wrap_and_unwrap_the_same_array()
    {
        byte[] data = [1, 2, 3];
        ScriptByteBuffer buffer = Util.ConvertByteToArrayBuff(data);
        Assert.Same(data, buffer.Bytes);
        Assert.Equal(3, buffer.Length);
        Assert.Same(data, Util.ConvertByteFromArrayBuff(buffer));
        // Null is accepted in this direction and becomes an empty buffer.
        Assert.Equal(0, Util.ConvertByteToArrayBuff(null).Length);
    }

    [Fact]
    public void Absent_arguments_fail_with_a_report()
    {
        Action[] calls =
        [
            () => Util.ConvertByteFromArrayBuff(null!),
            () => Util.DumpDictionary(null!),
            () => Util.DumpContainer(null!),
            () => Util.StreamToBytes(null!),
            () => Util.BytesToStream(null!),
        ];
        Assert.All(calls, call => Assert.Throws<ArgumentNullException>(call));
    }

    /// <summary>
    /// The flag picks the helper: true for the map dump, false for the plain one. Null values leave
    /// nothing after the colon. JsonObject is a map only through the generic interfaces, so a check
    /// for the non-generic IDictionary alone would miss it. The sorted list is filled with 2 first
    /// but logged in key order.
    /// </summary>
    public static TheoryData<bool, IEnumerable, string[]> Dumps => new()
    {
        { true, new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }, ["key:a value:1", "key:b value:"] },
        { true, new Dictionary<string, int>(), [] },
        { true, new System.Text.Json.Nodes.JsonObject { ["route"] = "leaf.board.top", ["top"] = 10, ["none"] = null }, ["key:route value:leaf.board.top", "key:top value:10", "key:none value:"] },
        { true, new SortedList<int, string> { [2] = "b", [1] = "a" }.AsReadOnly(), ["key:1 value:a", "key:2 value:b"] },
        { false, new List<object?> { 1, null, "x" }, ["value:1", "value:", "value:x"] },
        { false, Array.Empty<int>(), [] },
    };

    [Theory]
    [MemberData(nameof(Dumps))]
    public void The_dumps_log_one_information_line_per_entry(bool map, IEnumerable collection, string[] expected)
    {
        var lines = new List<(string, LogType)>();
        void Record(string message, string stackTrace, LogType type) => lines.Add((message, type));
        Log.MessageReceived += Record;
        try
        {
            if (map)
            {
                Util.DumpDictionary(collection);
            }
            else
            {
                Util.DumpContainer(collection);
            }
        }
        finally
        {
            Log.MessageReceived -= Record;
        }
        // Compares the whole list, so an extra line, another order or another log type fails too,
        // and an empty collection must log nothing.
        Assert.Equal(expected.Select(e => (e, LogType.Log)), lines);
    }

    [Fact]
    public void A_sequence_that_is_no_map_is_refused_before_anything_is_logged()
    {
        var lines = new List<string>();
        void Record(string message, string stackTrace, LogType type) => lines.Add(message);
        Log.MessageReceived += Record;
        try
        {
            // The list does hold an entry, so the empty log below shows that the refusal comes
            // first.
            var refused = Assert.Throws<ArgumentException>(() => Util.DumpDictionary(new List<string> { "a" }));
            Assert.Contains("is not a map of key-value entries", refused.Message);
        }
        finally
        {
            Log.MessageReceived -= Record;
        }
        Assert.Empty(lines);
    }

    [Fact]
    public void The_console_switches_set_the_flag_of_the_console_on_GuiConsole_and_fail_without_it()
    {
        // The braces end this session before the engine is started again below.
        using (var session = new ConsoleSession())
        {
            Util.OpenConsole();
            // The repeated calls show that the switches set the flag and do not toggle it.
            Util.OpenConsole();
            Assert.True(session.Console.visible);
            Util.CloseConsole();
            Util.CloseConsole();
            Assert.False(session.Console.visible);
        }

        Engine.Start(new Vesta.Rendering.HeadlessBackend(), new SteppableClock());
        try
        {
            // Two stages of absence: first the scene object is missing and the message names
            // "GuiConsole"; then the bare object exists without its component and the message
            // names "GUIConsole". The comparison is case-sensitive, which tells the two apart.
            Assert.Contains("GuiConsole", Assert.Throws<InvalidOperationException>(Util.OpenConsole).Message);
            new SceneObject("GuiConsole");
            Assert.Contains("GUIConsole", Assert.Throws<InvalidOperationException>(Util.CloseConsole).Message);
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
