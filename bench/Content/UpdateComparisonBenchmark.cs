using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace BrackenFold.Bench.Content;

/// <summary>
/// The update's digest comparison over 2,000 local files of 100 KB (parallel digests off the main
/// thread, then the comparison in manifest order) against md5sum over the same files on as many
/// cores: xargs -P runs one md5sum per core, each over an equal share of the files.
/// </summary>
[MemoryDiagnoser]
public class UpdateComparisonBenchmark
{
    private const int FileCount = 2000;
    private const int FileSize = 100 * 1024;

    private string root = "";
    private List<(string Local, string Folder, string Md5)> entries = [];
    private readonly int cores = Environment.ProcessorCount;
    private string fileList = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("brackenfold-bench-update-").FullName;
        var random = new Random(42);
        var bytes = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            var relative = $"/Script/part{i % 20}/module{i}.js";
            var local = root + "/" + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, bytes);
            // Every tenth listed digest differs, so the comparison queues some files as it would in use.
            var md5 = i % 10 == 0 ? new string('0', 32) : Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            entries.Add((local, Path.GetDirectoryName(local)!, md5));
        }
        fileList = string.Concat(entries.Select(e => Path.GetRelativePath(root, e.Local) + "\0"));
        Console.WriteLine($"// md5sum on {cores} cores: xargs -0 -P {cores} -n {FilesPerProcess} md5sum");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    private int FilesPerProcess => (FileCount + cores - 1) / cores;

    [Benchmark(Baseline = true, Description = "md5sum on as many cores")]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("xargs")
        {
            WorkingDirectory = root,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-0", "-P", cores.ToString(), "-n", FilesPerProcess.ToString(), "md5sum" })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Read while writing: the digests fill the output pipe before the whole list is written.
        var reading = process.StandardOutput.ReadToEndAsync();
        process.StandardInput.Write(fileList);
        process.StandardInput.Close();
        var output = reading.GetAwaiter().GetResult();
        process.WaitForExit();
        if (process.ExitCode != 0 || output.Count(c => c == '\n') != FileCount)
        {
            throw new InvalidOperationException($"md5sum did not digest every file (exit status {process.ExitCode})");
        }
        return output.Length;
    }

    [Benchmark(Description = "update comparison")]
    public int UpdateComparison()
    {
        var digests = LocalDigests.Start(entries.Select(e => e.Local));
        // The frame loop polls the wait once per frame; a spin stands in for the frames.
        var spin = new SpinWait();
        while (!digests.IsDone)
        {
            spin.SpinOnce();
        }
        var queued = 0;
        foreach (var (local, folder, md5) in entries)
        {
            if (!Directory.Exists(folder) || !File.Exists(local) || digests.Get(local) != md5)
            {
                queued++;
            }
        }
        return queued;
    }
}
