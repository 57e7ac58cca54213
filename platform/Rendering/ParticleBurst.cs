using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Throws <see cref="Count"/> particles from its object's position in random directions at
/// <see cref="Speed"/> when played. They fall under <see cref="Gravity"/> (world units per
/// second², downwards), blend from the start to the end colour and size over their life and
/// disappear after <see cref="Lifetime"/> seconds of scaled time. Particles live in world space:
/// moving the object afterwards does not move them.
/// </summary>
public sealed class ParticleBurst : BehaviourComponent
{
    public int Count = 30;

    public float Speed = 4f;

    public float Lifetime = 1f;

    public float Gravity = 9.81f;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White.WithAlpha(0f);

    public float StartSize = 0.2f;

    public float EndSize = 0.05f;

    /// <summary>Plays once as soon as the component is enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>
    /// Bursts that may fly at once before the particle arrays grow: room for them is made when
    /// the component is enabled. An effect played again and again within a burst's life (a
    /// purchase effect under quick taps) sets this to keep its frames free of allocations.
    /// </summary>
    public int Bursts = 1;

    // Birth point and velocity per particle; the position follows in closed form so that it does
    // not depend on how the time was cut into frames.
    private Vector3[] _origin = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private int _alive;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    /// <summary>The live particle number <paramref name="index"/> (0 to <see cref="AliveCount"/> − 1).</summary>
    public Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)_alive) throw new ArgumentOutOfRangeException(nameof(index));
        var age = _age[index];
        var g = new Vector3(0f, -Gravity, 0f);
        return new Particle(_origin[index] + _velocity[index] * age + 0.5f * g * age * age, _velocity[index] + g * age, age, Lifetime);
    }

    public Color ColorAt(float lifeFraction) => Color.Lerp(StartColor, EndColor, lifeFraction);

    public float SizeAt(float lifeFraction) => StartSize + (EndSize - StartSize) * Math.Clamp(lifeFraction, 0f, 1f);

    /// <summary>Throws a new burst; particles of an earlier one keep flying.</summary>
    public void Play()
    {
        if (Count <= 0 || Lifetime <= 0f) return;
        EnsureCapacity(_alive + Count);
        var origin = Transform.Position;
        var random = RandomSource.Shared;
        for (var i = 0; i < Count; i++)
        {
            _origin[_alive] = origin;
            _velocity[_alive] = RandomDirection(random) * Speed;
            _age[_alive] = 0f;
            _alive++;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Stop() => _alive = 0;

    protected override void OnEnable()
    {
        // Room for the bursts up front: the first plays do not grow the particle arrays.
        EnsureCapacity(Count * Math.Max(1, Bursts));
        RenderWorld.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);

    protected override void OnUpdate() => Advance(FrameTime.DeltaTime);

    /// <summary>Ages the particles by <paramref name="dt"/> seconds and drops those past their life.</summary>
    internal void Advance(float dt)
    {
        var w = 0;
        for (var r = 0; r < _alive; r++)
        {
            var age = _age[r] + dt;
            if (age >= Lifetime) continue;
            _origin[w] = _origin[r];
            _velocity[w] = _velocity[r];
            _age[w] = age;
            w++;
        }
        _alive = w;
    }

    private void EnsureCapacity(int n)
    {
        if (_age.Length >= n) return;
        var size = Math.Max(n, _age.Length * 2);
        Array.Resize(ref _origin, size);
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _age, size);
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        // Uniform on the sphere: uniform height and uniform angle around it.
        var y = random.Range(-1f, 1f);
        var a = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
