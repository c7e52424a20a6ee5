/*
 * Tests the script API calls that depend on loaded resources. The bundle tests create the resource
 * manager, write a small bundle into its local folder and add it, and only then call the API. The
 * config test instead switches the built-in resources root and watches the file copied into the
 * data folder.
 */
using Client.Tests.Resources;
using Engine;
using Engine.UI;
using Api = global::Lua;

namespace Client.Tests.Lua;

/// <summary>The static script API's members that go through the resource manager: templates, atlases, built-in text.</summary>
public sealed class LuaApiResourceTests : ResFixture
{
    private static ResManager Make() => MainObject.AfterUpdate();

    [Fact]
    public void CreateGoFromRes_InstantiatesTheTemplate_OrGivesNull()
    {
        ResManager rm = Make();
        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "ui", Array.Empty<string>(), ("ui/Tower.prefab", """{"root": {"name": "Tower"}}""")));

        GameObject a = Api.CreateGoFromRes("Tower.prefab")!;
        // The name differs in case from the bundle's entry and must still be found. Both calls
        // have to return separate instances, not the loaded template.
        GameObject b = Api.CreateGoFromRes2("tower.PREFAB", new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0))!;

        Assert.False(a.IsTemplate);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.True(Quaternion.Euler(0, 90, 0) == b.Transform.Rotation);
        Assert.Null(Api.CreateGoFromRes("Missing.prefab"));
        Assert.Null(Api.CreateGoFromRes2("Missing.prefab", Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// A known name is shown without an error. An unknown one logs an error and falls back to
    /// back_bk. If the atlas lacks that as well, the sprite keeps its old name and has no atlas.
    /// </summary>
    [Theory]
    [InlineData("star,back_bk", "star", "star", 0)]
    [InlineData("star,back_bk", "nope", "back_bk", 1)]
    [InlineData("star", "nope", "before", 1)]
    public void SetUISprite_FallsBackToTheDefaultSprite_WithOneError(string atlasSprites, string asked, string shown, int errors)
    {
        ResManager rm = Make();
        // Sprites are laid side by side, 32 wide: for "star,back_bk", star is at x 0 and back_bk
        // at x 32.
        string list = string.Join(", ", atlasSprites.Split(',').Select((n, i) => $$"""{"name": "{{n}}", "x": {{32 * i}}, "y": 0, "width": 32, "height": 16}"""));
        rm.InitiateImageRes(new[] { new TexInfo("Atlas.png,256,128,1,1") });
        // The prefab string takes three dollar signs because its JSON ends in doubled braces,
        // which a string with two would treat as the end of an interpolation.
        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "atlas", Array.Empty<string>(),
            ("ui/Atlas.prefab", $$$"""{"root": {"name": "Atlas", "components": [{"type": "UIAtlas", "fields": {"spriteList": [{{{list}}}]}}]}}"""),
            ("ui/Atlas.png", "png")));
        var sprite = new GameObject("Icon").AddComponent<UISprite>();
        sprite.SpriteName = "before";
        // Errors are counted from here, so anything logged during setup does not matter.
        int before = Errors.Count();

        Api.SetUISprite(sprite, asked);

        Assert.Equal(shown, sprite.SpriteName);
        Assert.Equal(shown == "before", sprite.atlas == null);
        Assert.Equal(errors, Errors.Count() - before);
        Assert.Equal(errors, Errors.Count(e => e == "No atlas for: " + asked + " Use default name instead: back_bk"));
    }

    [Fact]
    public void LoadConfig_WritesTheBuiltInTextOnce_AndKeepsTheCopyAfterwards()
    {
        string path = Path.Combine(Application.PersistentDataPath, "config");
        // This folder holds no config, so the first call must log a message and leave no file
        // behind; an empty one would block the later copy.
        Engine.Bundles.Resources.Root = Path.Combine(Root, "none");
        Api.LoadConfig();
        Assert.False(File.Exists(path));
        Assert.Contains(Messages, m => m.Contains("config", StringComparison.Ordinal) && m != "load resources config success");

        Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
        Api.LoadConfig();
        Assert.Equal(File.ReadAllBytes(RepoPaths.Of("content/resources/config.txt")), File.ReadAllBytes(path));
        File.WriteAllText(path, "changed");
        Api.LoadConfig();

        Assert.Equal("changed", File.ReadAllText(path));
        // Of the three calls, the first fails, the second copies and the third finds the file, so
        // each message appears once.
        Assert.Equal(1, Messages.Count(m => m == "load resources config success"));
        Assert.Equal(1, Messages.Count(m => m == "load resources config exist"));
    }
}
