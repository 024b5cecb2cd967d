/*
 * Checks how shader property clips animate materials through binding components, and which
 * material a renderer holds during and after play. A shared material is replaced by an animated
 * copy for the time of the play, while a renderer's own instance is animated directly. The tests
 * therefore compare material identity as well as the float and keyword values. They play the stage
 * first and only then read the renderer's material, since playing is what swaps it.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class ShaderPropertyTrackTests
{
    /// <summary>
    /// Builds an unplaced clip that takes the _Glow float to the given value. Original starts from
    /// the value saved for the material, Current from whatever the material holds when the clip is
    /// evaluated.
    /// </summary>
    private static ShaderPropertyClip Fade(float to, ShaderDefaultValue from = ShaderDefaultValue.Original, params string[] keywords) => new()
    {
        trackShaderPropertyName = "_Glow",
        trackShaderPropertyType = SupportedTypes.Float,
        trackFloat = to,
        defaultValueType = from,
        keywordsToAppend = [.. keywords],
    };

    [Fact]
    public void A_renderer_is_animated_on_its_own_copy_with_keywords_and_gets_the_untouched_shared_material_back()
    {
        using var stage = new TrackStage();
        var host = stage.Object();
        var renderer = host.AddComponent<MeshRenderer>();
        var shared = new Material(name: "shared");
        shared.SetFloat("_Glow", 1f);
        renderer.SharedMaterial = shared;
        var binding = host.AddComponent<TimelineRendererShaderComponent>();
        binding.targetRenderer = renderer;
        var track = stage.Track<ShaderPropertyTrack>(binding);
        TrackStage.Clip(track, Fade(3f, keywords: "GLOW_ON"), 1.0);

        stage.Play();
        // Fetched after Play and kept, so the later checks follow the same copy through the whole
        // clip.
        var copy = renderer.SharedMaterial!;
        Assert.NotSame(shared, copy);
        stage.At(0.5); // before the clip: the saved original, keyword off
        Assert.Equal((1f, false), (copy.GetFloat("_Glow"), copy.IsKeywordEnabled("GLOW_ON")));
        // Halfway from the original 1 to 3 is 2.
        stage.At(1.5);
        Assert.Equal((2f, true), (copy.GetFloat("_Glow"), copy.IsKeywordEnabled("GLOW_ON")));
        stage.At(2.5); // after it: original again, keyword off
        Assert.Equal((1f, false), (copy.GetFloat("_Glow"), copy.IsKeywordEnabled("GLOW_ON")));
        // Goes back into the clip so that the stop comes while the value is changed and the
        // keyword is on, the case where a leak into the shared material would show.
        stage.At(1.5);
        stage.Player.Stop();
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.Equal((1f, false), (shared.GetFloat("_Glow"), shared.IsKeywordEnabled("GLOW_ON")));
        Assert.Empty(shared.Keywords);
    }

    [Fact]
    public void Current_start_values_chain_two_clips_and_an_instance_material_is_animated_in_place()
    {
        using var stage = new TrackStage();
        var host = stage.Object();
        var renderer = host.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name: "shared");
        // Reading Material gives the renderer its own instance before play, which is why no
        // further copy is expected below.
        var own = renderer.Material;
        own.SetFloat("_Glow", 0f);
        var binding = host.AddComponent<TimelineRendererShaderComponent>();
        binding.targetRenderer = renderer;
        var track = stage.Track<ShaderPropertyTrack>(binding);
        TrackStage.Clip(track, Fade(4f), 0.0);
        var second = Fade(8f, ShaderDefaultValue.Current);
        TrackStage.Clip(track, second, 1.0);

        stage.Play();
        Assert.Same(own, renderer.SharedMaterial);
        stage.At(0.999);
        stage.At(1.5); // the first clip is written at its held end (4), then the second halfway from there
        // From 4 halfway to 8 is 6; a start from the original 0 would give 4.
        Assert.Equal(6f, own.GetFloat("_Glow"), 3);
        stage.Player.Stop();
        Assert.Same(own, renderer.SharedMaterial);
        binding.Dispose();
        Assert.Same(own, binding.AnimatedMaterial); // its own instance is not thrown away
    }

    [Fact]
    public void A_list_component_reverts_the_old_list_before_taking_a_new_one()
    {
        using var stage = new TrackStage();
        var shared = new Material(name: "shared");
        var a = stage.Object("a").AddComponent<MeshRenderer>();
        var b = stage.Object("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var binding = stage.Object("list").AddComponent<TimelineRendererListShaderComponent>();
        binding.targetMaterial = shared;
        binding.targetRenderers = [a];
        TrackStage.Clip(stage.Track<ShaderPropertyTrack>(binding), Fade(1f), 0.0);

        stage.Play();
        stage.At(0.5);
        Assert.Equal("AnimatedMaterial", a.SharedMaterial!.Name);
        // Assigned through the property, not the field used in the setup, while the animation
        // runs: the old renderer gets its shared material back at once, and the new one is taken
        // over only at the next evaluation.
        binding.TargetRenderers = [b];
        Assert.Same(shared, a.SharedMaterial);
        Assert.False(binding.IsAnimating);
        stage.At(0.6);
        Assert.Equal("AnimatedMaterial", b.SharedMaterial!.Name);
    }
}
