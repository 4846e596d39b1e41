namespace HoleTown.Engine.Raylib.Tests;

/// <summary>How the window turns the button's state and the presses it heard into the pointer's pressed frames.</summary>
public class QuickClickTests
{
    [Theory]
    // frames: D = down at the look, Q = a press heard that was already over, - = nothing; what each frame reads
    [InlineData("Q-", "10")]        // an instant click: one pressed frame, then the release
    [InlineData("QQ-", "100")]      // a second instant click in the next frame: that frame is still the release
    [InlineData("Q-Q-", "1010")]    // two clicks a frame apart: two clicks
    [InlineData("QDD-", "1110")]    // heard before the library saw it go down: pressed on from the first frame
    [InlineData("DDD-", "1110")]    // a held press
    [InlineData("----", "0000")]
    public void APressOverBeforeTheFrameLooked_CountsAsOnePressedFrame(string frames, string expected)
    {
        bool latched = false;
        var got = new char[frames.Length];
        for (int i = 0; i < frames.Length; i++)
            got[i] = QuickClicks.Pressed(frames[i] == 'D', frames[i] is 'Q' or 'D', ref latched) ? '1' : '0';
        Assert.Equal(expected, new string(got));
    }
}
