using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Small UI-space particle effects (click bursts): quads that fly out from the element's pivot in
/// random directions, fall with gravity and fade out over their lifetime. Positions, sizes and
/// speeds are in the element's local units (canvas units). Simulated in Update on game time.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private Random? _random;
    private int _maxParticles = 100;
    // Simulation state is not copied by Instantiate: a copy starts empty.
    [NonSerialized] private int _count;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private float _playTime;

    public Color StartColor { get; set; } = Color.White;
    /// <summary>Edge length of a particle's quad.</summary>
    public float StartSize { get; set; } = 10f;
    public float StartSpeed { get; set; } = 100f;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds of emission after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Emits again after each <see cref="Duration"/> until stopped.</summary>
    public bool Loop { get; set; }
    /// <summary>Starts playing each time the element becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Alpha falls linearly to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Texture of the quads when no <see cref="Sprite"/> is set; null is plain white.</summary>
    public Texture2D? Texture { get; set; }
    public Sprite? Sprite { get; set; }

    /// <summary>At most this many particles live at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            _count = Math.Min(_count, _maxParticles);
            if (_particles.Length > _maxParticles) Array.Resize(ref _particles, _maxParticles);
        }
    }

    /// <summary>Emitting now.</summary>
    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>Starts emitting for <see cref="Duration"/>, with <see cref="Burst"/> particles at once.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear && _count > 0) { _count = 0; SetVerticesDirty(); }
    }

    /// <summary>Emits particles at once, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        _random ??= new Random();
        for (int i = 0; i < count && _count < _maxParticles; i++)
        {
            float angle = (float)(_random.NextDouble() * Math.Tau);
            _particles[_count++] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed,
                Lifetime = MathF.Max(1e-3f, StartLifetime),
                Size = StartSize,
                Color = StartColor,
            };
        }
        SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying)
        {
            _emitDebt += RateOverTime * dt;
            int due = (int)_emitDebt;
            _emitDebt -= due;
            Emit(due);
            _playTime += dt;
            if (_playTime >= Duration)
            {
                if (Loop && Duration > 0) _playTime -= Duration;
                else IsPlaying = false;
            }
        }
        if (_count == 0 || dt <= 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        SetVerticesDirty();
    }

    protected internal override void Emit(DrawList list, in UiDrawContext context)
    {
        if (_count == 0) return;
        var texture = Sprite?.Texture ?? Texture;
        // Sprite rectangles are v-up; the draw list's texture coordinates are v-down.
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var uvTl = new Vector2(uv.XMin, 1 - uv.YMax);
        var uvBr = new Vector2(uv.XMax, 1 - uv.YMin);
        var tint = DrawColor;
        var m = context.LocalToScreen;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float h = p.Size * 0.5f;
            float fade = FadeOut ? 1 - p.Age / p.Lifetime : 1;
            var c = p.Color * tint;
            var color = (c with { A = c.A * fade * context.Alpha }).ToColor32();
            list.AddQuad(texture, Blend, context.Clip,
                Vector2.Transform(p.Position + new Vector2(-h, h), m),
                Vector2.Transform(p.Position + new Vector2(h, h), m),
                Vector2.Transform(p.Position + new Vector2(h, -h), m),
                Vector2.Transform(p.Position + new Vector2(-h, -h), m),
                uvTl, uvBr, color);
        }
    }
}
