namespace Engine.Rendering;

/// <summary>
/// What the render phase drew (or, headless, would have drawn) in the last frame: per camera, in
/// draw order, each renderer's submesh with its material and world matrix; plus the uploads the
/// frame needed. Tests read it after stepping the host. Recording costs a record per draw, so it is
/// off until someone asks for the recorder (<see cref="RenderPhase.Recorder"/>) or sets <see cref="IsRecording"/>.
/// </summary>
public sealed class RenderRecorder
{
    private readonly List<CameraRecord> cameras = [];
    private readonly List<Mesh> meshUploads = [];
    private readonly List<Texture2D> textureUploads = [];
    private readonly List<BlitRecord> blits = [];

    /// <summary>Whether frames are recorded; while off the lists stay empty (the frame count still counts).</summary>
    public bool IsRecording { get; set; }

    /// <summary>Cameras in the order they rendered last frame.</summary>
    public IReadOnlyList<CameraRecord> Cameras => cameras;

    /// <summary>Meshes uploaded (or, headless, that would have been) last frame, in order.</summary>
    public IReadOnlyList<Mesh> MeshUploads => meshUploads;

    /// <summary>Textures uploaded last frame, in order.</summary>
    public IReadOnlyList<Texture2D> TextureUploads => textureUploads;

    /// <summary>Full-target copies and immediate draws of last frame (<see cref="Graphics"/>, <see cref="GL"/>), in order, image passes included.</summary>
    public IReadOnlyList<BlitRecord> Blits => blits;

    /// <summary>Meshes and textures uploaded (or, headless, that would have been) last frame; counted even while not recording.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Frames rendered since the recorder was installed.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The draws of <paramref name="camera"/> last frame (its first render when it rendered more than once), or empty.</summary>
    public IReadOnlyList<DrawRecord> DrawsOf(Camera camera) =>
        cameras.FirstOrDefault(c => ReferenceEquals(c.Camera, camera))?.Draws ?? [];

    internal void BeginFrame()
    {
        cameras.Clear();
        meshUploads.Clear();
        textureUploads.Clear();
        blits.Clear();
        UploadCount = 0;
        FrameCount++;
    }

    internal void AddCamera(CameraRecord record) => cameras.Add(record);

    internal void AddUpload(Mesh mesh)
    {
        UploadCount++;
        if (IsRecording)
        {
            meshUploads.Add(mesh);
        }
    }

    internal void AddUpload(Texture2D texture)
    {
        UploadCount++;
        if (IsRecording)
        {
            textureUploads.Add(texture);
        }
    }

    internal void AddBlit(BlitRecord record)
    {
        if (IsRecording)
        {
            blits.Add(record);
        }
    }
}

/// <summary>One camera's render: its target (null = screen), whether image passes ran, and its draws in order.</summary>
public sealed record CameraRecord(Camera Camera, RenderTexture? Target, int ImagePasses, IReadOnlyList<DrawRecord> Draws);

/// <summary>One draw: a renderer's submesh with a material (null = placeholder) at a world matrix and queue.</summary>
public sealed record DrawRecord(Renderer Renderer, int SubMesh, Material? Material, Shader Shader, int RenderQueue, Matrix4x4 LocalToWorld)
{
    /// <summary>The renderer's clip rectangle at the draw (camera pixels from the bottom-left), or null for none.</summary>
    public Rect? ClipRect { get; init; }
}

/// <summary>One full-target copy or immediate draw: what was read (null for immediate draws), where it went (null = screen), with which material pass.</summary>
public sealed record BlitRecord(Texture? Source, RenderTexture? Destination, Material Material, int Pass);
