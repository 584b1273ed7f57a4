using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

public enum ParticleKind
{
    /// <summary>A steady fire: particles rise, shrink and turn from yellow to red.</summary>
    Flames,

    /// <summary>One burst of drops thrown up and out that fall back.</summary>
    Splash,

    /// <summary>A flickering jagged bolt from high above down to the object.</summary>
    Lightning,

    /// <summary>One burst of soft balls that swell and fade.</summary>
    Puff,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;

    /// <summary>Age over life, 0 at birth to 1 at death.</summary>
    public readonly float T => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle effect, simulated on scaled game time (it freezes with time scale 0). Its own
/// random source keeps the scene's random sequence untouched, so effects never change a game's run.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public ParticleKind kind = ParticleKind.Puff;
    public Color color = Color.White;

    /// <summary>Base particle size in world units.</summary>
    public float size = 0.3f;

    /// <summary>Starts when the object becomes active.</summary>
    public bool playOnEnable = true;

    /// <summary>Seconds a flame or lightning effect runs; 0 or less runs until stopped.</summary>
    public float duration;

    /// <summary>Height the lightning bolt comes down from.</summary>
    public float boltHeight = 6f;

    // The live particles are kept in a buffer lent from a pool of the thread's while the effect has any, and
    // given back when it dies out: every guest carries an effect, and a buffer of each one's own would be
    // garbage for every guest that comes and goes, and grown again each time one burns.
    private static readonly List<Particle> NoParticles = [];
    private static readonly List<Vector3> NoBolt = [];
    [ThreadStatic] private static Stack<List<Particle>>? spareBuffers;
    private List<Particle> particles = NoParticles;
    private List<Vector3> bolt = NoBolt;
    // A small generator of its own (xorshift): a library random source would be two allocations for every
    // effect spawned, and a heart or a coin spawns one.
    private uint noise = 1;
    private float playTime;
    private float emitDebt;
    private float boltTimer;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>The lightning bolt's points from top to bottom (world space); empty when there is no bolt.</summary>
    public IReadOnlyList<Vector3> Bolt => bolt;

    /// <summary>Whether anything is left to draw.</summary>
    public bool IsAlive => IsPlaying || particles.Count > 0;

    // Seeded from the object's name with a hash that is the same in every process (string hashes are not),
    // so an effect looks the same on every run.
    protected override void OnCreate()
    {
        uint h = 2166136261;
        foreach (char c in Owner.Name) h = (h ^ c) * 16777619;
        noise = (h * 2654435761u) | 1u;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        ReturnBuffer();
        bolt.Clear();
    }

    /// <summary>Starts (or restarts) the effect; a burst kind throws its burst now.</summary>
    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitDebt = 0;
        boltTimer = 0;
        if (kind == ParticleKind.Splash) Burst(28);
        else if (kind == ParticleKind.Puff) Burst(14);
    }

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop()
    {
        IsPlaying = false;
        bolt.Clear();
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var origin = Owner.Position;
        if (IsPlaying)
        {
            playTime += dt;
            switch (kind)
            {
                case ParticleKind.Flames:
                    emitDebt += dt * 45f;
                    while (emitDebt >= 1f)
                    {
                        emitDebt -= 1f;
                        Buffer().Add(new Particle
                        {
                            Position = origin + new Vector3(Spread(0.35f), 0, Spread(0.35f)) * size * 3f,
                            Velocity = new Vector3(Spread(0.3f), 1.6f + Next(), Spread(0.3f)) * size * 3f,
                            Life = 0.5f + 0.4f * Next(),
                            Size = size * (0.8f + 0.5f * Next()),
                        });
                    }
                    break;
                case ParticleKind.Lightning:
                    boltTimer -= dt;
                    if (boltTimer <= 0)
                    {
                        boltTimer = 0.06f;
                        MakeBolt(origin);
                    }
                    break;
                case ParticleKind.Splash:
                case ParticleKind.Puff:
                    IsPlaying = false;
                    break;
            }
            if (duration > 0 && playTime >= duration && kind is ParticleKind.Flames or ParticleKind.Lightning) Stop();
        }

        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            if (kind == ParticleKind.Splash) p.Velocity.Y -= 9.8f * dt;
            else if (kind == ParticleKind.Puff) p.Velocity *= MathF.Max(0, 1f - 3f * dt);
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying && particles.Count == 0) ReturnBuffer();
    }

    private List<Particle> Buffer()
    {
        if (ReferenceEquals(particles, NoParticles))
            particles = spareBuffers is { Count: > 0 } spare ? spare.Pop() : new List<Particle>(kind == ParticleKind.Flames ? 48 : 32);
        return particles;
    }

    private void ReturnBuffer()
    {
        if (ReferenceEquals(particles, NoParticles)) return;
        particles.Clear();
        (spareBuffers ??= new Stack<List<Particle>>()).Push(particles);
        particles = NoParticles;
    }

    /// <summary>The colour of a particle at its age: flames run yellow to red, the others fade out.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.T;
        return kind switch
        {
            ParticleKind.Flames => Color.Lerp(new Color(1f, 0.92f, 0.35f), new Color(0.9f, 0.15f, 0.05f), t).WithAlpha(color.A * (1f - t * t)) * new Color(color.R, color.G, color.B),
            _ => color.WithAlpha(color.A * (1f - t)),
        };
    }

    /// <summary>The drawn size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => kind switch
    {
        ParticleKind.Flames => p.Size * (1f - 0.7f * p.T),
        ParticleKind.Puff => p.Size * (0.6f + 1.4f * p.T),
        _ => p.Size,
    };

    private void Burst(int count)
    {
        var origin = Owner.Position;
        var buffer = Buffer();
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector3(Spread(1f), 0, Spread(1f));
            buffer.Add(kind == ParticleKind.Splash
                ? new Particle
                {
                    Position = origin,
                    Velocity = dir * 2.2f + new Vector3(0, 3.5f + 2f * Next(), 0),
                    Life = 0.9f,
                    Size = size * (0.5f + 0.5f * Next()),
                }
                : new Particle
                {
                    Position = origin + new Vector3(0, size, 0),
                    Velocity = (dir + new Vector3(0, 0.6f * Next(), 0)) * 3f * size * 3f,
                    Life = 0.6f + 0.3f * Next(),
                    Size = size * (0.7f + 0.6f * Next()),
                });
        }
    }

    private void MakeBolt(Vector3 bottom)
    {
        if (ReferenceEquals(bolt, NoBolt)) bolt = new List<Vector3>(10);
        bolt.Clear();
        const int Segments = 9;
        var top = bottom + new Vector3(Spread(1f), boltHeight, Spread(1f));
        for (int i = 0; i <= Segments; i++)
        {
            float t = i / (float)Segments;
            var p = Vector3.Lerp(top, bottom, t);
            if (i > 0 && i < Segments) p += new Vector3(Spread(0.5f), 0, Spread(0.5f));
            bolt.Add(p);
        }
    }

    private float Spread(float half) => (Next() * 2f - 1f) * half;

    /// <summary>The next number of the effect's own sequence, in [0, 1).</summary>
    private float Next()
    {
        uint x = noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noise = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
