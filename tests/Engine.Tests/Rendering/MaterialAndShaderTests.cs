/*
 * Tests materials and shaders: who owns a material copy, how properties and render queues fall
 * back to defaults, and how shader text is parsed. A renderer hands out its own copy when its
 * material is read, and the first tests follow that copy until the renderer, or a clone using it,
 * is destroyed. The later ones look shaders up by name, check the placeholder used when a shader
 * or material is missing, and parse both good and malformed text. Only the placeholder test runs a
 * frame; the others read the objects directly.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialAndShaderTests : RenderTestBase
{
    [Fact]
    public void RendererMaterial_ClonesOnFirstAccess_AndLeavesTheSharedOneAlone()
    {
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "Paint", Color = Color.Red };
        MeshRenderer a = MakeRenderer("a", Vector3.Zero, shared);
        MeshRenderer b = MakeRenderer("b", Vector3.Zero, shared);

        // Reading Material has a side effect: it makes the copy and puts it in the renderer's
        // slot, which is why SharedMaterial returns the copy afterwards. Code that only wants to
        // look should read SharedMaterial.
        Material own = a.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Equal("Paint (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(shared.Shader, own.Shader);
    }

    [Fact]
    public void RendererMaterials_GiveOwnCopiesPerSlot_AndAreDestroyedWithTheRenderer()
    {
        var first = new Material(Shader.Find("Unlit/Texture")) { Name = "one" };
        var second = new Material(Shader.Find("Unlit/Texture")) { Name = "two" };
        MeshRenderer renderer = MakeRenderer("r", Vector3.Zero, null);
        // Assigning two materials replaces the single empty slot the renderer was made with, so
        // Materials has two copies to make.
        renderer.SharedMaterials = [first, second];

        Material?[] own = renderer.Materials;

        Assert.Equal(["one (Instance)", "two (Instance)"], own.Select(m => m!.Name));
        // The renderer owns the copies it made, so they go with it; the materials it was given
        // belong to others and must stay.
        EngineObject.DestroyImmediate(renderer.GameObject);
        Assert.All(own, m => Assert.True(m!.IsDestroyed));
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void InstanceMaterial_CopiedIntoAClone_OutlivesTheRendererThatMadeIt()
    {
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "Paint" };
        MeshRenderer original = MakeRenderer("original", Vector3.Zero, shared);
        Material own = original.Material!;
        own.Color = Color.Blue;
        // The clone takes over a reference to the same copy, not a copy of its own. The material
        // now has two users, although only the original made it.
        MeshRenderer clone = EngineObject.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;

        // Destroying the maker would normally destroy its copy too; here that would leave the
        // clone drawing with a destroyed material.
        EngineObject.DestroyImmediate(original.GameObject);

        Assert.Same(own, clone.SharedMaterial);
        Assert.False(own.IsDestroyed, "the clone still draws with the copy, so it must stay alive");
        EngineObject.DestroyImmediate(clone.GameObject);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Properties_KeepTheirValues_WithDefaultsForUnsetOnes()
    {
        var material = new Material(Shader.Find("Mobile/Diffuse"));
        var texture = new Texture2D(2, 2);

        material.SetFloat("_Cutoff", 0.25f);
        material.SetVector("_Params", new Vector4(1, 2, 3, 4));
        material.SetColor("_Tint", Color.Green);
        material.MainTexture = texture;
        material.MainTextureOffset = new Vector2(0.5f, 0f);
        material.SetMatrix("_Corners", Matrix4x4.Translate(Vector3.One));

        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Params"));
        Assert.Equal(Color.Green, material.GetColor("_Tint"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(1, 1), material.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0f), material.MainTextureOffset);
        Assert.Equal(Color.White, material.Color);
        // Reading a property nobody set gives a default instead of throwing: 0 for a float,
        // identity for a matrix, and white for the colour above.
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Equal(Matrix4x4.Identity, material.GetMatrix("_Missing"));
        // The copy has to carry over matrices and texture offsets as well as plain values, since
        // they would otherwise silently fall back to those defaults.
        var copy = new Material(material);
        Assert.Equal(Matrix4x4.Translate(Vector3.One), copy.GetMatrix("_Corners"));
        Assert.Equal(new Vector2(0.5f, 0f), copy.MainTextureOffset);
        Assert.Same(texture, copy.MainTexture);
        // _LightColor was not set above, so it has to be known through the shader. _Missing was
        // read twice, and reading must not make it count as present.
        Assert.True(material.HasProperty("_LightColor"));
        Assert.True(material.HasProperty("_Cutoff"));
        Assert.False(material.HasProperty("_Missing"));
    }

    [Theory]
    [InlineData("Mobile/Diffuse", RenderQueue.Geometry)]
    [InlineData("Unlit/Texture", RenderQueue.Geometry)]
    [InlineData("Unlit/Color", RenderQueue.Geometry)]
    [InlineData("Unlit/Transparent", RenderQueue.Transparent)]
    [InlineData("Unlit/Text", RenderQueue.Transparent)]
    [InlineData("Sprites/Default", RenderQueue.Transparent)]
    public void BuiltinShaders_AreFoundByName_AndSetTheDefaultQueue(string name, int queue)
    {
        Shader? shader = Shader.Find(name);

        Assert.NotNull(shader);
        // Repeated lookups return one instance, so materials made from the same name share their
        // shader.
        Assert.Same(shader, Shader.Find(name));
        var material = new Material(shader);
        Assert.Equal(queue, material.RenderQueue);
        // An explicit queue overrides the shader's, and -1 removes the override again rather than
        // being stored as a queue.
        material.RenderQueue = queue + 2;
        Assert.Equal(queue + 2, material.RenderQueue);
        material.RenderQueue = -1;
        Assert.Equal(queue, material.RenderQueue);
    }

    [Fact]
    public void UnknownShader_IsNull_AndItsMaterialDrawsThePlaceholder()
    {
        Assert.Null(Shader.Find("Custom/DoesNotExist"));
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -5));
        // A material without a shader and a slot without a material are different ways to have
        // nothing to draw with; both must still show up.
        MakeRenderer("orphan", Vector3.Zero, new Material((Shader?)null));
        MakeRenderer("empty slot", Vector3.Zero, null);

        Host.RunFrame();

        Assert.All(Recorder.DrawsOf(camera), d => Assert.Equal(BuiltinShaders.PlaceholderName, d.Shader.Name));
        // The count is needed because Assert.All also passes on an empty list.
        Assert.Equal(2, Recorder.DrawsOf(camera).Count);
    }

    [Fact]
    public void ParsedShader_IsRegisteredByName_WithPassesQueueAndState()
    {
        const string text = """
            @shader Custom/Glow
            @queue 3100
            @blend additive
            @zwrite off
            @fragment
            #version 330
            in vec2 uv;
            out vec4 finalColor;
            uniform vec4 _LeadColor;
            void main() { finalColor = _LeadColor; }
            @pass
            @cull off
            @fragment
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            """;

        Shader? shader = Shader.Parse(text, "fallback", out string error);
        Assert.NotNull(shader);
        Shader.Register(shader!);

        Assert.Equal("", error);
        Assert.Same(shader, Shader.Find("Custom/Glow"));
        Assert.Equal(3100, shader!.RenderQueue);
        Assert.Equal(2, shader.Passes.Count);
        Assert.Equal(new RenderState { Blend = BlendMode.Additive, ZWrite = false }, shader.Passes[0].State);
        Assert.Equal(new RenderState { Cull = CullMode.Off }, shader.Passes[1].State);
        Assert.Equal(BuiltinShaders.StandardVertex, shader.Passes[0].VertexSource);
        // The uniform declared in the fragment source is enough to make it a property; nothing was
        // set on the material.
        Assert.True(new Material(shader).HasProperty("_LeadColor"));
    }

    [Theory]
    [InlineData("@vertex\nvoid main() {}\n", "no @fragment")]
    [InlineData("@blend sometimes\n@fragment\nvoid main() {}\n", "malformed directive")]
    [InlineData("void main() {}\n", "outside a @vertex or @fragment")]
    [InlineData("", "no pass")]
    public void MalformedShaderText_IsRefusedWithAReason(string text, string reason)
    {
        // Bad text is reported by a null result with a reason, not by an exception. Empty text
        // counts as malformed too, since it leaves a shader without a pass.
        Assert.Null(Shader.Parse(text, "bad", out string error));
        Assert.Contains(reason, error);
    }
}
