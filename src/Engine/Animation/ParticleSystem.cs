namespace Lantern.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the object's space: they move, turn and scale with it.</summary>
    Local,
    /// <summary>Particles are born where the object is and then stay in the world (a trail).</summary>
    World,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>One live particle, as the renderer draws it: a square of <see cref="size"/> scene units centred on <see cref="position"/> (world space), tinted <see cref="color"/>.</summary>
public struct Particle
{
    /// <summary>World position, updated every step.</summary>
    public Vector3 position;
    /// <summary>Velocity in the simulation space, scene units per second.</summary>
    public Vector3 velocity;
    public float age, lifetime;
    public float size;
    public Color color;
    internal Vector3 simPosition;
}

/// <summary>
/// A small particle emitter, stepped in the animation phase. While playing it runs cycles of
/// <see cref="duration"/> seconds (repeated when <see cref="loop"/>): each cycle emits its <see cref="bursts"/> at
/// their times and <see cref="emissionRate"/> particles per second throughout. A particle starts at the object's
/// position moving at <see cref="startSpeed"/> (up to <see cref="startSpeedMax"/>) along <see cref="direction"/>
/// (in the object's space) turned by a random angle within ±<see cref="spread"/>/2 degrees about the z axis; it
/// falls with <see cref="gravityModifier"/> × 9.81 units/s², grows from <see cref="startSize"/> to
/// <see cref="endSize"/> and shades from <see cref="startColor"/> to <see cref="endColor"/> over its
/// <see cref="startLifetime"/>, then dies. At most <see cref="maxParticles"/> live at once.
/// <see cref="Stop"/> ends the emission and lets the live particles finish. Randomness comes from
/// <see cref="randomSeed"/>, so a headless run repeats exactly. Disabling the component (as hiding the object's
/// renderers does) pauses it and draws nothing.
/// </summary>
public sealed class ParticleSystem : Renderer, IFrameAnimated, IUsesAssets
{
    private Particle[] _particles = [];
    private int _count;
    private bool _playing, _emitting, _firstCycle;
    private float _cycleTime, _emitDebt;
    private Random? _random;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    /// <summary>Starts playing when the component is first enabled on an active object (and each time it is enabled again while stopped).</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>Particles per second during a cycle.</summary>
    public float emissionRate { get; set; } = 10f;
    public ParticleBurst[] bursts { get; set; } = [];
    public int maxParticles { get; set; } = 1000;
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 1f;
    /// <summary>Above <see cref="startSpeed"/>: each particle's speed is drawn between the two.</summary>
    public float startSpeedMax { get; set; } = -1f;
    public Vector3 direction { get; set; } = Vector3.up;
    /// <summary>Full angle in degrees of the fan of start directions (360: any direction in the plane).</summary>
    public float spread { get; set; }
    public float gravityModifier { get; set; }
    public float startSize { get; set; } = 0.1f;
    public float endSize { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>The picture of each particle; null draws a plain round dot.</summary>
    public Sprite? sprite { get; set; }
    /// <summary>Seed of the particle randomness; 0 takes one from the object's place in the scene.</summary>
    public int randomSeed { get; set; }

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    /// <summary>The live particles, for drawing (valid until the next step).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public override (Vector3 center, Vector3 size) LocalBounds => (Vector3.zero, Vector3.zero);

    /// <summary>Starts emitting from the beginning of a cycle; a system that is already emitting carries on.</summary>
    public void Play()
    {
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _firstCycle = true;
        _cycleTime = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) _playing = true;
    }

    internal override void OnEngineEnable()
    {
        if (playOnAwake && !_emitting) Play();
    }

    public void Animate(float deltaTime)
    {
        if (!_playing) return;
        float dt = MathF.Max(0, deltaTime);
        if (_emitting) EmitFor(dt);
        StepParticles(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float dt)
    {
        float d = MathF.Max(1e-3f, duration);
        float prev = _cycleTime, now = _cycleTime + dt;
        int guard = 0;
        while (true)
        {
            float end = MathF.Min(now, d);
            foreach (var b in bursts)
            {
                bool due = _firstCycle ? b.time >= prev - 1e-5f && b.time <= end + 1e-5f : b.time > prev + 1e-5f && b.time <= end + 1e-5f;
                if (due) for (int i = 0; i < b.count; i++) Spawn();
            }
            _firstCycle = false;
            _emitDebt += emissionRate * (end - prev);
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
            if (now < d - 1e-6f) { _cycleTime = now; return; }
            if (!loop || ++guard > 100) { _cycleTime = d; _emitting = false; return; }
            // A new cycle: bursts at its start count again.
            now -= d;
            prev = 0;
            _firstCycle = true;
        }
    }

    private void Spawn()
    {
        int cap = Math.Max(0, maxParticles);
        if (_count >= cap) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        _random ??= new Random(randomSeed != 0 ? randomSeed : 7919 * Math.Max(1, creationIndex));
        float speedValue = startSpeedMax > startSpeed ? startSpeed + (float)_random.NextDouble() * (startSpeedMax - startSpeed) : startSpeed;
        float angle = (float)(_random.NextDouble() - 0.5) * spread;
        var dir = Quaternion.Euler(0, 0, angle) * direction.normalized;
        Vector3 pos, vel;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.position;
            vel = transform.TransformDirection(dir) * speedValue;
        }
        else
        {
            pos = Vector3.zero;
            vel = dir * speedValue;
        }
        _particles[_count++] = new Particle
        {
            simPosition = pos,
            position = simulationSpace == ParticleSimulationSpace.World ? pos : transform.position,
            velocity = vel,
            age = 0,
            lifetime = MathF.Max(1e-3f, startLifetime),
            size = startSize,
            color = startColor,
        };
    }

    private void StepParticles(float dt)
    {
        var gWorld = new Vector3(0, -9.81f * gravityModifier, 0);
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        var g = local && gravityModifier != 0 ? transform.InverseTransformDirection(gWorld) : gWorld;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.simPosition += p.velocity * dt;
            float f = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * f;
            p.color = Color.Lerp(startColor, endColor, f);
            p.position = local ? transform.TransformPoint(p.simPosition) : p.simPosition;
        }
    }

    public void CollectAssets(HashSet<object> into)
    {
        if (sprite == null) return;
        into.Add(sprite);
        into.Add(sprite.texture);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _particles = [];
        _count = 0;
        _playing = _emitting = false;
        _random = null;
        bursts = (ParticleBurst[])((ParticleSystem)source).bursts.Clone();
    }
}
