using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Shows the average frame rate over each window of at least <c>_refreshCooldown</c> seconds.</summary>
public class FpsCounter : Component
{
    [Configured]
    private float _refreshCooldown = 0.25f;

    [Configured]
    internal Text? _text;

    private float _timer;
    private int _frameCount;

    /// <summary>The last frame rate shown.</summary>
    internal string ShownText { get; private set; } = string.Empty;

    protected override void OnFrame()
    {
        _timer += World!.Clock.UnscaledDeltaTime;
        _frameCount++;
        if (_timer < _refreshCooldown)
        {
            return;
        }

        float averageFrameTime = _timer / _frameCount;
        ShownText = MathUtil.RoundToInt(1f / averageFrameTime).ToString(CultureInfo.InvariantCulture);
        if (_text is not null)
        {
            _text.Content = ShownText;
        }
        _timer = 0;
        _frameCount = 0;
    }
}
