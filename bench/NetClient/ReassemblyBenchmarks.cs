using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Corvane.NetClient;

namespace BrackenFold.Bench.NetClient;

/// <summary>
/// Package reassembly of a long stream fed in receive-sized chunks. Every package must arrive in
/// a fresh array of its own, so the reference is the floor of any reassembly that does that:
/// a new array per package and one copy of its bytes. The ratio to copying the bytes into one
/// reused buffer shows what the fresh arrays themselves cost. Both the floor and the reassembly
/// differ by up to a tenth from one process to the next (where the runtime places the arrays and
/// compiles the loops), more than within one, so the figures are pooled over several processes.
/// </summary>
[MemoryDiagnoser]
[ProcessCount(3)]
[Config(typeof(VersusBareCopyingConfig))]
public class ReassemblyBenchmarks
{
    private const int StreamBytes = 4 * 1024 * 1024;

    private byte[] stream = null!;
    private byte[] copy = null!;
    private Socket socket = null!;
    private Transporter transporter = null!;
    private int delivered;

    /// <summary>Whole package size, header included.</summary>
    [Params(64, 4096)]
    public int PackageSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[PackageSize - PackageProtocol.HEADER_LENGTH]);
        stream = new byte[StreamBytes / PackageSize * PackageSize];
        for (int offset = 0; offset < stream.Length; offset += PackageSize)
            package.CopyTo(stream, offset);
        copy = new byte[stream.Length];
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // One transporter for the whole run: the stream is one long connection, and each pass ends on a package boundary.
        transporter = new Transporter(socket, _ => delivered++);
    }

    [GlobalCleanup]
    public void Cleanup() => socket.Dispose();

    [Benchmark]
    public void BlockCopy()
    {
        for (int offset = 0; offset < stream.Length; offset += StateObject.BufferSize)
            Buffer.BlockCopy(stream, offset, copy, offset, Math.Min(StateObject.BufferSize, stream.Length - offset));
    }

    // What any reassembly that hands each package over in an array of its own must at least do.
    [Benchmark(Baseline = true)]
    public int BlockCopyIntoNewArrays()
    {
        int count = 0;
        for (int offset = 0; offset < stream.Length; offset += PackageSize)
        {
            byte[] package = GC.AllocateUninitializedArray<byte>(PackageSize);
            Buffer.BlockCopy(stream, offset, package, 0, PackageSize);
            count += package.Length;
        }
        return count;
    }

    [Benchmark]
    public int Reassemble()
    {
        delivered = 0;
        for (int offset = 0; offset < stream.Length; offset += StateObject.BufferSize)
            transporter.processBytes(stream, offset, Math.Min(offset + StateObject.BufferSize, stream.Length));
        return delivered;
    }
}

/// <summary>Adds the ratio to bare copying into one reused buffer.</summary>
public sealed class VersusBareCopyingConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public VersusBareCopyingConfig() => AddColumn(new Config.RatioColumn(nameof(ReassemblyBenchmarks.BlockCopy), "Ratio to bare copying (99.9% CI)"));
}
