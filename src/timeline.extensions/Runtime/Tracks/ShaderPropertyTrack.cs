/*
 * Animates one material property per clip and switches shader keywords while clips are active. A
 * TimelineShaderComponent stands between the track and its target: it remembers the original
 * material, supplies the one to animate and swaps them. On each frame the mixer first makes sure
 * the original values are saved and the animated material is assigned, then writes the clips'
 * values up to the first active one. When no clip is active, the saved values go back onto the
 * animated material; on revert the original material returns to the target as well. Values are
 * saved once per behaviour and must be saved before the first write.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>
/// Float and Range share the same branches in the save, write and restore switches. A new member
/// needs a branch in all three, since an unknown value makes them throw.
/// </summary>
public enum SupportedTypes
{
    Color = 0,
    Float = 1,
    Texture = 2,
    Vector = 3,
    Range = 4,
}

/// <summary>Where a shader clip's start value comes from.</summary>
public enum ShaderDefaultValue
{
    /// <summary>
    /// The start is the value saved once from the material before the mixer's first write.
    /// </summary>
    Original = 0,
    /// <summary>
    /// The start is read back from the animated material on each write, so it moves along: going
    /// from 0 to 10 with an eased value of 0.5, one write gives 5 and the next 7.5.
    /// </summary>
    Current = 1,
    /// <summary>
    /// The start comes from the clip's own fromTrack fields.
    /// </summary>
    None = 2,
}

/// <summary>For bindings that must hear after every change of their material's values.</summary>
public interface IMaterialUpdated
{
    void OnUpdateMaterial();
}

/// <summary>
/// Stands for one target's material during a timeline: swaps an animated copy in while playing and the original
/// back on revert, so a shared material asset is never edited in place.
/// </summary>
public abstract class TimelineShaderComponent : Component
{
    private Material? originalMaterial;
    /// <summary>
    /// True when the target's material was already an instance. The animated and the original
    /// material are then one object, and swapping them back undoes no values.
    /// </summary>
    private bool isInstanceMaterial;

    public event Action? OnRevertMaterial;

    public Material? AnimatedMaterial { get; private set; }

    public bool IsAnimating { get; private set; }

    /// <summary>
    /// Reads the binding only while nothing is stored, so before the first assignment it returns
    /// whatever the target currently uses.
    /// </summary>
    public Material? OriginalMaterial => originalMaterial ??= GetBindingMaterial();

    protected abstract Material? GetBindingMaterial();

    protected abstract Material? GetInstanceMaterial();

    protected abstract void SetBindingMaterial(Material? newMaterial);

    public void AssignAnimatedMaterial()
    {
        // Has to be read before the swap below: afterwards a component that reads its material
        // from the target would return the animated one, and the real original would be lost. It
        // is read again at each start, to pick up a material changed between plays.
        originalMaterial = GetBindingMaterial();
        isInstanceMaterial = IsInstanceMaterial(originalMaterial);
        // An instance already belongs to its target and is animated in place; anything else is
        // treated as shared and replaced by a separate material.
        AnimatedMaterial = isInstanceMaterial ? originalMaterial : GetAnimatedMaterial();
        SetBindingMaterial(AnimatedMaterial);
        IsAnimating = true;
    }

    public Material? GetAnimatedMaterial()
    {
        // Kept across plays. Everything here runs in play; the editor's preview copy is not needed.
        AnimatedMaterial ??= GetInstanceMaterial();
        return AnimatedMaterial;
    }

    public static bool IsInstanceMaterial(Material? material) => material?.IsInstance ?? false;

    public static Material CloneMaterial(Material referenceMaterial) => new(referenceMaterial) { Name = "AnimatedMaterial" };

    /// <summary>
    /// Works without a preceding assignment too, because OriginalMaterial then falls back to the
    /// binding. Listeners are called last, when the original is back and IsAnimating is already
    /// false.
    /// </summary>
    public void RevertMaterial()
    {
        SetBindingMaterial(OriginalMaterial);
        IsAnimating = false;
        OnRevertMaterial?.Invoke();
    }

    public void Dispose()
    {
        // Dropping the reference makes the next play request a new copy. A material animated in
        // place is kept, as it is the target's own and not a copy.
        if (!isInstanceMaterial)
        {
            AnimatedMaterial = null;
        }
    }

    public void RevertAndDispose()
    {
        // Reverting first means that listeners of OnRevertMaterial can still read
        // AnimatedMaterial.
        RevertMaterial();
        Dispose();
    }

    protected override void OnDestroyed()
    {
        RevertAndDispose();
        base.OnDestroyed();
    }
}

public sealed class TimelineRendererShaderComponent : TimelineShaderComponent
{
    public RendererComponent? targetRenderer;

    public GameObject? TargetGameObject => targetRenderer?.GameObject;

    protected override Material? GetBindingMaterial() => targetRenderer?.SharedMaterial;

    protected override Material? GetInstanceMaterial() => targetRenderer?.Material;

    protected override void SetBindingMaterial(Material? newMaterial)
    {
        if (targetRenderer is not null)
        {
            targetRenderer.SharedMaterial = newMaterial;
        }
    }
}

public sealed class TimelineRendererListShaderComponent : TimelineShaderComponent
{
    /// <summary>
    /// Stands for the material of the whole list. The renderers' own materials are never read, so a
    /// revert gives this one to each of them.
    /// </summary>
    public Material? targetMaterial;
    public RendererComponent?[] targetRenderers = [];

    [RuntimeOnly]
    public RendererComponent?[]? overrideRenderers;

    public RendererComponent?[] TargetRenderers
    {
        get => overrideRenderers ?? targetRenderers;
        set
        {
            // Has to run before the list changes, so that the old renderers get the original back
            // while they are still reachable. It also clears IsAnimating, which makes the mixer
            // assign the animated material to the new list on its next frame. Setting null returns
            // to targetRenderers.
            RevertMaterial();
            overrideRenderers = value;
        }
    }

    protected override Material? GetBindingMaterial() => targetMaterial;

    /// <summary>
    /// Without an original there is nothing to clone; AnimatedMaterial then stays null and the
    /// mixer skips its writes.
    /// </summary>
    protected override Material? GetInstanceMaterial() => OriginalMaterial is { } m ? CloneMaterial(m) : null;

    protected override void SetBindingMaterial(Material? newMaterial)
    {
        foreach (var r in TargetRenderers)
        {
            if (r is not null)
            {
                r.SharedMaterial = newMaterial;
            }
        }
    }
}

public sealed class TimelineImageShaderComponent : TimelineShaderComponent
{
    public Graphic? targetImage;

    public GameObject? TargetGameObject => targetImage?.GameObject;

    protected override Material? GetBindingMaterial() => targetImage?.Material;

    protected override Material? GetInstanceMaterial() => OriginalMaterial is { } m ? CloneMaterial(m) : null;

    protected override void SetBindingMaterial(Material? newMaterial)
    {
        if (targetImage is not null)
        {
            targetImage.Material = newMaterial;
        }
    }
}

public sealed class TimelineImageListShaderComponent : TimelineShaderComponent
{
    /// <summary>
    /// As with the renderer list, this one material is the original for every graphic, whatever
    /// each of them showed before.
    /// </summary>
    public Material? targetMaterial;
    public Graphic?[] targetImages = [];

    [RuntimeOnly]
    public Graphic?[]? overrideImages;

    public Graphic?[] TargetImages
    {
        get => overrideImages ?? targetImages;
        set
        {
            // The old graphics must be reverted while TargetImages still returns them; after the
            // change below they would keep the animated material.
            RevertMaterial();
            overrideImages = value;
        }
    }

    protected override Material? GetBindingMaterial() => targetMaterial;

    protected override Material? GetInstanceMaterial() => OriginalMaterial is { } m ? CloneMaterial(m) : null;

    protected override void SetBindingMaterial(Material? newMaterial)
    {
        foreach (var g in TargetImages)
        {
            if (g is not null)
            {
                g.Material = newMaterial;
            }
        }
    }
}

public sealed class TimelineTextShaderComponent : TimelineShaderComponent, IMaterialUpdated
{
    public Text? text;

    protected override Material? GetBindingMaterial() => text?.FontSharedMaterial;

    protected override Material? GetInstanceMaterial() => text?.FontMaterial;

    protected override void SetBindingMaterial(Material? newMaterial)
    {
        if (text is null)
        {
            return;
        }

        text.FontSharedMaterial = newMaterial;
        text.SetMaterialDirty();
    }

    /// <summary>Brings the text's further font materials in line with the animated main one.</summary>
    public void OnUpdateMaterial()
    {
        if (text?.FontSharedMaterial is not { } main)
        {
            return;
        }

        var all = text.FontSharedMaterials;
        // Starts at 1 because the first entry is taken to be the main material, which is the
        // source of the copy. The mixer calls this after assigning the material and after each
        // frame's writes, so the further materials don't lag behind.
        for (int i = 1; i < all.Count; i++)
        {
            all[i]?.CopyPropertiesFrom(main);
        }

        text.SetMaterialDirty();
    }
}

/// <summary>Animates one property of its bound shader component's material and switches keywords while clips play.</summary>
public sealed class ShaderPropertyTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<ShaderPropertyMixerBehaviour>.Create(graph, inputCount);
        mixer.Behaviour.Track = this;
        // Resolved at graph build so that TryInitialize can save values before the first frame;
        // from then on ProcessFrame replaces it with the player data it receives. A binding of
        // another type becomes null.
        mixer.Behaviour.TrackBinding = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as TimelineShaderComponent;
        return mixer;
    }

    public void BindClips(TimelineShaderComponent component)
    {
        foreach (var clip in Clips)
        {
            if (clip.Asset is ShaderPropertyClip shader)
            {
                shader.trackBinding = component;
            }
        }
    }
}

public sealed class ShaderPropertyClip : TimelineClipBase
{
    public TimelineShaderComponent? trackBinding;
    public Color trackColor = new(0, 0, 0, 0);
    public float trackFloat;
    public Vector4 trackVector;
    public Vector2 trackTextureOffset;
    public Vector2 trackTextureScale;
    public Color fromTrackColor = new(0, 0, 0, 0);
    public float fromTrackFloat;
    public Vector4 fromTrackVector;
    public Vector2 fromTrackTextureOffset;
    public Vector2 fromTrackTextureScale;
    public bool fromDefault = true;
    public ShaderDefaultValue defaultValueType = ShaderDefaultValue.Original;
    public AnimationCurve? trackInterpolation = TrackMixing.Linear();
    public string trackShaderPropertyName = string.Empty;
    public SupportedTypes trackShaderPropertyType = SupportedTypes.Color;
    public List<string>? keywordsToAppend;
    public bool useTextureScale;
    public bool showHiddenProperties = true;

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<ShaderPropertyBehaviour>.Create(graph);
        // Decided once, when the playable is created. HandleShaderKeywords relies on it to read
        // the keyword list without a null check.
        playable.Behaviour.hasKeywords = keywordsToAppend is { Count: > 0 };
        return playable;
    }
}

public sealed class ShaderPropertyBehaviour : PlayableBehaviourBase
{
    public Color originalColorValue;
    public float originalFloatValue;
    public Vector4 originalVectorValue;
    public Vector2 originalTextureOffsetValue;
    public Vector2 originalTextureScaleValue;
    /// <summary>
    /// Remembers whether the last handled weight was above 0, so that keywords are switched only on
    /// a change. It is maintained only for clips that have keywords.
    /// </summary>
    public bool isPlaying;
    public bool hasKeywords;
    /// <summary>
    /// 0 means that the original values have not been saved yet. It serves as a marker only;
    /// materials are read and written by property name.
    /// </summary>
    public int propertyId;
    /// <summary>
    /// Copied from the mixer when the values are saved, because OnDestroy has to decide on its own
    /// whether to restore.
    /// </summary>
    public DestroyPlaybackBehaviour DestroyBehaviour;
    public Material? originalMaterial;

    public ShaderPropertyClip ShaderClip => (ShaderPropertyClip)ClipReference!;

    public bool IsInitialized => propertyId != 0;

    public void SetOriginalValue() => SetOriginalValue(originalMaterial);

    /// <summary>
    /// Writes the saved values onto the given material, which need not be the one they were read
    /// from: the mixer passes the animated one. Before the values are saved it does nothing, as the
    /// fields would still hold their defaults.
    /// </summary>
    public void SetOriginalValue(Material? targetMaterial)
    {
        if (propertyId == 0 || targetMaterial is null)
        {
            return;
        }

        var c = ShaderClip;
        string name = c.trackShaderPropertyName;
        switch (c.trackShaderPropertyType)
        {
            case SupportedTypes.Color:
                targetMaterial.SetColor(name, originalColorValue);
                break;
            case SupportedTypes.Float:
            case SupportedTypes.Range:
                targetMaterial.SetFloat(name, originalFloatValue);
                break;
            case SupportedTypes.Texture:
                targetMaterial.SetTextureOffset(name, originalTextureOffsetValue);
                // The scale is saved only under this same flag, so restoring it without the flag
                // would write a value that was never read.
                if (c.useTextureScale)
                {
                    targetMaterial.SetTextureScale(name, originalTextureScaleValue);
                }

                break;
            case SupportedTypes.Vector:
                targetMaterial.SetVector(name, originalVectorValue);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(targetMaterial), c.trackShaderPropertyType, null);
        }

        DisableAllKeywords(targetMaterial);
    }

    public void DisableAllKeywords(Material targetMaterial)
    {
        foreach (var k in ShaderClip.keywordsToAppend ?? [])
        {
            targetMaterial.DisableKeyword(k);
        }
    }

    public void HandleShaderKeywords(float inputWeight, Material? targetMaterial)
    {
        if (!hasKeywords || targetMaterial is null)
        {
            return;
        }

        // Acts on the edges only: a weight going 0, 0.3, 1, 0 enables the keywords at 0.3, does
        // nothing at 1 and disables them at the final 0.
        if (inputWeight > 0f && !isPlaying)
        {
            foreach (var k in ShaderClip.keywordsToAppend!)
            {
                targetMaterial.EnableKeyword(k);
            }
        }
        else if (inputWeight <= 0f && isPlaying)
        {
            DisableAllKeywords(targetMaterial);
        }

        isPlaying = inputWeight > 0f;
    }

    public override void OnGraphStop(Playable playable)
    {
        // Without this reset the next play would look like a continuation and the keywords would
        // not be enabled again.
        isPlaying = false;
        base.OnGraphStop(playable);
    }

    public override void OnDestroy(Playable playable)
    {
        // Only a material animated in place (the target's own instance) has values to put back; a shared one
        // was never written to and stays untouched.
        if (DestroyBehaviour == DestroyPlaybackBehaviour.Revert && TimelineShaderComponent.IsInstanceMaterial(originalMaterial))
        {
            SetOriginalValue(originalMaterial);
        }

        base.OnDestroy(playable);
    }
}

public sealed class ShaderPropertyMixerBehaviour : MixerBehaviourBase
{
    public TimelineShaderComponent? TrackBinding;
    private Playable? mixerPlayable;
    private bool isInitialized;

    public override void OnGraphStart(Playable playable)
    {
        base.OnGraphStart(playable);
        mixerPlayable = playable;
    }

    /// <summary>
    /// Saves the values ahead of the first frame, once a graph start or a frame has supplied the
    /// mixer playable. It shares its flag with ProcessFrame, so whichever comes first does the
    /// saving.
    /// </summary>
    public void TryInitialize()
    {
        if (!isInitialized && mixerPlayable is not null)
        {
            SaveOriginalValues(mixerPlayable);
            isInitialized = true;
        }
    }

    public void SaveOriginalValues(Playable mixer)
    {
        for (int i = mixer.InputCount - 1; i >= 0; i--)
        {
            if (mixer.GetInput(i)?.GetBehaviour() is ShaderPropertyBehaviour b)
            {
                b.DestroyBehaviour = DestroyBehaviour;
                SaveOriginalValue(b);
            }
        }
    }

    public void SaveOriginalValue(ShaderPropertyBehaviour input)
    {
        // Saving a second time could pick up animated values, because a material animated in place
        // is also the original.
        if (input.propertyId != 0)
        {
            return;
        }

        var c = input.ShaderClip;
        var material = TrackBinding?.OriginalMaterial;
        input.originalMaterial = material;
        input.propertyId = Material.PropertyToId(c.trackShaderPropertyName);
        string name = c.trackShaderPropertyName;
        // And binds tighter than or here: it gives up if there is no material, or if neither the
        // plain name nor the name with _ST exists. For a property called _Tex, finding _Tex_ST is
        // enough.
        if (material is null || !material.HasProperty(name) && !material.HasProperty(name + "_ST"))
        {
            return;
        }

        switch (c.trackShaderPropertyType)
        {
            case SupportedTypes.Color:
                input.originalColorValue = material.GetColor(name);
                break;
            case SupportedTypes.Float:
            case SupportedTypes.Range:
                input.originalFloatValue = material.GetFloat(name);
                break;
            case SupportedTypes.Texture:
                input.originalTextureOffsetValue = material.GetTextureOffset(name);
                if (c.useTextureScale)
                {
                    input.originalTextureScaleValue = material.GetTextureScale(name);
                }

                break;
            case SupportedTypes.Vector:
                input.originalVectorValue = material.GetVector(name);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(input), c.trackShaderPropertyType, null);
        }
    }

    public void SetOriginalValues(Playable mixer, Material? targetMaterial)
    {
        for (int i = mixer.InputCount - 1; i >= 0; i--)
        {
            // The pattern rejects both a missing and an invalid input before its behaviour is
            // touched.
            if (mixer.GetInput(i) is { IsValid: true } input && input.GetBehaviour() is ShaderPropertyBehaviour b)
            {
                b.SetOriginalValue(targetMaterial);
            }
        }
    }

    /// <summary>
    /// Needs a TrackBinding that is not null. The extra notification lets a text component align
    /// its further materials with the newly assigned one at once.
    /// </summary>
    public void StartAnimating()
    {
        TrackBinding!.AssignAnimatedMaterial();
        (TrackBinding as IMaterialUpdated)?.OnUpdateMaterial();
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        mixerPlayable = playable;
        TrackBinding = playerData as TimelineShaderComponent;
        if (TrackBinding is null)
        {
            return;
        }

        // Must come before the first write below, or a material animated in place would have its
        // animated values saved as originals.
        if (!isInitialized)
        {
            SaveOriginalValues(playable);
            isInitialized = true;
        }

        // Checked on each frame and not just at the start, because reverting the component, for
        // example by giving it another target list, clears the flag and requires a new assignment.
        if (!TrackBinding.IsAnimating)
        {
            StartAnimating();
        }

        var animated = TrackBinding.AnimatedMaterial;
        if (playable.InputCount == 0)
        {
            SetOriginalValues(playable, animated);
        }
        else
        {
            float sum = 0f;
            // Walks up to and including the first active input. Inactive inputs before it are
            // written too, and the active one then overwrites them where they share a property:
            // with weights 0, 1, 0, input 0 is written, then input 1, and input 2 is not reached.
            // An active clip that starts from Current therefore continues from what the earlier
            // clips just wrote. The weight never scales a value.
            for (int i = 0; i < playable.InputCount; i++)
            {
                var input = playable.GetInput(i)!;
                var b = (ShaderPropertyBehaviour)input.GetBehaviour()!;
                float w = playable.GetInputWeight(i);
                b.HandleShaderKeywords(w, animated);
                float e = TrackMixing.Ease(b.ShaderClip.trackInterpolation, TrackMixing.NormalizedTime(input, b));
                if (animated is not null)
                {
                    Write(b, animated, e);
                }

                sum += w;
                if (w > 0f)
                {
                    break;
                }
            }

            // With no active clip the loop has still written every input, so the saved values have
            // to replace those writes.
            if (sum <= 0f)
            {
                SetOriginalValues(playable, animated);
            }
        }

        (TrackBinding as IMaterialUpdated)?.OnUpdateMaterial();
    }

    /// <summary>
    /// Moves from the chosen start towards the clip's target by the eased progress: from 2 to 10
    /// with 0.25 gives 2 + 8 * 0.25 = 4. The progress is not clamped, so 1.1 gives 10.8. Colours
    /// are blended per channel, alpha included.
    /// </summary>
    private static void Write(ShaderPropertyBehaviour b, Material m, float e)
    {
        var c = b.ShaderClip;
        string name = c.trackShaderPropertyName;
        var from = c.defaultValueType;
        switch (c.trackShaderPropertyType)
        {
            case SupportedTypes.Color:
            {
                var a = from switch { ShaderDefaultValue.Current => m.GetColor(name), ShaderDefaultValue.Original => b.originalColorValue, _ => c.fromTrackColor };
                var t = c.trackColor;
                m.SetColor(name, new Color(a.R + ((t.R - a.R) * e), a.G + ((t.G - a.G) * e), a.B + ((t.B - a.B) * e), a.A + ((t.A - a.A) * e)));
                break;
            }

            case SupportedTypes.Float:
            case SupportedTypes.Range:
            {
                float a = from switch { ShaderDefaultValue.Current => m.GetFloat(name), ShaderDefaultValue.Original => b.originalFloatValue, _ => c.fromTrackFloat };
                m.SetFloat(name, a + ((c.trackFloat - a) * e));
                break;
            }

            case SupportedTypes.Texture:
            {
                var a = from switch { ShaderDefaultValue.Current => m.GetTextureOffset(name), ShaderDefaultValue.Original => b.originalTextureOffsetValue, _ => c.fromTrackTextureOffset };
                m.SetTextureOffset(name, a + ((c.trackTextureOffset - a) * e));
                if (c.useTextureScale)
                {
                    // The scale picks its start by the same rule as the offset, but from its own
                    // saved or clip value.
                    var s = from switch { ShaderDefaultValue.Current => m.GetTextureScale(name), ShaderDefaultValue.Original => b.originalTextureScaleValue, _ => c.fromTrackTextureScale };
                    m.SetTextureScale(name, s + ((c.trackTextureScale - s) * e));
                }

                break;
            }

            case SupportedTypes.Vector:
            {
                var a = from switch { ShaderDefaultValue.Current => m.GetVector(name), ShaderDefaultValue.Original => b.originalVectorValue, _ => c.fromTrackVector };
                m.SetVector(name, a + ((c.trackVector - a) * e));
                break;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(b), c.trackShaderPropertyType, null);
        }
    }

    /// <summary>
    /// Puts the original material back and never writes into it: the saved values go onto the animated copy,
    /// so a shared material and its keywords stay as they were.
    /// </summary>
    public override void RevertChanges()
    {
        // IsAnimating is cleared by the revert, so a repeated call ends here and does not notify
        // the listeners again.
        if (TrackBinding is null || !TrackBinding.IsAnimating)
        {
            return;
        }

        if (mixerPlayable is { IsValid: true } mixer)
        {
            // If the target's own instance was animated, it is the same object that RevertMaterial
            // assigns, so this step alone undoes the values and keywords. For a separate copy it
            // leaves clean values for the next play, which may reuse it.
            SetOriginalValues(mixer, TrackBinding.AnimatedMaterial);
        }

        TrackBinding.RevertMaterial();
    }
}
