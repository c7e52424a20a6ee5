using Engine;
using Engine.Lua;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;

/// <summary>
/// The sprites' shared materials and batches: one base material per (texture, shader), and per render-queue offset
/// one copy of it with its own batch, so every sprite of that texture, shader and offset is one draw. Material
/// groups whose batches went with a scene load are dropped by <see cref="Clear"/> or replaced when next asked for.
/// Main thread only.
/// </summary>
public sealed class SpriteManager
{
    /// <summary>Largest render-queue offset a sprite may ask for; an offset is a slot of a per-group array.</summary>
    public const int MaxQueueOffset = 1000;

    private static SpriteManager? instance;

    // Keyed by the pair itself, so no texture or shader number can make two pairs share a material.
    private readonly Dictionary<(int TextureId, int ShaderId), MaterialGroup> materials = [];
    private readonly List<(int, int)> destroyedKeys = [];

    static SpriteManager() => ResetRegistry.Register("SpriteManager.Instance", () => instance = null);

    /// <summary>The one manager, made on first use; scripts may read and replace it.</summary>
    [LuaExport]
    public static SpriteManager Instance
    {
        get => instance ??= new SpriteManager();
        set => instance = value;
    }

    /// <summary>Material groups held now (destroyed ones included until <see cref="Clear"/>).</summary>
    public int MaterialGroupCount => materials.Count;

    /// <summary>The material key of an image and shader: the texture's id and the shader's id (-1 when there is no such shader).</summary>
    public static (int TextureId, int ShaderId) GetKey(ImageRes resMeta, string shaderName)
    {
        ArgumentNullException.ThrowIfNull(resMeta);
        int shaderId = ResManager.Instance != null ? ResManager.Instance.GetShaderId(shaderName) : BundleManager.Instance.GetShaderCache().GetShaderId(shaderName);
        return (resMeta.textureId, shaderId);
    }

    /// <summary>The material group of an image and shader, when one is held.</summary>
    public MaterialGroup? FindGroup(ImageRes resMeta, string shaderName) =>
        materials.TryGetValue(GetKey(resMeta, shaderName), out MaterialGroup? group) ? group : null;

    /// <summary>The batch of the image's texture, the shader and the queue offset (0 to <see cref="MaxQueueOffset"/>), made when missing.</summary>
    public RectsGroup GetGroup(ImageRes resMeta, string shaderName, int queueOffset)
    {
        if (queueOffset < 0 || queueOffset > MaxQueueOffset)
        {
            throw new ArgumentOutOfRangeException(nameof(queueOffset), queueOffset, $"A queue offset lies in 0 to {MaxQueueOffset}.");
        }
        (int, int) key = GetKey(resMeta, shaderName);
        if (materials.TryGetValue(key, out MaterialGroup? group))
        {
            if (!group.IsDestroyed)
            {
                return group.GetBatch(queueOffset);
            }
            group.Destroy();
        }
        group = new MaterialGroup(shaderName, resMeta);
        materials[key] = group;
        return group.GetBatch(queueOffset);
    }

    /// <summary>The material of that batch.</summary>
    public Material? GetMaterial(ImageRes resMeta, string shaderName, int queueOffset) => GetGroup(resMeta, shaderName, queueOffset).Material;

    /// <summary>A new object "Sprite" with a <see cref="MySprite"/>.</summary>
    [LuaExport]
    public MySprite CreateSprite() => new GameObject("Sprite").AddComponent<MySprite>();

    /// <summary>A new object "Seq" with a <see cref="SequentialSprite"/>.</summary>
    [LuaExport]
    public SequentialSprite CreateSequentialSprite() => new GameObject("Seq").AddComponent<SequentialSprite>();

    /// <summary>A sequential sprite with a <see cref="SequentialSpriteGroup"/> on the same object whose sprite it is.</summary>
    [LuaExport]
    public SequentialSpriteGroup CreateSequentialSpriteGroup()
    {
        SequentialSprite sprite = CreateSequentialSprite();
        SequentialSpriteGroup group = sprite.GameObject.AddComponent<SequentialSpriteGroup>();
        group.Sprite = sprite;
        return group;
    }

    /// <summary>Forgets the material groups whose batches are all gone (after a scene load), destroying their base materials.</summary>
    public void Clear()
    {
        destroyedKeys.Clear();
        foreach (KeyValuePair<(int, int), MaterialGroup> pair in materials)
        {
            if (pair.Value.IsDestroyed)
            {
                pair.Value.Destroy();
                destroyedKeys.Add(pair.Key);
            }
        }
        foreach ((int, int) key in destroyedKeys)
        {
            materials.Remove(key);
        }
        destroyedKeys.Clear();
    }

    /// <summary>One (texture, shader) pair: its base material and one batch per render-queue offset.</summary>
    public sealed class MaterialGroup
    {
        private readonly Material baseMaterial;
        private readonly CompactArray<RectsGroup> groups = new();

        /// <summary>A base material with the shader (falling back to "Mobile/Diffuse") and the image's texture (falling back to "default").</summary>
        public MaterialGroup(string shaderName, ImageRes res)
        {
            ArgumentNullException.ThrowIfNull(res);
            baseMaterial = new Material(ResManager.GetShader(shaderName));
            baseMaterial.Name = res.resName + "_" + shaderName;
            baseMaterial.MainTexture = ResManager.Instance != null
                ? ResManager.Instance.GetTexture(res.resName)
                : Resources.Load(ResManager.DefaultTextureRes, typeof(Texture)) as Texture;
        }

        /// <summary>The material every batch of the group copies.</summary>
        public Material BaseMaterial => baseMaterial;

        /// <summary>Batches by offset: slot k holds the batch of offset k or nothing.</summary>
        public CompactArray<RectsGroup> Groups => groups;

        /// <summary>True when no slot holds a batch that still exists (so also when there is none).</summary>
        public bool IsDestroyed
        {
            get
            {
                for (int i = 0; i < groups.Count; i++)
                {
                    if (groups[i])
                    {
                        return false;
                    }
                }
                return true;
            }
        }

        /// <summary>The batch of <paramref name="queueOffset"/>: its own copy of the base material, queue raised by the offset.</summary>
        public RectsGroup GetBatch(int queueOffset)
        {
            while (groups.Count <= queueOffset)
            {
                groups.Add(null);
            }
            RectsGroup? batch = groups[queueOffset];
            if (batch)
            {
                return batch!;
            }
            var copy = new Material(baseMaterial) { Name = baseMaterial.Name + "_" + queueOffset };
            copy.RenderQueue = baseMaterial.RenderQueue + queueOffset;
            batch = RectsGroup.Create(copy, true, true, true, false);
            groups[queueOffset] = batch;
            return batch;
        }

        /// <summary>Destroys the base material and every batch object that still exists, and empties the array.</summary>
        public void Destroy()
        {
            EngineObject.Destroy(baseMaterial);
            for (int i = 0; i < groups.Count; i++)
            {
                RectsGroup? batch = groups[i];
                if (batch)
                {
                    batch!.Destroy();
                }
            }
            groups.Clear();
        }
    }
}
