using Engine;

namespace Zandrel.DeveloperMenu.Presentation.Utils;

/// <summary>
/// A normalised-time timer, advanced once per frame by its owner with the scaled frame time. Its callback
/// sees 0 on the first call, then the elapsed fraction, and exactly 1 on the last.
/// </summary>
public struct DeveloperMenuAnimationTimer
{
    private float delay;
    private float timer;
    private float duration;
    private float oneOverDuration;
    private bool isPlaying;
    private Action<float>? callback;

    public void Start(float timerDuration, Action<float>? updateCallback) => Start(timerDuration, 0f, updateCallback);

    public void Start(float timerDuration, float timerDelay, Action<float>? updateCallback)
    {
        callback = updateCallback;
        Restart(timerDuration, timerDelay);
    }

    public void Restart(float timerDuration, float timerDelay = 0f)
    {
        delay = timerDelay;
        timer = 0f;
        isPlaying = true;
        duration = timerDuration;
        oneOverDuration = OneOver(timerDuration);
    }

    public void Restart()
    {
        delay = 0f;
        timer = 0f;
        isPlaying = true;
        oneOverDuration = OneOver(duration);
    }

    public readonly bool IsPlaying() => isPlaying;

    public void Stop() => isPlaying = false;

    public readonly float GetTimer() => timer;

    public void Update() => Update(World.HasCurrent ? World.Current.Clock.DeltaTime : 0f);

    /// <summary>One step with <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!isPlaying)
        {
            return;
        }

        if (delay > 0f)
        {
            delay -= deltaTime;
            return;
        }

        // A timer of no length has nothing to wait for: its first step is also its last, at 1.
        if (timer >= duration)
        {
            isPlaying = false;
        }

        callback?.Invoke(duration > 0f ? timer * oneOverDuration : 1f);
        timer = MathF.Min(timer + deltaTime, MathF.Max(duration, 0f));
    }

    private static float OneOver(float d) => d > 0f ? 1f / d : 0f;
}
