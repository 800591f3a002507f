using System.Numerics;

namespace Brindle.Platform;

/// <summary>
/// Bursts of sprite particles in the node's own units, one-shot or looping. Particles live in a
/// fixed pool and draw as quads; a running system allocates nothing per frame. It has its own
/// seeded generator, so effects never disturb the game's deal.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
        public bool Live;
    }

    Particle[] pool = new Particle[32];
    int liveCount;
    float sinceBurst;
    Rng random;
    int seed = 1;

    public ParticleSystem()
    {
        RaycastTarget = false;
        random = new Rng(seed);
    }

    Sprite? sprite;
    Vector2 particleSize = new(40, 40);
    float startScale = 1f, endScale = 1f, startAlpha = 1f, endAlpha;

    public Sprite? Sprite { get => sprite; set => Set(ref sprite, value); }

    /// <summary>Sets the sprite by resource name.</summary>
    public string? SpriteName
    {
        get => Sprite?.Name;
        set => Sprite = value == null ? null : Engine.Content.LoadSprite(value);
    }

    /// <summary>The pool size: the most particles alive at once. Setting it clears the pool.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            Clear();
            pool = new Particle[Math.Max(1, value)];
        }
    }

    /// <summary>Particles per burst; a burst takes what the pool has free.</summary>
    public int BurstCount { get; set; } = 12;

    /// <summary>True: a new burst every <see cref="BurstInterval"/> seconds until stopped.</summary>
    public bool Loop { get; set; }
    public float BurstInterval { get; set; } = 0.5f;

    /// <summary>Plays whenever the node becomes live, like an effect dropped into a scene.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public float Lifetime { get; set; } = 1f;
    public float SpeedMin { get; set; } = 200f;
    public float SpeedMax { get; set; } = 400f;

    /// <summary>The central direction in degrees (0 = right, 90 = up) and the full spread around it.</summary>
    public float Angle { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration in local units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles start at a random point of a box this size around the pivot.</summary>
    public Vector2 EmitArea { get; set; }

    /// <summary>Largest spin in degrees per second, either way.</summary>
    public float SpinMax { get; set; }

    public Vector2 ParticleSize { get => particleSize; set => Set(ref particleSize, value); }
    public float StartScale { get => startScale; set => Set(ref startScale, value); }
    public float EndScale { get => endScale; set => Set(ref endScale, value); }
    public float StartAlpha { get => startAlpha; set => Set(ref startAlpha, value); }
    public float EndAlpha { get => endAlpha; set => Set(ref endAlpha, value); }

    /// <summary>Seeds the system's own generator; the same seed gives the same bursts.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Rng(value);
        }
    }

    /// <summary>Emitting: from <see cref="Play"/> until <see cref="Stop"/>, or for a one-shot until its last particle dies.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => IsPlaying || liveCount > 0;

    public int ParticleCount => liveCount;

    /// <summary>Starts over: clears the pool and emits the first burst at once.</summary>
    public void Play()
    {
        Clear();
        IsPlaying = true;
        sinceBurst = 0f;
        Burst();
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    void Clear()
    {
        if (liveCount > 0) Changed();
        for (int i = 0; i < pool.Length; i++) pool[i].Live = false;
        liveCount = 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Update()
    {
        float dt = Engine.Clock.DeltaTime;
        Advance(dt);
        // Between the bursts of a loop nothing may be alive, yet the next burst is due.
        if (IsAlive && dt > 0f) Engine.RunNextFrame();
    }

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and emits the bursts due.</summary>
    public void Advance(float dt)
    {
        if (dt > 0f && liveCount > 0)
        {
            Changed();
            Vector2 gravity = Gravity;
            for (int i = 0; i < pool.Length; i++)
            {
                ref var p = ref pool[i];
                if (!p.Live) continue;
                p.Age += dt;
                if (p.Age >= p.Life)
                {
                    p.Live = false;
                    liveCount--;
                    continue;
                }
                p.Velocity += gravity * dt;
                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
            }
        }
        if (!IsPlaying) return;
        if (Loop)
        {
            sinceBurst += dt;
            float interval = MathF.Max(BurstInterval, 0.01f);
            while (sinceBurst >= interval)
            {
                sinceBurst -= interval;
                Burst();
            }
        }
        else if (liveCount == 0) IsPlaying = false;
    }

    void Burst()
    {
        Changed();
        int toEmit = BurstCount;
        for (int i = 0; i < pool.Length && toEmit > 0; i++)
        {
            ref var p = ref pool[i];
            if (p.Live) continue;
            float degrees = Angle + (random.Value - 0.5f) * Spread;
            float rad = degrees * (MathF.PI / 180f);
            float speed = SpeedMin + (SpeedMax - SpeedMin) * random.Value;
            p.Position = new Vector2((random.Value - 0.5f) * EmitArea.X, (random.Value - 0.5f) * EmitArea.Y);
            p.Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed;
            p.Age = 0f;
            p.Life = MathF.Max(Lifetime, 0.001f);
            p.Rotation = 0f;
            p.Spin = (random.Value * 2f - 1f) * SpinMax;
            p.Live = true;
            liveCount++;
            toEmit--;
        }
    }

    internal override void Draw(IRenderer renderer, in Affine world, float alpha)
    {
        if (liveCount == 0) return;
        Color baseColor = Fade(Color, alpha);
        if (baseColor.A <= 0f) return;
        Vector2 size = ParticleSize;
        var quad = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        var fullUv = new Rect(0, 0, 1, 1);
        for (int i = 0; i < pool.Length; i++)
        {
            ref var p = ref pool[i];
            if (!p.Live) continue;
            float t = p.Age / p.Life;
            float scale = StartScale + (EndScale - StartScale) * t;
            float a = StartAlpha + (EndAlpha - StartAlpha) * t;
            if (a <= 0f || scale == 0f) continue;
            Affine at = world.Then(Affine.Trs(p.Position, p.Rotation, new Vector2(scale)));
            renderer.DrawQuad(Sprite, at, quad, fullUv, baseColor.WithAlpha(baseColor.A * a));
        }
    }
}
