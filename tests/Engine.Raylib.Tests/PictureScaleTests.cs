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
