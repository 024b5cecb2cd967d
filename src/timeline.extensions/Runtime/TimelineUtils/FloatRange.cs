namespace TimelineUtils;

/// <summary>A range of floats, both ends included.</summary>
public record struct FloatRange(float min, float max)
{
    public float min = min;
    public float max = max;
}
