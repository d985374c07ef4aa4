/*
 * Checks that Transporter cuts a byte stream into whole packages, reports a closed peer and keeps
 * concurrent sends intact. Three tests pass bytes straight to processBytes on a socket that is
 * never connected; the other two send real traffic over a SocketPair. In the test data a package
 * is a type byte, a three-byte length with the high byte first, and then that many body bytes.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Corvane.NetClient;

namespace NetClient.Tests;

public class TransporterTests
{
    /// <summary>
    /// A row holds the chunks as received, then the packages expected from them. In the fourth row,
    /// "03 00" and "00 00" join into one package with an empty body, and the last "03" is the start
    /// of an unfinished header, so it delivers nothing.
    /// </summary>
    public static TheoryData<string[], string[]> Chunkings => new()
    {
        // Two whole packages and 2 header bytes of a third; the next chunk completes it.
        { ["04 00 00 01 AA 03 00 00 00 04 00", "00 02 BB CC"], ["04 00 00 01 AA", "03 00 00 00", "04 00 00 02 BB CC"] },
        { ["04", "00 00 01 AA"], ["04 00 00 01 AA"] },
        { ["03 00 00 00"], ["03 00 00 00"] },
        { ["03 00", "00 00", "03"], ["03 00 00 00"] },
        { ["04 00 00 03 01", "02", "03 05 00 00 00"], ["04 00 00 03 01 02 03", "05 00 00 00"] },
    };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void Packages_are_cut_out_of_the_stream_whole_and_in_order(string[] chunks, string[] packages)
    {
        var delivered = new List<string>();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var transporter = new Transporter(socket, package => delivered.Add(Hex.Of(package)));

        foreach (string chunk in chunks)
        {
            // The EE bytes lie outside the range passed, whose end is exclusive: "03 00 00 00"
            // becomes six bytes read from 1 up to 5. An EE in a delivered package would mean a
            // read past either bound.
            byte[] bytes = [0xEE, .. Hex.Bytes(chunk), 0xEE];
            transporter.processBytes(bytes, 1, bytes.Length - 1);
        }

        Assert.Equal(packages, delivered);
    }

    [Fact]
    public void A_package_of_5000_bytes_in_five_chunks_is_delivered_once()
    {
        // 4996 body bytes and the 4-byte header make 5000. The body counts 0 to 255 over and over,
        // so a lost or shifted chunk would change the content.
        byte[] package = PackageProtocol.encode(PackageType.PKG_DATA, Enumerable.Range(0, 4996).Select(i => (byte)i).ToArray());
        var delivered = new List<byte[]>();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var transporter = new Transporter(socket, delivered.Add);

        foreach (byte[] chunk in package.Chunk(StateObject.BufferSize))
            transporter.processBytes(chunk, 0, chunk.Length);

        Assert.Equal(package, Assert.Single(delivered));
    }

    [Fact]
    public void After_close_received_bytes_are_ignored()
    {
        var delivered = new List<byte[]>();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Declared before it is built so that the callback can capture it; the callback first runs
        // inside processBytes, when the variable is set.
        Transporter transporter = null!;
        transporter = new Transporter(socket, package =>
        {
            delivered.Add(package);
            transporter.close();
        });
        // Two empty packages in one chunk. Delivering the first closes the transporter, so the
        // second must be dropped, as must the whole next call.
        byte[] bytes = Hex.Bytes("03 00 00 00 03 00 00 00");

        transporter.processBytes(bytes, 0, bytes.Length);
        transporter.processBytes(bytes, 0, bytes.Length);

        Assert.Single(delivered);
        Assert.Equal(TransportState.closed, transporter.transportState);
    }

    [Fact]
    public void Received_packages_reach_the_callback_and_a_closed_peer_calls_onDisconnect_once()
    {
        using SocketPair pair = SocketPair.Open();
        // Callbacks may run off the test's thread after start, hence the blocking collection, the
        // interlocked counter and the event.
        var delivered = new BlockingCollection<byte[]>();
        int disconnects = 0;
        using var disconnected = new ManualResetEventSlim();
        var transporter = new Transporter(pair.Client, delivered.Add)
        {
            onDisconnect = () =>
            {
                Interlocked.Increment(ref disconnects);
                disconnected.Set();
            },
        };
        transporter.start();

        pair.Server.Send(Hex.Bytes("04 00 00 02 AA BB 03 00 00 00"));
        Assert.True(delivered.TryTake(out byte[]? first, 5000));
        Assert.True(delivered.TryTake(out byte[]? second, 5000));
        pair.Server.Shutdown(SocketShutdown.Both);

        Assert.True(disconnected.Wait(5000));
        // Leaves time for a second onDisconnect, which would raise the count above 1.
        Thread.Sleep(100);
        Assert.Equal(("04 00 00 02 AA BB", "03 00 00 00", 1), (Hex.Of(first), Hex.Of(second), disconnects));
    }

    [Fact]
    public void Packages_sent_from_two_threads_never_interleave()
    {
        using SocketPair pair = SocketPair.Open();
        var transporter = new Transporter(pair.Client, _ => { });
        // Two senders with 200 packages of 40,004 bytes make about 16 MB, so the reader has to
        // drain the socket while the senders are still running.
        const int perThread = 200;
        const int bodyLength = 40_000;
        var received = new List<byte[]>();
        var reader = new Thread(() =>
        {
            // Used purely as a parser: start is not called, and this thread reads the socket
            // itself. The list is filled on this thread alone and read by the test after Join.
            var serverSide = new Transporter(pair.Server, received.Add);
            var chunk = new byte[8192];
            try
            {
                int n;
                while (received.Count < 2 * perThread && (n = pair.Server.Receive(chunk)) > 0)
                    serverSide.processBytes(chunk, 0, n);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The test has given up and closed the sockets.
            }
        }) { IsBackground = true };
        reader.Start();

        Parallel.For(0, 2, sender =>
        {
            for (int i = 0; i < perThread; i++)
            {
                var body = new byte[bodyLength];
                // Sender 0 fills with 0 to 99 and sender 1 with 100 to 199, so bytes from one
                // sender can't pass for the other's.
                Array.Fill(body, (byte)(sender * 100 + i % 100));
                transporter.send(PackageProtocol.encode(PackageType.PKG_DATA, body));
            }
        });

        Assert.True(reader.Join(20_000));
        Assert.Equal(2 * perThread, received.Count);
        // Skips the 4-byte header and looks for a byte that differs from the first body byte; a
        // negative index means the body is uniform.
        Assert.All(received, package => Assert.True(package.AsSpan(4).IndexOfAnyExcept(package[4]) < 0, "a package holds bytes of another"));
    }
}
