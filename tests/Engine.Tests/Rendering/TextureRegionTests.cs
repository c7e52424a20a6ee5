/*
 * Pins down which area of a Texture2D is sent on upload and how block writes address pixels. The
 * box cases call Uploaded on a new texture first, so that the box reflects only the later edit,
 * then edit, call Apply and read UploadBox, whose X1 and Y1 are exclusive. The block test reads
 * the pixels straight back without Apply.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureRegionTests : RenderTestBase
{
    /// <summary>
    /// Separate edits merge into one bounding box: (1,1)-(2,2) and (5,6)-(7,8) give (1,1)-(7,8).
    /// Coordinates wrap before they are noted, so (9,-1) on 8 x 8 marks pixel (1,7).
    /// </summary>
    public static TheoryData<string, Action<Texture2D>, (int, int, int, int)> Edits => new()
    {
        { "one block", t => t.SetPixels32(2, 3, 2, 1, [default, default]), (2, 3, 4, 4) },
        { "two blocks", t => { t.SetPixels32(1, 1, 1, 1, [default]); t.SetPixels32(5, 6, 2, 2, new Color32[4]); }, (1, 1, 7, 8) },
        { "one pixel, wrapped", t => t.SetPixel(9, -1, Color.Red), (1, 7, 2, 8) },
        { "all pixels", t => t.SetPixels32(new Color32[64]), (0, 0, 8, 8) },
        { "nothing noted", _ => { }, (0, 0, 8, 8) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Apply_SendsOnlyTheEditedBox(string what, Action<Texture2D> edit, (int, int, int, int) expected)
    {
        _ = what;
        var texture = new Texture2D(8, 8);
        texture.Uploaded();

        edit(texture);
        texture.Apply();

        Texture2D.PixelBox box = texture.UploadBox;
        Assert.Equal(expected, (box.X0, box.Y0, box.X1, box.Y1));
    }

    [Fact]
    public void BlockWrites_LandRowByRow_AndBlocksOutsideThrow()
    {
        var texture = new Texture2D(4, 3);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);

        // The first row of the array fills (1,1) and (2,1), the second (1,2) and (2,2).
        texture.SetPixels32(1, 1, 2, 2, [red, red, blue, blue]);

        Assert.Equal((Color)red, texture.GetPixel(2, 1));
        Assert.Equal((Color)blue, texture.GetPixel(1, 2));
        Assert.Equal(default(Color), texture.GetPixel(3, 1));
        // The block would span columns 3 and 4 of a texture whose last column is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels32(3, 0, 2, 1, [red, red]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels32(-1, 0, 1, 1, [red]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(0, 0, 2, 2, [red]));
    }
}
