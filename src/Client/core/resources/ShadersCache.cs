using Engine.Bundles;
using Engine.Rendering;

namespace MorvaneHot.AssetsRes;

/// <summary>The shaders of the "shaders" bundle by their own names (compared with case), with the engine's shaders behind them. Main thread only.</summary>
public sealed class ShadersCache
{
    /// <summary>The cached shaders by shader name.</summary>
    public readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    /// <summary>True when at least one shader is cached.</summary>
    public bool IsShaderLoaded => shaders.Count > 0;

    /// <summary>Empties the cache and fills it with every shader of <paramref name="bundle"/>; logs an error when there is none.</summary>
    public void LoadBundle(AssetBundle? bundle)
    {
        shaders.Clear();
        if (bundle == null)
        {
            Logger.LogError("No bundle of shaders!");
            return;
        }
        foreach (Shader shader in bundle.LoadAllAssets<Shader>())
        {
            shaders[shader.Name] = shader;
        }
    }

    /// <summary>A cached shader, else the engine's of that name, else the engine's <paramref name="fallbackShader"/> (logged); null (logged) when none.</summary>
    public Shader? Get(string shaderName, string? fallbackShader)
    {
        if (shaderName != null && shaders.TryGetValue(shaderName, out Shader? cached))
        {
            return cached;
        }
        Shader? found = shaderName == null ? null : Shader.Find(shaderName);
        if (found == null && !string.IsNullOrEmpty(fallbackShader))
        {
            found = Shader.Find(fallbackShader);
            if (found != null)
            {
                Logger.LogWarning("Fallback shader from " + shaderName + " to " + fallbackShader);
            }
        }
        if (found == null)
        {
            Logger.LogWarning("No shader for " + shaderName);
        }
        return found;
    }

    /// <summary>The instance id of the shader of that name (no fall-back), or -1.</summary>
    public int GetShaderId(string shaderName) => Get(shaderName, null)?.GetInstanceID() ?? -1;
}
