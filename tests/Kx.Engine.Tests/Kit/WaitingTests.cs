/*
 * These tests drive the kit's waits from both sides: success after an exact number of frames, and
 * failure with an exact message. StepUntil advances a headless world frame by frame until its
 * condition holds, while Waiting.For waits without a world. A wait that fails raises xunit's
 * FailException, so the tests catch it and check its text.
 */
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Xunit.Sdk;

namespace Kx.Engine.Tests.Kit;

/// <summary>The test kit's waits: they step until the condition holds, and a time-out fails naming what was awaited.</summary>
public sealed class WaitingTests
{
    [Fact]
    public void Stepping_stops_at_the_first_frame_the_condition_holds_and_steps_nothing_when_it_already_does()
    {
        using var folder = new TempFolder();
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path });
        world.StepUntil(() => true);
        var before = world.Clock.FrameCount;
        world.StepUntil(() => world.Clock.FrameCount == before + 3);
        // The expected pair pins both waits: zero frames after the one already true, then exactly
        // three, with no extra step.
        Assert.Equal((0L, 3L), (before, world.Clock.FrameCount - before));
    }

    [Fact]
    public void A_time_out_fails_naming_what_was_awaited_the_time_the_frames_and_the_last_state()
    {
        using var folder = new TempFolder();
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path });
        var named = Assert.Throws<FailException>(() =>
            world.StepUntil(() => false, TimeSpan.FromMilliseconds(50), "the door to open", () => "door shut"));
        // The pattern asks for at least one frame, so a time-out still has to step the world.
        Assert.Matches(@"^Timed out after 0\.\d s waiting for the door to open \([1-9]\d* frames\); last seen: door shut$", named.Message);

        // Without a name the condition's source text names the wait.
        int never = 0;
        var unnamed = Assert.Throws<FailException>(() => Waiting.For(() => never == 1, timeout: TimeSpan.Zero));
        Assert.EndsWith("waiting for () => never == 1", unnamed.Message);
    }
}
