using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// A burst particle effect. Each <see cref="Play"/> throws <see cref="Count"/> particles out from the object's
/// origin; they fly under gravity and drag, spin, fade and die after their lifetime. Particles are drawn by a pool
/// of child objects, each with an interface <see cref="Image"/> when the system sits under a canvas and a
/// <see cref="SpriteRenderer"/> otherwise, so the effect needs nothing of its own from the renderer. Positions,
/// speeds and sizes are in the local units of the system's object (reference units on a screen canvas).
/// The pool grows only when more particles are alive at once than ever before, so steady frames allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin, Flip, FlipSpeed;
        public Color Color;
    }

    private static readonly Color[] White = [Color.White];

    private Particle[] particles = [];
    private int alive;
    private readonly List<GameObject> pool = new();
    private readonly List<Image?> images = new();
    private readonly List<SpriteRenderer?> renderers = new();
    private int shown;
    private bool playing;

    // ---- burst settings ----
    /// <summary>Particles thrown out by one <see cref="Play"/>.</summary>
    public int Count { get; set; } = 30;
    /// <summary>Seconds a particle lives, drawn uniformly between the two values.</summary>
    public Vector2 Lifetime { get; set; } = new(1f, 1f);
    /// <summary>Start speed in units per second, drawn uniformly between the two values.</summary>
    public Vector2 StartSpeed { get; set; } = new(100f, 200f);
    /// <summary>Acceleration in units per second squared; negative y falls.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of its speed a particle loses per second to the air (0 keeps it all).</summary>
    public float Drag { get; set; }
    /// <summary>Start width in units, drawn uniformly between the two values.</summary>
    public Vector2 StartSize { get; set; } = new(20f, 20f);
    /// <summary>Height over width of a particle.</summary>
    public float Aspect { get; set; } = 1f;
    /// <summary>Size at the end of the life as a fraction of the start size; the size goes linearly there.</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Last fraction of the life over which a particle fades out.</summary>
    public float FadeOut { get; set; } = 0.3f;
    /// <summary>Each particle takes one of these tints at random.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = White;
    /// <summary>Spin about the view axis in degrees per second, drawn between the two values, either way round.</summary>
    public Vector2 RotationSpeed { get; set; }
    /// <summary>Turning about the particle's own vertical axis in degrees per second, so flat pieces flutter.</summary>
    public Vector2 FlipSpeed { get; set; }
    /// <summary>Direction of the throw in degrees, counter-clockwise from +x (90 is up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Width of the cone of throw directions in degrees, centred on <see cref="Direction"/>; 360 is all round.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Radius of the disc around the origin that particles start from.</summary>
    public float ShapeRadius { get; set; }

    // ---- look ----
    public Sprite? Sprite { get; set; }
    /// <summary>Drawing order of the pool's sprite renderers (outside a canvas).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Throws a burst when the component first runs, that is when its object is first shown.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The source of every random draw; set a seeded one for a repeatable effect.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Raised by every <see cref="Play"/>, after the burst has been thrown.</summary>
    public event Action<ParticleSystem>? Played;

    /// <summary>Particles of a burst are still alive.</summary>
    public bool IsPlaying => playing;
    public int AliveCount => alive;
    /// <summary>Child objects made so far to draw particles.</summary>
    public int PoolSize => pool.Count;

    /// <summary>The i-th live particle, in local units: position, width and tint (alpha includes the fade).</summary>
    public (Vector2 Position, Vector2 Velocity, float Size, Color Color) GetParticle(int index)
    {
        if ((uint)index >= (uint)alive) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref particles[index];
        return (p.Position, p.Velocity, CurrentSize(p), CurrentColor(p));
    }

    /// <summary>Throws a burst, adding to any particles still flying.</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        EnsureCapacity(alive + n);
        for (int i = 0; i < n; i++) particles[alive++] = Spawn();
        playing = alive > 0;
        Sync();
        Played?.Invoke(this);
    }

    /// <summary>Ends the effect at once: every particle goes.</summary>
    public void Stop()
    {
        alive = 0;
        playing = false;
        Sync();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void Update()
    {
        if (alive == 0 && shown == 0) return;
        float dt = Time.DeltaTime;
        float keep = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Flip += p.FlipSpeed * dt;
            i++;
        }
        if (alive == 0) playing = false;
        Sync();
    }

    protected internal override void OnDestroy()
    {
        alive = 0;
        playing = false;
    }

    private Particle Spawn()
    {
        float angle = (Direction + (Random.NextSingle() - 0.5f) * Spread) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float startAngle = Random.NextSingle() * MathF.Tau;
        float r = ShapeRadius * MathF.Sqrt(Random.NextSingle());
        var colors = Colors.Count > 0 ? Colors : White;
        return new Particle
        {
            Position = new Vector2(MathF.Cos(startAngle), MathF.Sin(startAngle)) * r,
            Velocity = dir * Between(StartSpeed),
            Lifetime = Math.Max(1e-3f, Between(Lifetime)),
            Size = Between(StartSize),
            Rotation = Random.NextSingle() * 360f,
            Spin = Between(RotationSpeed) * (Random.Next(2) == 0 ? -1 : 1),
            Flip = Random.NextSingle() * 360f,
            FlipSpeed = Between(FlipSpeed),
            Color = colors[Random.Next(colors.Count)],
        };
    }

    private float Between(Vector2 range) => range.X + (range.Y - range.X) * Random.NextSingle();

    private float CurrentSize(in Particle p)
    {
        float t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        return p.Size * (1f + (EndSize - 1f) * t);
    }

    private Color CurrentColor(in Particle p)
    {
        float left = 1f - p.Age / p.Lifetime;
        float fade = FadeOut > 0 ? Math.Clamp(left / FadeOut, 0f, 1f) : 1f;
        return p.Color.WithAlpha(p.Color.A * fade);
    }

    private void EnsureCapacity(int needed)
    {
        if (particles.Length < needed) Array.Resize(ref particles, Math.Max(needed, particles.Length * 2));
        if (pool.Count >= needed) return;
        bool onCanvas = GameObject.GetComponentInParent<Canvas>() != null;
        while (pool.Count < needed)
        {
            var o = new GameObject(Engine, "particle", GameObject) { Size = Vector2.One };
            o.SetActive(false);
            if (onCanvas)
            {
                var img = o.AddComponent<Image>();
                // Particles are decoration: presses go through them.
                img.RaycastTarget = false;
                images.Add(img);
                renderers.Add(null);
            }
            else
            {
                images.Add(null);
                renderers.Add(o.AddComponent<SpriteRenderer>());
            }
            pool.Add(o);
        }
    }

    /// <summary>Puts the pool in step with the live particles and hides the rest.</summary>
    private void Sync()
    {
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            var o = pool[i];
            float size = CurrentSize(p);
            var color = CurrentColor(p);
            o.LocalPosition = new Vector3(p.Position, 0);
            o.LocalEulerAngles = new Vector3(0, p.Flip, p.Rotation);
            if (images[i] is { } img)
            {
                img.Sprite = Sprite;
                img.Color = color;
                o.LocalScale = new Vector3(size, size * Aspect, 1);
            }
            else if (renderers[i] is { } sr)
            {
                sr.Sprite = Sprite;
                sr.Color = color;
                sr.SortingOrder = SortingOrder;
                var native = Sprite?.Size ?? Vector2.One;
                o.LocalScale = new Vector3(size / Math.Max(1e-6f, native.X), size * Aspect / Math.Max(1e-6f, native.Y), 1);
            }
            if (!o.ActiveSelf) o.SetActive(true);
        }
        for (int i = alive; i < shown; i++) pool[i].SetActive(false);
        shown = alive;
    }
}
