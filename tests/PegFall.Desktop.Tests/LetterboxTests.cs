using System.Numerics;

namespace PegFall.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // twice
    [InlineData(1280, 960, 370, 0, 540, 960)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wider and taller, height decides
    [InlineData(270, 960, 0, 240, 270, 480)]    // narrow, width decides
    [InlineData(0, 0, 0, 0, 0, 0)]              // minimised
    public void The_picture_fits_centred_without_distortion(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Theory]
    [InlineData(1280, 960, 370, 0, 0, 0)]
    [InlineData(1280, 960, 640, 480, 270, 480)]
    [InlineData(1280, 960, 910, 960, 540, 960)]
    [InlineData(1080, 1920, 540, 960, 270, 480)]
    [InlineData(540, 1200, 100, 130, 100, 10)]
    [InlineData(1280, 960, 10, 10, -360, 10)]   // on the left bar: off the virtual screen
    public void A_window_pixel_maps_back_to_the_virtual_screen(int ww, int wh, float px, float py, float vx, float vy)
    {
        var v = Letterbox.Fit(ww, wh).ToVirtual(px, py);
        Assert.Equal(vx, v.X, 0.01f);
        Assert.Equal(vy, v.Y, 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 540, 960)]  // fits at one to one
    [InlineData(1280, 1024, 518, 922)]  // 960 is more than nine tenths of 1024
    [InlineData(1366, 768, 389, 691)]
    [InlineData(0, 0, 540, 960)]        // display unknown
    public void The_window_starts_as_large_as_fits_the_display(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.StartSize(dw, dh));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(539.9f, 959.9f, true)]
    [InlineData(-0.1f, 10, false)]
    [InlineData(10, 960, false)]
    public void Only_the_virtual_screen_is_on_screen(float x, float y, bool on)
    {
        Assert.Equal(on, Letterbox.OnScreen(new Vector2(x, y)));
    }
}
