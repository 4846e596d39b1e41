namespace HoleTown.Tests;

public class OptionsTests
{
    [Fact]
    public void EveryOption_IsRead()
    {
        var (o, error) = Options.Parse([
            "--headless", "--frames", "120", "--seconds", "2.5", "--autoplay", "--scene", "stage03", "--data-dir", "d",
            "--seed", "-7", "--screenshot-dir", "s", "--screenshot-every", "0.5", "--picture-scale", "0.75", "--uncapped",
            "--validate", "--balance", "--digest", "--help"]);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Autoplay && o.Uncapped && o.Validate && o.Balance && o.Digest && o.Help);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("stage03", o.Scene);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s", o.ScreenshotDir);
        Assert.Equal(0.5, o.ScreenshotEvery);
        Assert.Equal(0.75f, o.PictureScale);
    }

    [Fact]
    public void NoOptions_AreTheDefaults()
    {
        var (o, error) = Options.Parse([]);
        Assert.Null(error);
        Assert.False(o!.Headless || o.Autoplay || o.Validate || o.Balance || o.Digest || o.Help || o.Uncapped);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.PictureScale);
        Assert.Equal(1, o.Seed);
        Assert.Equal(1.0, o.ScreenshotEvery);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("--frames", "--frames needs a whole number of frames")]
    [InlineData("--frames -1", "--frames needs a whole number of frames")]
    [InlineData("--frames 1.5", "--frames needs a whole number of frames")]
    [InlineData("--seconds x", "--seconds needs a number of seconds")]
    [InlineData("--seconds -2", "--seconds needs a number of seconds")]
    [InlineData("--seed 1e3", "--seed needs a whole number")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot-dir", "--screenshot-dir needs a folder")]
    [InlineData("--screenshot-every 0", "--screenshot-every needs a positive number of seconds")]
    [InlineData("--picture-scale 0.2", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale 1.5", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale NaN", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--headless --frames 10 --what", "unknown option '--what'")]
    public void ABadOption_GivesItsReason(string args, string error)
    {
        var (o, e) = Options.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Equal(error, e);
    }
}
