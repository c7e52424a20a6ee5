using System.Diagnostics;

namespace Bench;

/// <summary>
/// Frames of the engine and of its floor timed in alternating rounds in one window, the first side alternating
/// too, so a busy machine moves both sides alike; the ratio is the median of the rounds' ratios, with their spread.
/// </summary>
internal static class FrameRounds
{
    internal readonly record struct Sample(double MedianMs, double BytesPerFrame, int FullCollections, int Frames);

    internal readonly record struct Comparison(Sample Engine, Sample Floor, string Ratio);

    public static Comparison Compare(Action engine, Action floor, int warmup, int rounds, int roundFrames)
    {
        for (int i = 0; i < warmup; i++)
        {
            engine();
            floor();
        }
        var engineTimes = new List<double>();
        var floorTimes = new List<double>();
        var ratios = new double[rounds];
        long bytes = 0;
        int gen2 = 0;
        for (int r = 0; r < rounds; r++)
        {
            Sample e, f;
            if ((r & 1) == 0)
            {
                e = Measure(engine, roundFrames, engineTimes);
                f = Measure(floor, roundFrames, floorTimes);
            }
            else
            {
                f = Measure(floor, roundFrames, floorTimes);
                e = Measure(engine, roundFrames, engineTimes);
            }
            ratios[r] = e.MedianMs / f.MedianMs;
            bytes += (long)(e.BytesPerFrame * roundFrames);
            gen2 += e.FullCollections;
        }
        Array.Sort(ratios);
        engineTimes.Sort();
        floorTimes.Sort();
        int frames = rounds * roundFrames;
        var engineSample = new Sample(engineTimes[frames / 2], bytes / (double)frames, gen2, frames);
        var floorSample = new Sample(floorTimes[frames / 2], 0, 0, frames);
        return new Comparison(engineSample, floorSample, $"{ratios[rounds / 2]:F2} ({ratios[0]:F2}-{ratios[^1]:F2})");
    }

    /// <summary>Times <paramref name="frames"/> frames: their median, the bytes allocated a frame and the full collections; every time goes to <paramref name="allTimes"/> too.</summary>
    public static Sample Measure(Action frame, int frames, List<double>? allTimes = null)
    {
        var times = new double[frames];
        int gen2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int fullCollections = GC.CollectionCount(2) - gen2;
        allTimes?.AddRange(times);
        Array.Sort(times);
        return new Sample(times[frames / 2], bytes / (double)frames, fullCollections, frames);
    }
}
