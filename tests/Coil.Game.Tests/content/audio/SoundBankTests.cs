/*
 * Tests the sound bank, the synthesiser behind it and the choice of sample rate. A bank hands out
 * clips by GameSound: held ones carry their samples, long ones are mixed while a reader pulls
 * them, and a bank for a silent device knows lengths only. SamplesOf reads held and generated
 * clips through the same reader, so the tests can compare them sample for sample. The rate tests
 * then check that a clip takes the low rate only if its notes allow it, and that pitch and level
 * survive there.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class SoundBankTests
{
    /// <summary>Every sample of a clip, held or mixed as it is read, read in pieces of the given length.</summary>
    private static short[] SamplesOf(AudioClip clip, int piece = 11025)
    {
        // One piece longer than the clip, so a reader that runs past the end is caught by the
        // count below instead of being cut off by a full buffer. The loop ends at the first read
        // that returns nothing.
        var all = new short[clip.SampleCount + piece];
        var reader = clip.OpenReader();
        int read = 0, n;
        while ((n = reader.Read(all.AsSpan(read, Math.Min(piece, all.Length - read)))) > 0) read += n;
        Assert.Equal(clip.SampleCount, read);
        return all[..read];
    }

    [Fact]
    public async Task Every_sound_is_synthesised_once_whether_the_worker_or_a_scene_asks_first()
    {
        var bank = new SoundBank();
        var early = bank[GameSound.MatchMusic]; // asked for before the worker starts
        // Indexed by the enum's numeric value, so GameSound must run from 0 without gaps.
        var gathered = new AudioClip[Enum.GetValues<GameSound>().Length];
        var background = bank.SynthesiseInBackground();
        // Asked for again while the worker runs, from another thread too.
        Parallel.For(0, gathered.Length, i => gathered[i] = bank[(GameSound)i]);
        // The time limit turns a worker that never finishes into a failure instead of a hung test
        // run.
        await background.WaitAsync(TimeSpan.FromSeconds(30));

        // Same instance, not equal samples: a second synthesis of the sound would give a different
        // object and fail here.
        Assert.Same(early, bank[GameSound.MatchMusic]);
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            var clip = bank[sound];
            Assert.Same(gathered[(int)sound], clip);
            Assert.True(clip.CanBeRead && clip.Length > 0.02, $"{sound} is empty");
            // Held, but for the menus' long music, which is mixed as it is played.
            Assert.Equal(clip.Length > SoundBank.MadeAsPlayedAbove, clip.IsGenerated);
            // The peak may reach 0.9 of full scale, plus one step for rounding. The cast to int
            // matters, as Math.Abs throws on the smallest short.
            Assert.All(SamplesOf(clip), s => Assert.True(Math.Abs((int)s) <= 0.9f * AudioClip.FullScale + 1));
        }
    }

    [Fact]
    public void A_bank_for_a_device_not_heard_gives_every_clip_its_length_and_rate_and_synthesises_nothing()
    {
        var heard = new SoundBank();
        var expected = Enum.GetValues<GameSound>().Select(s => heard[s]).ToList();

        // Read after the heard bank has made its clips, so that only the silent bank's allocations
        // on this thread are counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var silent = SoundBank.For(new SilentAudioDevice(new Clock()));
        Assert.True(silent.SynthesiseInBackground().IsCompleted); // no workers to wait for
        var measured = Enum.GetValues<GameSound>().Select(s => silent[s]).ToList();
        // The notes and the clips' objects only: the menu music's samples alone are 2.7 MB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 << 10);

        Assert.False(silent.WithSamples);
        for (int i = 0; i < expected.Count; i++)
        {
            var (a, b) = (expected[i], measured[i]);
            Assert.Equal((a.Name, a.SampleRate, a.SampleCount, a.Length), (b.Name, b.SampleRate, b.SampleCount, b.Length));
            Assert.True(a.CanBeRead);
            Assert.False(b.HasSamples);
            Assert.Empty(b.Samples);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4096)] // the mixer's own block
    [InlineData(5000)] // pieces that straddle its blocks
    public void A_clip_mixed_as_it_is_read_gives_the_samples_of_the_rendered_clip_and_again_after_a_rewind(int piece)
    {
        foreach (var score in new[] { GameMusic.MatchLoop(), GameMusic.Countdown(), LevelSounds.FinalDeath() })
        {
            var held = Synth.Render(score);
            var made = Synth.Stream(score);
            // The streamed clip must know its length and rate before anything is mixed, while
            // holding no samples itself.
            Assert.Equal((held.SampleCount, held.SampleRate, false, true), (made.SampleCount, made.SampleRate, made.HasSamples, made.IsGenerated));
            Assert.Equal(held.Samples, SamplesOf(made, piece));

            // 3000 samples end inside the mixer's first block of 4096, so the rewind has to
            // restart from a partly read block. Comparing with the rendered clip as well rules out
            // two reads that are equally wrong.
            var reader = made.OpenReader();
            var first = new short[3000];
            reader.Read(first);
            reader.Rewind();
            var again = new short[3000];
            reader.Read(again);
            Assert.Equal(first, again);
            Assert.Equal(held.Samples[..3000], first);
        }
    }

    [Fact]
    public void Two_banks_synthesise_the_same_samples()
    {
        var a = new SoundBank();
        var b = new SoundBank();
        foreach (var sound in new[] { GameSound.MenuMusic, GameSound.Die, GameSound.Combo7 })
        {
            Assert.NotSame(a[sound], b[sound]);
            Assert.Equal(a[sound].SampleRate, b[sound].SampleRate);
            Assert.Equal(SamplesOf(a[sound]), SamplesOf(b[sound]));
        }
    }
}

public sealed class SynthRateTests
{
    /// <summary>
    /// The columns are wave, start pitch, end pitch (0 for no glide) and expected rate. Two
    /// triangle rows bracket the limit: five times 2093 is 10465 and fits the low rate, five times
    /// 2349 is 11745 and does not.
    /// </summary>
    public static TheoryData<Wave, double, double, int> Rates => new()
    {
        { Wave.Sine, 440, 0, Synth.LowSampleRate },
        { Wave.Sine, 3136, 0, Synth.LowSampleRate },         // the highest sine the game plays
        { Wave.Sine, 9000, 0, Synth.SampleRate },
        { Wave.Triangle, 1319, 0, Synth.LowSampleRate },
        { Wave.Triangle, 2093, 0, Synth.LowSampleRate },
        { Wave.Triangle, 2349, 0, Synth.SampleRate },        // its fifth harmonic would fold back
        { Wave.Triangle, 1000, 2600, Synth.SampleRate },     // a glide counts by its highest pitch
        { Wave.Noise, 8000, 0, Synth.LowSampleRate },
        { Wave.Square, 110, 0, Synth.SampleRate },
        { Wave.Saw, 110, 0, Synth.SampleRate },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_clip_is_rendered_at_the_lowest_rate_that_holds_its_notes(Wave wave, double from, double to, int expected)
    {
        var clip = Synth.Render("note", new[] { new Note(0, 0.2, from, wave, 0.5f, to) });
        Assert.Equal(expected, clip.SampleRate);
        // The 0.2 s note is followed by 0.02 s more, hence 0.22.
        Assert.Equal(0.22, clip.Length, 3); // the same length at either rate
    }

    [Fact]
    public void One_note_that_needs_the_full_rate_keeps_the_whole_clip_at_it()
    {
        var notes = new[] { new Note(0, 0.1, 440, Wave.Sine), new Note(0.1, 0.1, 440, Wave.Square) };
        Assert.Equal(Synth.SampleRate, Synth.RateFor(notes));
        Assert.Equal(Synth.LowSampleRate, Synth.RateFor(notes[..1]));
    }

    [Fact]
    public void A_tone_at_half_the_rate_keeps_its_pitch_and_level()
    {
        var low = Synth.Render("low", new[] { new Note(0, 0.5, 440, Wave.Sine, 0.5f, 0, 0.005, 0.05) });
        Assert.Equal(Synth.LowSampleRate, low.SampleRate);
        // Zero crossings upward over the steady middle of the note: 440 a second.
        int ups = 0, from = low.SampleRate / 10, to = low.SampleRate * 4 / 10;
        for (int i = from + 1; i < to; i++) if (low.Sample(i - 1) < 0 && low.Sample(i) >= 0) ups++;
        Assert.InRange(ups, 131, 133); // 0.3 s × 440
        Assert.InRange(low.Samples.Skip(from).Take(to - from).Max() / AudioClip.FullScale, 0.49f, 0.51f);
    }
}
