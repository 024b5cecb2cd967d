namespace Mirel.Common;

/// <summary>Something drawn at random in proportion to its weight.</summary>
public interface IWeight
{
    float Weight { get; }
}
