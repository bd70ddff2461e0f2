using Engine.Core;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Top_down_rows_become_bottom_up_pixels()
    {
        // 1x2 image, top row red, bottom row blue, as a decoder delivers it.
        byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 255];
        var texture = Texture2D.FromTopDownRows(1, 2, rgba);
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
    }

    [Theory]
    [InlineData(2, 2, false, true)] // the right size before any write: the write fills it
    [InlineData(2, 3, false, false)] // larger than the target: refused, the write makes its own
    [InlineData(1, 2, false, false)] // a smaller picture's: a write of the whole target makes its own
    [InlineData(2, 2, true, false)] // after a write: the texture keeps the buffer it has
    public void A_cpu_write_fills_the_buffer_offered_ahead_when_it_fits(int width, int height, bool writtenBefore, bool used)
    {
        // 2x2, top row red, bottom row blue.
        byte[] rgba = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        var texture = new RenderTexture(2, 2);
        if (writtenBefore) texture.WritePixels(rgba);
        var kept = texture.Pixels;
        var offered = new byte[width * height * 4];
        texture.OfferPixelBuffer(offered, width, height);
        texture.WritePixels(rgba);
        Assert.Equal(used, ReferenceEquals(offered, texture.Pixels));
        if (writtenBefore) Assert.Same(kept, texture.Pixels);
        Assert.Equal(Color.Blue, texture.GetPixel(1, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_copy_takes_only_the_rows_applied_since_it_and_the_whole_picture_after_any_other_change()
    {
        var texture = new Texture2D(4, 100);
        var copied = texture.Version;
        texture.RowsCopied();
        texture.ApplyRows(10, 12);
        texture.ApplyRows(40, 45);
        Assert.Equal((10, 45), texture.ChangedRowsSince(copied));
        // A copy older than the start of the rows takes everything.
        Assert.Null(texture.ChangedRowsSince(copied - 1));

        copied = texture.Version;
        texture.RowsCopied();
        texture.ApplyRows(90, 200);
        Assert.Equal((90, 100), texture.ChangedRowsSince(copied));

        // A whole-picture change since the copy, before or after rows, sends the whole picture.
        copied = texture.Version;
        texture.RowsCopied();
        texture.Apply();
        texture.ApplyRows(1, 2);
        Assert.Null(texture.ChangedRowsSince(copied));
        texture.ApplyRows(3, 4);
        texture.Fill(Color.Red);
        Assert.Null(texture.ChangedRowsSince(copied));
    }

    [Fact]
    public void A_smaller_cpu_picture_stands_for_the_whole_target_and_reads_back_in_its_coordinates()
    {
        // 2x2 given top row first: red, green above blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var texture = new RenderTexture(4, 6);
        texture.WritePixels(rgba, 2, 2);
        Assert.Equal((4, 6, 2, 2), (texture.Width, texture.Height, texture.PictureWidth, texture.PictureHeight));
        Assert.Equal(16, texture.Pixels!.Length);
        foreach (var (x, y, colour) in new[] { (0, 0, Color.Blue), (1, 2, Color.Blue), (2, 0, Color.White), (3, 2, Color.White), (0, 3, Color.Red), (1, 5, Color.Red), (3, 5, Color.Green), (2, 3, Color.Green) })
            Assert.Equal(colour, texture.GetPixel(x, y));

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.WritePixels(new byte[4 * 7 * 4], 4, 7));
        Assert.Throws<ArgumentException>(() => texture.WritePixels(rgba, 2, 3));
        texture.Resize(4, 6);
        Assert.Equal((4, 6), (texture.PictureWidth, texture.PictureHeight));
        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Short_pixel_data_and_pixels_outside_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Texture2D.FromTopDownRows(2, 2, new byte[15]));
        var texture = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }
}
