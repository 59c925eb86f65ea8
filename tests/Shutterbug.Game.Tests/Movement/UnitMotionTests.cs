/*
 * Checks how a player unit's velocity and facing follow its movement input, one simulated frame at
 * a time. Each test opens a headless host, builds a player, installs the systems under test and
 * steps frames, then reads the unit's agent, data or transform. Systems run in the order given to
 * Install, so a probe's place in that list decides whether the tested system sees its input in the
 * same frame or the next.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Movement;

public class UnitMotionTests
{
    /// <summary>
    /// In these rows the share t is 25 × step. The first row has a direction of length 2 yet
    /// expects 4 × 0.25 = 1, so length does not scale the speed. In the last row the wanted
    /// velocity is zero, so a start of 2 keeps 2 × 0.75 = 1.5.
    /// </summary>
    public static TheoryData<float, Vector3, float, float, float> VelocityCases => new()
    {
        // step, direction, input strength, start speed along x, expected speed along x after one frame
        { 1f / 100, new Vector3(2, 0, 0), 1, 0, 4 * 0.25f },   // t = 0.25 of the way to 4
        { 1f / 25, new Vector3(1, 0, 0), 1, 0, 4 },            // t reaches 1 at 0.04 s
        { 1f / 100, new Vector3(1, 0, 0), 3, 0, 4 * 0.25f },   // strength above 1 is capped
        { 1f / 100, new Vector3(1, 0, 0), 0.5f, 0, 2 * 0.25f },
        { 1f / 100, new Vector3(0.000001f, 0, 0), 1, 2, 2 * 0.75f }, // too short: eases toward a stop
    };

    [Theory]
    [MemberData(nameof(VelocityCases))]
    public void Velocity_eases_toward_the_wanted_velocity(float step, Vector3 direction, float strength, float startSpeed, float expected)
    {
        using var host = new HeadlessHost(step: step);
        PlayerUnit p = null!;
        Build(() => p = Player(Vector3.Zero, speed: 4));
        // The probe goes first so that the input is in place when the velocity system runs in the
        // same frame.
        Install(new ProbeSystem(_ =>
        {
            p.Data.MoveTargetDirection = direction;
            p.Data.InputMagnitude = strength;
        }), new UpdateUnitsVelocitySystem());
        p.Agent.Velocity = new Vector3(startSpeed, 0, 0);
        host.Frame();
        Assert.Equal(expected, p.Agent.Velocity.X, 4);
        Assert.Equal(MathF.Abs(expected), p.Data.Velocity, 4);
    }

    [Fact]
    public void A_frame_of_zero_time_changes_neither_velocity_nor_facing()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() => p = Player(Vector3.Zero));
        Install(new UpdateUnitsVelocitySystem(), new UpdateUnitsRotationSystem());
        // One normal frame runs before time stops. The velocity and the opposite facing set next
        // would then visibly change under any share above zero.
        host.Frame();
        p.Agent.Velocity = new Vector3(1, 0, 0);
        p.Data.MoveTargetDirection = new Vector3(0, 0, -1);
        p.Data.InputMagnitude = 1;
        var before = p.Object.Transform.Rotation;
        Time.TimeScale = 0;
        host.Frame();
        Assert.Equal(new Vector3(1, 0, 0), p.Agent.Velocity);
        Assert.Equal(before, p.Object.Transform.Rotation);
    }

    public static TheoryData<float, float, float> TurnCases => new()
    {
        // rotation speed, step, expected heading (degrees from +z toward +x) after one frame
        { 6, 1f / 60, 9 },   // covers 10% of 90°
        { 60, 1f / 60, 90 }, // speed × dt = 1: there at once
        { 0, 1f / 60, 0 },   // never turns
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Units_turn_by_a_share_of_the_remaining_angle(float speed, float step, float expectedHeading)
    {
        using var host = new HeadlessHost(step: step);
        PlayerUnit p = null!;
        Build(() => p = Player(Vector3.Zero, rotationLerpSpeed: speed));
        Install(new ProbeSystem(_ => p.Data.MoveTargetDirection = new Vector3(3, 0, 0)), new UpdateUnitsRotationSystem());
        host.Frame();
        var f = p.Object.Transform.Forward;
        // Atan2 takes x first, so 0° is +z and 90° is +x.
        Assert.Equal(expectedHeading, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 2);
        Assert.Equal(f, p.Data.Direction); // refreshed even when the unit cannot turn
    }

    [Fact]
    public void Turning_snaps_exactly_onto_the_wanted_facing_and_a_released_stick_keeps_it()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        var wanted = new Vector3(1, 0, 0);
        Build(() => p = Player(Vector3.Zero, rotationLerpSpeed: 10));
        Install(new ProbeSystem(_ => p.Data.MoveTargetDirection = wanted), new UpdateUnitsRotationSystem());
        host.Frames(120);
        var target = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so the bound allows roughly 0.05°.
        Assert.True(MathF.Abs(Quaternion.Dot(target, p.Object.Transform.Rotation)) > 0.9999999f);

        // The probe's lambda captures the variable itself, so it writes the new value from the
        // next frame on.
        wanted = Vector3.Zero;
        p.Data.Direction = new Vector3(7, 7, 7); // untouched while the direction is zero
        host.Frame();
        Assert.Equal(new Vector3(7, 7, 7), p.Data.Direction);
    }

    [Fact]
    public void A_look_request_set_late_in_a_frame_is_carried_out_next_frame_about_the_vertical_axis_and_dropped()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() => p = Player(new Vector3(0, 1, 0)));
        var request = false;
        // With the probe after the look system, a request is set too late for its own frame. The
        // target lies 9 higher than the player, which must not tilt it: the expected facing is
        // plain -x.
        Install(new LookAtYSystem(), new ProbeSystem(_ => { if (request) p.Entity.Set(new LookAtY { Value = new Vector3(-4, 10, 0) }); }));
        host.Frame();
        request = true;
        host.Frame();
        request = false;
        Assert.True(p.Entity.Has<LookAtY>());
        Assert.Equal(Vector3.UnitZ, p.Object.Transform.Forward);
        host.Frame();
        Assert.False(p.Entity.Has<LookAtY>());
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), p.Object.Transform.Forward) < 1e-5f);
    }
}
