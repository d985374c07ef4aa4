/*
 * Runs a series of timing and memory comparisons and prints medians, ranges and goal verdicts to
 * the console. RunAsync writes the served build into one temporary folder, starts the version
 * service and two update servers, and calls the Compare methods in turn. These prepare the data
 * folder, collect one sample per round from Probe, which starts a child process that measures
 * itself, or from CurlAsync, and print the result. They share the data, packaged and served
 * folders under that root as well as versionUrl, so their order matters: each works on what the
 * earlier ones left there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BrackenFold.DevServer;
using BrackenFold.DevServer.Update;

namespace BrackenFold.Bench.Content;

/// <summary>
/// The content delivery's figures, each side by side with its reference in one run, with the
/// ratio per round: the update of 2,000 changed files against curl fetching the same URLs 8 at a
/// time (with 20 ms of latency per request and without), the first start's extraction of 2,000
/// files against a start with nothing to extract, and the peak memory of an update that downloads
/// one 300 MB file against the same start without it, and what verifying the signed files.txt
/// adds to a start. Each shell start runs in a fresh process (<see cref="DeliveryProbe"/>) against
/// an update server in this one.
/// </summary>
public static class DeliveryBench
{
    /// <summary>The command line word: <c>dotnet run -c Release --project bench -- delivery</c>.</summary>
    public const string Command = "delivery";

    private const int FileCount = 2000;
    private const int FileSize = 700;
    private const int ReferenceParallel = 8;
    /// <summary>
    /// 300 × 1,048,576 = 314,572,800 bytes, a whole number of the 1 MiB blocks that WriteBigFile
    /// writes, so its loop ends exactly on this size.
    /// </summary>
    private const long BigFileSize = 300L << 20;

    /// <summary>
    /// RunAsync sets this once the version service has started, and Probe passes it to each child
    /// process, so no probe may run before that.
    /// </summary>
    private static string versionUrl = "";

    /// <summary>The deployment settings of the measured starts: the development ones, pointed at the update host.</summary>
    public static DeploymentSettings Settings(string updateHost) => new()
    {
        WebHost = "127.0.0.1",
        UpdateHost = updateHost,
        CrashReporterAppId = "3fa9c2e1b7",
        ScriptPassPhrase = "fold-leaf-7Qm2xR9wk",
        ScriptIv = "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b",
        AdAppId = "5012345",
        AdAppName = "brackenFold",
    };

    /// <summary>
    /// The optional first argument is the base number of rounds and must be at least 1, because
    /// Median cannot take an empty list. A missed goal is only printed and the result is still 0; a
    /// failed probe or curl run throws instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var root = Directory.CreateTempSubdirectory("brackenfold-bench-delivery-").FullName;
        try
        {
            Console.WriteLine($"content delivery, {rounds} rounds per figure, {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
            await using var version = new VersionService(0, 1, Define.BundleVersionCode);
            await version.StartAsync();
            versionUrl = version.BaseAddress + "/version";
            var served = Path.Combine(root, "served");
            var manifest = WriteFiles(Path.Combine(served, "Android"), "new");
            await using var slow = await StartServerAsync(served, TimeSpan.FromMilliseconds(20));
            await using var fast = await StartServerAsync(served, TimeSpan.Zero);

            // The rounds scale with the cost and noise of each figure: with the default of 5 the
            // calls run 5, 15, 10, 3 and 15 rounds. CompareExtractionAsync has to follow the
            // update comparisons, since it fills the packaged folder they run without, and
            // CompareVerification comes last because it adds a signature file to the served folder
            // that the calls before it copy.
            await CompareUpdateAsync(root, slow, manifest, rounds, "20 ms latency", goal: 1.5, alsoReplacing: false);
            await CompareUpdateAsync(root, fast, manifest, rounds * 3, "no added latency", goal: 2.0, alsoReplacing: true);
            await CompareExtractionAsync(root, fast, served, rounds * 2);
            await CompareBigDownloadAsync(root, manifest, Math.Max(3, rounds / 2));
            CompareVerification(root, served, fast, rounds * 3);
            Console.WriteLine($"load average {LoadAverage()} at the end");
            return 0;
        }
        finally
        {
            // The services declared inside the try block are disposed before this runs, so the
            // servers have stopped by the time their folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    // The reference is curl writing into an empty folder; with alsoReplacing, also curl writing
    // over a copy of the older build, which is the shell's own situation.
    private static async Task CompareUpdateAsync(string root, UpdateServer server, string[] manifest, int rounds, string what, double goal, bool alsoReplacing)
    {
        var data = Path.Combine(root, "data");
        var shell = new List<double>();
        var curl = new List<double>();
        var curlReplacing = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // The data folder holds the older build: every listed file differs.
            WriteFiles(Path.Combine(data, "Android"), "old");
            // WriteFiles leaves files.txt alone for the "old" label, so the list from the previous
            // round's update is emptied here; otherwise it would describe files that have just
            // been overwritten.
            File.WriteAllText(Path.Combine(data, "Android", "files.txt"), "");
            var empty = Path.Combine(root, "curl");
            if (Directory.Exists(empty))
            {
                Directory.Delete(empty, recursive: true);
            }
            var older = Path.Combine(root, "curl-older");
            if (alsoReplacing)
            {
                // There is no Android level here, unlike in the data folder, because CurlAsync
                // appends the manifest paths directly to its target.
                WriteFiles(older, "old");
            }
            // Alternate the order so that neither side always runs on a warmer machine.
            if (round % 2 == 0)
            {
                // Exactly one of the two shell probes runs per round, before curl in even rounds
                // and after it in odd ones, so every list gains one entry per round and Report can
                // pair them by index.
                shell.Add(Probe(data, Path.Combine(root, "packaged"), server.Host, root).Milliseconds);
            }
            curl.Add(await CurlAsync(server.Host, manifest, empty));
            if (alsoReplacing)
            {
                curlReplacing.Add(await CurlAsync(server.Host, manifest, older));
            }
            if (round % 2 == 1)
            {
                shell.Add(Probe(data, Path.Combine(root, "packaged"), server.Host, root).Milliseconds);
            }
        }
        var title = $"update of {FileCount} changed {FileSize} B files, {what}";
        Report(title, "shell", shell, $"curl --parallel-max {ReferenceParallel} into an empty folder", curl, goal, ratio: true);
        if (alsoReplacing)
        {
            Report(title, "shell", shell, $"curl --parallel-max {ReferenceParallel} over the older copies", curlReplacing, goal, ratio: true);
        }
    }

    /// <summary>
    /// Each round takes two samples from one data folder: the first start finds it missing and
    /// extracts, the second finds the result of the first. Their difference is the cost of
    /// extraction, held to a goal of 1000 ms. The work is synchronous; the completed task only lets
    /// RunAsync await it like the others.
    /// </summary>
    private static Task CompareExtractionAsync(string root, UpdateServer server, string served, int rounds)
    {
        var packaged = Path.Combine(root, "packaged");
        // The copy keeps the Android level and files.txt, so the packaged build equals the served
        // one and the update check after extraction has no newer files to fetch.
        CopyFolder(served, packaged);
        var data = Path.Combine(root, "data");
        var extracting = new List<double>();
        var current = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            extracting.Add(Probe(data, packaged, server.Host, root).Milliseconds);
            // This must directly follow the extracting probe with the same data folder, as it
            // measures a start on what that probe left behind.
            current.Add(Probe(data, packaged, server.Host, root).Milliseconds);
        }
        Report($"first start extracting {FileCount} packaged files", "extract + update check", extracting, "update check alone", current, goal: 1000, ratio: false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Two servers offer the same 2,000 small files, and only one also lists big.bin. The data
    /// folder already holds the small files in their served content, so the large download is what
    /// sets the two starts apart. Each probe is a new process, so its peak covers that one start.
    /// </summary>
    private static async Task CompareBigDownloadAsync(string root, string[] manifest, int rounds)
    {
        var with = Path.Combine(root, "served-big");
        CopyFolder(Path.Combine(root, "served"), with);
        var big = Path.Combine(with, "Android", "big.bin");
        WriteBigFile(big);
        // Uses the same "path|lowercase MD5" form as the lines from WriteFiles, with the path
        // starting with a slash.
        var bigLine = "/big.bin|" + Convert.ToHexStringLower(MD5.HashData(File.OpenRead(big)));
        File.WriteAllText(Path.Combine(with, "Android", "files.txt"), string.Concat(manifest.Append(bigLine).Select(l => l + "\n")));
        await using var withServer = await StartServerAsync(with, TimeSpan.Zero);
        await using var withoutServer = await StartServerAsync(Path.Combine(root, "served"), TimeSpan.Zero);

        var data = Path.Combine(root, "data");
        WriteFiles(Path.Combine(data, "Android"), "new");
        File.WriteAllText(Path.Combine(data, "Android", "files.txt"), "");
        var withPeaks = new List<double>();
        var withoutPeaks = new List<double>();
        var bigTimes = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Without this the file downloaded in an earlier round could still be there and the
            // start would have nothing large to fetch. Deleting a file that does not exist is no
            // error, which covers the first round.
            File.Delete(Path.Combine(data, "Android", "big.bin"));
            var withRun = Probe(data, Path.Combine(root, "packaged"), withServer.Host, root);
            withPeaks.Add(withRun.PeakBytes / 1048576.0);
            bigTimes.Add(withRun.Milliseconds);
            // Removes what the probe above downloaded, so that the start without the file does not
            // find it in its data folder.
            File.Delete(Path.Combine(data, "Android", "big.bin"));
            withoutPeaks.Add(Probe(data, Path.Combine(root, "packaged"), withoutServer.Host, root).PeakBytes / 1048576.0);
        }
        var extra = withPeaks.Zip(withoutPeaks, (a, b) => a - b).ToList();
        Console.WriteLine($"peak memory of an update downloading one 300 MB file ({Median(bigTimes):0} ms), against the same start without it");
        Console.WriteLine($"  with the file:    median {Median(withPeaks):0.0} MB (range {withPeaks.Min():0.0}-{withPeaks.Max():0.0})");
        Console.WriteLine($"  without the file: median {Median(withoutPeaks):0.0} MB (range {withoutPeaks.Min():0.0}-{withoutPeaks.Max():0.0})");
        Console.WriteLine($"  difference: median {Median(extra):0.0} MB (range {extra.Min():0.0} to {extra.Max():0.0}); goal at most 64 MB: {(Median(extra) <= 64 ? "met" : "MISSED")}");
    }

    // The signed files.txt of 2,000 entries: its verification alone, timed here over many calls
    // (the key's import included, as every update does it), and a start that verifies against one
    // that does not, both with every file current.
    private static void CompareVerification(string root, string served, UpdateServer server, int rounds)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifestBytes = File.ReadAllBytes(Path.Combine(served, "Android", "files.txt"));
        var signature = ManifestSignature.Sign(manifestBytes, key);
        // Goes into the folder that the given server serves, beside the files.txt it signs; any
        // later change to that files.txt would make the signature invalid.
        File.WriteAllBytes(Path.Combine(served, "Android", ManifestSignature.FileName), signature);
        var publicKey = ManifestSignature.PublicKeyBase64(key);
        const int calls = 2000;
        var perCall = new List<double>();
        for (var batch = 0; batch < 10; batch++)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < calls / 10; i++)
            {
                using var imported = ManifestSignature.PublicKeyFromBase64(publicKey);
                if (!ManifestSignature.Verify(manifestBytes, signature, imported))
                {
                    throw new InvalidOperationException("the bench's own signature did not verify");
                }
            }
            // Milliseconds per call, averaged over a batch of 200: a batch of 40 ms gives 0.2,
            // printed below as 200 µs. The median of the ten batches keeps a slow first one, with
            // its JIT compilation, from setting the figure.
            perCall.Add(clock.Elapsed.TotalMilliseconds / (calls / 10));
        }

        var data = Path.Combine(root, "data");
        WriteFiles(Path.Combine(data, "Android"), "new");
        File.WriteAllText(Path.Combine(data, "Android", "files.txt"), "");
        var verifying = new List<double>();
        var trusting = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Passing the key makes the child set ContentPublicKey; the call below leaves the
            // default "-", which DeliveryProbe turns into null.
            verifying.Add(Probe(data, Path.Combine(root, "packaged"), server.Host, root, publicKey).Milliseconds);
            trusting.Add(Probe(data, Path.Combine(root, "packaged"), server.Host, root).Milliseconds);
        }
        Console.WriteLine($"verifying the signature of a files.txt of {FileCount} entries ({manifestBytes.Length} bytes)");
        Console.WriteLine($"  import of the key and verification: median {Median(perCall) * 1000:0} µs per start (batches {perCall.Min() * 1000:0}-{perCall.Max() * 1000:0} µs); goal well under 1 ms: {(Median(perCall) < 1 ? "met" : "MISSED")}");
        var extra = verifying.Zip(trusting, (a, b) => a - b).ToList();
        Console.WriteLine($"  a start with every file current: with contentPublicKey median {Median(verifying):0} ms (range {verifying.Min():0}-{verifying.Max():0}), without {Median(trusting):0} ms (range {trusting.Min():0}-{trusting.Max():0})");
        Console.WriteLine($"  difference: median {Median(extra):0.0} ms (per round {extra.Min():0} to {extra.Max():0}): the signature is fetched beside files.txt, so a start differs by the noise between starts");
    }

    /// <summary>
    /// Runs DeliveryProbe in a child process and returns the time and peak memory it reports about
    /// itself, so process start-up is not in the milliseconds. A start that ends in anything but
    /// "ok" throws, which keeps failed updates out of the medians.
    /// </summary>
    private static (double Milliseconds, long PeakBytes) Probe(string data, string packaged, string updateHost, string home, string contentKey = "-")
    {
        // The arguments after the command word are read by position in DeliveryProbe.Run, so their
        // order must match there.
        var start = new ProcessStartInfo(Environment.ProcessPath!, [typeof(DeliveryProbe).Assembly.Location, DeliveryProbe.Command, data, packaged, updateHost, home, versionUrl, contentKey])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the first argument has to be the assembly to run. When the bench
        // was started through its own executable, that path would be taken for the command word,
        // so it is removed.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet")
        {
            start.ArgumentList.RemoveAt(0);
        }
        using var process = Process.Start(start)!;
        // Reads to the end before waiting for the exit; the other way round, a child blocked on a
        // full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // A good line such as "812 104857600 ok" gives three fields. The limit of 3 keeps an error
        // text with spaces whole in the last one, and a child that quit without an outcome leaves
        // only two after the trim, which fails the length check.
        var fields = output.Split(' ', 3);
        if (process.ExitCode != 0 || fields.Length < 3 || fields[2] != "ok")
        {
            throw new InvalidOperationException($"the measured start did not finish its update: {output}");
        }
        return (double.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fetches every manifest path with a single curl process and returns its wall time, including
    /// curl's own start-up. The URLs go through a config file, written beside the target folder
    /// rather than in it, so that it is not part of the downloaded tree.
    /// </summary>
    private static async Task<double> CurlAsync(string host, string[] manifest, string target)
    {
        var config = new StringBuilder();
        foreach (var line in manifest)
        {
            var path = line.Split('|')[0];
            config.Append("url = \"http://").Append(host).Append("/Android/").Append(path).Append("\"\n");
            config.Append("output = \"").Append(target).Append(path).Append("\"\n");
        }
        var configFile = target + ".curlrc";
        await File.WriteAllTextAsync(configFile, config.ToString());
        var clock = Stopwatch.StartNew();
        // --fail makes an HTTP error a failed transfer instead of a saved error page, and
        // --create-dirs is needed because the target folder may have just been deleted.
        using var process = Process.Start(new ProcessStartInfo("curl", ["--silent", "--show-error", "--no-progress-meter", "--fail", "--create-dirs", "--parallel", "--parallel-max", ReferenceParallel.ToString(CultureInfo.InvariantCulture), "--config", configFile])
        {
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("curl did not start");
        await process.WaitForExitAsync();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {process.ExitCode}");
        }
        return elapsed;
    }

    // Writes the 2,000 files of a build (the content differs by label) and returns its manifest lines.
    private static string[] WriteFiles(string platformFolder, string label)
    {
        var lines = new string[FileCount];
        var bytes = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            // Seeding with the index gives each file the same bytes on every call. The label then
            // overwrites the first three, so the "old" and "new" versions have equal sizes and
            // differ only there, which changes their MD5.
            new Random(i).NextBytes(bytes);
            Encoding.ASCII.GetBytes(label).CopyTo(bytes, 0);
            // Spreads the files over 20 folders of 100: index 1234 becomes
            // /Script/part14/module1234.js. The leading slash is why the path is concatenated
            // below; Path.Combine would treat it as rooted and drop the platform folder.
            var path = $"/Script/part{i % 20:00}/module{i:0000}.js";
            Directory.CreateDirectory(Path.GetDirectoryName(platformFolder + path)!);
            File.WriteAllBytes(platformFolder + path, bytes);
            lines[i] = path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        if (label == "new")
        {
            File.WriteAllText(Path.Combine(platformFolder, "files.txt"), string.Concat(lines.Select(l => l + "\n")));
        }
        return lines;
    }

    private static void WriteBigFile(string path)
    {
        using var file = File.Create(path);
        var block = new byte[1 << 20];
        new Random(7).NextBytes(block);
        for (long written = 0; written < BigFileSize; written += block.Length)
        {
            // Changes one byte per block so that neighbouring blocks differ without generating new
            // random data; the byte wraps around after 256 steps.
            block[0]++;
            file.Write(block);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run at once; callers read
    /// the address from Host. The caller owns the returned server and has to dispose it.
    /// </summary>
    private static async Task<UpdateServer> StartServerAsync(string folder, TimeSpan latency)
    {
        var server = new UpdateServer(folder, port: 0, latency);
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Compares round by round, so both lists need the same length and order. Samples of 100, 300
    /// and 200 ms against 100, 100 and 200 ms give ratios of 1, 3 and 1 and a median of 1.00x,
    /// whereas dividing the two medians would give 2.00x. The goal is inclusive, and is a factor
    /// when ratio is true, otherwise milliseconds.
    /// </summary>
    private static void Report(string title, string name, List<double> measured, string referenceName, List<double> reference, double goal, bool ratio)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  {name}: median {Median(measured):0} ms (range {measured.Min():0}-{measured.Max():0})");
        Console.WriteLine($"  {referenceName}: median {Median(reference):0} ms (range {reference.Min():0}-{reference.Max():0})");
        if (ratio)
        {
            var ratios = measured.Zip(reference, (a, b) => a / b).ToList();
            Console.WriteLine($"  ratio: median {Median(ratios):0.00}x (per round {ratios.Min():0.00}-{ratios.Max():0.00}); goal at most {goal:0.0}x: {(Median(ratios) <= goal ? "met" : "MISSED")}");
        }
        else
        {
            var extra = measured.Zip(reference, (a, b) => a - b).ToList();
            Console.WriteLine($"  difference: median {Median(extra):0} ms (per round {extra.Min():0} to {extra.Max():0}); goal at most {goal:0} ms: {(Median(extra) <= goal ? "met" : "MISSED")}");
        }
    }

    /// <summary>
    /// Sorts a copy, because callers still pair the original lists by round. An even count averages
    /// the two middle values: 10, 20, 30, 40 gives 25. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// The first field is the one-minute average; the file exists only on Linux.
    /// </summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
