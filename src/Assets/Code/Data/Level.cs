using Engine;

namespace Glimwell.Data;

/// <summary>One level as the catalogue describes it.</summary>
public sealed class Level
{
    /// <summary>Left out of progression.</summary>
    public bool disabled;

    /// <summary>The level picture: every texel whose alpha is not 0 becomes one block.</summary>
    public Texture2D? levelImage;

    /// <summary>The chamber this level plays in.</summary>
    public ChamberTemplateRef? chamberPrefab;

    public LevelSizePreset sizePreset = LevelSizePreset.Medium;

    public bool overrideBoardScale;

    public float boardScaleOverride = 0.25f;

    public bool overrideChamberCapacity;

    public int chamberCapacityOverride = 150;

    public CapsuleOrderMode capsuleOrderMode = CapsuleOrderMode.Symmetrical;

    /// <summary>Seed of the Random and Manual orders.</summary>
    public int capsuleRandomSeed;

    /// <summary>Seed of the Symmetrical order.</summary>
    public int capsuleSymmetricalSeed;

    /// <summary>Colours that manual order entries may name by index.</summary>
    public Color[] capsulePalette = [];

    /// <summary>Wished order of the Manual mode.</summary>
    public CapsuleOrderEntry[] capsuleOrder = [];
}

/// <summary>
/// A chamber template named by level data. Chamber templates are built by content code and found by name;
/// the catalogue loader resolves the name when it is given a lookup, otherwise only the name is known and
/// whoever instantiates the chamber looks it up.
/// </summary>
public sealed class ChamberTemplateRef
{
    public ChamberTemplateRef(string name, GameObject? template = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Template = template;
    }

    public string Name { get; }

    /// <summary>The resolved template, or null when the catalogue was loaded without a lookup.</summary>
    public GameObject? Template { get; }

    public override string ToString() => Name;
}
