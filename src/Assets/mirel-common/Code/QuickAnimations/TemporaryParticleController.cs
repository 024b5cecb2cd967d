using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>
/// Plays a particle effect and then removes its object: once the particles stop when
/// <see cref="DestroyAfterTime"/> is 0, otherwise after that many seconds.
/// </summary>
public class TemporaryParticleController : Component
{
    public ParticleSystem? Particles;
    public float DestroyAfterTime;
    private float DestroyTimer;

    protected override void OnFirstFrame()
    {
        if (Particles is not null && !Particles.IsPlaying)
        {
            Particles.Play();
        }
    }

    protected override void OnFrame()
    {
        DestroyTimer += World!.Clock.DeltaTime;
        bool done = DestroyAfterTime == 0
            ? Particles is null || !Particles.IsPlaying
            : DestroyTimer >= DestroyAfterTime;
        if (done)
        {
            World.Destroy(GameObject);
        }
    }
}
