using Client.Tests.Resources;
using Engine;
using Api = global::Lua;

namespace Client.Tests.Lua;

/// <summary>The static script API's members that go through the resource manager: templates, atlases, built-in text.</summary>
public sealed class LuaApiResourceTests : ResFixture
{
    private ResManager Make()
    {
        ResTypes.Register();
        return new GameObject("Main").AddComponent<ResManager>();
    }

    [Fact]
    public void CreateGoFromRes_InstantiatesTheTemplate_OrGivesNull()
    {
        ResManager rm = Make();
        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "ui", Array.Empty<string>(), ("ui/Tower.prefab", """{"root": {"name": "Tower"}}""")));

        GameObject a = Api.CreateGoFromRes("Tower.prefab")!;
        GameObject b = Api.CreateGoFromRes2("tower.PREFAB", new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0))!;

        Assert.False(a.IsTemplate);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.True(Quaternion.Euler(0, 90, 0) == b.Transform.Rotation);
        Assert.Null(Api.CreateGoFromRes("Missing.prefab"));
        Assert.Null(Api.CreateGoFromRes2("Missing.prefab", Vector3.Zero, Quaternion.Identity));
    }
}
