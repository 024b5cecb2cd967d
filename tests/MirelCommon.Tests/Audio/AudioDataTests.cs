/*
 * Checks how a sound asset becomes something to play. The first class covers the weighted pick: a
 * draw is compared with the running sum of the weights, and the total is either summed or given by
 * the caller. The second covers AudioData, which picks a clip by weight, fills in the play
 * arguments from its settings and passes plays, stops and reservations on to the current
 * AudioManager. The random tests seed GameRandom first, so their draws repeat from run to run.
 */
using Engine;
using Mirel.Common;
using Mirel.Common.Audio;

namespace MirelCommon.Tests.Audio;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because GameRandom
/// and AudioManager.Instance are static: another test could otherwise reseed or replace them
/// midway.
/// </summary>
[Collection("Statics")]
public sealed class WeightedPickTests
{
    private sealed record Item(string Name, float Weight) : IWeight;

    /// <summary>
    /// The running sums are 1, 2 and 4. A draw of 1.5 passes a and stops at b, a draw equal to a
    /// sum belongs to that item, and a draw beyond 4 falls to the last item.
    /// </summary>
    private static readonly Item[] OneOneTwo = [new("a", 1), new("b", 1), new("c", 2)];

    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.5f, "a")]
    [InlineData(1f, "a")]
    [InlineData(1.5f, "b")]
    [InlineData(2f, "b")]
    [InlineData(2.5f, "c")]
    [InlineData(4f, "c")]
    [InlineData(9f, "c")]
    public void A_draw_picks_the_first_item_whose_running_sum_reaches_it(float draw, string expected) =>
        Assert.Equal(expected, AudioUtility.GetItemAtDraw(OneOneTwo, draw).Name);

    /// <summary>
    /// With a weight of 0 the total is 0 as well, and the item must still come back instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(7f)]
    public void A_single_item_is_always_chosen_whatever_its_weight(float weight)
    {
        GameRandom.Seed(3);
        Item[] one = [new("only", weight)];
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal("only", AudioUtility.GetWeightedRandomItemFromList(one, null).Item.Name);
        }
    }

    [Fact]
    public void The_total_is_summed_when_not_given_and_used_as_given_otherwise()
    {
        GameRandom.Seed(5);
        Assert.Equal(4f, AudioUtility.ComputeCumulativeWeightOfList(OneOneTwo));
        Assert.Equal(4f, AudioUtility.GetWeightedRandomItemFromList(OneOneTwo, null).Total);

        // A given total bounds the draw: with 0 every draw lands on the first item.
        for (int i = 0; i < 20; i++)
        {
            var (item, total) = AudioUtility.GetWeightedRandomItemFromList(OneOneTwo, 0f);
            Assert.Equal(("a", 0f), (item.Name, total));
        }
    }

    [Fact]
    public void An_empty_list_cannot_be_picked_from() =>
        Assert.Throws<InvalidOperationException>(() => AudioUtility.GetWeightedRandomItemFromList(Array.Empty<Item>(), null));
}

[Collection("Statics")]
public sealed class AudioDataTests
{
    /// <summary>
    /// Builds an asset from values that the tests below expect again in the play arguments. Called
    /// without clips it leaves the definitions empty, which is the failing case.
    /// </summary>
    private static AudioData Sound(bool loop = false, float min = 0.9f, float max = 1.1f, params (string Clip, float Weight)[] clips)
    {
        var data = new AudioData
        {
            Name = "Test",
            priority = AudioData.Priority.Low,
            audioMixerGroup = "Effects",
            loop = loop,
            volume = 0.4f,
            pitchRange = new AudioData.PitchRange(min, max),
        };
        foreach (var (clip, weight) in clips)
        {
            data.audioClipDefinitions.Add(new AudioData.AudioDefinition(PoolRig.Clip(clip), weight));
        }

        return data;
    }

    [Fact]
    public void The_next_sound_carries_the_assets_settings_a_pitch_in_range_and_the_callers_delay_and_callback()
    {
        GameRandom.Seed(11);
        var data = Sound(clips: [("one", 1f)]);
        Action onEnd = () => { };
        for (int i = 0; i < 50; i++)
        {
            var args = data.GetNextAudioArgs(0.25, onEnd);
            // The priority arrives as the number behind the enum: Low is 255.
            Assert.Equal(
                ("one", false, 0.4f, 255, 0.25, "Effects"),
                (args.audioClip.Name, args.loop, args.volume, args.priority, args.delay, args.audioMixerGroup));
            Assert.Same(onEnd, args.onAudioClipEnd);
            Assert.InRange(args.pitch, 0.9f, 1.1f);
        }

        // A range whose ends are equal leaves one possible pitch, so it can be compared exactly.
        Assert.Equal(1f, Sound(min: 1f, max: 1f, clips: [("one", 1f)]).GetNextAudioArgs(0, null).pitch);
        Assert.Equal([0, 128, 255], new[] { AudioData.Priority.High, AudioData.Priority.Normal, AudioData.Priority.Low }.Select(p => (int)p));
    }

    [Fact]
    public void Clips_are_picked_by_weight_and_a_weightless_clip_between_others_is_not()
    {
        GameRandom.Seed(7);
        var data = Sound(clips: [("heavy", 3f), ("never", 0f), ("light", 1f)]);
        // Weights of 3 and 1 share 4000 picks as about 3000 and 1000. The bounds below allow 300
        // either way, far more than chance would stray.
        var counts = Enumerable.Range(0, 4000).Select(_ => data.GetNextAudioClip().Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());

        // The running sums are 3, 3 and 4, so any draw that reaches the second clip's sum has
        // already been met by the first.
        Assert.False(counts.ContainsKey("never"));
        Assert.InRange(counts["heavy"], 2700, 3300);
        Assert.InRange(counts["light"], 700, 1300);
    }

    [Fact]
    public void A_sound_without_clips_cannot_play() =>
        Assert.Throws<InvalidOperationException>(() => Sound().GetNextAudioClip());

    [Fact]
    public void The_asset_plays_and_reserves_through_the_managers_instance()
    {
        // The rig comes first because the asset plays through AudioManager.Instance, which the
        // rig's manager becomes.
        var rig = new PoolRig(2);
        var data = Sound(loop: false, clips: [("asset", 1f)]);
        var ended = 0;

        data.Play(0, () => ended++);
        Assert.Equal("asset", rig.Manager.ActivePlayers.Single().audioSource.Clip!.Name);

        // The first of the two players is still busy with the callback's sound, so the handle
        // reserves the other one.
        var handle = data.GetAudioSourcePlayerHandle();
        data.Play(handle);
        Assert.True(rig.Manager.HandledPlayers.Single().IsPlaying);
        data.Stop(handle);
        Assert.False(rig.Manager.HandledPlayers.Single().IsPlaying);

        // The clip lasts 1 s, so 2 s later it is over and the frame releases its player and runs
        // the callback. The plays through the handle passed no callback and add nothing.
        rig.StepAfter(2);
        Assert.Equal(1, ended);
    }
}
