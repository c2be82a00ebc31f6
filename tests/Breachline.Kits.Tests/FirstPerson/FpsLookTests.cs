/*
 * Checks how input axes become view angles. Mouse and touch deltas are amounts of motion, so they
 * turn the view by a fixed angle per count, while a stick gives a rate that is multiplied by time.
 * The control scheme chosen when the fixture is built decides whether the mouse or the touch pad
 * is read.
 */
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Tests.FirstPerson;

public class FpsLookTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Mouse_motion_turns_by_the_same_angle_whatever_the_frame_time(float frameTime)
    {
        var f = new KitFixture();
        f.Host.FrameTime = frameTime;
        f.Host.Step(3);
        var look = f.Rig.Look;
        look.Sensitivity = 2f;
        var yaw = look.Yaw;
        var pitch = look.Pitch;

        f.Input.AddAxisDelta("Mouse X", 20f);
        f.Input.AddAxisDelta("Mouse Y", 10f);
        f.Host.Step();

        // Frame time is absent from the formula: 20 counts turn by 20 * DegreesPerCount * 2 at
        // both 30 and 144 frames per second.
        Assert.Equal(yaw + 20f * look.DegreesPerCount * 2f, look.Yaw, 3);
        Assert.Equal(pitch + 10f * look.DegreesPerCount * 2f, look.Pitch, 3);
        Assert.True(look.IsRotating);
        // A delta lasts for one frame, so a step without new motion must end the rotation.
        f.Host.Step();
        Assert.False(look.IsRotating);
    }

    [Fact]
    public void A_stick_turns_at_a_rate_and_pitch_stops_at_its_limit()
    {
        var f = new KitFixture();
        f.Host.Step();
        var look = f.Rig.Look;
        f.Input.SetAxis("Look X", 1f);
        f.Input.SetAxis("Look Y", 1f);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(look.StickDegreesPerSecond * 0.5f, look.Yaw, 0);
        // The stick stays held, so pitch keeps being pushed and ends exactly on its limit.
        f.Host.StepSeconds(2f);
        Assert.Equal(look.MaxPitch, look.Pitch);
        // Looking up tilts the camera's forward above the horizon.
        Assert.True(f.Rig.Camera.Transform.Forward.Y > 0.9f);
    }

    [Fact]
    public void The_touch_path_reads_the_look_pad_and_ignores_the_mouse()
    {
        var f = new KitFixture(control: Control.Mobile);
        f.Host.Step();
        var look = f.Rig.Look;
        f.Input.AddAxisDelta("Mouse X", 50f);
        f.Host.Step();
        Assert.Equal(0f, look.Yaw);
        f.Input.AddAxisDelta("Touch Look X", 10f);
        f.Host.Step();
        Assert.Equal(10f * look.DegreesPerCount, look.Yaw, 3);
    }
}
