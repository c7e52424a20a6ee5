/*
 * Checks ObjectTreeWriter by round trip: load a template or scene, write it as text, pack that
 * text into a second bundle, load it again and compare the two. The last test covers what cannot
 * be stored, which is left out of the text and reported in the log.
 */
using BundleBuilder;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class ObjectTreeWriterTests : BundleTestBase
{
    public ObjectTreeWriterTests()
    {
        // Component types are found by registered name, so both must be known before a template
        // that uses them is read or written.
        ComponentTypes.Register<TestAimer>();
        ComponentTypes.Register<TestRecoil>();
    }

    [Fact]
    public void WrittenTemplate_ReadsBackWithTheSameStateAndItsOwnReferences()
    {
        string original = BundleFixture.Write(folder, "turrets", BundleFixture.Text("Assets/HotRes/Turret.prefab", TemplateTests.Turret));
        GameObject source = AssetBundle.LoadFromFile(original)!.LoadAsset<GameObject>("Turret.prefab")!;
        // Differs from the default, so the check on the copy fails if the writer drops the enabled
        // flag.
        source.GetComponent<TestAimer>()!.Enabled = false;

        string text = ObjectTreeWriter.WriteTemplate(source);
        string copyPath = BundleFixture.Write(folder, "copy", BundleFixture.Text("Assets/HotRes/Copy.prefab", text));
        GameObject copy = AssetBundle.LoadFromFile(copyPath)!.LoadAsset<GameObject>("Copy.prefab")!;

        Assert.Equal((source.Name, source.Layer, source.Tag), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(source.Transform.LocalPosition, copy.Transform.LocalPosition);
        // Compared by angle, because a rotation that passes through text may come back slightly
        // rounded.
        Assert.True(Quaternion.Angle(source.Transform.LocalRotation, copy.Transform.LocalRotation) < 0.01f);
        TestAimer a = source.GetComponent<TestAimer>()!;
        TestAimer b = copy.GetComponent<TestAimer>()!;
        Assert.Equal((a.speed, a.tint, a.mode, a.settings.level, a.settings.label), (b.speed, b.tint, b.mode, b.settings.level, b.settings.label));
        Assert.Equal(a.waypoints, b.waypoints);
        Assert.False(b.Enabled);
        Transform barrel = copy.Transform.Find("Barrel")!;
        Assert.False(barrel.GameObject.ActiveSelf);
        // References inside the tree have to point at the copy's own objects; one that still led
        // to the source would fail here.
        Assert.Same(barrel, b.barrelTransform);
        Assert.Same(barrel.GameObject.GetComponent<TestRecoil>(), b.recoil);
        Assert.Same(b, b.self);
    }

    [Fact]
    public void WrittenDemoScene_LoadsAgainWithTheSameAssetsAndSettings()
    {
        BuildResult built = ContentBuilder.Build(RepoPaths.Content, folder.Path);
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built.PackageDir, "demo")));
        Assert.True(SceneManager.LoadScene("Demo"));
        // Held from the first scene. The demo bundle stays open, so the written scene's asset
        // reference must lead back to this very object and not to a second one.
        Material material = GameObject.Find("Cube")!.GetComponent<MeshRenderer>()!.SharedMaterial!;

        string text = ObjectTreeWriter.WriteScene(SceneManager.GetActiveScene().GetRootGameObjects());
        string copyPath = BundleFixture.Write(folder, "copies", BundleFixture.Text("Assets/HotRes/Copy.scene", text));
        Assert.NotNull(AssetBundle.LoadFromFile(copyPath));
        Assert.True(SceneManager.LoadScene("Copy"));

        Assert.Equal(CameraClearFlags.SolidColor, Camera.Main!.ClearFlags);
        GameObject cube = GameObject.Find("Cube")!;
        Assert.Same(material, cube.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(Mesh.GetBuiltin("Cube"), cube.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Write_LeavesOutWhatItCannotStore_AndSaysSo()
    {
        var outsider = new GameObject("Outsider");
        var go = new GameObject("Holder");
        // The outsider is not below the written object, so the text has no place for it to refer
        // to.
        go.AddComponent<TestAimer>().barrel = outsider;
        // The constructor leaves this type unregistered, which is why the writer must skip the
        // whole component.
        go.AddComponent<TestUnused>();

        string text = ObjectTreeWriter.WriteTemplate(go);

        Assert.DoesNotContain("TestUnused", text);
        Assert.Contains(log.Problems, p => p.Contains("TestUnused") && p.Contains("not registered"));
        Assert.Contains(log.Problems, p => p.Contains("'Outsider'") && p.Contains("barrel"));
    }
}
