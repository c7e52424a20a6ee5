using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// A named set of GLSL 330 passes with a default render queue. Built-in shaders and custom ones
/// (from bundle assets, <see cref="Parse"/>) are found by name with <see cref="Find"/>. Uniform
/// conventions for custom GLSL are listed on <see cref="BuiltinShaders"/>. Main thread only.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> globalProperties = new(StringComparer.Ordinal);
    private static Shader? placeholder;

    private readonly HashSet<string> declared;

    /// <summary>Makes a shader; register it with <see cref="Register"/> to make it findable.</summary>
    public Shader(string name, IReadOnlyList<ShaderPass> passes, int renderQueue = Engine.Rendering.RenderQueue.Geometry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (passes == null || passes.Count == 0)
        {
            throw new ArgumentException($"Shader '{name}' needs at least one pass.", nameof(passes));
        }
        Name = name;
        Passes = passes;
        RenderQueue = renderQueue;
        declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (ShaderPass pass in passes)
        {
            foreach (Match m in UniformPattern().Matches(pass.VertexSource + "\n" + pass.FragmentSource))
            {
                declared.Add(m.Groups[1].Value);
            }
        }
    }

    /// <summary>The passes, drawn in order for normal rendering; <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/> may pick one.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>Render queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>Always true: every pass targets GLSL 330, which every supported driver runs.</summary>
    public bool IsSupported => true;

    /// <summary>The magenta shader drawn for a material without a usable shader.</summary>
    internal static Shader Placeholder => placeholder ??= BuiltinShaders.CreatePlaceholder();

    /// <summary>The shader registered under <paramref name="name"/>, including the built-in ones; null when none is.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (registry.TryGetValue(name, out Shader? shader) && shader)
        {
            return shader;
        }
        shader = BuiltinShaders.Create(name);
        if (shader != null)
        {
            Register(shader);
        }
        return shader;
    }

    /// <summary>Makes <paramref name="shader"/> findable by its name, replacing an earlier one of that name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        registry[shader.Name] = shader;
    }

    /// <summary>
    /// Reads a shader from text: GLSL with directive lines <c>@shader Name</c>, <c>@queue N</c>,
    /// <c>@pass</c> (starts another pass), <c>@blend off|alpha|additive|premultiplied</c>,
    /// <c>@zwrite on|off</c>, <c>@ztest on|off</c>, <c>@cull back|front|off</c>, <c>@vertex</c> and
    /// <c>@fragment</c> (the lines after them are that program). A pass without <c>@vertex</c> uses the
    /// standard vertex program. Returns null, with <paramref name="error"/> set, for malformed text.
    /// </summary>
    public static Shader? Parse(string text, string fallbackName, out string error)
    {
        return ShaderText.Parse(text, fallbackName, out error);
    }

    /// <summary>A stable id for a property name, for code that caches ids.</summary>
    public static int PropertyToID(string name)
    {
        if (!propertyIds.TryGetValue(name, out int id))
        {
            id = propertyIds.Count + 1;
            propertyIds[name] = id;
        }
        return id;
    }

    /// <summary>Sets a texture every material sees when it has no property of that name (null clears it).</summary>
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(name, value);

    /// <summary>Sets a global float (see <see cref="SetGlobalTexture"/>).</summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobal(name, value);

    /// <summary>Sets a global colour (see <see cref="SetGlobalTexture"/>).</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobal(name, (Vector4)value);

    /// <summary>Sets a global vector (see <see cref="SetGlobalTexture"/>).</summary>
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(name, value);

    /// <summary>The global texture of that name, or null.</summary>
    public static Texture? GetGlobalTexture(string name) => globalProperties.TryGetValue(name, out object? v) ? v as Texture : null;

    /// <summary>The global float of that name, or 0.</summary>
    public static float GetGlobalFloat(string name) => globalProperties.TryGetValue(name, out object? v) && v is float f ? f : 0f;

    /// <summary>The global vector of that name, or zero.</summary>
    public static Vector4 GetGlobalVector(string name) => globalProperties.TryGetValue(name, out object? v) && v is Vector4 f ? f : default;

    /// <summary>Whether some pass declares a uniform of that name.</summary>
    public bool DeclaresProperty(string name) => declared.Contains(name);

    /// <inheritdoc />
    protected override void ReleaseResources() => GpuResources.Release(this);

    /// <summary>Forgets custom shaders and globals; hosts call it when they start afresh.</summary>
    internal static void ResetRegistry()
    {
        registry.Clear();
        globalProperties.Clear();
    }

    internal static IReadOnlyDictionary<string, object> GlobalValues => globalProperties;

    private static void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value == null)
        {
            globalProperties.Remove(name);
        }
        else
        {
            globalProperties[name] = value;
        }
    }

    [GeneratedRegex(@"uniform\s+(?:lowp\s+|mediump\s+|highp\s+)?\w+\s+(\w+)")]
    private static partial Regex UniformPattern();
}
