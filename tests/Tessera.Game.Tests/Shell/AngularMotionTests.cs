/*
 * Drives a spinning body and its two helpers, a torque generator and an oscillator, on stepped
 * game time. The helpers sit on the same scene object as the AngularInertia and act through it, so
 * the body is added first.
 */
using Tessera.Engine;
using Tessera.Game.Presentation;
using Xunit;

namespace Tessera.Game.Tests.AppShell;

public sealed class AngularMotionTests : GameTest
{
    [Fact]
    public void Inertia_spins_at_its_speed_on_game_time_and_torques_change_the_speed()
    {
        var o = new SceneObject("sun");
        var body = o.AddComponent<AngularInertia>();
        body.angularSpeed = 90f;
        Host.RunFor(1f, 0.01f);
        Assert.Equal(90f, body.CurrentRotationAngle, 1);

        // With inertia 2 a torque of 100 lifts the speed by 1, from 90 to 91; the generator's
        // default push then adds 0.05.
        body.inertia = 2f;
        body.AddTorque(100f);
        Assert.Equal(91f, body.angularSpeed, 3);
        var push = o.AddComponent<AngularTorqueGenerator>();
        push.AddTorque();
        Assert.Equal(91.05f, body.angularSpeed, 3);

        body.isEnabled = false;
        var before = body.CurrentRotationAngle;
        Host.RunFor(1f);
        Assert.Equal(before, body.CurrentRotationAngle);
    }

    [Fact]
    public void The_oscillator_swings_around_its_rest_angle_without_running_away()
    {
        var o = new SceneObject("pendulum");
        var body = o.AddComponent<AngularInertia>();
        body.angularSpeed = 0f;
        o.Transform.LocalRotationZ = 20f;
        var osc = o.AddComponent<AngularOscilator>();
        osc.oscillatingAngle = 0f;
        Assert.Same(body, osc._angularInertia);

        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 1000; i++)
        {
            Host.Step(0.02f);
            var a = body.CurrentRotationAngle;
            // Angles above 180 are read as negative, so 350 counts as -10 and a swing through zero
            // stays continuous.
            var signed = a > 180f ? a - 360f : a;
            min = MathF.Min(min, signed);
            max = MathF.Max(max, signed);
        }
        // The body starts at 20 with rest angle 0, so going below -5 proves it crossed the rest
        // angle.
        Assert.True(min < -5f, $"never swung past the rest angle (min {min})");
        Assert.True(max < 40f && min > -40f, $"ran away: {min}..{max}");
    }
}
