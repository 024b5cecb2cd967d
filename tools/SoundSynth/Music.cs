/*
 * Renders the music as one buffer of samples. LevelSelect walks the bars, looks up each bar's
 * chord and adds pad, arpeggio, bass and drum notes to a Track, then lays the Melody table on top.
 * Bars and beats become seconds only at that point, so the tables hold musical positions. The
 * filled track is then folded to loop length, and the finishing steps edit that folded array in
 * place.
 */
namespace Glimwell.Tools.SoundSynth;

/// <summary>
/// The level-select loop: 12 bars at 100 BPM in C major. Notes are rendered past the loop end and folded
/// back onto the start, so the last bar's tails ring into the first bar exactly as they would on repeat.
/// </summary>
public static class Music
{
    public const int SampleRate = 22050;
    private const double Beat = 60.0 / 100.0;
    private const int BeatsPerBar = 4;
    private const int Bars = 12;
    /// <summary>
    /// 12 bars of 4 beats at 0.6 s each give 28.8 s, or 635040 samples at 22050 Hz.
    /// </summary>
    public const double LoopSeconds = Bars * BeatsPerBar * Beat;

    private sealed record Chord(int Bass, int Fifth, int[] Tones);

    private static readonly Chord C = new(48, 55, [60, 64, 67]);
    private static readonly Chord Am = new(45, 52, [57, 60, 64]);
    private static readonly Chord F = new(41, 48, [57, 60, 65]);
    private static readonly Chord G = new(43, 50, [55, 59, 62]);

    /// <summary>
    /// Indexed by bar, so it needs at least Bars entries. Static fields initialise in textual
    /// order: the chords must stay declared above this line, or the array would capture nulls.
    /// </summary>
    private static readonly Chord[] Progression = [C, Am, F, G, C, Am, F, G, F, G, Am, G];

    // (bar, beat, note, beats held); the last bar's D leads back into the opening E.
    private static readonly (int Bar, double Beat, int Note, double Length)[] Melody =
    [
        (0, 0, 76, 1.5), (0, 1.5, 74, 0.5), (0, 2, 76, 1), (0, 3, 79, 1),
        (1, 0, 81, 1.5), (1, 1.5, 79, 0.5), (1, 2, 76, 2),
        (2, 0, 77, 1), (2, 1, 81, 1), (2, 2, 79, 1), (2, 3, 77, 1),
        (3, 0, 74, 1.5), (3, 1.5, 76, 0.5), (3, 2, 74, 1), (3, 3, 71, 1),
        (4, 0, 76, 1.5), (4, 1.5, 74, 0.5), (4, 2, 76, 1), (4, 3, 79, 1),
        (5, 0, 84, 1.5), (5, 1.5, 83, 0.5), (5, 2, 81, 1), (5, 3, 79, 1),
        (6, 0, 81, 1), (6, 1, 79, 1), (6, 2, 77, 1), (6, 3, 76, 0.5), (6, 3.5, 77, 0.5),
        (7, 0, 79, 3),
        (8, 0, 81, 0.5), (8, 0.5, 79, 0.5), (8, 1, 77, 1), (8, 2, 72, 1), (8, 3, 77, 1),
        (9, 0, 79, 0.5), (9, 0.5, 77, 0.5), (9, 1, 74, 1), (9, 2, 71, 1), (9, 3, 74, 1),
        (10, 0, 76, 1), (10, 1, 81, 1), (10, 2, 84, 1.5), (10, 3.5, 83, 0.5),
        (11, 0, 81, 1), (11, 1, 79, 1), (11, 2, 74, 1.5),
    ];

    /// <summary>
    /// Indexes into Chord.Tones, one per half beat, so each chord needs three tones. C plays 60,
    /// 64, 67, 64, 60, 67, 64, 67.
    /// </summary>
    private static readonly int[] ArpPattern = [0, 1, 2, 1, 0, 2, 1, 2];

    public static float[] LevelSelect()
    {
        // The extra 4 s holds the tails: the last mallet note starts at 27.6 s and rings until
        // 29.7 s. Track.Add drops whatever runs past the buffer.
        var track = new Track(SampleRate, LoopSeconds + 4.0);
        var humanize = new Rng(0x6C5E_1EC7UL);
        // Every call draws from the same generator, so adding or reordering notes changes the
        // level of those after them.
        double Vel(double amp) => amp * (1 + 0.06 * humanize.Bipolar());
        double At(int bar, double beat) => (bar * BeatsPerBar + beat) * Beat;

        for (int bar = 0; bar < Bars; bar++)
        {
            Chord chord = Progression[bar];

            foreach (int tone in chord.Tones)
            {
                // Held 2.3 s plus 0.5 s release, so each pad overlaps the next bar's attack by 0.4
                // s.
                track.Add(At(bar, 0), Voices.Pad(Pitch.Midi(tone), 0.07, BeatsPerBar * Beat - 0.1, 0.35, 0.5));
            }

            for (int i = 0; i < 8; i++)
            {
                int tone = chord.Tones[ArpPattern[i]];
                track.Add(At(bar, i * 0.5), Voices.Key(Pitch.Midi(tone), Vel(i % 2 == 0 ? 0.16 : 0.12), 0.5 * Beat, 0.15));
            }

            track.Add(At(bar, 0), Voices.Bass(Pitch.Midi(chord.Bass), Vel(0.42), 1.4 * Beat));
            track.Add(At(bar, 2), Voices.Bass(Pitch.Midi(chord.Bass), Vel(0.36), 0.85 * Beat));
            track.Add(At(bar, 3), Voices.Bass(Pitch.Midi(chord.Fifth), Vel(0.34), 0.85 * Beat));

            track.Add(At(bar, 0), Voices.Kick(SampleRate, Vel(0.5)));
            track.Add(At(bar, 2), Voices.Kick(SampleRate, Vel(0.42)));
            // Even seeds here and odd ones on beat 3 give each hit its own noise; bar 3 uses
            // offsets 6 and 7.
            track.Add(At(bar, 1), Voices.Snare(SampleRate, Vel(0.2), 0x5AE0_0000UL + (ulong)(bar * 2)));
            track.Add(At(bar, 3), Voices.Snare(SampleRate, Vel(0.2), 0x5AE0_0001UL + (ulong)(bar * 2)));
            for (int i = 0; i < 8; i++)
            {
                track.Add(At(bar, i * 0.5), Voices.Shaker(SampleRate, Vel(i % 2 == 0 ? 0.07 : 0.11), 0x5A4E_0000UL + (ulong)(bar * 8 + i)));
            }
        }

        foreach (var (bar, beat, note, length) in Melody)
        {
            // With the 0.12 s release, a note ends 0.06 s after its written length, slightly
            // overlapping the next.
            double hold = length * Beat - 0.06;
            track.Add(At(bar, beat), Voices.Mallet(Pitch.Midi(note), Vel(0.22), 0.35, 0.3));
            track.Add(At(bar, beat), Voices.Lead(Pitch.Midi(note), Vel(0.2), hold, 0.12));
        }

        float[] loop = track.WrapLoop(LoopSeconds);
        // Reverb and mean removal both alter the peak, so normalising comes last.
        Finish.AddLoopedReverb(loop, SampleRate, 0.3);
        Finish.RemoveMean(loop);
        Finish.Normalize(loop);
        return loop;
    }
}
