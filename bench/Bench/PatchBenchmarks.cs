using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MorvaneHot;

namespace Bench;

/// <summary>
/// Applying a binary-diff patch to a 32 MiB bundle with <see cref="BSDiffPatch"/>, against Debian's bspatch
/// (the floor) on the same files in the same run. The patch is made once by Debian's bsdiff from a bundle-like
/// edit: a byte changed every 4 KiB and 100 000 new bytes in the middle.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MemoryDiagnoser]
public class PatchBenchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bench-patch");
    private string oldFile = "", patchFile = "", outFile = "";

    [GlobalSetup]
    public void Setup()
    {
        (oldFile, patchFile) = BenchFiles.Patch(folder);
        outFile = Path.Combine(folder, "out.bin");
    }

    /// <summary>Debian's bspatch on the same files: process start, read, apply, write.</summary>
    [Benchmark(Baseline = true)]
    public void Bspatch_Floor() => BenchFiles.Run("bspatch", oldFile, outFile, patchFile);

    /// <summary>The client's patch applier, file to file, including the temporary file, its flush and the move into place.</summary>
    [Benchmark]
    public void BSDiffPatch_ApplyFile() => BSDiffPatch.ApplyFile(oldFile, patchFile, outFile);
}

/// <summary>
/// The MD5 check of a 32 MiB bundle (the framework's MD5 over a file stream, as the download check reads it),
/// against the machine's md5sum (the floor) on the same file in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MemoryDiagnoser]
public class Md5Benchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bench-patch");
    private string bundle = "";

    [GlobalSetup]
    public void Setup() => bundle = BenchFiles.Patch(folder).Old;

    /// <summary>md5sum over the bundle, process start included.</summary>
    [Benchmark(Baseline = true)]
    public void Md5sum_Floor() => BenchFiles.Run("md5sum", bundle);

    /// <summary>MD5 of the bundle as 32 uppercase hexadecimal digits.</summary>
    [Benchmark]
    public string Md5_OfBundleFile()
    {
        using var stream = new FileStream(bundle, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexString(MD5.HashData(stream));
    }
}

/// <summary>The shared 32 MiB bundle and its patch, made once per folder.</summary>
internal static class BenchFiles
{
    public const int BundleSize = 32 * 1024 * 1024;

    public static (string Old, string Patch) Patch(string folder)
    {
        Directory.CreateDirectory(folder);
        string oldFile = Path.Combine(folder, "old.bin");
        string newFile = Path.Combine(folder, "new.bin");
        string patchFile = Path.Combine(folder, "patch.bin");
        if (!File.Exists(patchFile))
        {
            byte[] old = new byte[BundleSize];
            new Random(11).NextBytes(old);
            byte[] edited = (byte[])old.Clone();
            for (int i = 0; i < edited.Length; i += 4096)
            {
                edited[i] ^= 0x5A;
            }
            byte[] inserted = new byte[100_000];
            new Random(12).NextBytes(inserted);
            edited = edited[..1_000_000].Concat(inserted).Concat(edited[1_000_000..]).ToArray();
            File.WriteAllBytes(oldFile, old);
            File.WriteAllBytes(newFile, edited);
            Run("bsdiff", oldFile, newFile, patchFile + ".part");
            File.Move(patchFile + ".part", patchFile);
        }
        return (oldFile, patchFile);
    }

    public static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"'{tool}' did not start (apt-get install bsdiff coreutils)");
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{tool}' failed: {p.StandardError.ReadToEnd()}");
        }
    }
}
