using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Steady frames of the real program: the whole client started in this process with its stand-in services, from a
/// cold start to the first "Game" screen (in a window and headless), and the "Quads" sample headless. Once the screen
/// is up and connected it settles, then every frame's managed bytes allocated on the main thread and mesh and texture
/// uploads are counted while nothing changes. The floor is the same count in the "Demo" sample, the quietest screen
/// the program has. Needs a display for the window rows (bench/run.sh starts Xvfb when there is none).
/// </summary>
internal static class IdleProbes
{
    private const int Settle = 300;
    private const int Measured = 300;
    // Bounds a run that never reaches its screen.
    private const int FrameCap = 6_000;

    /// <summary>Runs the probes and prints one table; returns the process exit code.</summary>
    public static int Run()
    {
        string program = System.IO.Path.Combine(RepoRoot(), "src", "Desktop", "bin", "Release", "net10.0");
        if (!Directory.Exists(System.IO.Path.Combine(program, "package")))
        {
            Console.Error.WriteLine($"No built program in '{program}'; build the bench in Release first.");
            return 1;
        }
        var rows = new List<(string Name, Steady Result)>
        {
            ("idle \"Game\" screen, window", Probe(program, [], OnGameScreen)),
            ("idle \"Game\" screen, headless", Probe(program, ["--headless"], OnGameScreen)),
            ("--scene Quads, headless", Probe(program, ["--headless", "--scene", "Quads"], static () => true)),
            ("--scene Demo, headless (floor)", Probe(program, ["--headless", "--scene", "Demo"], static () => true)),
        };
        Console.WriteLine();
        Console.WriteLine($"{"probe",-40} {"bytes/frame",12} {"max bytes",10} {"uploads/frame",14} {"frames",7} {"exit",5}");
        foreach ((string name, Steady s) in rows)
        {
            Console.WriteLine($"{name,-40} {s.BytesPerFrame,12:F1} {s.MaxBytes,10} {s.UploadsPerFrame,14:F2} {s.Frames,7} {s.ExitCode,5}");
        }
        return rows.All(r => r.Result.Frames == Measured) ? 0 : 1;
    }

    private static bool OnGameScreen()
    {
        GameObject? root = GameObject.Find("DontDestroyGo");
        return root != null && root.GetComponentsInChildren<UILabel>().Any(l => l.Name == "State" && l.Text == "Connection: connected");
    }

    private static Steady Probe(string program, string[] extra, Func<bool> ready)
    {
        string data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"idle-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string? audio = Environment.GetEnvironmentVariable("ENGINE_AUDIO");
        Environment.SetEnvironmentVariable("ENGINE_AUDIO", "silent");
        // Counted in fields the hook only adds to, so the hook itself allocates nothing while it measures.
        int readyAt = -1, frame = 0, measured = 0;
        // IDLE_DETAIL=1 names what was uploaded (recording the frames, which allocates for itself).
        bool detail = Environment.GetEnvironmentVariable("IDLE_DETAIL") == "1";
        var seen = new Dictionary<string, int>();
        long bytes = 0, maxBytes = 0, uploads = 0, last = 0;
        void AfterFrame(MorvaneHot.ClientApp _)
        {
            frame++;
            if (readyAt < 0)
            {
                if (ready())
                {
                    readyAt = frame;
                    // IDLE_HIDE=NAME switches that object off first, to see what it costs.
                    if (Environment.GetEnvironmentVariable("IDLE_HIDE") is string hide)
                    {
                        GameObject.Find(hide)?.SetActive(false);
                    }
                    if (detail)
                    {
                        if (GameObject.Find("Openning") is GameObject loading)
                        {
                            foreach (Transform t in loading.GetComponentsInChildren<Transform>(true))
                            {
                                Console.WriteLine($"  node: {Path(t)} active {t.GameObject.ActiveInHierarchy} {string.Join(",", t.GameObject.GetComponents<Component>().Select(c => c.GetType().Name))}");
                            }
                        }
                        foreach (ParticleSystem ps in EngineObject.FindObjectsOfType<ParticleSystem>(includeInactive: true))
                        {
                            Console.WriteLine($"  particles: {Path(ps.Transform)} active {ps.GameObject.ActiveInHierarchy} playing {ps.IsPlaying}");
                        }
                    }
                }
                return;
            }
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (frame > readyAt + Settle && measured < Measured)
            {
                long used = now - last;
                bytes += used;
                maxBytes = Math.Max(maxBytes, used);
                uploads += (FrameLoop.RenderPhase as RenderPhase)?.UploadsLastFrame ?? 0;
                if (detail && (FrameLoop.RenderPhase as RenderPhase)?.Recorder is RenderRecorder recorder)
                {
                    foreach (Mesh m in recorder.MeshUploads) seen[$"mesh {m.Name}"] = seen.GetValueOrDefault($"mesh {m.Name}") + 1;
                    foreach (Texture2D t in recorder.TextureUploads) seen[$"texture {t.Name}"] = seen.GetValueOrDefault($"texture {t.Name}") + 1;
                }
                if (++measured == Measured)
                {
                    Application.Quit();
                }
            }
            last = GC.GetAllocatedBytesForCurrentThread();
        }
        int code;
        try
        {
            string[] args = ["--frames", FrameCap.ToString(), "--width", "640", "--height", "480", "--data-dir", data, .. extra];
            code = Desktop.DesktopProgram.Run(args, TextWriter.Null, Console.Error, program, afterEachFrame: AfterFrame);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ENGINE_AUDIO", audio);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        foreach ((string what, int count) in seen)
        {
            Console.WriteLine($"  uploaded: {what} x{count}");
        }
        return new Steady(measured == 0 ? 0 : bytes / (double)measured, maxBytes, measured == 0 ? 0 : uploads / (double)measured, measured, code);
    }

    private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir, "Client.sln")))
        {
            dir = System.IO.Path.GetDirectoryName(dir);
        }
        return dir ?? throw new DirectoryNotFoundException("Client.sln not found above the program.");
    }

    private readonly record struct Steady(double BytesPerFrame, long MaxBytes, double UploadsPerFrame, int Frames, int ExitCode);
}
