/*
 * Emits, ages and retires particles, and keeps a per-world list of the enabled systems so that
 * each is stepped once a frame. Enabling a ParticleSystem registers it with the ParticleSystems of
 * its world, whose Tick calls Step with the clock's delta; Simulate calls Step directly. A Step
 * emits first, then moves the particles, then checks whether the system has finished. Playing
 * means Step does work, while emitting means new particles may appear, so a stopped system goes on
 * playing until its last particle dies.
 */
using System.Numerics;

namespace Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>
    /// Guards the division: a lifetime of zero or less counts as fully elapsed.
    /// </summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Age / Lifetime;
}

public enum ParticleShape
{
    Point,
    Sphere,
    Cone,
}

/// <summary>How a stop treats the particles already alive.</summary>
public enum ParticleStopBehaviour
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
    Callback,
}

/// <summary>
/// Emits and moves particles on scaled time. Plain data: the renderer draws <see cref="Particles"/> as
/// camera-facing quads (or small cubes) coloured by <see cref="StartColor"/> faded by <see cref="EndAlpha"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Seconds of emission, or of one loop when Looping; particles emitted near the end live on
    /// past it.
    /// </summary>
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnEnable = true;
    public float StartLifetimeMin = 0.5f;
    public float StartLifetimeMax = 1f;
    public float StartSpeedMin = 1f;
    public float StartSpeedMax = 2f;
    public float StartSizeMin = 0.1f;
    public float StartSizeMax = 0.2f;
    public Color StartColor = Color.White;
    public bool RandomizeColorBetween;
    public Color StartColorB = Color.White;
    public float GravityModifier;
    public float EmissionRate = 10f;
    public int BurstCount;
    public int MaxParticles = 200;
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.5f;
    public float ConeAngle = 25f;
    public bool WorldSpace = true;
    public float EndAlpha;
    public float EndSizeFactor = 1f;
    public ParticleStopAction StopAction;
    public bool EmissionEnabled = true;

    [RuntimeOnly]
    public Action? OnStopped;

    /// <summary>
    /// Only the first count slots are live; the rest hold stale particles that the next emission
    /// overwrites.
    /// </summary>
    private Particle[] particles = [];
    private int count;
    private float time;
    /// <summary>
    /// Fraction of a particle owed by the emission rate and carried between steps.
    /// </summary>
    private float emitDebt;
    private bool playing;
    private bool emitting;
    private bool burstDone;
    private Random? seeded;
    private uint seed;
    private bool simulatedByHand;

    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>Still has particles or is still emitting.</summary>
    public bool IsRunning => emitting || count > 0;

    public int ParticleCount => count;

    public float Time
    {
        get => time;
        set => time = Math.Max(0f, value);
    }

    /// <summary>
    /// A view onto the live array, so take it anew after a Step or Emit, which may reorder,
    /// overwrite or reallocate the particles.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>On (the default), emission draws from the global random source; setting <see cref="RandomSeed"/> turns it off.</summary>
    public bool UseAutoRandomSeed
    {
        get => seeded is null;
        set => seeded = value ? null : new Random(unchecked((int)seed));
    }

    /// <summary>A fixed seed (any value) makes emission repeat exactly from each restart.</summary>
    public uint RandomSeed
    {
        get => seed;
        set
        {
            // Any value works: seeds above int.MaxValue wrap to negative ints instead of throwing.
            seed = value;
            seeded = new Random(unchecked((int)value));
        }
    }

    /// <summary>Set by <see cref="Simulate(float, bool, bool)"/>: the system moves only when simulated, until played again.</summary>
    public bool IsSimulatedByHand => simulatedByHand;

    protected internal override void OnEnable()
    {
        ParticleSystems.Of(GameObject.World!).Add(this);
        if (PlayOnEnable)
        {
            Play(false);
        }
    }

    protected internal override void OnDisable()
    {
        // The count stays, so particles alive now are still there after enabling and go on ageing
        // once the system plays. No stop action runs on this path.
        playing = false;
        emitting = false;
        ParticleSystems.Of(GameObject.World!).Remove(this);
    }

    public void Play(bool withChildren = true)
    {
        simulatedByHand = false;
        // Only a system that has finished starts from time 0 with a new burst. One still playing
        // out its last particles resumes emitting at its current time, with its burst already
        // spent.
        if (!playing)
        {
            time = 0;
            emitDebt = 0;
            burstDone = false;
        }

        playing = true;
        emitting = true;
        ForChildren(withChildren, static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        // Playing stays true, so the remaining particles keep moving; the Step that finds none
        // left ends the system and runs the stop action, even after a clear.
        emitting = false;
        if (clear)
        {
            Clear(false);
        }

        ForChildren(withChildren, p => p.Stop(false, clear));
    }

    public void Stop(bool withChildren, ParticleStopBehaviour behaviour) =>
        Stop(withChildren, behaviour == ParticleStopBehaviour.StopEmittingAndClear);

    public void Clear(bool withChildren = true)
    {
        count = 0;
        ForChildren(withChildren, static p => p.Clear(false));
    }

    /// <summary>Advances by <paramref name="dt"/> seconds regardless of play state.</summary>
    public void Simulate(float dt, bool withChildren = true)
    {
        // Unlike the overload with a restart flag, this takes dt as one single step, however long.
        if (!playing)
        {
            Play(false);
        }

        Step(dt);
        ForChildren(withChildren, p => p.Simulate(dt, false));
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds in steps of at most a thirtieth of a second, after a restart when
    /// <paramref name="restart"/> (no particles, time 0, the seed applied again, so the same time shows the same
    /// particles). From then on the system moves only when simulated, until it is played again.
    /// </summary>
    public void Simulate(float t, bool withChildren, bool restart)
    {
        if (restart)
        {
            count = 0;
            time = 0;
            emitDebt = 0;
            burstDone = false;
            playing = true;
            emitting = true;
            if (seeded is not null)
            {
                // Rewinds the random sequence to its beginning; carrying on with the old source
                // would give different particles for the same time.
                seeded = new Random(unchecked((int)seed));
            }
        }
        else if (!playing)
        {
            playing = true;
            emitting = true;
        }

        simulatedByHand = true;
        const float MaxStep = 1f / 30f;
        // A t of 0.05 becomes one step of 0.0333 and one of 0.0167. With zero or negative t
        // nothing moves, though a restart has still taken effect.
        for (float left = Math.Max(0f, t); left > 0f; left -= MaxStep)
        {
            Step(Math.Min(left, MaxStep));
        }

        ForChildren(withChildren, p => p.Simulate(t, false, restart));
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        // Particles beyond MaxParticles are dropped, not queued for later.
        for (int i = 0; i < n && count < MaxParticles; i++)
        {
            particles[count++] = NewParticle();
        }
    }

    internal void Step(float dt)
    {
        if (!playing)
        {
            return;
        }

        if (emitting)
        {
            // The burst goes out once per loop, whatever EmissionEnabled says.
            if (!burstDone && BurstCount > 0)
            {
                burstDone = true;
                Emit(BurstCount);
            }

            if (EmissionEnabled && EmissionRate > 0)
            {
                // Whole particles are emitted and the fraction is kept, so the rate holds at any
                // frame length. At 10 per second and steps of 0.25, the first step owes 2.5, emits
                // 2 and keeps 0.5; the next owes 3 and emits 3.
                emitDebt += EmissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }

            time += dt;
            if (time >= Duration)
            {
                if (Looping)
                {
                    // Carries the overshoot into the next loop: with Duration 1, a time of 1.02
                    // becomes 0.02. A Duration of zero or less resets time to 0 instead.
                    time -= Duration <= 0 ? time : Duration;
                    burstDone = false;
                }
                else
                {
                    emitting = false;
                }
            }
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Fills the gap with the last live particle, which avoids shifting the rest but
                // changes their order. With 5 alive and slot 1 expired, slot 4 moves to slot 1 and
                // the index steps back so the moved particle is aged too. After the copy, p refers
                // to that moved particle, hence the continue.
                particles[i] = particles[--count];
                i--;
                continue;
            }

            // Velocity changes before position, so the new speed already counts in this step.
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (!emitting && count == 0)
        {
            // Cleared before the stop action, so a callback that calls Play gets a fresh start
            // rather than a resumed one.
            playing = false;
            Stopped();
        }
    }

    private void Stopped()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                GameObject.World?.Destroy(GameObject);
                break;
            case ParticleStopAction.Callback:
                OnStopped?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Each call consumes one draw, so adding, removing or reordering calls changes what a given
    /// seed produces.
    /// </summary>
    private float Rand(float a, float b) => seeded is null ? GameRandom.Range(a, b) : a + ((b - a) * (float)seeded.NextDouble());

    private Particle NewParticle()
    {
        Vector3 dir, offset = Vector3.Zero;
        switch (Shape)
        {
            case ParticleShape.Point:
                dir = RandomDirection();
                break;
            case ParticleShape.Cone:
            {
                // Tilts away from local +Z by up to ConeAngle degrees. The angle itself is drawn
                // evenly, so directions crowd towards the axis.
                float a = Rand(0, ConeAngle) * MathUtil.Deg2Rad, phi = Rand(0, MathF.PI * 2);
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                // The start point moves out with the tilt: at 25 degrees and a radius of 0.5 it
                // lies about 0.21 from the axis.
                offset = new Vector3(dir.X, dir.Y, 0) * ShapeRadius;
                break;
            }

            default:
                dir = RandomDirection();
                // The cube root spreads start points evenly through the ball's volume; without it
                // they would bunch at the centre. A draw of 0.125 lands at half the radius.
                offset = dir * ShapeRadius * MathF.Cbrt(Rand(0, 1));
                break;
        }

        var rot = Transform.Rotation;
        dir = Vector3.Transform(dir, rot);
        offset = Vector3.Transform(offset, rot);
        // Outside world space, positions are relative to the transform's position, yet already
        // turned by its rotation at emission.
        var origin = WorldSpace ? Transform.Position : Vector3.Zero;
        var color = RandomizeColorBetween ? Color.Lerp(StartColor, StartColorB, Rand(0, 1)) : StartColor;
        return new Particle
        {
            Position = origin + offset,
            Velocity = dir * Rand(StartSpeedMin, StartSpeedMax),
            Lifetime = Rand(StartLifetimeMin, StartLifetimeMax),
            StartSize = Rand(StartSizeMin, StartSizeMax),
            StartColor = color,
        };
    }

    private Vector3 RandomDirection()
    {
        // Even draws of height and of angle around the axis cover the sphere evenly. A z of 0.6
        // gives a ring of radius 0.8, so the result has unit length.
        float z = Rand(-1, 1), phi = Rand(0, MathF.PI * 2), r = MathF.Sqrt(1 - (z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private void EnsureCapacity()
    {
        // Grows only, keeping live particles; a raised MaxParticles takes effect at the next Emit.
        if (particles.Length < MaxParticles)
        {
            Array.Resize(ref particles, MaxParticles);
        }
    }

    /// <summary>
    /// The actions passed in call back with withChildren false, so a child does not start a walk of
    /// its own.
    /// </summary>
    private void ForChildren(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren)
        {
            return;
        }

        foreach (var child in GameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (child != this)
            {
                act(child);
            }
        }
    }
}

/// <summary>Steps every enabled particle system once per frame on scaled time.</summary>
public sealed class ParticleSystems : IWorldSystem
{
    private readonly List<ParticleSystem> systems = [];

    // What a tick walks, so systems that come and go during it do not disturb it.
    private readonly Snapshots<ParticleSystem> copies = new();

    public int Order => WorldSystemOrder.Particles;

    public IReadOnlyList<ParticleSystem> All => systems;

    /// <summary>
    /// Creates and registers the system on first use, so a world needs no set-up before its first
    /// particle system is enabled.
    /// </summary>
    public static ParticleSystems Of(World world)
    {
        var s = world.GetSystem<ParticleSystems>();
        if (s is null)
        {
            s = new ParticleSystems();
            world.AddSystem(s);
        }

        return s;
    }

    internal void Add(ParticleSystem p)
    {
        // A system listed twice would be stepped twice a frame and run at double speed.
        if (!systems.Contains(p))
        {
            systems.Add(p);
        }
    }

    internal void Remove(ParticleSystem p)
    {
        if (systems.Remove(p))
        {
        }
    }

    public void Tick(World world)
    {
        float dt = world.Clock.DeltaTime;
        // A system disabled during the walk is still in the copy, but its playing flag is off, so
        // its Step returns at once. One enabled meanwhile waits for the next tick.
        using var stepped = copies.Take(systems);
        foreach (var p in stepped)
        {
            p.Step(dt);
        }
    }
}
