using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A simple particle system: particles born at the object (or where asked) with a start colour,
/// size, speed and lifetime, pulled by gravity, fading out, drawn as camera-facing squares.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawSource
{
    private List<Particle> m_particles = new();
    private Mesh m_mesh = new() { Name = "Particles" };
    private Random m_random = new(7);
    private Material? m_material;
    private float m_emitCarry;
    private bool m_autoPlayPending;
    // Enabled, and among the renderer's sources (only while there are particles: see Relist).
    private bool m_on;
    private bool m_listed;

    public Colour StartColour { get; set; } = Colour.White;

    public float StartSize { get; set; } = 0.5f;

    public float StartLifetime { get; set; } = 2f;

    public float StartSpeed { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Spread of the start direction around the object's up, 0 (straight) to 1 (any way).</summary>
    public float Spread { get; set; } = 0.3f;

    public Vector3 Gravity { get; set; } = Vector3.Zero;

    public int MaxParticles { get; set; } = 1000;

    public bool PlayOnEnable { get; set; } = true;

    public bool IsEmitting { get; private set; }

    public int ParticleCount => m_particles.Count;

    public IReadOnlyList<Particle> Particles => m_particles;

    public Material Material
    {
        get => m_material ??= new Material(Shader.Get(BuiltinShaders.Particle)) { Name = "Particle" };
        set => m_material = value ?? throw new ArgumentNullException(nameof(value), "Particles need a material.");
    }

    public void Play()
    {
        IsEmitting = true;
        ResumeFrameCalls();
    }

    /// <summary>Stops emitting (live particles finish their lives); with children, emitters below stop too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
        if (!withChildren) return;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            if (!ReferenceEquals(child, this)) child.Stop(false, clear);
    }

    public void Clear()
    {
        m_particles.Clear();
        Relist();
    }

    /// <summary>Emits particles now at the object with the start settings.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Emit(Transform.Position, RandomDirection() * StartSpeed, StartSize, StartLifetime, StartColour);
    }

    /// <summary>Emits one particle with its own settings.</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Colour colour)
    {
        if (m_particles.Count >= MaxParticles) m_particles.RemoveAt(0);
        ResumeFrameCalls();
        m_particles.Add(new Particle { Position = position, Velocity = velocity, Size = size, Lifetime = MathF.Max(0.01f, lifetime), Colour = colour });
        if (!m_listed) Relist();
    }

    /// <summary>
    /// A trail fed from outside (tyre smoke): emits for the time since the last emission at the
    /// strength (0..1 of the emission rate) and returns the time to pass next time. −1 as the last
    /// time starts a new trail with one particle.
    /// </summary>
    public float EmitTrail(Vector3 position, Vector3 velocity, float strength, float lastEmissionTime)
    {
        var now = Time.GameTime;
        var count = lastEmissionTime < 0f ? 1 : (int)MathF.Floor(EmissionRate * Math.Clamp(strength, 0f, 1f) * (now - lastEmissionTime));
        if (count <= 0 && lastEmissionTime >= 0f) return lastEmissionTime;
        for (var i = 0; i < count; i++)
            Emit(position, velocity + RandomDirection() * StartSpeed, StartSize * (0.5f + strength), StartLifetime, StartColour.WithAlpha(StartColour.A * Math.Clamp(strength * 2f, 0.2f, 1f)));
        return now;
    }

    /// <summary>Moves the particles on by the seconds (the frame does this with game time).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f) return;
        for (var i = m_particles.Count - 1; i >= 0; i--)
        {
            var p = m_particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                m_particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
            m_particles[i] = p;
        }
        if (m_particles.Count == 0) Relist();
        if (!IsEmitting) return;
        m_emitCarry += EmissionRate * seconds;
        var whole = (int)m_emitCarry;
        m_emitCarry -= whole;
        Emit(whole);
    }

    private Vector3 RandomDirection()
    {
        var up = Transform.Up;
        var r = new Vector3((float)m_random.NextDouble() * 2 - 1, (float)m_random.NextDouble() * 2 - 1, (float)m_random.NextDouble() * 2 - 1);
        var d = up + r * Spread;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : up;
    }

    bool IDrawSource.Draws => m_particles.Count > 0 && IsActiveAndEnabled;

    void IDrawSource.Collect(in CameraView view, List<DrawItem> items)
    {
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var facing = -Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var n = m_particles.Count;
        var v = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var c = new Colour32[n * 4];
        var t = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            var p = m_particles[i];
            var h = p.Size * 0.5f;
            var life = p.Age / p.Lifetime;
            Colour32 colour = p.Colour.WithAlpha(p.Colour.A * (1f - life));
            int k = i * 4;
            v[k] = p.Position - right * h - up * h;
            v[k + 1] = p.Position - right * h + up * h;
            v[k + 2] = p.Position + right * h + up * h;
            v[k + 3] = p.Position + right * h - up * h;
            uv[k] = new Vector2(0, 0); uv[k + 1] = new Vector2(0, 1); uv[k + 2] = new Vector2(1, 1); uv[k + 3] = new Vector2(1, 0);
            for (var j = 0; j < 4; j++) { normals[k + j] = facing; c[k + j] = colour; }
            // Clockwise seen from the camera: the engine's front face.
            t[i * 6] = k; t[i * 6 + 1] = k + 1; t[i * 6 + 2] = k + 2;
            t[i * 6 + 3] = k; t[i * 6 + 4] = k + 2; t[i * 6 + 5] = k + 3;
        }
        m_mesh.SetDynamic(v, normals, uv, c, t);
        items.Add(new DrawItem(m_mesh, 0, Material, Matrix4x4.Identity, null, SceneObject.Layer, ShadowCasting.Off, false));
    }

    private int m_seenFrame;

    int IDrawSource.SeenFrame
    {
        get => m_seenFrame;
        set => m_seenFrame = value;
    }

    void IDrawSource.SetVisible(bool visible) { }

    /// <summary>In the renderer's sources while enabled with particles to draw, out of them otherwise.</summary>
    private void Relist()
    {
        var draws = m_on && m_particles.Count > 0;
        if (draws != m_listed) SceneRenderer.Current.ListSource(this, ref m_listed, draws);
    }

    protected override void OnEnabled()
    {
        m_on = true;
        Relist();
        // Decided on the first frame, so an emitter set up right after it was added (PlayOnEnable = false) stays quiet.
        m_autoPlayPending = PlayOnEnable;
        ResumeFrameCalls();
    }

    protected override void OnDisabled()
    {
        m_on = false;
        Relist();
    }

    protected override void OnDestroyed() => m_mesh.Release();

    internal override void DetachSharedState()
    {
        m_particles = new List<Particle>(m_particles);
        m_mesh = new Mesh { Name = m_mesh.Name };
        m_random = new Random(7);
        m_on = m_listed = false;
        m_seenFrame = 0;
    }

    protected override void OnFrame()
    {
        if (m_autoPlayPending)
        {
            m_autoPlayPending = false;
            if (PlayOnEnable) Play();
        }
        Simulate(Time.DeltaTime);
        if (!IsEmitting && m_particles.Count == 0)
        {
            // Nothing to move or make until something plays or emits again.
            PauseFrameCalls();
        }
    }
}
