using System.Diagnostics;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;
using EVector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// The map camera's screen effects, each in a window beside the same frame without it, in one run: the world-map
/// ground under the sample's camera (template "WorldMapCamera.prefab") with no effect and no depth texture (the
/// floor, measured first and last), then the fog, the scan ring, the tower-range ring, a frozen blur over the map
/// (the capture frame and the frames after it) and the distortion grab camera with the sample's heat haze, one at a
/// time. Run with `dotnet run -c Release --project bench/Bench -- --mapfx` (needs a display and a built src/Desktop,
/// whose package holds the bundle "worldmap").
/// </summary>
internal static class MapEffectProbes
{
    private const int Warmup = 30;
    private const int Frames = 150;
    private const int Rounds = 3;
    private const float FocusX = 1146f, FocusZ = 1104f;

    public static int Run()
    {
        EngineLog.EchoToConsole = false;
        ClientSubsystems.Register();
        var rows = new List<string>();
        Window(rows);
        Console.WriteLine();
        foreach (string row in rows)
        {
            Console.WriteLine(row);
        }
        return 0;
    }

    private static void Window(List<string> rows)
    {
        string? bundlePath = WorldMapProbes.FindBundle();
        if (bundlePath == null)
        {
            rows.Add("no built bundle 'worldmap' (build src/Desktop first); skipped");
            return;
        }
        using var host = new WindowHost(new WindowOptions { Title = "map effects probe", Width = 960, Height = 540, TargetFrameRate = 0, VSync = false });
        if (!host.Open())
        {
            rows.Add("no display; skipped");
            return;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(bundlePath);
        GameObject? worldTemplate = bundle?.LoadAsset("WorldTerrian.prefab", typeof(GameObject)) as GameObject;
        GameObject? cameraTemplate = bundle?.LoadAsset("WorldMapCamera.prefab", typeof(GameObject)) as GameObject;
        GameObject? grabTemplate = bundle?.LoadAsset("WorldMapDistortion.prefab", typeof(GameObject)) as GameObject;
        GameObject? hazeTemplate = bundle?.LoadAsset("HeatHaze.prefab", typeof(GameObject)) as GameObject;
        if (worldTemplate == null || cameraTemplate == null || grabTemplate == null || hazeTemplate == null)
        {
            rows.Add("the world map's templates did not load; skipped");
            return;
        }
        // The blur finds its shader through the shader cache, as in the client.
        BundleManager.Instance.GetShaderCache().LoadBundle(bundle);

        Terrian t = EngineObject.Instantiate(worldTemplate).GetComponent<Terrian>()!;
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        t.MoveTo(FocusX, FocusZ);
        GameObject camGo = EngineObject.Instantiate(cameraTemplate);
        camGo.Name = "WorldMapCamera";
        camGo.Tag = Camera.MainCameraTag;
        Camera cam = camGo.GetComponent<Camera>()!;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.08f, 0.1f, 1f);
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 400f;
        cam.Depth = 6f;
        float back = 30f / MathF.Tan(70f * MathF.PI / 180f);
        camGo.Transform.Position = new EVector3(FocusX, 30f, FocusZ - back);
        camGo.Transform.Rotation = Quaternion.Euler(70f, 0f, 0f);
        var fog = camGo.GetComponent<TerrainScreen_Fog>()!;
        var scanner = camGo.GetComponent<TerrainScreen_Scanner>()!;
        var tower = camGo.GetComponent<TDScreenEffect_TowerRange>()!;
        host.RunFrame();

        void NoEffects()
        {
            fog.Enabled(false);
            scanner.Hide();
            tower.Hide();
            cam.DepthTextureMode = DepthTextureMode.None;
        }

        GameObject? blurGo = null, grabGo = null, haze = null;
        double capture = 0;
        // Each set-up is (put in place, taken away); the rounds interleave them, so a busy machine moves all alike.
        var setups = new (string Name, Action On, Action Off)[]
        {
            ("no effect (floor)", NoEffects, () => { }),
            ("fog", () => { fog.Enabled(true); cam.DepthTextureMode = DepthTextureMode.Depth; }, NoEffects),
            ("scan ring", () =>
            {
                cam.DepthTextureMode = DepthTextureMode.Depth;
                scanner.SetScanData(30f, FocusX, FocusZ);
                scanner.Show();
            }, NoEffects),
            ("tower-range ring", () =>
            {
                cam.DepthTextureMode = DepthTextureMode.Depth;
                tower.Show(8f, new EVector3(FocusX, t.CalY(FocusX, FocusZ), FocusZ));
            }, NoEffects),
            // A dialog's blur over the map: the frame that captures and blurs is timed on its own, the rest show the frozen picture.
            ("blur once, frozen frames", () =>
            {
                blurGo = new GameObject("DialogBlur");
                Camera blurCam = blurGo.AddComponent<Camera>();
                blurCam.ClearFlags = CameraClearFlags.Depth;
                blurCam.CullingMask = 0;
                blurCam.Depth = 7f;
                blurGo.AddComponent<PreBlurOnce>();
                long start = Stopwatch.GetTimestamp();
                host.RunFrame();
                capture = Math.Max(capture, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }, () =>
            {
                EngineObject.Destroy(blurGo!);
                host.RunFrame();
            }),
            // The grab camera at the sample's half size, with the heat haze on layer 4 drawn by the map's camera.
            ("distortion (grab camera + haze)", () =>
            {
                grabGo = EngineObject.Instantiate(grabTemplate);
                haze = EngineObject.Instantiate(hazeTemplate);
                haze.Transform.Position = new EVector3(FocusX, t.CalY(FocusX, FocusZ - 5f) + 0.6f, FocusZ - 5f);
                haze.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
                haze.Transform.LocalScale = new EVector3(7f, 7f, 1f);
                host.RunFrame();
                host.RunFrame();
                if (grabGo.GetComponent<DistortionMobileCamera>()!.waterCamera == null)
                {
                    throw new InvalidOperationException("the distortion made no grab camera");
                }
            }, () =>
            {
                EngineObject.Destroy(grabGo!);
                EngineObject.Destroy(haze!);
                host.RunFrame();
            }),
        };
        var times = setups.Select(_ => new List<double>()).ToArray();
        var draws = new int[setups.Length];
        RenderRecorder? recorder = host.Recorder;
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < setups.Length; i++)
            {
                setups[i].On();
                times[i].AddRange(Measure(host));
                if (recorder != null)
                {
                    recorder.IsRecording = true;
                    host.RunFrame();
                    draws[i] = recorder.Cameras.Sum(c => c.Draws.Count) + recorder.Blits.Count;
                    recorder.IsRecording = false;
                }
                setups[i].Off();
            }
        }
        var stats = times.Select(Stats.Of).ToArray();
        double floor = stats[0].MedianMs;
        rows.Add($"window frames of the world map, {Rounds} rounds of {Frames} frames per set-up, interleaved ({draws[0]} draws a frame without effects):");
        for (int i = 0; i < setups.Length; i++)
        {
            Stats s = stats[i];
            rows.Add($"  {setups[i].Name,-32} median {s.MedianMs,7:F3} ms  p99 {s.P99Ms,7:F3} ms  {s.MedianMs / floor,5:F2}x floor  ({s.MedianMs - floor:+0.000;-0.000} ms)  {draws[i]} draws and blits");
        }
        rows.Add($"  {"blur once, the capture frame",-32} worst {capture,7:F3} ms  {capture / floor,5:F2}x floor");
        host.Close();
    }

    private static double[] Measure(WindowHost host)
    {
        for (int i = 0; i < Warmup; i++)
        {
            host.RunFrame();
        }
        var times = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    private readonly record struct Stats(double MedianMs, double P99Ms)
    {
        public static Stats Of(List<double> times)
        {
            times.Sort();
            return new Stats(times[times.Count / 2], times[times.Count * 99 / 100]);
        }
    }
}
