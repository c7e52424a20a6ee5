using Engine.Hosting;

namespace Engine.Tests.Scene;

/// <summary>Starts each test on a fresh headless host and collects the engine log.</summary>
public abstract class SceneTestBase : HostFixture
{
    protected SceneTestBase()
    {
        Tracer.Trace.Clear();
    }

    protected static string TraceText() => string.Join(" ", Tracer.Trace);
}

/// <summary>Records every life-cycle call as "label.Hook".</summary>
public class Tracer : Behaviour
{
    public static readonly List<string> Trace = new();

    public string Label = "t";

    protected override void Awake() => Trace.Add(Label + ".Awake");
    protected override void OnEnable() => Trace.Add(Label + ".OnEnable");
    protected override void Start() => Trace.Add(Label + ".Start");
    protected override void Update() => Trace.Add(Label + ".Update");
    protected override void LateUpdate() => Trace.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Trace.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Trace.Add(Label + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Trace.Add(Label + ".Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Trace.Add(Label + ".Focus:" + focused);
    protected override void OnApplicationQuit() => Trace.Add(Label + ".Quit");
}

/// <summary>A behaviour with no per-frame hooks, to host tasks.</summary>
public sealed class TaskHost : Behaviour
{
}
