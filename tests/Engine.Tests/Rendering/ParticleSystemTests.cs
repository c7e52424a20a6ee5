/*
 * Runs particle systems through headless frames and checks both their state and the quad meshes
 * uploaded for the cameras. MakeSystem supplies the object and material, and each test adjusts the
 * settings before its first frame. The geometry tests switch PlayOnAwake off, emit one particle by
 * hand and pause, so that a single quad is left to measure. Uploads are read straight after a
 * frame, since the recorder's counts cover the latest one only.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests : RenderTestBase
{
    private static ParticleSystem MakeSystem(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            // Keeping the local transform leaves the child's own scale at 1, so a parent's scale
            // reaches it undiluted, which the scaling test relies on.
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        ParticleSystem system = go.AddComponent<ParticleSystem>();
        system.SharedMaterial = new Material(Shader.Find("Sprites/Default"));
        return system;
    }

    [Fact]
    public void PlayingSystem_EmitsAtItsRate_AndParticlesDieAfterTheirLifetime()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        ParticleSystem system = MakeSystem("sparks");
        system.EmissionRate = 30f;
        system.StartLifetime = 0.5f;
        system.Loop = false;
        system.Duration = 1f;

        Host.RunFrames(30);
        Assert.True(system.IsPlaying);
        // A rate of 30 a second and a lifetime of 0.5 seconds keep about 30 * 0.5 = 15 particles
        // alive; 14 allows for one at the edge of a frame.
        Assert.InRange(system.ParticleCount, 14, 15);
        Assert.Equal(["sparks"], DrawnNames(camera));
        Assert.Equal(system.ParticleCount * 4, Recorder.MeshUploads.Single().VertexCount);

        Host.RunFrames(40);
        Assert.False(system.IsPlaying);
        // Emission ends with Duration, but particles already out live on, so the system is alive
        // for a while without playing.
        Assert.InRange(system.ParticleCount, 1, 15);

        Assert.True(Host.RunUntil(() => !system.IsAlive(), 60));
        Assert.Empty(DrawnNames(camera));
    }

    [Fact]
    public void Replay_ClearsSimulatesToZeroAndPlays_IncludingHiddenChildren()
    {
        ParticleSystem root = MakeSystem("effect");
        ParticleSystem child = MakeSystem("glow", root.Transform);
        child.GameObject.SetActive(false);
        Host.RunFrames(10);
        Assert.True(root.ParticleCount > 0);

        root.Clear();
        // Simulating zero seconds leaves the system paused and empty, and Play has to resume it
        // from there.
        root.Simulate(0f, true, true);
        Assert.Equal((0, true), (root.ParticleCount, root.IsPaused));
        Assert.True(child.IsPaused);

        root.Play();
        Host.RunFrames(10);
        Assert.True(root.IsPlaying && child.IsPlaying);
        Assert.True(root.ParticleCount > 0);
        // The inactive child takes on the paused and playing states with its root, yet emits
        // nothing while hidden.
        Assert.Equal(0, child.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 2f)]
    [InlineData(ParticleSystemScalingMode.Local, 1f)]
    public void ScalingMode_DecidesWhetherParentScaleReachesTheParticles(ParticleSystemScalingMode mode, float expectedScale)
    {
        MakeCamera("cam", new Vector3(0, 0, -10));
        var parent = new GameObject("scaled");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        ParticleSystem system = MakeSystem("p", parent.Transform);
        system.ScalingMode = mode;
        system.ConeAngle = 0f;
        system.ConeRadius = 0f;
        system.StartSize = 1f;
        system.PlayOnAwake = false;
        system.Emit(1);
        system.Pause();

        Host.RunFrame();

        Vector3[] quad = Recorder.MeshUploads.Single().Vertices;
        // Corners 0 and 2 share an edge, so their distance is the particle size: StartSize 1 times
        // the parent's 2 in Hierarchy mode, and 1 in Local mode.
        Assert.Equal(expectedScale, (quad[2] - quad[0]).Magnitude, 3);
    }

    [Fact]
    public void CamerasFacingTheSameWay_ShareOneBuildAFrame_ACameraTurnedAwayGetsQuadsFacingIt()
    {
        MakeCamera("first", new Vector3(0, 0, -10));
        MakeCamera("second", new Vector3(1, 0, -10), depth: 1f);
        ParticleSystem system = MakeSystem("p");
        system.ConeAngle = 0f;
        system.ConeRadius = 0f;
        system.PlayOnAwake = false;
        system.Emit(1);
        system.Pause();

        Host.RunFrame();
        Assert.Equal(1, Recorder.UploadCount);
        // The next frame builds again: a frame's build is not taken for the next one's.
        Host.RunFrame();
        Assert.Equal(1, Recorder.UploadCount);

        Camera side = MakeCamera("side", new Vector3(10, 0, 0), depth: 2f);
        side.Transform.Rotation = Quaternion.Euler(0f, -90f, 0f);
        Host.RunFrame();
        // The two cameras looking along +z still share one build; the side camera, looking along
        // -x, needs the second.
        Assert.Equal(2, Recorder.UploadCount);
        // The side camera has the highest depth and draws last, so its quad is the last upload.
        Vector3[] quad = Recorder.MeshUploads[^1].Vertices;
        Vector3 across = (quad[2] - quad[0]).Normalized;
        Assert.Equal(1f, Math.Abs(Vector3.Dot(across, side.Transform.Right)), 3);
    }
}
