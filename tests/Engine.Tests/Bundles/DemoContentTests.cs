/*
 * Builds the repository's content folder into a package, opens its "demo" bundle and loads the
 * "Demo" scene from it. The test then follows the references from scene objects to mesh, material,
 * shader and texture. An empty problem log at the end shows that nothing was skipped on the way.
 */
using BundleBuilder;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

/// <summary>The demo bundle the program ships, built from the repository's content folder.</summary>
public sealed class DemoContentTests : BundleTestBase
{
    [Fact]
    public void DemoContent_BuildsTheLitCubeScene()
    {
        BuildResult result = ContentBuilder.Build(RepoPaths.Content, folder.Path);
        // The builder's errors become the failure message, so a content mistake is readable from
        // the test result.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(result.PackageDir, "demo")));

        Assert.True(SceneManager.LoadScene("Demo"));

        Camera camera = Camera.Main!;
        Assert.NotNull(camera);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.True(camera.BackgroundColor.b > camera.BackgroundColor.r);
        Assert.Equal(LightType.Directional, EngineObject.FindObjectOfType<Light>()!.Type);
        GameObject cube = GameObject.Find("Cube")!;
        Assert.Same(Mesh.GetBuiltin("Cube"), cube.GetComponent<MeshFilter>()!.SharedMesh);
        Material material = cube.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Mobile/Diffuse", material.Shader!.Name);
        Assert.Equal(8, material.MainTexture!.Width);
        Assert.Empty(log.Problems);
    }
}
