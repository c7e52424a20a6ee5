/*
 * Checks how battle data is read from bundles: unit conversion in the records, the static map
 * catalogue, spawn tables, and the decoration manager's loading and theme switching. Most tests
 * write small JSON assets into a bundle in the local cache, then call Use to make a manifest of
 * just those bundles the one BundleManager looks in. The catalogue is kept statically between
 * calls, so tests that need their own must drop it or run the restart hooks first. The decoration
 * manager loads when it wakes, so its bundles have to be in place before the component is made.
 */
using System.Text;
using Client.Tests.Resources;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Battle;

/// <summary>The map records, the spawn tables and the decoration catalogue over real bundle files.</summary>
public sealed class BattleRecordsTests : ResFixture
{
    private static readonly string[] none = [];

    private static string Cache => ResManager.LocalResPath;

    /// <summary>
    /// Names may repeat, which the lookup test relies on. The "$type" entry tells the loader which
    /// record class to build.
    /// </summary>
    private static string Catalogue(params string[] names) =>
        "{\"$type\": \"TDDecorateFullMap\", \"_datas\": [" + string.Join(", ", names.Select(n => "{\"_name\": \"" + n + "\", \"_mapSizeX\": 3}")) + "]}";

    private static string Template(string name) => "{\"root\": {\"name\": \"" + name + "\"}}";

    /// <summary>
    /// Replaces the whole manifest, so bundles of an earlier call are no longer found; with no
    /// arguments nothing can be found at all.
    /// </summary>
    private void Use(params AB[] records)
    {
        var m = new FullManifest();
        foreach (AB ab in records)
        {
            m.AddAB(ab);
        }
        BundleManager.Instance.abFetcher = m;
    }

    [Theory]
    // Stored thousandths (x, z, y order) and what the accessors give.
    [InlineData(1500, -250, 0, 90000, 1000, 1.5f, 0f, -0.25f, 90f, 1f)]
    [InlineData(0, 0, 2500, 0, 500, 0f, 2.5f, 0f, 0f, 0.5f)]
    public void Decoration_ConvertsThousandths(int x, int z, int y, int angleY, int scale, float px, float py, float pz, float ay, float s)
    {
        var d = new TDDecorate { _posX = x, _posZ = z, _posY = y, _angleY = angleY, _scaleX = scale, _scaleY = scale, _scaleZ = scale };
        float[] got = [d.PosX, d.PosY, d.PosZ, d.AngleY, d.ScaleX, d.ScaleY, d.ScaleZ];
        float[] want = [px, py, pz, ay, s, s, s];
        // Both sides are rounded to four places because thousandths such as -0.25 or 1.5 come from
        // a float conversion and are compared exactly here.
        Assert.Equal(want.Select(v => MathF.Round(v, 4)), got.Select(v => MathF.Round(v, 4)));
        // A record that gives no scale counts as full size; a default of 0 would make the
        // decoration vanish.
        Assert.Equal((1f, 1f, 1f), (new TDDecorate().ScaleX, new TDDecorate().ScaleY, new TDDecorate().ScaleZ));
        // Spawn times are stored in hundredths, unlike positions: 250 is 2.5, not 0.25.
        Assert.Equal(2.5f, new TDSpawnData { _time = 250 }.Time);
        Assert.Equal(-1.5f, new TDPathPoint { _posX = -1500 }.PosX, 4);
    }

    [Fact]
    public void Catalogue_FindsTheFirstOfTheName_ExactCase_AndIsReadAgainAfterARestart()
    {
        Use(BundleFiles.Write(Cache, "td_battle", none, ("data/td_map_data.asset", Catalogue("a", "b", "a"))));
        // The catalogue may still be held from an earlier test, and reading would then never reach
        // the bundle just written.
        TDDecorateFullMap.Drop();

        Assert.Equal(3, TDDecorateFullMap.Length);
        // The name "a" is at index 0 and again at index 2; being the same object as entry 0 shows
        // that the first one wins.
        Assert.Same(TDDecorateFullMap.GetData(0), TDDecorateFullMap.GetData("a"));
        Assert.Null(TDDecorateFullMap.GetData("A"));
        Assert.Null(TDDecorateFullMap.GetData("c"));
        // An index past the end of a map gives null here, while the spawn tables throw for one.
        Assert.Null(TDDecorateFullMap.GetData(0)[5]);

        // A bundle update brings a new catalogue; the restart lets it be read instead of the one kept from before.
        BundleManager.Instance.Clear(true);
        Use(BundleFiles.Write(Cache, "td_battle2", none, ("data2/td_map_data.asset", Catalogue("c"))));
        // Drop is not called this time, so finding "c" proves that the restart hooks let go of the
        // old catalogue.
        RestartHooks.RunSoftRestart();
        Assert.NotNull(TDDecorateFullMap.GetData("c"));
    }

    [Fact]
    public void Catalogue_Missing_IsAnErrorToTheCaller()
    {
        Use();
        // Without the drop, a catalogue kept from before could answer and hide that the manifest
        // is empty.
        TDDecorateFullMap.Drop();
        Assert.Throws<InvalidOperationException>(() => TDDecorateFullMap.GetData("a"));
    }

    [Fact]
    public void SpawnTables_ReadLevelsAndSpawns_AndRangeErrorsReachTheCaller()
    {
        Use(BundleFiles.Write(Cache, "td_battle", none, ("data/s.asset",
            "{\"$type\": \"TDSpawnDatas\", \"_levelDatas\": [{\"_level\": 4, \"_datas\": [{\"_wave\": 2, \"_time\": 250, \"_data\": [7, 8]}]}]}")));
        var s = (TDSpawnDatas)BundleManager.Instance.GetAsset("s.asset", typeof(TDSpawnDatas))!;
        TDSpawnData d = s.GetData(0).GetData(0);
        Assert.Equal((1, 4, 1, 2, 2.5f, 8), (s.Count, s.GetData(0).Level, s.GetData(0).Count, d.Wave, d.Time, d.DataAt(1)));
        // Only index 0 exists, so 1 is the first one out of range.
        Assert.Throws<IndexOutOfRangeException>(() => s.GetData(1));
    }

    /// <summary>
    /// The postfix is added without a look at what the name already ends in, hence the doubled
    /// ".prefab" in the first row; an empty or null one adds nothing.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotRes/prefabs/td_tree.prefab", ".prefab", "td_tree.prefab.prefab")]
    [InlineData("Assets/HotRes/prefabs/td_tree", ".prefab", "td_tree.prefab")]
    [InlineData("Assets/HotRes/prefabs/td_tree.prefab", "", "td_tree.prefab")]
    [InlineData("td_tree.prefab", null, "td_tree.prefab")]
    public void GetAssetName_TakesTheLastPartAndThePostfix(string full, string? postfix, string expected) =>
        Assert.Equal(expected, TDResManager.GetAssetName(full, postfix));

    [Theory]
    [InlineData("td_enter_1", "enter")]
    [InlineData("td_exit_enter", "enter")]
    [InlineData("td_exit_road", "exit")]
    [InlineData("td_towerBase_road", "towerBase")]
    [InlineData("td_road_1", "road")]
    [InlineData("td_Road", "")]
    public void Classification_TestsEnterExitTowerBaseRoadInThatOrder(string name, string expected)
    {
        var info = new TDDecoInfo(new GameObject(name));
        // The flags are asked in this order and the first true one decides, so td_exit_enter
        // counts as an entrance. Upper and lower case matter: td_Road matches none.
        string got = info.IsEnter ? "enter" : info.IsExit ? "exit" : info.IsTowerPlace ? "towerBase" : info.IsRoad ? "road" : "";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void LoadDecoMap_SortsKeepsTheFirstOfADuplicate_AndSkipsABrokenTemplateWithoutStopping()
    {
        Use(
            // Listed out of order, with one template that is not valid JSON.
            BundleFiles.Write(Cache, "td_decos_p", none, ("p/td_rock.prefab", Template("td_rock")), ("p/td_broken.prefab", "{ not json"), ("p/td_bush.prefab", Template("td_bush"))),
            BundleFiles.Write(Cache, "td_levels_p", none, ("l/td_rock2.prefab", Template("td_rock"))),
            BundleFiles.Write(Cache, "td_battle", none, ("m/mat_tdGround.mat", "{\"shader\": \"Mobile/Diffuse\"}")));
        // The order is changed on the manifest's own record, and before the component exists,
        // since loading reads it as soon as the component wakes.
        AB decos = BundleManager.Instance.GetAB("td_decos_p")!;
        decos.assets = [decos.assets[2], decos.assets[0], decos.assets[1]];

        TDResManager res;
        using (GameObject.DeferAwake())
        {
            res = new GameObject("res").AddComponent<TDResManager>();
        }

        Assert.Same(res, TDResManager.Instance);
        Assert.Equal(new[] { "td_bush", "td_rock" }, res.decoInfos.Select(i => i.name));
        // The file is td_rock2.prefab but the entry is td_rock: the name comes from the template's
        // root object. That is what makes it a duplicate of the decoration.
        Assert.Equal(new[] { "td_rock" }, res.levelInfos.Select(i => i.name));
        Assert.Empty(res.roadInfos);
        // The lookup by name keeps the decoration, which came first. The level entry stays in its
        // own list, and the clash is logged, not thrown.
        Assert.Same(res.decoInfos[1], res.GetDecoInfo("td_rock"));
        Assert.Contains(Log.Messages, m => m.Contains("td_broken.prefab", StringComparison.Ordinal) && m.Contains("skipped", StringComparison.Ordinal));
        Assert.Contains(Log.Messages, m => m.Contains("An item with the same key has already been added. Key: td_rock\ntd_rock", StringComparison.Ordinal));
        // Loading went on past the broken template: the materials after it are there; a missing one stays null.
        Assert.NotNull(res.mat_tdGround);
        Assert.Null(res.mat_tdDeco1);
        Assert.Throws<KeyNotFoundException>(() => res.GetDecoInfo("td_tree"));
        // Most materials and the theme's textures are missing here; the call passes if it gets
        // through them without throwing.
        res.SwitchTheme(1);
    }

    [Fact]
    public void SwitchTheme_PutsTheSevenTexturesOnTheirMaterials()
    {
        var texture = new Texture2D(1, 1);
        // The seven files share one image, so only the identity of the loaded objects can tell the
        // textures apart below.
        byte[] png = texture.EncodeToPNG();
        string[] names = ["tex_deco_2.png", "tex_td_dec_2.png", "tex_levels_2.png", "tex_td_zy_2.png", "tex_td_r_2.png", "tex_td_g_2.png", "tex_td_b_2.png"];
        string[] mats = ["mat_tdGround", "mat_tdDeco1", "mat_tdDeco2", "mat_towerDoor", "mat_towerHill", "mat_towerHill2", "mat_tdRoad"];
        var sources = names.Select(n => new BundleAssetSource("Assets/HotRes/t/" + n, png))
            .Concat(mats.Select(m => new BundleAssetSource("Assets/HotRes/m/" + m + ".mat", Encoding.UTF8.GetBytes("{\"shader\": \"Mobile/Diffuse\"}"))))
            .ToList();
        File.WriteAllBytes(Path.Combine(Cache, "td_battle"), BundleWriter.Write("td_battle", sources));
        // The record lists the same paths as the bundle just written; an asset missing from this
        // list could not be looked up by name.
        Use(new AB { bundle = "td_battle", priority = 1, assets = sources.Select(s => s.Path).ToArray(), dependencies = none, postfix = "", hash = "" });

        TDResManager res;
        using (GameObject.DeferAwake())
        {
            res = new GameObject("res").AddComponent<TDResManager>();
        }
        res.SwitchTheme(2);

        // Comparing by identity works because the manager returns the same object when an asset is
        // asked for again.
        Texture T(string n) => (Texture)BundleManager.Instance.GetAsset(n, typeof(Texture))!;
        Assert.Same(T("tex_deco_2.png"), res.mat_tdDeco1!.GetTexture("_MainTex"));
        Assert.Same(T("tex_td_dec_2.png"), res.mat_tdDeco2!.GetTexture("_MainTex"));
        Assert.Same(T("tex_levels_2.png"), res.mat_towerDoor!.GetTexture("_MainTex"));
        Assert.Same(T("tex_td_zy_2.png"), res.mat_tdRoad!.GetTexture("_MainTex"));
        // The ground takes three of the seven textures, in separate slots; the other four go to
        // one material each.
        Assert.Same(T("tex_td_r_2.png"), res.mat_tdGround!.GetTexture("_MainTex"));
        Assert.Same(T("tex_td_g_2.png"), res.mat_tdGround.GetTexture("_GrassTex"));
        Assert.Same(T("tex_td_b_2.png"), res.mat_tdGround.GetTexture("_DetailTex"));
        // No texture of the theme belongs to the two hill materials, so they must come out of the
        // switch untouched.
        Assert.Null(res.mat_towerHill!.GetTexture("_MainTex"));
        Assert.Null(res.mat_towerHill2!.GetTexture("_MainTex"));
    }
}
