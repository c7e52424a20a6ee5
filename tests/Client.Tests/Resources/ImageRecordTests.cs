/*
 * Checks the image data in three stages: text records parsed into TexInfo, ImageRes objects that
 * turn a sprite's pixel rectangle into texture coordinates, and the registry in ResManager that
 * ImageResGroup and ImageRes.Get look names up in. The first two need no manager; the registry
 * test creates a ResManager and fills it through InitiateImageRes before any lookup.
 */
using Engine;

namespace Client.Tests.Resources;

/// <summary>Image records of the image line, drawable images with their coordinates and ids, and frame tables.</summary>
public sealed class ImageRecordTests : ResFixture
{
    /// <summary>
    /// In the last row 6 is binary 110: bit 0 is clear, so not transparent, bit 1 is set, so
    /// inside, and bit 2 is ignored. Of the final 3 only bit 0 counts, for the atlas. A sixth
    /// field, as in the second row, is ignored.
    /// </summary>
    [Theory]
    [InlineData("a.png,4,8,3,2", true, true, false)]
    [InlineData("a.png,4,8,1,1,extra", true, false, true)]
    [InlineData("a.png,4,8,6,3", false, true, true)]
    public void TexInfo_ReadsOnlyTheLowFlagBits(string entry, bool transparent, bool inside, bool atlas)
    {
        var info = new TexInfo(entry);

        Assert.Equal((4, 8, transparent, inside, atlas), (info.width, info.height, info.isTransparent, info.isResInside, info.isAtlas));
        // Compares written text with written text, not with the entry, because ignored bits and
        // extra fields need not survive parsing.
        Assert.Equal(info.ToString(), new TexInfo(info.ToString()).ToString());
    }

    [Fact]
    public void TexInfoList_SkipsEntriesThatCannotBeParsed_AndJoinsWithoutATrailingBar()
    {
        // "broken" has too few fields and b.png has a width that is no number; both are dropped
        // without affecting their neighbours.
        TexInfo[] infos = TexInfo.Parse("a.png,1,2,0,0|broken|b.png,x,2,0,0|c.png,3,4,1,1");

        Assert.Equal(new[] { "a.png", "c.png" }, infos.Select(i => i.resName));
        Assert.Equal("a.png,1,2,0,0|c.png,3,4,1,1", TexInfo.ToString(infos));
        Assert.Empty(TexInfo.Parse(""));
    }

    [Fact]
    public void AtlasSprite_GetsItsTextureRectangle_PaddingsAndOffsets()
    {
        var cell = new ImageRes("Atlas.png", 256, 128, true, false, new UISpriteData { name = "cell", x = 0, y = 0, width = 32, height = 16 });
        var padded = new ImageRes("Atlas.png", 256, 128, true, false, new UISpriteData
        {
            name = "padded", width = 20, height = 10, paddingLeft = 2, paddingRight = 6, paddingTop = 1, paddingBottom = 3,
        });
        var whole = new ImageRes("Whole.png", 64, 32, false, false, null);

        // V counts from the bottom while sprite y counts from the top: 1 - (0 + 16) / 128 = 0.875.
        // The sizes are 32 / 256 and 16 / 128, both 0.125.
        Assert.Equal((0f, 0.875f, 0.125f, 0.125f), (cell.U, cell.V, cell.UWidth, cell.VHeight));
        // Paddings add to the size: 20 + 2 + 6 = 28 and 10 + 1 + 3 = 14. The offsets are half the
        // padding differences: (2 - 6) / 2 = -2 and (3 - 1) / 2 = 1.
        Assert.Equal((28, 14, -2f, 1f), (padded.OriginWidth, padded.OriginHeight, padded.OffsetX, padded.OffsetY));
        Assert.Equal((0f, 0f, 1f, 1f, 64, 32, 0f), (whole.U, whole.V, whole.UWidth, whole.VHeight, whole.OriginWidth, whole.OriginHeight, whole.OffsetX));
        Assert.Equal(cell.textureId, padded.textureId);
        Assert.NotEqual(cell.textureId, whole.textureId);
        Assert.Equal("Atlas.prefab", cell.PrefabName);
        Assert.Null(whole.atlasResName);
    }

    [Fact]
    public void CornerLists_FollowTheFlips_AndAreSharedBetweenCalls()
    {
        var img = new ImageRes("t.png", 100, 100, false, false, new UISpriteData { x = 10, y = 20, width = 30, height = 40 });
        // From the rectangle: left 10 / 100, bottom 1 - (20 + 40) / 100, right (10 + 30) / 100,
        // top 1 - 20 / 100.
        float u = 0.1f, v = 0.4f, r = 0.4f, t = 0.8f;
        // Corner order is bottom left, bottom right, top left, top right. A flip swaps the two u
        // values or the two v values and keeps this order.
        Vector2[] Expected(float a, float b, float c, float d) => new[] { new Vector2(a, b), new Vector2(c, b), new Vector2(a, d), new Vector2(c, d) };

        AssertCorners(Expected(u, v, r, t), img.GetUV(false, false));
        AssertCorners(Expected(r, v, u, t), img.GetUV(true, false));
        AssertCorners(Expected(u, t, r, v), img.GetUV(false, true));
        AssertCorners(Expected(r, t, u, v), img.GetUV(true, true));
        // The same array is handed out again, so a caller that wrote into it would change what
        // later callers get.
        Assert.Same(img.GetUV(), img.GetUV(false, false));
    }

    [Fact]
    public void Registry_KeepsTextureIdsAcrossRebuilds_AndAFrameTableIgnoresTheRest()
    {
        ResManager rm = new GameObject("Main").AddComponent<ResManager>();
        var infos = new[] { new TexInfo("a.png,8,8,2,0"), new TexInfo("b.png,8,8,2,0"), new TexInfo("bundled.png,8,8,0,0") };
        rm.InitiateImageRes(infos);
        int id = rm.GetImage("b.png")!.textureId;

        // Reversing the records would change any id taken from the position, so an equal id
        // afterwards shows that it stays with the name.
        rm.InitiateImageRes(infos.Reverse().ToArray());
        var group = new ImageResGroup(new[] { "a.png", "b.png", "x", "b.png", "a.png", "b.png", "a.png" }, 2);

        Assert.Equal(id, rm.GetImage("b.png")!.textureId);
        Assert.Null(rm.GetImage("bundled.png"));
        Assert.Equal("bundled.png", Assert.Single(rm.missingTexInfos!).resName);
        // Seven names in 2 groups give 7 / 2 = 3 frames each; the seventh name is left over and
        // ignored. Res[1][1] is thus the name at index 3 + 1, a.png.
        Assert.Equal((2, 3), (group.Groups, group.Frames));
        Assert.Null(group.Res[0][2]);
        Assert.Same(rm.GetImage("a.png"), group.Res[1][1]);
        Assert.Contains("ImageRes doesn't exist: x", Messages);
        // An unknown name leaves a null in its place, so results keep the positions of the names.
        Assert.Equal(new[] { rm.GetImage("a.png"), null }, ImageRes.Get(new[] { "a.png", "none" }));
    }

    /// <summary>
    /// Compares to five decimals, since the coordinates come from float divisions and need not
    /// match exactly.
    /// </summary>
    private static void AssertCorners(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(4, actual.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].x, actual[i].x, 5);
            Assert.Equal(expected[i].y, actual[i].y, 5);
        }
    }
}
