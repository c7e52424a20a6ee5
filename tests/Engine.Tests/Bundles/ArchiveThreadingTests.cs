/*
 * Checks that one BundleArchive built in memory can serve reads from several threads, and that it
 * refuses reads once disposed.
 */
using System.Text;
using BundleBuilder;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class ArchiveThreadingTests
{
    [Fact]
    public void ReadAsset_FromManyThreadsAtOnce_GivesEveryAssetItsOwnBytes()
    {
        // Large enough that each read inflates over several buffer fills, so interleaved seeks would show.
        string[] texts = Enumerable.Range(0, 12).Select(i => string.Concat(Enumerable.Repeat($"asset {i} ", 20_000))).ToArray();
        byte[] file = ContentBuilder.BuildBundle("threads", texts.Select((t, i) => new BundleAssetSource($"Assets/HotRes/t{i}.txt", Encoding.UTF8.GetBytes(t))));
        using BundleArchive archive = BundleArchive.TryOpen(file, out string error) ?? throw new Xunit.Sdk.XunitException(error);

        // Failures are collected in a thread-safe bag and asserted after the loop, so a failure
        // lists the index of each wrong read.
        var wrong = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 240, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            // The 240 passes go round the 12 assets, 20 reads each: n = 25 reads asset 1.
            // Neighbouring passes therefore want different assets from the same archive.
            int i = n % texts.Length;
            if (Encoding.UTF8.GetString(archive.ReadAsset($"Assets/HotRes/t{i}.txt")) != texts[i])
            {
                wrong.Add(i);
            }
        });

        Assert.Empty(wrong);
    }

    [Fact]
    public void ReadAsset_AfterDispose_ThrowsObjectDisposed()
    {
        byte[] file = ContentBuilder.BuildBundle("closed", [BundleFixture.Text("Assets/HotRes/a.txt", "a")]);
        BundleArchive archive = BundleArchive.TryOpen(file, out _)!;

        // Disposed by hand rather than with using, because the read must come afterwards.
        archive.Dispose();

        Assert.Throws<ObjectDisposedException>(() => archive.ReadAsset("Assets/HotRes/a.txt"));
    }
}
