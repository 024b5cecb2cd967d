using System.Globalization;
using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>One bound track: the track asset and what it is bound to.</summary>
public record struct TimelineBind(EngineObject? bindKey, EngineObject? bindObject)
{
    public EngineObject? bindKey = bindKey;
    public EngineObject? bindObject = bindObject;

    public readonly override string ToString() => "bindKey: " + NameOf(bindKey) + ", bindObject: " + NameOf(bindObject);

    internal static string NameOf(EngineObject? obj) => obj.Alive() ? obj!.Name : string.Empty;
}

/// <summary>The value of one exposed reference, keyed by the id of its exposed name.</summary>
public record struct TimelineExposedReference(int propertyName, EngineObject? propertyValue)
{
    public int propertyName = propertyName;
    public EngineObject? propertyValue = propertyValue;

    public readonly override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "propertyName", propertyName, "propertyValue",
            TimelineBind.NameOf(propertyValue));
}

/// <summary>
/// A timeline asset with its track bindings and exposed-reference values, as a director component holds them;
/// it answers exposed references for the graphs built from it. Objects compare as the engine compares them:
/// a destroyed object equals a missing one.
/// </summary>
public sealed class TimelineAssetBinder : IReferenceResolver, ITemplateValue
{
    public TimelineAsset? timelineAsset;
    public readonly List<TimelineBind> bindings = [];
    public readonly List<TimelineExposedReference> exposedReferences = [];

    /// <summary>The wrap mode a player built from this binder starts with.</summary>
    public TimelineWrapMode extrapolationMode = TimelineWrapMode.Hold;

    public EngineObject? GetGenericBinding(EngineObject? key)
    {
        foreach (var b in bindings)
        {
            if (Same(b.bindKey, key))
            {
                return b.bindObject;
            }
        }

        return null;
    }

    public void SetGenericBinding(EngineObject? trackAsset, EngineObject? bind)
    {
        int i = FindBindIndex(new TimelineBind(trackAsset, null));
        if (i >= 0)
        {
            bindings[i] = new TimelineBind(trackAsset, bind);
        }
        else
        {
            bindings.Add(new TimelineBind(trackAsset, bind));
        }
    }

    public void SetReferenceValue(ExposedName id, EngineObject? value)
    {
        int i = FindExposedRefIndex(new TimelineExposedReference(id.Id, null));
        if (i >= 0)
        {
            exposedReferences[i] = new TimelineExposedReference(id.Id, value);
        }
        else
        {
            exposedReferences.Add(new TimelineExposedReference(id.Id, value));
        }
    }

    public EngineObject? GetReferenceValue(ExposedName id, out bool idValid)
    {
        int i = FindExposedRefIndex(new TimelineExposedReference(id.Id, null));
        idValid = i >= 0;
        return idValid ? exposedReferences[i].propertyValue : null;
    }

    public void ClearReferenceValue(ExposedName id)
    {
        int i = FindExposedRefIndex(new TimelineExposedReference(id.Id, null));
        if (i >= 0)
        {
            exposedReferences.RemoveAt(i);
        }
    }

    public void ClearAllBindings()
    {
        exposedReferences.Clear();
        bindings.Clear();
    }

    public int FindBindIndex(TimelineBind bind) => bindings.FindIndex(b => Same(b.bindKey, bind.bindKey));

    public int FindExposedRefIndex(TimelineExposedReference exposedReference) =>
        exposedReferences.FindIndex(r => r.propertyName == exposedReference.propertyName);

    /// <summary>Whether both hold the same bindings and exposed references, in any order.</summary>
    public bool AreBindingsEqual(TimelineAssetBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (binder.bindings is null || binder.bindings.Count != bindings.Count ||
            binder.exposedReferences is null || binder.exposedReferences.Count != exposedReferences.Count)
        {
            return false;
        }

        foreach (var b in bindings)
        {
            if (!binder.bindings.Exists(o => Same(o.bindKey, b.bindKey) && Same(o.bindObject, b.bindObject)))
            {
                return false;
            }
        }

        foreach (var r in exposedReferences)
        {
            if (!binder.exposedReferences.Exists(o => o.propertyName == r.propertyName && Same(o.propertyValue, r.propertyValue)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Makes this binder hold the other's bindings and exposed references: shared keys keep their place here,
    /// new ones are appended in the other's order, keys the other lacks are removed. The asset and the wrap
    /// mode stay.
    /// </summary>
    public void CopyBindingsFrom(TimelineAssetBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var b in binder.bindings)
        {
            int i = FindBindIndex(b);
            if (i >= 0)
            {
                bindings[i] = b;
            }
            else
            {
                bindings.Add(b);
            }
        }

        foreach (var r in binder.exposedReferences)
        {
            int i = FindExposedRefIndex(r);
            if (i >= 0)
            {
                exposedReferences[i] = r;
            }
            else
            {
                exposedReferences.Add(r);
            }
        }

        for (int i = bindings.Count - 1; i >= 0; i--)
        {
            if (binder.FindBindIndex(bindings[i]) < 0)
            {
                bindings.RemoveAt(i);
            }
        }

        for (int i = exposedReferences.Count - 1; i >= 0; i--)
        {
            if (binder.FindExposedRefIndex(exposedReferences[i]) < 0)
            {
                exposedReferences.RemoveAt(i);
            }
        }
    }

    public override string ToString()
    {
        var lines = new List<string> { timelineAsset is null ? string.Empty : timelineAsset.Name };
        lines.AddRange(bindings.Select(static b => b.ToString()));
        lines.AddRange(exposedReferences.Select(static r => r.ToString()));
        return string.Join("\n", lines);
    }

    /// <summary>A clone of a template binds the clone's own objects; the asset and the tracks are shared.</summary>
    public object CloneForInstance(Func<object?, object?> remap)
    {
        var copy = new TimelineAssetBinder { timelineAsset = timelineAsset, extrapolationMode = extrapolationMode };
        foreach (var b in bindings)
        {
            copy.bindings.Add(new TimelineBind(b.bindKey, remap(b.bindObject) as EngineObject));
        }

        foreach (var r in exposedReferences)
        {
            copy.exposedReferences.Add(new TimelineExposedReference(r.propertyName, remap(r.propertyValue) as EngineObject));
        }

        return copy;
    }

    private static bool Same(EngineObject? a, EngineObject? b)
    {
        bool aliveA = a.Alive(), aliveB = b.Alive();
        return aliveA == aliveB && (!aliveA || ReferenceEquals(a, b));
    }
}
