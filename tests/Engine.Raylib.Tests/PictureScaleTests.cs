using System.Numerics;

namespace HoleTown.Engine.Raylib.Tests;

public class PictureScaleTests
{
    [Theory]
    // a graphics card draws the full logical screen whatever the window
    [InlineData(null, false, 540, 960, 1f)]
    [InlineData(null, false, 270, 480, 1f)]
    // a software renderer draws the window's own size, letter-boxed, never above full nor below a quarter
    [InlineData(null, true, 540, 960, 0.5f)]
    [InlineData(null, true, 1280, 960, 0.5f)]
    [InlineData(null, true, 2160, 3840, 1f)]
    [InlineData(null, true, 180, 320, 0.25f)]
    [InlineData(null, true, 0, 0, 1f)]
    // what is asked for wins, held to the same range
    [InlineData(0.75f, true, 540, 960, 0.75f)]
    [InlineData(0.5f, false, 540, 960, 0.5f)]
    [InlineData(4f, false, 540, 960, 1f)]
    [InlineData(0.01f, false, 540, 960, 0.25f)]
    [InlineData(float.NaN, true, 540, 960, 1f)]
    public void Picture_IsFullOnACard_TheWindowsSizeInSoftware_OrWhatIsAsked(float? asked, bool software, float w, float h, float expected)
    {
        Assert.Equal(expected, PictureScale.For(asked, software, new Vector2(w, h)), 4);
    }

    [Fact]
    public void PictureSize_FollowsTheScale()
    {
        Assert.Equal((1080, 1920), PictureScale.Size(1f));
        Assert.Equal((540, 960), PictureScale.Size(0.5f));
        Assert.Equal((270, 480), PictureScale.Size(PictureScale.Smallest));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 500)]
    [InlineData(800, 1000)]
    [InlineData(801, 999)]
    [InlineData(1280, 1024)]
    [InlineData(333, 777)]
    public void SoftwarePicture_ForAnyWindow_IsShownPixelForPixel_Centred(int w, int h)
    {
        var window = new Vector2(w, h);
        var (pw, ph) = PictureScale.Size(PictureScale.For(null, true, window));
        var (x, y, sw, sh) = PictureScale.Placement(window, pw, ph);
        Assert.Equal((pw, ph), (sw, sh));
        Assert.InRange(x, 0, w);
        Assert.InRange(y, 0, h);
        Assert.InRange((w - sw) - 2 * x, 0, 1);
        Assert.InRange((h - sh) - 2 * y, 0, 1);
    }

    [Theory]
    // a card's full-size picture, and one asked smaller than the window, are scaled to the letter box
    [InlineData(540, 960, 1080, 1920, 0, 0, 540, 960)]
    [InlineData(1000, 500, 270, 480, 359, 0, 281, 500)]
    [InlineData(800, 1000, 1080, 1920, 119, 0, 562, 1000)]
    public void OtherPictures_FillTheLetterBox_InWholePixels(int w, int h, int pw, int ph, int x, int y, int sw, int sh)
    {
        Assert.Equal((x, y, sw, sh), PictureScale.Placement(new Vector2(w, h), pw, ph));
    }

    [Theory]
    // the software renderer's picture of the window's own size goes straight in; a card's full-size one, a
    // letter-boxed one and one a pixel short are copied over
    [InlineData(540, 960, 540, 960, true)]
    [InlineData(540, 960, 1080, 1920, false)]
    [InlineData(1000, 960, 540, 960, false)]
    [InlineData(541, 960, 540, 960, false)]
    public void OnlyAPictureOfTheWindowsOwnSize_FillsIt(int w, int h, int pw, int ph, bool fills)
    {
        Assert.Equal(fills, PictureScale.FillsWindow(new Vector2(w, h), pw, ph));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderers_AreToldApartFromCards(string? name, bool software)
    {
        Assert.Equal(software, GlRenderer.IsSoftware(name));
    }
}
