using System.Numerics;

namespace LastBase.Platform.Rendering;

/// <summary>
/// Simple particles simulated on the game thread: emitted at a rate or in bursts from the object, they fly with a
/// start speed inside a cone, fall with gravity, shrink and fade over their lifetime. The backend draws them as
/// camera-facing quads of their colour.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    readonly List<Particle> particles = new();
    float emitCarry;
    bool playing;

    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float emissionRate = 10f;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 0.2f;
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Half angle of the emission cone around the object's up, in degrees.</summary>
    public float coneAngle = 25f;
    public float gravity;
    public int maxParticles = 500;
    public bool additive = true;
    public bool simulateInWorldSpace = true;
    float elapsed;

    public IReadOnlyList<Particle> Particles => particles;
    public int particleCount => particles.Count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && (looping || elapsed < duration);

    public override void OnEnable() { if (playOnAwake) Play(); }

    public void Play() { playing = true; elapsed = 0f; }
    public void Stop(bool clear = false) { playing = false; if (clear) particles.Clear(); }
    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < maxParticles; i++) particles.Add(NewParticle());
    }

    Particle NewParticle()
    {
        var a = Rng.Range(0f, MathF.PI * 2f);
        var tilt = Rng.Range(0f, coneAngle) * Mathf.Deg2Rad;
        var local = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt));
        return new Particle
        {
            position = simulateInWorldSpace ? transform.position : Vector3.Zero,
            velocity = transform.TransformDirection(local) * startSpeed,
            lifetime = startLifetime,
            size = startSize,
            color = startColor,
        };
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        if (playing)
        {
            elapsed += dt;
            if (!looping && elapsed >= duration) playing = false;
            else
            {
                emitCarry += emissionRate * dt;
                var n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
        }
        // Expired particles are dropped in the same pass that moves the others, keeping their order: one removal
        // at a time would shift the rest of a crowded system once per expired particle.
        var kept = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            p.color = Color.Lerp(startColor, endColor, t);
            p.size = startSize * Mathf.LerpUnclamped(1f, endSizeFactor, t);
            particles[kept++] = p;
        }
        if (kept < particles.Count) particles.RemoveRange(kept, particles.Count - kept);
    }
}

/// <summary>An animation made by code: it poses an object tree for a time in seconds.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<GameObject, float> sample)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public bool loop { get; } = loop;
    /// <summary>Poses <c>root</c> for the time in seconds since the clip started.</summary>
    public Action<GameObject, float> Sample { get; } = sample;
}

/// <summary>Plays named states (clips made by code) with a playback speed and float, bool and trigger parameters
/// that the states may read.</summary>
public sealed class Animator : Behaviour
{
    Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    Dictionary<string, float> floats = new(StringComparer.Ordinal);
    Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    HashSet<string> triggers = new(StringComparer.Ordinal);
    AnimationClip? current;
    float stateTime;

    public float speed = 1f;
    public string? defaultState;
    public IReadOnlyDictionary<string, AnimationClip> States => states;

    /// <summary>A copy of a template gets its own states and parameters, so setting a parameter on one copy
    /// leaves the others alone.</summary>
    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        states = new Dictionary<string, AnimationClip>(states, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
    }

    public void AddState(AnimationClip clip) => states[clip.name] = clip;
    public bool HasState(string name) => states.ContainsKey(name);

    public string? currentStateName => current?.name;
    /// <summary>Time through the current state, 1 at its end (more for loops).</summary>
    public float normalizedTime => current is null || current.length <= 0 ? 0 : stateTime / current.length;

    public override void OnEnable()
    {
        if (current is null && defaultState is not null && states.ContainsKey(defaultState)) Play(defaultState);
    }

    /// <summary>Starts a state from its beginning; unknown names are logged and ignored.</summary>
    public void Play(string stateName, float normalizedStart = 0f)
    {
        if (!states.TryGetValue(stateName, out var clip)) { Log.Write($"Animator on {name}: no state \"{stateName}\""); return; }
        current = clip;
        stateTime = normalizedStart * clip.length;
        clip.Sample(gameObject, stateTime);
    }

    public void SetFloat(string p, float v) => floats[p] = v;
    public float GetFloat(string p) => floats.TryGetValue(p, out var v) ? v : 0f;
    public void SetBool(string p, bool v) => bools[p] = v;
    public bool GetBool(string p) => bools.TryGetValue(p, out var v) && v;
    public void SetTrigger(string p) => triggers.Add(p);
    public void ResetTrigger(string p) => triggers.Remove(p);
    public bool ConsumeTrigger(string p) => triggers.Remove(p);

    public override void Update()
    {
        if (current is null) return;
        stateTime += Time.deltaTime * speed;
        var t = current.loop || current.length <= 0 ? stateTime : Math.Min(stateTime, current.length);
        current.Sample(gameObject, current.loop && current.length > 0 ? t % current.length : t);
    }
}
