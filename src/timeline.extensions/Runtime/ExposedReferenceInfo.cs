using System.Reflection;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>One exposed-reference field of one clip asset, for tools that inspect and rewire a timeline's references.</summary>
public record struct ExposedReferenceInfo
{
    public int ClipIndex;
    public TimelineClip? Clip;
    public FieldInfo FieldInfo;

    /// <summary>The object holding the field; when unset, the clip's asset.</summary>
    public object? FieldOwner;

    /// <summary>The field's current value: the exposed reference itself.</summary>
    public object? GetExposedReference()
    {
        FieldOwner ??= Clip?.Asset;
        return FieldInfo.GetValue(FieldOwner);
    }

    public void SetExposedReference(object? clipExposedRefValue)
    {
        FieldOwner ??= Clip?.Asset;
        FieldInfo.SetValue(FieldOwner, clipExposedRefValue);
    }

    /// <summary>The exposed-name id of the reference the field holds.</summary>
    public ExposedName GetName() => GetExposedReference() is IExposedReference r ? r.Name : ExposedName.Empty;
}

/// <summary>A clip asset that can list its exposed-reference fields.</summary>
public interface IExposedPropertiesList
{
    List<ExposedReferenceInfo> GetExposedProperties(int clipIndex);
}
