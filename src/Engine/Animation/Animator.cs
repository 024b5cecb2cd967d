namespace Engine;

/// <summary>A clip of animation: what an animation track's clips play, for the animator they are bound to.</summary>
public sealed class AnimationClip : EngineObject
{
    private string name = nameof(AnimationClip);

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length)
    {
        this.name = name;
        Length = length;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; set; }
}

/// <summary>The component an animation output drives.</summary>
public sealed class Animator : Component;
