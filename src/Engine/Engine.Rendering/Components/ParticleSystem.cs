namespace Engine.Rendering;

/// <summary>
/// Emits camera-facing square particles from a cone along the object's forward axis (+z): a rate per
/// second over a duration (looping or not), each particle living <see cref="StartLifetime"/> seconds
/// with a start speed, size and colour that fades out over its life. Simulated once per frame in the
/// simulation phase (after LateUpdate) with scaled frame time while its object is active. Draw it with any material; vertex
/// colours carry the particle colour.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public sealed class ParticleSystem : Renderer
{
    /// <summary>Highest emission rate, particles per second; higher rates (from scripts or stored data) are cut to it.</summary>
    public const float MaxEmissionRate = 100_000f;

    /// <summary>Highest particle limit; larger limits are cut to it.</summary>
    public const int MaxParticleLimit = 100_000;

    // Steps of one advance; a longer span (a huge Simulate time) takes longer steps instead of more of them.
    private const int MaxStepsPerAdvance = 3600;

    private static readonly List<ParticleSystem> systems = [];

    [SerializeField] private float duration = 5f;
    [SerializeField] private bool looping = true;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private float startLifetime = 5f;
    [SerializeField] private float startSpeed = 5f;
    [SerializeField] private float startSize = 1f;
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private float emissionRate = 10f;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private float gravityModifier;
    [SerializeField] private float coneAngle = 25f;
    [SerializeField] private float coneRadius = 1f;
    [SerializeField] private bool fadeOut = true;
    [SerializeField] private ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;
    [SerializeField] private ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] private int randomSeed;

    private readonly List<Particle> particles = [];
    private Random random = new(0);
    private Mesh? quads;
    private Vector3[] scratchVertices = [];
    // What the quads were last built for: cameras of one frame that face the same way (every UI and 2D camera)
    // share one build, so the mesh is sent once a frame, not once per camera.
    private int builtFrame = -1;
    private Vector3 builtRight, builtUp;
    private Color[] scratchColors = [];
    private Vector2[] scratchUvs = [];
    private int[] scratchTriangles = [];
    private float emitCarry;
    private bool started;

    /// <summary>Makes a system (with <see cref="GameObject.AddComponent{T}"/>) and lists it for the per-frame step.</summary>
    public ParticleSystem()
    {
        systems.Add(this);
    }

    /// <summary>Seed of the emission randomness; the same seed gives the same particles.</summary>
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get => duration; set => duration = float.IsNaN(value) ? 5f : Math.Max(0.05f, value); }

    /// <summary>Whether emission starts over after <see cref="Duration"/>.</summary>
    public bool Loop { get => looping; set => looping = value; }

    /// <summary>Whether the system starts playing by itself the first frame its object is active.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get => startLifetime; set => startLifetime = value; }

    /// <summary>Initial speed in units per second.</summary>
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    /// <summary>Edge length of a particle in units.</summary>
    public float StartSize { get => startSize; set => startSize = value; }

    /// <summary>Colour of a new particle.</summary>
    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get => emissionRate; set => emissionRate = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxEmissionRate); }

    /// <summary>Most particles alive at once; emission pauses at the limit.</summary>
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Clamp(value, 0, MaxParticleLimit); }

    /// <summary>Multiple of 9.81 units/s² pulling particles down (world -y).</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }

    /// <summary>Half-angle of the emission cone in degrees (0 = straight along +z).</summary>
    public float ConeAngle { get => coneAngle; set => coneAngle = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 90f); }

    /// <summary>Radius of the disc particles start on.</summary>
    public float ConeRadius { get => coneRadius; set => coneRadius = float.IsNaN(value) ? 0f : Math.Max(0f, value); }

    /// <summary>Which scale the system follows.</summary>
    public ParticleSystemScalingMode ScalingMode { get => scalingMode; set => scalingMode = value; }

    /// <summary>Whether particles move with the object or stay where emitted.</summary>
    public ParticleSystemSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time { get; private set; }

    /// <summary>Whether the system is emitting (or waiting to, while paused it is not).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the system was paused with <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the system neither plays nor is paused.</summary>
    public bool IsStopped => !IsPlaying && !IsPaused;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => particles.Count;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var bounds = new Bounds(Transform.Position, Vector3.Zero);
            Matrix4x4 m = EmitterMatrix();
            foreach (Particle p in particles)
            {
                bounds.Encapsulate(simulationSpace == ParticleSystemSimulationSpace.World ? p.Position : m.MultiplyPoint3x4(p.Position));
            }
            return bounds;
        }
    }

    internal override Mesh? DrawnMesh => particles.Count > 0 ? quads : null;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    /// <summary>Starts (or resumes) emitting; with <paramref name="withChildren"/> the systems below do too.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, s =>
    {
        s.started = true;
        if (!s.IsPlaying && !s.IsPaused)
        {
            s.Time = 0f;
        }
        s.IsPlaying = true;
        s.IsPaused = false;
    });

    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, s =>
    {
        s.started = true;
        s.IsPlaying = false;
        s.IsPaused = false;
    });

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, s =>
    {
        s.started = true;
        s.IsPlaying = false;
        s.IsPaused = true;
    });

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, s =>
    {
        s.particles.Clear();
        s.emitCarry = 0f;
        s.builtFrame = -1;
    });

    /// <summary>Runs the simulation forward by <paramref name="t"/> seconds now, from the start when <paramref name="restart"/>; the system is paused afterwards.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true) => ForEach(withChildren, s =>
    {
        s.started = true;
        if (restart)
        {
            s.particles.Clear();
            s.emitCarry = 0f;
            s.Time = 0f;
            s.random = new Random(s.randomSeed);
        }
        s.IsPlaying = true;
        s.Advance(Math.Max(0f, t));
        s.IsPlaying = false;
        s.IsPaused = true;
    });

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < maxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Whether particles are alive or the system still plays.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        bool alive = false;
        ForEach(withChildren, s => alive |= s.IsPlaying || s.particles.Count > 0);
        return alive;
    }

    /// <summary>Advances every active particle system by the frame's scaled time; the simulation phase calls it once per frame.</summary>
    internal static void StepAll(float deltaTime)
    {
        // Their own list: a map of a hundred thousand renderers holds a handful of particle systems.
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem system = systems[i];
            if (!system.IsDestroyed && system.GameObject.ActiveInHierarchy && !system.GameObject.IsTemplate)
            {
                system.Step(deltaTime);
            }
        }
    }

    /// <summary>Forgets every system (a host starting afresh).</summary>
    internal static void ClearRegistry() => systems.Clear();

    internal override void PrepareFor(Camera camera)
    {
        if (particles.Count == 0)
        {
            return;
        }
        if (quads == null)
        {
            // Rewritten every frame with a count that comes and goes: streamed buffers with room to grow.
            quads = new Mesh { Name = Name + " particles" };
            quads.MarkDynamic();
        }
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        if (builtFrame == Engine.Time.FrameCount && right == builtRight && up == builtUp)
        {
            return;
        }
        builtFrame = Engine.Time.FrameCount;
        builtRight = right;
        builtUp = up;
        Matrix4x4 m = EmitterMatrix();
        float sizeScale = scalingMode == ParticleSystemScalingMode.Shape ? 1f : MaxComponent(ScaleVector());
        // Scratch arrays kept between frames; the mesh copies from them, in place while the count holds.
        int vertexCount = particles.Count * 4;
        if (scratchVertices.Length < vertexCount)
        {
            int capacity = Math.Max(vertexCount, scratchVertices.Length * 2);
            scratchVertices = new Vector3[capacity];
            scratchColors = new Color[capacity];
            scratchUvs = new Vector2[capacity];
            scratchTriangles = new int[capacity / 4 * 6];
        }
        Vector3[] vertices = scratchVertices;
        Color[] colors = scratchColors;
        Vector2[] uvs = scratchUvs;
        int[] triangles = scratchTriangles;
        for (int i = 0; i < particles.Count; i++)
        {
            Particle p = particles[i];
            Vector3 c = simulationSpace == ParticleSystemSimulationSpace.World ? p.Position : m.MultiplyPoint3x4(p.Position);
            float half = p.Size * sizeScale * 0.5f;
            Vector3 r = right * half, u = up * half;
            int b = i * 4;
            vertices[b] = c - r - u;
            vertices[b + 1] = c - r + u;
            vertices[b + 2] = c + r - u;
            vertices[b + 3] = c + r + u;
            uvs[b] = new Vector2(0, 0);
            uvs[b + 1] = new Vector2(0, 1);
            uvs[b + 2] = new Vector2(1, 0);
            uvs[b + 3] = new Vector2(1, 1);
            Color color = p.Color;
            if (fadeOut)
            {
                color.a *= 1f - Math.Clamp(p.Age / p.Life, 0f, 1f);
            }
            colors[b] = colors[b + 1] = colors[b + 2] = colors[b + 3] = color;
            // Clockwise seen from the camera: bottom-left, top-left, bottom-right, then bottom-right, top-left, top-right.
            int t = i * 6;
            triangles[t] = b;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b + 2;
            triangles[t + 4] = b + 1;
            triangles[t + 5] = b + 3;
        }
        quads.SetVertices(vertices.AsSpan(0, vertexCount));
        quads.SetUVs(0, uvs.AsSpan(0, vertexCount));
        quads.SetColors(colors.AsSpan(0, vertexCount));
        quads.SetTriangles(triangles.AsSpan(0, particles.Count * 6), 0);
    }

    /// <inheritdoc />
    protected override void OnStoredFieldsWritten()
    {
        // The same limits as the setters, so stored data cannot ask for what a script could not.
        Duration = duration;
        EmissionRate = emissionRate;
        MaxParticles = maxParticles;
        ConeAngle = coneAngle;
        ConeRadius = coneRadius;
    }

    /// <inheritdoc />
    protected override void ReleaseResources()
    {
        base.ReleaseResources();
        systems.Remove(this);
        if (quads != null)
        {
            EngineObject.DestroyImmediate(quads);
        }
    }

    private void Step(float deltaTime)
    {
        if (!started)
        {
            started = true;
            random = new Random(randomSeed);
            if (playOnAwake)
            {
                IsPlaying = true;
            }
        }
        if (!IsPaused)
        {
            Advance(deltaTime);
        }
    }

    private void Advance(float deltaTime)
    {
        // Particles change: a camera later in this frame builds its quads afresh.
        builtFrame = -1;
        // Long simulations run in small steps so emission and motion stay smooth, but never more than a
        // bounded number of them: past that the steps grow instead.
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f)
        {
            return;
        }
        float maxStep = Math.Max(1f / 30f, deltaTime / MaxStepsPerAdvance);
        while (deltaTime > 0f)
        {
            float dt = Math.Min(deltaTime, maxStep);
            deltaTime -= dt;
            AdvanceStep(dt);
        }
    }

    private void AdvanceStep(float dt)
    {
        Vector3 gravity = new Vector3(0f, -9.81f * gravityModifier, 0f) * dt;
        if (simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            Particle p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying)
        {
            return;
        }
        Time += dt;
        emitCarry += emissionRate * dt;
        if (emitCarry >= 1f)
        {
            // Whole particles due now; those past the limit are dropped, as a full system drops them.
            float due = MathF.Floor(emitCarry);
            emitCarry -= due;
            int room = Math.Max(0, maxParticles - particles.Count);
            for (int n = (int)Math.Min(due, room); n > 0; n--)
            {
                Spawn();
            }
        }
        if (Time >= duration)
        {
            if (looping)
            {
                Time -= duration;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void Spawn()
    {
        float angle = (float)(random.NextDouble() * 2.0 * Math.PI);
        float radius = coneRadius * MathF.Sqrt((float)random.NextDouble());
        var start = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        float tilt = coneAngle * Mathf.Deg2Rad * (radius / Math.Max(coneRadius, 1e-6f));
        var direction = new Vector3(MathF.Cos(angle) * MathF.Sin(tilt), MathF.Sin(angle) * MathF.Sin(tilt), MathF.Cos(tilt));
        if (scalingMode == ParticleSystemScalingMode.Shape)
        {
            start = Vector3.Scale(start, Transform.LossyScale);
        }
        var particle = new Particle
        {
            Position = start,
            Velocity = direction * startSpeed,
            Life = Math.Max(1e-3f, startLifetime),
            Size = startSize,
            Color = startColor,
        };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            Matrix4x4 m = EmitterMatrix();
            particle.Position = m.MultiplyPoint3x4(particle.Position);
            particle.Velocity = m.MultiplyVector(particle.Velocity);
        }
        particles.Add(particle);
        builtFrame = -1;
    }

    private Matrix4x4 EmitterMatrix() => Matrix4x4.TRS(Transform.Position, Transform.Rotation, ScaleVector());

    private Vector3 ScaleVector() => scalingMode switch
    {
        ParticleSystemScalingMode.Hierarchy => Transform.LossyScale,
        ParticleSystemScalingMode.Local => Transform.LocalScale,
        _ => Vector3.One,
    };

    private static float MaxComponent(Vector3 v) => Math.Max(Math.Abs(v.x), Math.Max(Math.Abs(v.y), Math.Abs(v.z)));

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (ParticleSystem system in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            action(system);
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }
}
