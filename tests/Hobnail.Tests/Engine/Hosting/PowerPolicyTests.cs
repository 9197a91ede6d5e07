using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Hosting;

public sealed class PowerPolicyTests
{
    [Theory]
    [InlineData(false, false, true, 60, true, 60)]    // in front: the game's rate
    [InlineData(false, false, false, 60, true, 30)]   // behind another window
    [InlineData(false, false, false, 24, true, 24)]   // a game rate under 30 is kept
    [InlineData(true, false, true, 60, false, 4)]     // minimised (still focused on some desktops)
    [InlineData(false, true, false, 60, false, 4)]    // hidden
    [InlineData(false, false, true, -1, true, 0)]     // no rate asked: as fast as the display allows
    public void EachStateDrawsOrNotAtItsRate(bool minimised, bool hidden, bool focused, int gameRate, bool draws, int rate)
    {
        var (draw, steps) = PowerPolicy.For(PowerPolicy.ActivityOf(minimised, hidden, focused), gameRate);

        Assert.Equal(draws, draw);
        Assert.Equal(rate, steps);
    }

    [Theory]
    [InlineData(1.0 / 60, 1, 1.0 / 60)]
    [InlineData(0.019, 1, 0.019)]        // a late 60 Hz frame is still one step
    [InlineData(1.0 / 30, 2, 1.0 / 60)]  // 30 fps: two steps a frame
    [InlineData(0.25, 13, 0.25 / 13)]    // 4 Hz: 0.25 / 0.02 = 12.5, so 13 steps
    [InlineData(3.0, 50, 0.02)]          // a stall: only 1 s is caught up
    [InlineData(0.0, 1, 0.0)]
    [InlineData(-0.5, 1, 0.0)]           // a clock that stepped back
    public void TheTimeSinceTheLastStepIsSlicedIntoFrames(double elapsed, int slices, double step)
    {
        Assert.Equal(slices, PowerPolicy.Slices(elapsed, out float each));
        Assert.Equal((float)step, each, 6);
    }
}
