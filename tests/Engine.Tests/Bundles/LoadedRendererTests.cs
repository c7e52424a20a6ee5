/*
 * Loads a prefab whose renderer stores its materials as a list, then instantiates it, asks for the
 * renderer's own material and destroys everything. It guards the ownership rule that a material
 * made for one renderer goes away with that renderer.
 */
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class LoadedRendererTests : BundleTestBase
{
    [Fact]
    public void RendererWithStoredMaterialList_CanBeInstancedAndDestroyedCleanly()
    {
        // The material list under its stored-field name, as the template writer puts it.
        string path = BundleFixture.Write(folder, "paint",
            BundleFixture.Text("Assets/HotRes/Paint.mat", """{"shader": "Unlit/Color"}"""),
            BundleFixture.Text("Assets/HotRes/Box.prefab", """
                {"root": {"name": "Box", "components": [
                  {"type": "MeshFilter", "fields": {"sharedMesh": {"builtin": "Cube"}}},
                  {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"asset": "Paint.mat"}]}}]}}
                """));
        GameObject template = AssetBundle.LoadFromFile(path)!.LoadAsset<GameObject>("Box")!;
        GameObject box = EngineObject.Instantiate(template);
        // Reading Material, unlike SharedMaterial, gives the renderer a copy of its own, which the
        // "(Instance)" name below shows.
        Material own = box.GetComponent<MeshRenderer>()!.Material!;

        EngineObject.DestroyImmediate(box);
        // Destroying the template after its instance must not log a problem either.
        EngineObject.DestroyImmediate(template);

        Assert.Equal("Paint (Instance)", own.Name);
        Assert.True(own.IsDestroyed);
        Assert.Empty(log.Problems);
    }
}
