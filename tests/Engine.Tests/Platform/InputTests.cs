/*
 * Runs a Behaviour on a headless host and records, once per frame, what Input reports for one key.
 */
using Engine.Hosting;

namespace Engine.Tests.Platform;

public sealed class InputTests
{
    [Fact]
    public void Keys_DownForOneFrame_HeldWhileDown_UpForOneFrame()
    {
        var host = new HeadlessHost();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        var go = new GameObject("watcher");
        go.AddComponent<Watcher>().Seen = seen;

        // The key changes between frames, so two runs of two frames give press, hold, release and
        // idle, in that order, one tuple each.
        host.Input.SetKey(KeyCode.Q, true);
        host.RunFrames(2);
        host.Input.SetKey(KeyCode.Q, false);
        host.RunFrames(2);

        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    private sealed class Watcher : Behaviour
    {
        public List<(bool, bool, bool)> Seen { get; set; } = new();

        protected override void Update() => Seen.Add((Input.GetKeyDown(KeyCode.Q), Input.GetKey(KeyCode.Q), Input.GetKeyUp(KeyCode.Q)));
    }
}
