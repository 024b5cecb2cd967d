/*
 * Checks the sound definitions and the audio part of the boot. One class loads the shipped
 * definitions, then small broken or minimal ones written to a temporary folder that Resources.Root
 * is pointed at. The other boots the game on a headless host and follows a sound played at start
 * through the player pool, moving the audio clock by hand where the sound has to end. Both change
 * process-wide state and put it back on disposal.
 */
using Engine;
using Engine.Hosting;
using Engine.Services;
using Glimwell.Content.Audio;
using Glimwell.Content.Boot;
using Mirel.Common.Audio;

namespace Glimwell.Tests.Audio;

[Collection("Statics")]
public sealed class SoundDefinitionTests : IDisposable
{
    private readonly string savedRoot = Resources.Root;
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-sounds-").FullName;

    /// <summary>
    /// The root is restored before the folder goes, so Resources does not point at a deleted
    /// directory.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = savedRoot;
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Every_shipped_sound_loads_with_its_clips_and_settings()
    {
        var sounds = AudioDataLoader.Load();

        // Must match the shipped definitions by name; adding or removing a sound means changing
        // this list.
        Assert.Equal(
            ["BlockCapture", "ChamberDrop", "CapsuleFill", "CapsuleFull", "Booster", "ClearChamberBooster", "LevelComplete", "GameOver", "Milestone", "Button", "LevelSelectMusic"],
            sounds.Keys);
        Assert.All(sounds.Values, s => Assert.All(s.audioClipDefinitions, d => Assert.True(d.AudioClip.Length > 0.05f, s.Name)));

        var capture = sounds["BlockCapture"];
        Assert.Equal([1f, 1f, 0.5f], capture.audioClipDefinitions.Select(d => d.Weight));
        Assert.Equal(["BlockCapture1", "BlockCapture2", "BlockCapture3"], capture.audioClipDefinitions.Select(d => d.AudioClip.Name));
        Assert.Equal((AudioData.Priority.Low, 0.5f, 0.94f, 1.06f), (capture.priority, capture.volume, capture.pitchRange.min, capture.pitchRange.max));

        var music = sounds["LevelSelectMusic"];
        Assert.True(music.loop);
        Assert.Equal(AudioData.Priority.High, music.priority);
        Assert.Equal(28.8f, music.audioClipDefinitions.Single().AudioClip.Length, 2);
    }

    /// <summary>
    /// Each row pairs a definition with a fragment of the expected message. A missing clip list
    /// counts as an empty one, and a priority must be a known name: "Loud" and the number 0 both
    /// fail. Text is found but has the wrong type; Fake has the right extension but no readable
    /// sound.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "S": { "audioClipDefinitions": [] } }""", "Sound 'S' has no clips." },
        { """{ "S": { } }""", "Sound 'S' has no clips." },
        { """{ "S": { "audioClipDefinitions": [ { "audioClip": "Sounds/Missing" } ] } }""", "Sound 'S': no clip at 'Sounds/Missing'." },
        { """{ "S": { "audioClipDefinitions": [ { "audioClip": "../Outside" } ] } }""", "must not leave the content folder" },
        { """{ "S": { "audioClipDefinitions": [ { "audioClip": "Sounds/Tone", "weight": -1 } ] } }""", "negative or not a number" },
        { """{ "S": { "priority": "Loud", "audioClipDefinitions": [ { "audioClip": "Sounds/Tone" } ] } }""", "are not valid" },
        { """{ "S": { "priority": 0, "audioClipDefinitions": [ { "audioClip": "Sounds/Tone" } ] } }""", "are not valid" },
        { """{ "S": { "audioClipDefinitions": [ { "audioClip": "Sounds/Text" } ] } }""", "neither a WAV nor an OGG" },
        { """{ "S": { "audioClipDefinitions": [ { "audioClip": "Sounds/Fake" } ] } }""", "cannot be read" },
        { "{ not json", "are not valid" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_definition_fails_naming_what_is_wrong(string json, string message)
    {
        WriteContent(json);
        var e = Assert.Throws<InvalidDataException>(() => AudioDataLoader.Load("Sounds/Defs"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_definitions_fail_and_defaults_fill_what_a_sound_leaves_out()
    {
        // The folder is still empty here, so the definitions file itself is missing.
        Resources.Root = dir;
        Assert.Throws<InvalidDataException>(() => AudioDataLoader.Load("Sounds/Defs"));

        WriteContent("""{ "Tone": { "audioClipDefinitions": [ { "audioClip": "Sounds/Tone" }, { "audioClip": "Sounds/Tone", "weight": 2 } ] } }""");
        var tone = AudioDataLoader.Load("Sounds/Defs")["Tone"];

        // An omitted pitch range becomes 1 to 1, which leaves the pitch unchanged, and an omitted
        // weight becomes 1, half that of the second clip.
        Assert.Equal((AudioData.Priority.Normal, false, 1f, 1f, 1f), (tone.priority, tone.loop, tone.volume, tone.pitchRange.min, tone.pitchRange.max));
        Assert.Equal([1f, 2f], tone.audioClipDefinitions.Select(d => d.Weight));

        // One file, one clip; its length comes from the Vorbis stream.
        Assert.Same(tone.audioClipDefinitions[0].AudioClip, tone.audioClipDefinitions[1].AudioClip);
        Assert.Equal(("Tone", 0.75f), (tone.audioClipDefinitions[0].AudioClip.Name, MathF.Round(tone.audioClipDefinitions[0].AudioClip.Length, 2)));
    }

    /// <summary>
    /// Lays out a content folder with one real clip, Tone.ogg, beside two files that are not
    /// sounds, then points Resources.Root at it. Call it before loading; Dispose restores the root.
    /// </summary>
    private void WriteContent(string json)
    {
        var sounds = Directory.CreateDirectory(Path.Combine(dir, "Sounds")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "Tone.ogg"), Path.Combine(sounds, "Tone.ogg"), overwrite: true);
        File.WriteAllText(Path.Combine(sounds, "Text.txt"), "not a sound");
        File.WriteAllText(Path.Combine(sounds, "Fake.ogg"), "not a sound either");
        File.WriteAllText(Path.Combine(sounds, "Defs.json"), json);
        Resources.Root = dir;
    }
}

[Collection("Statics")]
public sealed class AudioBootTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-audio-boot-").FullName;

    public AudioBootTests()
    {
        ManagerSystem.ClearRegistry();
        // Preferences go to a new temporary folder, so the boot starts without stored settings
        // from earlier runs.
        Prefs.Current = PreferenceStore.Open(dir);

        // The level select starts its music once per process; here the pool holds only the sound under test.
        Glimwell.Scenes.LevelSelectScene.alreadyStartedMusic = true;
    }

    /// <summary>
    /// Clears the music flag again, so a level select created by a later test can start its music.
    /// </summary>
    public void Dispose()
    {
        Glimwell.Scenes.LevelSelectScene.alreadyStartedMusic = false;
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_boot_has_the_full_pool_and_a_sound_played_at_start_ends_through_it()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        double now = 0;
        // Set before the boot creates anything, so the sound is timed by this clock from its
        // start; the lambda reads the variable, so changing now moves the clock.
        AudioSystem.Of(host.World).SilentClock = () => now;
        new SoundAtStartBoot(new GlimwellBoot(), "CapsuleFull").Create(host.World);

        var manager = ManagerSystem.AudioManager;
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(AudioSetup.PoolSize, manager.AvailablePlayers.Count);
        // Before the first frame the whole pool is free, and the players all sit under the
        // manager's object.
        Assert.Equal(AudioSetup.PoolSize, manager.GameObject.GetComponentsInChildren<AudioSourcePlayer>().Count);

        host.RunFrames(1);
        Assert.Equal("CapsuleFull", manager.ActivePlayers.Single().audioSource.Clip!.Name);
        Assert.DoesNotContain("Sound ended: CapsuleFull", log.Of(LogType.Info));

        // Jumps past the clip's end without real waiting; the next frame notices it, logs the end
        // and takes the player off the active list.
        now = 2;
        host.RunFrames(1);
        Assert.Contains("Sound ended: CapsuleFull", log.Of(LogType.Info));
        Assert.Empty(manager.ActivePlayers);

        // Off the phone the emulator check always warns that it cannot read the build properties.
        Assert.DoesNotContain(log.Of(LogType.Warning), w => !w.StartsWith("[BlueStacksMSAAFix] ", StringComparison.Ordinal));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void An_unknown_sound_at_start_is_an_error_and_the_game_goes_on()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        // The unknown name costs one logged error and no player; two frames still run, so the
        // failure does not stop the boot.
        new SoundAtStartBoot(new GlimwellBoot(), "NoSuchSound").Create(host.World);
        host.RunFrames(2);

        Assert.Equal(["No sound named NoSuchSound in Sounds/Sounds"], log.Of(LogType.Error));
        Assert.Empty(ManagerSystem.AudioManager.ActivePlayers);
    }
}
