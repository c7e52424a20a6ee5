/*
 * Feeds attitudes to a GravityController, first directly through Step and then through host frames
 * with the simulated gyro, and checks how far its object slides. The expected positions follow one
 * rule: a change in the attitude's y moves x the opposite way by 2 / 0.3 times the change, clamped
 * to the limits.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Presentation;

public sealed class TiltTests
{
    private readonly HeadlessHost host = new();

    private static GravityController Make()
    {
        var g = new GameObject("Back").AddComponent<GravityController>();
        g.minX = -1f;
        g.maxX = 1f;
        g.minY = -1f;
        g.maxY = 1f;
        return g;
    }

    [Fact]
    public void FastTiltMovesAgainstIt_SlowTiltNever()
    {
        GravityController g = Make();
        // A jump of 0.15 × 2 / 0.3 = 1, so x lands on the lower limit.
        g.Step(new Quaternion(0f, 0.15f, 0f, 1f));
        Assert.Equal(-1f, g.Transform.LocalPosition.x, 4);

        GravityController slow = Make();
        for (int i = 1; i <= 100; i++)
        {
            // Each step changes by just 0.005, too little to move the object, yet the remembered
            // attitude still advances to 0.5 in total.
            slow.Step(new Quaternion(0f, 0.005f * i, 0f, 1f));
        }
        Assert.Equal(0f, slow.Transform.LocalPosition.x);
        Assert.Equal(0.5f, slow.lastAttitude.x, 4);
    }

    [Fact]
    public void Stopped_KeepsPlace_AndRestartComparesWithTheAttitudeBeforeTheStop()
    {
        GravityController g = Make();
        Input.gyro.enabled = true;
        g.Run(true);
        host.RunFrame();
        Assert.Equal(Quaternion.Identity, Input.gyro.attitude);
        g.Step(new Quaternion(0f, 0.06f, 0f, 1f));
        float x = g.Transform.LocalPosition.x;
        Assert.Equal(-0.4f, x, 4);
        g.Run(false);
        // The key tilts the simulated gyro while the controller is stopped, building a difference
        // from the remembered 0.06 without moving the object.
        host.Input.SetKey(KeyCode.L, true);
        host.RunFrames(30);
        Assert.Equal(x, g.Transform.LocalPosition.x);
        host.Input.SetKey(KeyCode.L, false);
        host.RunFrame();
        float tiltY = Input.gyro.attitude.y;
        Assert.True(tiltY > 0.1f, $"the debug key tilted to {tiltY}");
        g.Run(true);
        host.RunFrame();
        // Restarting applies the whole difference at once: a tilt of 0.1 would give -0.4 - 0.04 ×
        // 2 / 0.3, about -0.67.
        Assert.Equal(Mathf.Clamp(x - (tiltY - 0.06f) * (2f / 0.3f), -1f, 1f), g.Transform.LocalPosition.x, 3);
    }
}
