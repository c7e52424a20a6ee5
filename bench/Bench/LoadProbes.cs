/*
 * Compares loading a bundle's content in a single frame with loading it over many, by the length
 * of the worst frame. Run writes one temporary bundle, which the probes then open from disk, and
 * prints a table after all four measurements are in. Best repeats a probe and keeps one run of it.
 * A probe makes a new host, sets the loading mode, opens the bundle and then lets a FrameTimer
 * drive the frames. The host must come before the mode, because a new host starts with immediate
 * loading.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Bundles.Rendering;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Main-thread stalls of loading, each beside its floor in the same run: 64 textures of 512 x 512 and a scene of
/// 2,000 objects, loaded synchronously in one frame (the floor: all the work, on the main thread, at once) and
/// staged (threaded worker, 4 ms budget). Per way: the longest frame, the total main-thread time, the frames
/// it took and the wall time until done. Headless; no display needed.
/// </summary>
internal static class LoadProbes
{
    private const int Textures = 64;
    private const int Side = 512;
    private const int SceneObjects = 2000;
    private const int Rounds = 5;

    /// <summary>Runs the probes and prints one table; returns the process exit code.</summary>
    public static int Run()
    {
        EngineLog.EchoToConsole = false;
        RenderAssets.Register();
        // The process id keeps two runs at the same time from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "load-probes-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "probe");
            // Assets is a lazy iterator, so the textures and the scene text are produced while
            // this call writes them, outside the timed frames.
            BundleWriter.WriteToFile(path, "probe", Assets());
            var rows = new List<(string Name, Sample Sample, string Ratio)>();
            Sample syncTextures = Best(() => Textures_(path, staged: false));
            Sample stagedTextures = Best(() => Textures_(path, staged: true));
            Sample syncScene = Best(() => Scene_(path, staged: false));
            Sample stagedScene = Best(() => Scene_(path, staged: true));
            rows.Add(($"{Textures} textures {Side}px, LoadAllAssets (floor)", syncTextures, "1.00"));
            rows.Add(($"{Textures} textures {Side}px, LoadAllAssetsAsync staged", stagedTextures, Ratio(stagedTextures, syncTextures)));
            rows.Add(($"scene of {SceneObjects} objects, LoadScene (floor)", syncScene, "1.00"));
            rows.Add(($"scene of {SceneObjects} objects, LoadSceneAsync staged", stagedScene, Ratio(stagedScene, syncScene)));

            Console.WriteLine();
            Console.WriteLine($"{"probe",-52} {"worst ms",9} {"main ms",9} {"frames",7} {"wall ms",9} {"gen2",5} {"worst x floor",14}");
            foreach ((string name, Sample s, string ratio) in rows)
            {
                Console.WriteLine($"{name,-52} {s.WorstMs,9:F2} {s.MainMs,9:F2} {s.Frames,7} {s.WallMs,9:F2} {s.FullCollections,5} {ratio,14}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares worst frames, not totals: a staged worst of 5 ms against a floor of 20 ms gives
    /// 0.25, and below 1 means a shorter stall.
    /// </summary>
    private static string Ratio(Sample s, Sample floor) => (s.WorstMs / floor.WorstMs).ToString("F2");

    /// <summary>
    /// Calls the probe six times. The first result is dropped because it includes first-call
    /// compilation. Of the other five, the run with the smallest worst frame is returned whole, so
    /// its total, frame count and wall time belong together and are not separate minimums.
    /// </summary>
    private static Sample Best(Func<Sample> run)
    {
        run();
        Sample best = run();
        for (int i = 1; i < Rounds; i++)
        {
            Sample s = run();
            if (s.WorstMs < best.WorstMs)
            {
                best = s;
            }
        }
        return best;
    }

    private static Sample Textures_(string path, bool staged)
    {
        var host = new HeadlessHost();
        Staged(staged);
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        // Created after the bundle is open, so opening it is not in the times.
        var frames = new FrameTimer(host);
        if (staged)
        {
            AssetBundleRequest request = bundle.LoadAllAssetsAsync<Texture2D>();
            frames.RunUntil(() => request.IsDone);
            Check(request.AllAssets.Length == Textures);
        }
        else
        {
            Texture2D[] all = [];
            frames.Frame(() => all = bundle.LoadAllAssets<Texture2D>());
            Check(all.Length == Textures);
        }
        bundle.Unload(true);
        return frames.Sample;
    }

    /// <summary>
    /// The scene is loaded by the name of its asset inside the bundle, so the bundle has to stay
    /// open until the load is done.
    /// </summary>
    private static Sample Scene_(string path, bool staged)
    {
        var host = new HeadlessHost();
        Staged(staged);
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        var frames = new FrameTimer(host);
        if (staged)
        {
            AsyncOperation load = SceneManager.LoadSceneAsync("Probe")!;
            frames.RunUntil(() => load.IsDone);
        }
        else
        {
            frames.Frame(() => SceneManager.LoadScene("Probe"));
        }
        // Every object in the scene text is a root, so the root count shows whether the whole
        // scene arrived.
        Check(SceneManager.GetActiveScene().RootCount == SceneObjects);
        bundle.Unload(true);
        return frames.Sample;
    }

    private static void Staged(bool staged)
    {
        // The headless host starts immediate and unbudgeted; measure what a windowed program gets.
        if (staged)
        {
            LoadingQueue.Worker = new ThreadedLoadWorker();
            LoadingQueue.MillisecondsPerFrame = LoadingQueue.DefaultMillisecondsPerFrame;
        }
    }

    /// <summary>
    /// Throws instead of returning a failed sample: a partial load would look fast. The exception
    /// ends Run before the table is printed, and its finally block still deletes the folder.
    /// </summary>
    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("The probe did not load what it should have.");
        }
    }

    private static IEnumerable<BundleAssetSource> Assets()
    {
        // A fixed seed gives the same pixels on every run. The noise in red keeps the PNG data
        // from compressing to almost nothing.
        var random = new Random(7);
        for (int i = 0; i < Textures; i++)
        {
            var texture = new Texture2D(Side, Side);
            var pixels = new Color32[Side * Side];
            for (int p = 0; p < pixels.Length; p++)
            {
                // The casts keep the low 8 bits: pixel 70000 has 70000 >> 8 = 273, stored as green
                // 17, and blue 112.
                pixels[p] = new Color32((byte)random.Next(256), (byte)(p >> 8), (byte)p, 255);
            }
            texture.SetPixels32(pixels);
            yield return new BundleAssetSource($"Assets/HotRes/textures/t{i:D2}.png", texture.EncodeToPNG());
        }
        var scene = new StringBuilder("{\"roots\": [");
        for (int i = 0; i < SceneObjects; i++)
        {
            // The comma goes before every object but the first, which keeps the JSON array valid.
            // Object i stands at x = i.
            scene.Append(i == 0 ? "" : ",").Append($"{{\"name\": \"o{i}\", \"position\": [{i}, 0, 0], \"components\": [{{\"type\": \"MeshFilter\", \"fields\": {{\"sharedMesh\": {{\"builtin\": \"Cube\"}}}}}}]}}");
        }
        scene.Append("]}");
        yield return new BundleAssetSource("Assets/HotRes/scenes/Probe.scene", Encoding.UTF8.GetBytes(scene.ToString()));
    }

    private readonly record struct Sample(double WorstMs, double MainMs, int Frames, double WallMs, int FullCollections);

    /// <summary>Times frames of the host: each frame's main-thread time, and the wall time from the first to the last.</summary>
    private sealed class FrameTimer(HeadlessHost host)
    {
        private readonly Stopwatch wall = new();
        private double worst;
        private double main;
        private int frames;

        /// <summary>
        /// Baseline taken at construction; Sample reports the full collections since then.
        /// </summary>
        private readonly int gen2 = GC.CollectionCount(2);

        public Sample Sample => new(worst, main, frames, wall.Elapsed.TotalMilliseconds, GC.CollectionCount(2) - gen2);

        /// <summary>
        /// Times the work and the host frame after it as one entry, so a synchronous load counts as
        /// one frame with its whole cost in it.
        /// </summary>
        public void Frame(Action work)
        {
            wall.Start();
            long start = Stopwatch.GetTimestamp();
            work();
            host.RunFrame();
            Note(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            wall.Stop();
        }

        /// <summary>
        /// Asks done before each frame, so a load that is already complete records no frames. The
        /// one-minute limit turns a load that never completes into an exception.
        /// </summary>
        public void RunUntil(Func<bool> done)
        {
            wall.Start();
            while (!done())
            {
                long start = Stopwatch.GetTimestamp();
                host.RunFrame();
                Note(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (wall.Elapsed > TimeSpan.FromMinutes(1))
                {
                    throw new InvalidOperationException("The staged load did not finish.");
                }
            }
            wall.Stop();
        }

        /// <summary>
        /// Frames of 3, 5 and 4 ms leave worst at 5, main at 12 and frames at 3.
        /// </summary>
        private void Note(double ms)
        {
            worst = Math.Max(worst, ms);
            main += ms;
            frames++;
        }
    }
}
