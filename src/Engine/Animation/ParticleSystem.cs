using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// Emits particles from its node at a rate per second into a cone around the node's up axis, moves them in world
/// space at their start speed (with gravity) for their lifetime, and draws each as a square facing the camera in
/// its start colour and size. <see cref="MainModule.SimulationSpeed"/> scales the whole simulation. A system that
/// does not loop stops emitting after its duration. Randomness comes from <see cref="Seed"/>, so runs repeat.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<Particle> m_particles = [];
    private readonly QuadMesh m_quads = new("Particles");
    private readonly MaterialPropertyBlock m_drawBlock = new();
    private Random m_random = new(0);
    private float m_emitDebt;
    private int m_seed;

    public ParticleSystem()
    {
        SharedMaterial = SpriteRenderer.DefaultMaterial;
    }

    /// <summary>The settings every new particle starts from.</summary>
    public sealed class MainModule
    {
        public Color StartColor { get; set; } = Color.White;
        public float StartSize { get; set; } = 0.2f;
        public float StartLifetime { get; set; } = 2f;
        public float StartSpeed { get; set; } = 1f;

        /// <summary>Multiplies the frame time for everything the system does.</summary>
        public float SimulationSpeed { get; set; } = 1f;

        /// <summary>Seconds of emission of a system that does not loop.</summary>
        public float Duration { get; set; } = 5f;

        public bool Loop { get; set; } = true;
        public int MaxParticles { get; set; } = 1000;

        /// <summary>World units per second squared along -y.</summary>
        public float GravityModifier { get; set; }
    }

    public MainModule Main { get; } = new();

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Half-angle in degrees of the emission cone around the node's up axis.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Drawn on every particle (white when none).</summary>
    public Texture? Texture { get; set; }

    public int Seed
    {
        get => m_seed;
        set
        {
            m_seed = value;
            m_random = new Random(value);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the system started playing.</summary>
    public float Time { get; private set; }

    public int ParticleCount => m_particles.Count;

    public override Bounds Bounds
    {
        get
        {
            if (m_particles.Count == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = m_particles[0].Position, max = min;
            foreach (Particle p in m_particles)
            {
                float half = p.Size * 0.5f;
                min = Vector3.Min(min, p.Position - new Vector3(half));
                max = Vector3.Max(max, p.Position + new Vector3(half));
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    public void Play()
    {
        if (!IsPlaying)
            Time = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops emitting; the particles alive live on.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => m_particles.Clear();

    /// <summary>Emits particles now, up to <see cref="MainModule.MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_particles.Count < Main.MaxParticles; i++)
            m_particles.Add(NewParticle());
    }

    /// <summary>Runs the simulation forward by <paramref name="seconds"/> of unscaled system time (before the simulation speed).</summary>
    public void Simulate(float seconds)
    {
        float dt = Math.Max(0f, seconds * Main.SimulationSpeed);
        for (int i = m_particles.Count - 1; i >= 0; i--)
        {
            Particle p = m_particles[i];
            if (Age(ref p, dt))
                m_particles[i] = p;
            else
                m_particles.RemoveAt(i);
        }
        if (!IsPlaying)
            return;
        m_emitDebt += EmissionRate * dt;
        int due = (int)m_emitDebt;
        m_emitDebt -= due;
        // The particles due in this step are born spread over it, so a long step leaves them at their ages.
        for (int k = 0; k < due && m_particles.Count < Main.MaxParticles; k++)
        {
            Particle p = NewParticle();
            if (Age(ref p, dt * (1f - (k + 0.5f) / due)))
                m_particles.Add(p);
        }
        Time += dt;
        if (!Main.Loop && Time >= Main.Duration)
            IsPlaying = false;
    }

    // Moves a particle on by dt; false once it has outlived its lifetime.
    private bool Age(ref Particle p, float dt)
    {
        p.Age += dt;
        if (p.Age >= p.Lifetime)
            return false;
        p.Position += p.Velocity * dt;
        p.Velocity += new Vector3(0f, -Main.GravityModifier * dt, 0f);
        return true;
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void Update() => Simulate(Scene.Time.DeltaTime);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_quads.Mesh);
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (m_particles.Count == 0 || SharedMaterial is not { IsDestroyed: false } material)
            return;
        context.DrawMesh(Build(camera), 0, material, -1, InputsFor(material, DrawBlock()), Matrix4x4.Identity);
    }

    internal override void DrawWith(RenderContext context, Material material, int subMesh, int pass)
    {
        if (m_particles.Count > 0 && Camera.Current is { } camera)
            context.DrawMesh(Build(camera), 0, material, pass, InputsFor(material, DrawBlock()), Matrix4x4.Identity);
    }

    private Mesh Build(Camera camera)
    {
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        m_quads.Clear();
        foreach (Particle p in m_particles)
        {
            Vector3 r = right * (p.Size * 0.5f), u = up * (p.Size * 0.5f);
            m_quads.Add(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, new Rect(0, 0, 1, 1), p.Color);
        }
        return m_quads.Build();
    }

    private MaterialPropertyBlock DrawBlock()
    {
        m_drawBlock.Clear();
        m_drawBlock.CopyValuesFrom(Block);
        m_drawBlock.SetTexture(Material.MainTexId, Texture is { IsDestroyed: false } t ? t : Texture2D.WhiteTexture);
        return m_drawBlock;
    }

    private Particle NewParticle()
    {
        // A direction in the cone: a tilt up to the cone's half-angle, turned by a random angle about the axis.
        float tilt = (float)m_random.NextDouble() * ShapeAngle * MathF.PI / 180f;
        float turn = (float)m_random.NextDouble() * 2f * MathF.PI;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        return new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * Main.StartSpeed,
            Color = Main.StartColor,
            Size = Main.StartSize,
            Lifetime = Main.StartLifetime,
        };
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Size;
        public float Age;
        public float Lifetime;
    }
}
