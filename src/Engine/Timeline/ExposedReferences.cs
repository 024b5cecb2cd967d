namespace Engine.Timeline;

/// <summary>
/// The id of an exposed name: a 32-bit integer that assets store in place of a scene reference. Ids made
/// from text are a fixed hash (FNV-1a over the UTF-16 code units), so they are the same on every run.
/// </summary>
public readonly record struct ExposedName(int Id)
{
    public static ExposedName Empty => default;

    public bool IsEmpty => Id == 0;

    public static ExposedName FromString(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return Empty;
        }

        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ c) * 16777619;
            }

            return new ExposedName((int)h);
        }
    }

    public static implicit operator ExposedName(string? name) => FromString(name);

    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Answers exposed names with scene objects: directors, binders and players implement it.</summary>
public interface IReferenceResolver
{
    void SetReferenceValue(ExposedName id, EngineObject? value);

    /// <summary>The value stored for <paramref name="id"/>; <paramref name="idValid"/> says whether there is one.</summary>
    EngineObject? GetReferenceValue(ExposedName id, out bool idValid);

    void ClearReferenceValue(ExposedName id);
}

/// <summary>An exposed reference of any type, for tools that walk an asset's references.</summary>
public interface IExposedReference
{
    ExposedName Name { get; }

    EngineObject? DefaultValue { get; }
}

/// <summary>
/// A scene object that an asset names instead of holding: resolved through the graph's resolver, falling back
/// to <see cref="DefaultValue"/> when the resolver has no entry. A destroyed object resolves to null.
/// </summary>
public struct ExposedReference<T> : IExposedReference where T : EngineObject
{
    public ExposedName Name;
    public T? DefaultValue;

    public ExposedReference(ExposedName name, T? defaultValue = null)
    {
        Name = name;
        DefaultValue = defaultValue;
    }

    readonly ExposedName IExposedReference.Name => Name;

    readonly EngineObject? IExposedReference.DefaultValue => DefaultValue;

    public readonly T? Resolve(IReferenceResolver? resolver)
    {
        if (resolver is not null && !Name.IsEmpty)
        {
            var value = resolver.GetReferenceValue(Name, out bool valid);
            if (valid)
            {
                return value is T t && t.Alive() ? t : null;
            }
        }

        return DefaultValue.Alive() ? DefaultValue : null;
    }
}
