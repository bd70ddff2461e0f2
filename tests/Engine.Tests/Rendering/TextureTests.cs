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

    [Fact]
    public void Short_pixel_data_and_pixels_outside_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Texture2D.FromTopDownRows(2, 2, new byte[15]));
        var texture = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }
}
