namespace Engine.Rendering;

/// <summary>
/// A shader plus named property values (floats, colours, vectors, textures) and a render queue.
/// Values are bound to same-named GLSL uniforms at draw time. Shared between renderers unless a
/// renderer makes its own copy (see <see cref="Renderer.Material"/>). Main thread only.
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public class Material : EngineObject
{
    private const string MainTexName = "_MainTex";
    private const string ColorName = "_Color";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> textureSt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private static uint nextSortId;

    private readonly uint sortId = ++nextSortId;
    private Shader? shader;
    private int renderQueue = -1;

    /// <summary>Makes a material on <paramref name="shader"/>; null draws the magenta placeholder.</summary>
    public Material(Shader? shader)
    {
        this.shader = shader;
        Name = shader?.Name ?? "";
    }

    /// <summary>Makes a copy of <paramref name="source"/>: same shader, queue, keywords and property values (textures shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader; null (or a destroyed one) draws the magenta placeholder.</summary>
    public Shader? Shader
    {
        get => shader;
        set
        {
            MainThread.CheckAccess("Material.Shader");
            shader = value;
        }
    }

    /// <summary>Render queue; reads the shader's queue until set. Setting -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader?.RenderQueue ?? Engine.Rendering.RenderQueue.Geometry;
        set
        {
            MainThread.CheckAccess("Material.RenderQueue");
            renderQueue = value < 0 ? -1 : value;
        }
    }

    /// <summary>The "_Color" property; white when not set.</summary>
    public Color Color
    {
        get => vectors.TryGetValue(ColorName, out Vector4 v) ? v : Color.White;
        set => SetColor(ColorName, value);
    }

    /// <summary>The "_MainTex" property; null when not set (shaders then sample white).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    /// <summary>Texture-coordinate offset of "_MainTex".</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    /// <summary>Texture-coordinate tiling of "_MainTex".</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexName);
        set => SetTextureScale(MainTexName, value);
    }

    /// <summary>Number of passes of the shader (1 for the placeholder).</summary>
    public int PassCount => (shader ? shader!.Passes.Count : 1);

    /// <summary>Keywords switched on; kept for shaders and scripts that query them, they select nothing here.</summary>
    public string[] ShaderKeywords
    {
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            foreach (string k in value ?? [])
            {
                keywords.Add(k);
            }
        }
    }

    /// <summary>Chooses pass <paramref name="pass"/> of this material for <see cref="GL"/> drawing; false when the shader has no such pass.</summary>
    public bool SetPass(int pass)
    {
        if (pass < 0 || pass >= PassCount)
        {
            return false;
        }
        GL.Pass = (this, pass);
        return true;
    }

    /// <summary>Whether the property was set on this material or the shader declares a uniform of that name.</summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || matrices.ContainsKey(name) || (shader && shader!.DeclaresProperty(name));

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => floats[Mutating(name)] = value;

    /// <summary>A float property; 0 when not set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Sets an integer property (stored as a float, as GLSL reads it).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>An integer property; 0 when not set.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => vectors[Mutating(name)] = value;

    /// <summary>A colour property; transparent black when not set, except "_Color", which is white.</summary>
    public Color GetColor(string name) => name == ColorName ? Color : vectors.TryGetValue(name, out Vector4 v) ? v : default;

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => vectors[Mutating(name)] = value;

    /// <summary>A vector property; zero when not set.</summary>
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : default;

    /// <summary>Sets a matrix property (a GLSL mat4 uniform).</summary>
    public void SetMatrix(string name, Matrix4x4 value) => matrices[Mutating(name)] = value;

    /// <summary>A matrix property; identity when not set.</summary>
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    /// <summary>Sets a texture property; null keeps the property but samples white.</summary>
    public void SetTexture(string name, Texture? value) => textures[Mutating(name)] = value;

    /// <summary>A texture property; null when not set or destroyed.</summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out Texture? t) && t ? t : null;

    /// <summary>Names of the texture properties set on this material.</summary>
    public string[] GetTexturePropertyNames() => textures.Keys.ToArray();

    /// <summary>Sets the texture-coordinate offset of a texture property.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector4 st = TextureSt(name);
        textureSt[Mutating(name)] = new Vector4(st.x, st.y, offset.x, offset.y);
    }

    /// <summary>The texture-coordinate offset of a texture property; zero when not set.</summary>
    public Vector2 GetTextureOffset(string name)
    {
        Vector4 st = TextureSt(name);
        return new Vector2(st.z, st.w);
    }

    /// <summary>Sets the texture-coordinate tiling of a texture property.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector4 st = TextureSt(name);
        textureSt[Mutating(name)] = new Vector4(scale.x, scale.y, st.z, st.w);
    }

    /// <summary>The tiling of a texture property; (1, 1) when not set.</summary>
    public Vector2 GetTextureScale(string name)
    {
        Vector4 st = TextureSt(name);
        return new Vector2(st.x, st.y);
    }

    /// <summary>Switches a keyword on.</summary>
    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    /// <summary>Switches a keyword off.</summary>
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    /// <summary>Whether a keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Copies every property value, the queue and the keywords from <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Copy(source.floats, floats);
        Copy(source.vectors, vectors);
        Copy(source.textures, textures);
        Copy(source.textureSt, textureSt);
        Copy(source.matrices, matrices);
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        renderQueue = source.renderQueue;
    }

    /// <summary>Property values for the device to bind; never modify.</summary>
    internal IReadOnlyDictionary<string, float> Floats => floats;

    internal IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    internal IReadOnlyDictionary<string, Texture?> Textures => textures;

    /// <summary>The texture table itself, for walking it without an enumerator on the heap.</summary>
    internal Dictionary<string, Texture?> TextureTable => textures;

    /// <summary>Number of this material among all made so far; draws of one material sort next to each other by it.</summary>
    internal uint SortId => sortId;

    /// <summary>Sort number of the main texture (0 = none), so draws sharing a texture follow one another.</summary>
    internal uint MainTextureSortId => textures.TryGetValue(MainTexName, out Texture? t) && t is not null ? t.SortId : 0;

    internal IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;

    /// <summary>Tiling (xy) and offset (zw) of a texture property.</summary>
    internal Vector4 TextureSt(string name) => textureSt.TryGetValue(name, out Vector4 st) ? st : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>The shader to draw with: this material's, or the placeholder when it has none usable.</summary>
    internal Shader EffectiveShader => shader ? shader! : Shader.Placeholder;

    /// <inheritdoc />
    protected override EngineObject CloneObject() => new Material(this);

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (KeyValuePair<string, T> pair in from)
        {
            to[pair.Key] = pair.Value;
        }
    }

    private static string Mutating(string name)
    {
        MainThread.CheckAccess("Material.Set");
        return Check(name);
    }

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
