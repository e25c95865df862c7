using Fernmill.Engine.Rendering;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>Settings of the scene's particle effects.</summary>
internal static class Effects
{
    /// <summary>Exhaust smoke: a steady grey puff rising from the pipe, playing whenever shown.</summary>
    public static void ExhaustSmoke(ParticleSystem p, bool heavy)
    {
        p.Capacity = heavy ? 40 : 24;
        p.Looping = true;
        p.PlayOnAwake = true;
        p.BurstCount = 0;
        p.EmissionRate = heavy ? 22 : 8;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = heavy ? 1.3f : 1.0f;
        p.StartSpeedMin = 0.15f;
        p.StartSpeedMax = 0.3f;
        p.SpreadAngle = 18;
        p.Gravity = -0.15f;
        p.StartSize = heavy ? 0.05f : 0.035f;
        p.EndSize = heavy ? 0.16f : 0.1f;
        p.StartColor = heavy ? Hex("3a3a3a").WithAlpha(0.9f) : Hex("e6e6e6").WithAlpha(0.8f);
        p.EndColor = (heavy ? Hex("5a5a5a") : Hex("ffffff")).WithAlpha(0);
    }

    /// <summary>Dust kicked up behind the wheels while the vehicle rolls.</summary>
    public static void Dust(ParticleSystem p)
    {
        p.Capacity = 24;
        p.Looping = true;
        p.PlayOnAwake = true;
        p.BurstCount = 0;
        p.EmissionRate = 6;
        p.LifetimeMin = 0.4f;
        p.LifetimeMax = 0.7f;
        p.StartSpeedMin = 0.05f;
        p.StartSpeedMax = 0.15f;
        p.SpreadAngle = 60;
        p.EmitRadius = 0.08f;
        p.StartSize = 0.03f;
        p.EndSize = 0.07f;
        p.StartColor = Hex("e8d7b0").WithAlpha(0.7f);
        p.EndColor = Hex("e8d7b0").WithAlpha(0);
    }

    /// <summary>The walking driver's speed effect, stronger with every level (0..4).</summary>
    public static void Swirl(ParticleSystem p, int level)
    {
        p.Capacity = 16 + level * 8;
        p.Looping = true;
        p.PlayOnAwake = true;
        p.BurstCount = 0;
        p.EmissionRate = 4 + level * 5;
        p.LifetimeMin = 0.3f;
        p.LifetimeMax = 0.5f;
        p.StartSpeedMin = 0.2f + level * 0.08f;
        p.StartSpeedMax = 0.35f + level * 0.1f;
        p.SpreadAngle = 80;
        p.StartSize = 0.02f + level * 0.005f;
        p.EndSize = 0.005f;
        p.StartColor = Color.Lerp(Hex("c8f7ff"), Hex("ffd23f"), level / 4f);
        p.EndColor = Hex("ffffff").WithAlpha(0);
    }

    /// <summary>The golden aura shown while plant resistance is switched off.</summary>
    public static void Aura(ParticleSystem p)
    {
        p.Capacity = 30;
        p.Looping = true;
        p.PlayOnAwake = true;
        p.BurstCount = 6;
        p.EmissionRate = 14;
        p.LifetimeMin = 0.5f;
        p.LifetimeMax = 0.9f;
        p.StartSpeedMin = 0.15f;
        p.StartSpeedMax = 0.3f;
        p.SpreadAngle = 20;
        p.EmitRadius = 0.15f;
        p.StartSize = 0.03f;
        p.EndSize = 0.01f;
        p.StartColor = Hex("ffd23f");
        p.EndColor = Hex("ff8a1f").WithAlpha(0);
    }

    /// <summary>The base's funnel smoke while it sails to the next island (played and stopped by the game).</summary>
    public static void FunnelSmoke(ParticleSystem p)
    {
        p.Capacity = 60;
        p.Looping = true;
        p.BurstCount = 0;
        p.EmissionRate = 14;
        p.LifetimeMin = 1.2f;
        p.LifetimeMax = 2.0f;
        p.StartSpeedMin = 0.3f;
        p.StartSpeedMax = 0.5f;
        p.SpreadAngle = 15;
        p.Gravity = -0.1f;
        p.StartSize = 0.1f;
        p.EndSize = 0.35f;
        p.StartColor = Hex("f0f0f0").WithAlpha(0.85f);
        p.EndColor = Hex("ffffff").WithAlpha(0);
    }

    /// <summary>A one-shot burst: <paramref name="count"/> particles thrown out and fading within <paramref name="lifetime"/> seconds.</summary>
    public static void Burst(ParticleSystem p, int count, Color start, Color end, float lifetime, float speed, float size, float gravity = 0, float spread = 60)
    {
        p.Capacity = count;
        p.Looping = false;
        p.BurstCount = count;
        p.EmissionRate = 0;
        p.LifetimeMin = lifetime * 0.6f;
        p.LifetimeMax = lifetime;
        p.StartSpeedMin = speed * 0.5f;
        p.StartSpeedMax = speed;
        p.SpreadAngle = spread;
        p.Gravity = gravity;
        p.StartSize = size;
        p.EndSize = size * 0.3f;
        p.StartColor = start;
        p.EndColor = end;
    }

    /// <summary>The next-level gate's highlight: sparkles rising from a ring on the deck.</summary>
    public static void GateSparkles(ParticleSystem p)
    {
        p.Capacity = 40;
        p.Looping = true;
        p.PlayOnAwake = true;
        p.BurstCount = 0;
        p.EmissionRate = 16;
        p.LifetimeMin = 0.8f;
        p.LifetimeMax = 1.4f;
        p.StartSpeedMin = 0.3f;
        p.StartSpeedMax = 0.6f;
        p.SpreadAngle = 10;
        p.EmitRadius = 0.45f;
        p.StartSize = 0.04f;
        p.EndSize = 0.01f;
        p.StartColor = Hex("fff59d");
        p.EndColor = Hex("ffd23f").WithAlpha(0);
    }
}
