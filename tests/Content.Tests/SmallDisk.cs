using System.Diagnostics;

namespace BrackenFold.Content.Tests;

/// <summary>A small tmpfs mounted on a folder for the life of the object: a real disk that fills up.</summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> unavailable = new(Probe);

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here (not root, no mount permission), or null when it can.</summary>
    public static string? WhyUnavailable => unavailable.Value;

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> on <paramref name="folder"/> (created when missing).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var failure = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        if (failure != null)
        {
            throw new InvalidOperationException($"cannot mount a tmpfs on {folder}: {failure}");
        }
        return new SmallDisk(folder);
    }

    /// <summary>Fills the disk to the last byte with a file that <see cref="Free"/> removes again.</summary>
    public void FillUp()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose() => Run("umount", Folder);

    private static string? Probe()
    {
        var folder = Directory.CreateTempSubdirectory("brackenfold-smalldisk-probe-").FullName;
        try
        {
            var failure = Run("mount", "-t", "tmpfs", "-o", "size=65536", "tmpfs", folder);
            if (failure != null)
            {
                return "Full-disk tests mount a small tmpfs, which needs root with mount permission; here mount failed: " + failure;
            }
            Run("umount", folder);
            return null;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static string? Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>A test that needs a small real disk; skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        Skip = SmallDisk.WhyUnavailable;
    }
}
