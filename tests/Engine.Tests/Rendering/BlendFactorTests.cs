using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Which GL blend factors a material's "_SrcBlend" and "_DstBlend" pick; on a host like every other material test, since materials change on the main thread only.</summary>
public class BlendFactorTests : RenderTestBase
{
    [Theory]
    [InlineData(null, null, 0x0302, 0x0303)]   // never set: plain alpha blending, not zero/zero
    [InlineData(5f, 10f, 0x0302, 0x0303)]
    [InlineData(1f, 0f, 1, 0)]
    [InlineData(1f, 1f, 1, 1)]
    [InlineData(42f, -3f, 0x0302, 0x0303)]    // outside the table: alpha blending
    public void MaterialFloats_PickTheGlFactors(float? src, float? dst, int glSrc, int glDst)
    {
        var m = new Material(Shader.Find("Unlit/Texture"));
        if (src is float s) m.SetFloat(BlendFactors.SrcName, s);
        if (dst is float d) m.SetFloat(BlendFactors.DstName, d);
        Assert.Equal((glSrc, glDst), BlendFactors.Of(m));
    }

    [Fact]
    public void ShaderText_NamesTheMaterialBlend()
    {
        Shader? shader = Shader.Parse("@shader T/B\n@pass\n@blend FromMaterial\n@vertex\nv\n@fragment\nf\n", "x", out string error);
        Assert.True(shader != null, error);
        Assert.Equal(BlendMode.FromMaterial, shader!.Passes[0].State.Blend);
    }
}
