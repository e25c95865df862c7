/*
 * Checks the particle system's emission, motion, fading and clock. Effect builds a component in
 * the host's world and configures it; tests then call Play and advance it by hand with Simulate,
 * or let the host's Tick drive it where autoplay and time scaling matter. Play emits the burst at
 * once, while the emission rate adds particles as simulated time passes. IsEmitting tells whether
 * new particles still come, and IsPlaying stays true until the last live one is gone.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The settings are applied after AddComponent has returned, so they are in place before the
    /// first frame but not while the component is being added. The transform is set first, so a
    /// Play right after this already uses it.
    /// </summary>
    private static ParticleSystem Effect(Action<ParticleSystem> setup, Vector3 position = default, Vector3? euler = null)
    {
        var go = new GameObject("fx");
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var p = go.AddComponent<ParticleSystem>();
        setup(p);
        return p;
    }

    [Fact]
    public void A_burst_emits_its_count_and_every_particle_dies_after_its_lifetime()
    {
        var p = Effect(p => { p.BurstCount = 12; p.LifetimeMin = p.LifetimeMax = 0.5f; p.Capacity = 32; });
        p.Play();
        Assert.Equal(12, p.AliveCount);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        // 24 steps of 0.02 reach 0.48, just under the lifetime of 0.5, and two more reach 0.52.
        // Checking on both sides avoids depending on how float sums round at exactly 0.5.
        for (var i = 0; i < 24; i++) p.Simulate(0.02f);
        Assert.Equal(12, p.AliveCount);
        for (var i = 0; i < 2; i++) p.Simulate(0.02f);
        Assert.Equal(0, p.AliveCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Looping_emission_runs_at_its_rate_until_stopped_and_the_rest_fade_out()
    {
        // 1/32 is exact in binary, so 32 steps add up to exactly one second and the rate of 16
        // gives exactly 16 particles. The lifetime of 5 keeps them alive through the next second
        // too.
        const float dt = 1f / 32;
        var p = Effect(p => { p.BurstCount = 0; p.Looping = true; p.EmissionRate = 16; p.LifetimeMin = p.LifetimeMax = 5; p.Capacity = 100; });
        p.Play();
        for (var i = 0; i < 32; i++) p.Simulate(dt);
        Assert.Equal(16, p.AliveCount);
        p.Stop();
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        for (var i = 0; i < 32; i++) p.Simulate(dt);
        Assert.Equal(16, p.AliveCount);
        // These 150 steps add about 4.7 seconds, so even the particles born just before the stop
        // are past their lifetime of 5.
        for (var i = 0; i < 150; i++) p.Simulate(dt);
        Assert.Equal(0, p.AliveCount);
        Assert.False(p.IsPlaying);

        p.Play();
        p.Simulate(0.5f);
        // Clearing removes the live particles at once, unlike the plain stop above, which let them
        // live out their time.
        p.Stop(clear: true);
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void Emission_without_looping_ends_after_its_duration_even_inside_a_long_step()
    {
        var p = Effect(p => { p.BurstCount = 3; p.EmissionRate = 8; p.Duration = 0.5f; p.LifetimeMin = p.LifetimeMax = 10; p.Capacity = 64; });
        p.Play();
        p.Simulate(0.25f);
        Assert.True(p.IsEmitting);
        // The burst gives 3, and 0.25 s at 8 per second adds 2.
        Assert.Equal(3 + 2, p.AliveCount);
        // Only the first quarter of this half second lies inside the emission time.
        p.Simulate(0.5f);
        Assert.False(p.IsEmitting);
        p.Simulate(1f);
        // Emission lasts 0.5 s, so the rate contributes 8 · 0.5 = 4 in total, however the steps
        // are cut. The extra second adds nothing, and the lifetime of 10 keeps the earlier ones
        // countable.
        Assert.Equal(3 + 4, p.AliveCount);
    }

    [Fact]
    public void The_capacity_caps_the_live_particles()
    {
        var p = Effect(p => { p.BurstCount = 50; p.Capacity = 8; });
        p.Play();
        Assert.Equal(8, p.AliveCount);
        // Changing the capacity drops all live particles instead of keeping the first four.
        p.Capacity = 4;
        Assert.Equal(0, p.AliveCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Capacity = 0);
    }

    [Fact]
    public void Particles_leave_along_the_objects_up_axis_and_fall_under_gravity()
    {
        // Turned 90° about z, the object's up is world −x.
        var p = Effect(p => { p.BurstCount = 5; p.SpreadAngle = 0; p.StartSpeedMin = p.StartSpeedMax = 2; p.Gravity = 10; p.LifetimeMin = p.LifetimeMax = 5; },
            new Vector3(1, 2, 3), new Vector3(0, 0, 90));
        p.Play();
        foreach (var particle in p.Particles)
        {
            Assert.Equal(new Vector3(1, 2, 3), particle.Position);
            // A zero spread leaves just the up axis, so the velocity is 2 · (-1, 0, 0); the small
            // tolerance allows for rounding in the rotation.
            Assert.True(Vector3.Distance(particle.Velocity, new Vector3(-2, 0, 0)) < 1e-4f);
        }
        p.Simulate(0.1f);
        foreach (var particle in p.Particles)
        {
            // Gravity of 10 over 0.1 s gives a vertical speed of -1. It pulls along world y,
            // although the object itself is turned.
            Assert.Equal(-1f, particle.Velocity.Y, 3);
            Assert.True(particle.Position.X < 1 && particle.Position.Y < 2);
        }
    }

    [Fact]
    public void A_spread_cone_bounds_the_directions_and_the_emit_radius_the_start_points()
    {
        var p = Effect(p => { p.BurstCount = 200; p.Capacity = 200; p.SpreadAngle = 30; p.EmitRadius = 0.5f; p.StartSpeedMin = 1; p.StartSpeedMax = 3; });
        p.Play();
        // The spread is measured from the axis to the cone's edge. The object is not turned, so
        // its axis is +y and the y share of a direction must be at least cos 30° ≈ 0.866.
        var cos30 = MathF.Cos(30 * MathF.PI / 180);
        foreach (var particle in p.Particles)
        {
            var speed = particle.Velocity.Length();
            Assert.InRange(speed, 1f - 1e-4f, 3f + 1e-4f);
            Assert.True(particle.Velocity.Y / speed >= cos30 - 1e-4f);
            // The object stands at the origin, so a particle's position is also its offset from
            // the emitter.
            Assert.True(particle.Position.Length() <= 0.5f + 1e-4f);
        }
        // Not all in one direction: the cone is actually used.
        Assert.Contains(p.Particles.ToArray(), q => q.Velocity.X > 0.2f);
        // Both signs of x must occur among the 200 particles, so a cone that leans to one side
        // would fail as well.
        Assert.Contains(p.Particles.ToArray(), q => q.Velocity.X < -0.2f);
    }

    [Fact]
    public void Size_and_colour_ease_from_start_to_end_over_the_lifetime()
    {
        var p = Effect(p =>
        {
            p.BurstCount = 1; p.LifetimeMin = p.LifetimeMax = 1; p.StartSize = 0.2f; p.EndSize = 0.6f;
            p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0);
        });
        p.Play();
        // Half the lifetime puts each value midway: size 0.2 + 0.5 · (0.6 - 0.2) = 0.4, with red
        // falling, blue rising and alpha falling, each at 0.5.
        p.Simulate(0.5f);
        var q = p.Particles[0];
        Assert.Equal(0.4f, q.Size, 4);
        Assert.Equal(0.5f, q.Color.R, 4);
        Assert.Equal(0.5f, q.Color.B, 4);
        Assert.Equal(0.5f, q.Color.A, 4);
        Assert.Equal(0.5f, q.NormalizedAge, 4);
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame_unless_stopped_first_and_deactivation_clears()
    {
        var auto = Effect(p => { p.PlayOnAwake = true; p.Looping = true; p.BurstCount = 2; p.EmissionRate = 30; p.LifetimeMin = p.LifetimeMax = 3; });
        var stopped = Effect(p => { p.PlayOnAwake = true; p.Looping = true; p.BurstCount = 2; p.EmissionRate = 30; });
        // Game code that stops an effect as soon as it exists (the base's smoke) must win over the autoplay.
        stopped.Stop();
        _host.Tick(0.1f);
        Assert.True(auto.IsEmitting);
        // The burst guarantees 2; how many the rate adds within this first frame is left open.
        Assert.True(auto.AliveCount >= 2);
        Assert.False(stopped.IsPlaying);

        auto.GameObject.SetActive(false);
        Assert.Equal(0, auto.AliveCount);
        Assert.False(auto.IsEmitting);
        // Switching the object on again restarts the autoplay on the next frame, without a call to
        // Play.
        auto.GameObject.SetActive(true);
        _host.Tick(0.1f);
        Assert.True(auto.IsEmitting);
    }

    [Fact]
    public void The_component_advances_with_scaled_time_or_unscaled_when_asked()
    {
        var scaled = Effect(p => { p.BurstCount = 1; p.LifetimeMin = p.LifetimeMax = 0.15f; });
        var unscaled = Effect(p => { p.BurstCount = 1; p.LifetimeMin = p.LifetimeMax = 0.15f; p.UseUnscaledTime = true; });
        scaled.Play();
        unscaled.Play();
        // At a time scale of 0 the scaled effect does not age, while two frames of 0.1 s carry the
        // unscaled one past its lifetime of 0.15.
        Timing.Time.TimeScale = 0;
        _host.Tick(0.1f);
        _host.Tick(0.1f);
        Assert.Equal(1, scaled.AliveCount);
        Assert.Equal(0, unscaled.AliveCount);
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        // At 200 per second and at most 0.4 s of life, about 80 particles are alive, below the
        // capacity of 128, so births and deaths go on throughout the measurement.
        var p = Effect(p => { p.Looping = true; p.EmissionRate = 200; p.LifetimeMin = 0.2f; p.LifetimeMax = 0.4f; p.Capacity = 128; p.Gravity = 3; p.Drag = 0.5f; });
        p.Play();
        // The warm-up lets one-time allocations happen before the counter is read.
        for (var i = 0; i < 10; i++) p.Simulate(0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) p.Simulate(0.016f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Without live particles the allocation check would prove nothing.
        Assert.True(p.AliveCount > 0);
    }
}
