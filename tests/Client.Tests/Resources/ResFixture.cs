using Engine;
using Engine.Hosting;

namespace Client.Tests.Resources;

/// <summary>
/// A headless host over an empty writable folder and an empty app package in a temporary folder, with the
/// process-wide state of the resource classes reset and the log recorded.
/// </summary>
public abstract class ResFixture : IDisposable
{
    private readonly Action<string, string, LogType> sink;

    protected ResFixture()
    {
        EngineLog.EchoToConsole = false;
        ResetRegistry.ResetAll();
        Root = Path.Combine(Path.GetTempPath(), "res-tests-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Package);
        Host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Application.StreamingAssetsPath = Package;
        MorvaneHot.Platform.Desktop.DesktopAndroidLayer.Install(new MorvaneHot.ClientSettings());
        sink = (m, _, t) => { lock (Log) { Log.Add((t, m)); } };
        EngineLog.MessageReceivedThreaded += sink;
        Logger.DEBUG = true;
    }

    protected string Root { get; }

    protected string Package { get; }

    protected HeadlessHost Host { get; }

    protected List<(LogType Type, string Message)> Log { get; } = new();

    protected IEnumerable<string> Messages => Log.Select(e => e.Message).ToArray();

    protected IEnumerable<string> Errors => Log.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray();

    /// <summary>
    /// Runs frames until the condition holds. Package copies finish on worker threads, which headless frames do
    /// not wait for, so the bound is a generous frame count and ten seconds of wall time.
    /// </summary>
    protected bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000 && clock.Elapsed < TimeSpan.FromSeconds(10); i++)
        {
            if (condition())
            {
                return true;
            }
            Host.RunFrame();
        }
        return condition();
    }

    public virtual void Dispose()
    {
        Logger.DEBUG = false;
        LuaManager.ClearInstance();
        EngineLog.MessageReceivedThreaded -= sink;
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
