using Engine;
using Engine.Rendering;

/// <summary>
/// One baked animation of a model: one mesh per frame, played at a fixed rate. Stored as the frames' positions over
/// one shared topology (triangles and texture coordinates); the meshes are made when the model is loaded.
/// </summary>
[Serializable]
public sealed class MeshAnimationFrames
{
    /// <summary>Animation id, unique within the client's models.</summary>
    public uint _id;

    /// <summary>Animation name, unique within its model.</summary>
    public string _name = string.Empty;

    /// <summary>Playback rate.</summary>
    public float _framePerSecond = 30f;

    /// <summary>Triangles shared by every frame.</summary>
    public int[] _triangles = [];

    /// <summary>Texture coordinates shared by every frame (one per vertex, or none).</summary>
    public Vector2[] _uv = [];

    /// <summary>Positions of every frame, each as long as the others.</summary>
    public Vector3[][] _frameVertices = [];

    [NonSerialized]
    private Mesh[] frames = [];

    /// <summary>Animation id.</summary>
    public uint AnimationID => _id;

    /// <summary>Animation name.</summary>
    public string AnimationName => _name;

    /// <summary>Frame count.</summary>
    public int Length => frames.Length;

    /// <summary>Seconds per frame.</summary>
    public float PerFrameDuration => 1f / _framePerSecond;

    /// <summary>Seconds of one pass.</summary>
    public float Duration => Length / _framePerSecond;

    /// <summary>The mesh of a frame.</summary>
    public Mesh this[int index] => frames[index];

    /// <summary>Takes ready meshes (code-made animations and tests).</summary>
    public void SetFrames(Mesh[] frames) => this.frames = frames ?? [];

    /// <summary>Makes the frame meshes from the stored data; returns the problem, or null when it is sound.</summary>
    internal string? Build(string modelName)
    {
        if (!(_framePerSecond > 0f) || _framePerSecond > 1000f)
        {
            return $"frame rate {_framePerSecond} is outside (0, 1000]";
        }
        if (_frameVertices.Length == 0 || _frameVertices.Length > MeshAnimationFrameResource.MaxFrames)
        {
            return $"{_frameVertices.Length} frames (1 to {MeshAnimationFrameResource.MaxFrames} are allowed)";
        }
        int count = _frameVertices[0]?.Length ?? 0;
        if (count == 0 || count > MeshAnimationFrameResource.MaxVertices)
        {
            return $"{count} vertices per frame (1 to {MeshAnimationFrameResource.MaxVertices} are allowed)";
        }
        if (_triangles.Length % 3 != 0 || _triangles.Any(t => (uint)t >= (uint)count))
        {
            return "triangles that are not whole or point past the vertices";
        }
        if (_uv.Length != 0 && _uv.Length != count)
        {
            return "texture coordinates of another count than the vertices";
        }
        if (_frameVertices.Any(f => f == null || f.Length != count))
        {
            return "frames of different vertex counts";
        }
        var made = new Mesh[_frameVertices.Length];
        for (int i = 0; i < made.Length; i++)
        {
            var mesh = new Mesh { Name = $"{modelName}_{_name}_{i}" };
            mesh.SetVertices(_frameVertices[i].AsSpan());
            if (_uv.Length > 0)
            {
                mesh.SetUVs(0, _uv.AsSpan());
            }
            mesh.SetTriangles(_triangles.AsSpan(), 0);
            made[i] = mesh;
        }
        frames = made;
        return null;
    }
}
