/*
 * Checks a linear curve inside and beyond its keys, and steps a particle burst by hand from Play
 * until its stop callback.
 */
namespace Engine.Tests.Animation;

public class CurveAndParticleTests
{
    /// <summary>
    /// The curve rises from 0 to 2 over one unit of time, so 0.5 gives 1, while -1 and 5 give the
    /// nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(5f, 2f)]
    public void Linear_curve_interpolates_and_clamps(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(t), 4);

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_stops_and_calls_back()
    {
        var world = new World();
        var ps = world.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.EmissionRate = 0;
        ps.BurstCount = 12;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 0.5f;
        ps.StopAction = ParticleStopAction.Callback;
        int stopped = 0;
        ps.OnStopped = () => stopped++;
        ps.Play();
        world.Step(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        // Twenty more steps add 2 s, well past the 0.5 s lifetime, so a callback repeated on later
        // steps would push stopped above 1.
        for (int i = 0; i < 20; i++)
        {
            world.Step(0.1f);
        }

        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stopped);
    }
}
