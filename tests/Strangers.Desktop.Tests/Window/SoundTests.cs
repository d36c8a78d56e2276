/*
 * Tests sound from its description to its place around the listener: a JSON bank is parsed into
 * recipes, recipes are rendered to mono float samples, and the samples are measured and exported
 * as WAV files. The checks look at level, length, peak or the difference between two renders
 * rather than at stored sound. That works because rendering is repeatable: the same path and
 * recipe give the same samples. No audio device is opened; the tests need just the shipped bank
 * and temporary files.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Window;

/// <summary>
/// Loading: the shipped bank must hold sounds fit to play, and a faulty bank must be refused with a
/// message its author can act on.
/// </summary>
public class SoundBankTests
{
    private static string ShippedBank => Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json");

    [Fact]
    public void The_shipped_bank_has_the_footstep_and_the_rumble_and_every_recipe_renders()
    {
        var bank = SoundBank.Load(ShippedBank);
        Assert.False(bank["event:/Character/footstep"].Loop);
        Assert.True(bank["event:/Character/footstep"].PitchVariation > 0f);
        Assert.Equal("Rumble", bank["event:/Crowd/rumble"].Parameter);
        foreach (var (path, recipe) in bank)
        {
            foreach (var samples in SoundSynth.RenderVariants(path, recipe))
            {
                // No sample may be infinite, not a number or outside −1 to 1, where it would clip;
                // the peak check below then catches a recipe that renders to next to nothing.
                Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, path));
                Assert.True(samples.Max(MathF.Abs) > 0.05f, $"{path} is silent");
            }
        }
    }

    [Fact]
    public void Every_shipped_sound_sits_at_its_categorys_loudness_and_fades_out_before_it_ends()
    {
        var bank = SoundBank.Load(ShippedBank);
        foreach (var (path, recipe) in bank)
        {
            Assert.True(recipe.TargetLoudness.HasValue, $"{path} has no category");
            foreach (var samples in SoundSynth.RenderVariants(path, recipe))
            {
                var m = SoundExport.Measure(samples, recipe.Loop);
                Assert.InRange(m.Lufs, recipe.TargetLoudness!.Value - 1.5, recipe.TargetLoudness.Value + 1.5);
                // Loops are exempt: their end runs on into their start and has no fade.
                if (!recipe.Loop) Assert.True(m.EndDb < -40, $"{path} is cut at {m.EndDb:0.0} dB");
            }
        }
    }

    [Theory]
    [InlineData("""{ "sounds": { "e": { "layers": [ { "wave": "sine", "pitch": 2 } ] } } }""", "sounds[\"e\"].layers[0]: unknown key \"pitch\"")]
    [InlineData("""{ "sounds": { "e": { "layers": [ { "wave": "buzz" } ] } } }""", "sounds[\"e\"].layers[0].wave: expected one of")]
    [InlineData("""{ "sounds": { "e": { "volume": -1, "layers": [ {} ] } } }""", "sounds[\"e\"].volume: expected a number from 0 to 4")]
    [InlineData("""{ "sounds": { "e": { "layers": [] } } }""", "sounds[\"e\"].layers: expected a list")]
    [InlineData("""{ "sounds": { "e": { "minDistance": 9, "maxDistance": 2, "layers": [ {} ] } } }""", "maxDistance: expected at least minDistance")]
    [InlineData("""{ "noises": {} }""", "expected an object with \"sounds\"")]
    [InlineData("""{ "categories": { "fx": { "loudness": -24 } }, "sounds": { "e": { "category": "music", "layers": [ {} ] } } }""", "sounds[\"e\"].category: expected one of the bank's categories (fx)")]
    [InlineData("""{ "categories": { "fx": {} }, "sounds": {} }""", "categories[\"fx\"].loudness: expected a target loudness")]
    [InlineData("""{ "sounds": """, "not valid JSON")]
    [InlineData("""{ "sounds": { "e": { "layers": [ {} ] }, "e": { "layers": [ {} ] } } }""", "sounds[\"e\"]: this key is given twice")]
    [InlineData("""{ "sounds": { "e": { "layers": [ { "gain": 1, "gain": 2 } ] } } }""", "sounds[\"e\"].layers[0].gain: this key is given twice")]
    public void A_bad_bank_names_the_file_the_place_and_what_was_expected(string json, string message)
    {
        var e = Assert.Throws<SoundBankException>(() => SoundBank.Parse(json, "bank.json"));
        Assert.StartsWith("bank.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bank_that_is_not_utf8_is_refused_naming_the_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bank-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllBytes(path, [.. "{ \"sounds\": {\n  \"caf"u8, 0xE9, .. "\": { \"layers\": [ {} ] } } }"u8]);
            var e = Assert.Throws<SoundBankException>(() => SoundBank.Load(path));
            Assert.Equal($"{path}: expected text in UTF-8; byte 0xE9 at line 2 is not.", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// Rendering, measuring and export. Several tests use loops to get a sound of a known length,
/// without the release that a short sound gets at its end.
/// </summary>
public class SoundSynthTests
{
    private const int Rate = SoundSynth.SampleRate;

    [Fact]
    public void A_short_sound_lasts_its_layers_then_releases_and_ends_silent()
    {
        var recipe = new SoundRecipe { Layers = new[] { new SoundLayer { Wave = Waveform.Square, Start = 0.05f, Duration = 0.1f, Frequency = 440f } } };
        var s = SoundSynth.Render(recipe);
        // The layer runs from 0.05 to 0.15 s, so 0.14 s is still inside it, and a total of 0.2 to
        // 0.35 s leaves 0.05 to 0.2 s for the release.
        Assert.Equal(0f, s[100]);                                        // before the layer starts
        Assert.True(MathF.Abs(s[(int)(0.14f * Rate)]) > 0.9f);          // held for its duration
        Assert.InRange(s.Length / (float)Rate, 0.2f, 0.35f);             // then a short release, not a cut
        Assert.True(MathF.Abs(s[^1]) < 0.01f);                           // faded out: no click
        Assert.Equal(s, SoundSynth.Render(recipe));                      // the same every time
    }

    [Fact]
    public void A_decaying_tail_runs_past_the_layers_duration_until_it_is_40_dB_down()
    {
        // A slow decay that is still at −10 dB when the layer's duration is over.
        var recipe = new SoundRecipe { Layers = new[] { new SoundLayer { Wave = Waveform.Sine, Duration = 0.3f, Frequency = 440f, Attack = 0.001f, Decay = 0.13f } } };
        var s = SoundSynth.Render(recipe);
        // Well past the layer's 0.3 s: stopping there with a short release would cut the tail
        // while it can still be heard.
        Assert.True(s.Length / (float)Rate > 0.55f, $"{s.Length / (float)Rate} s");
        Assert.True(SoundExport.Measure(s, loop: false).EndDb < -40);
    }

    [Theory]
    [InlineData("lowpass", 1000f, 2000f)]   // an octave above a low-pass
    [InlineData("highpass", 1000f, 500f)]   // an octave below a high-pass
    public void A_filter_takes_about_12_dB_off_an_octave_past_its_cut_off(string kind, float cutoff, float tone)
    {
        var layer = new SoundLayer { Wave = Waveform.Sine, Duration = 1f, Frequency = tone, Attack = 0f };
        var plain = SoundSynth.Render(new SoundRecipe { Loop = true, Layers = new[] { layer } });
        var filtered = SoundSynth.Render(new SoundRecipe
        {
            Loop = true,
            Layers = new[] { kind == "lowpass" ? layer with { Lowpass = cutoff } : layer with { Highpass = cutoff } },
        });
        // A second-order filter with a flat pass band is down 10 · log10(1 + 2⁴) ≈ 12.3 dB one
        // octave out, near the middle of the accepted range. The first half second is left out so
        // that the filter's settling does not count.
        double drop = Loudness.RmsDbfs(plain.AsSpan(Rate / 2)) - Loudness.RmsDbfs(filtered.AsSpan(Rate / 2));
        Assert.InRange(drop, 11.0, 13.5);
    }

    [Fact]
    public void A_band_pass_keeps_its_band_and_takes_off_what_is_far_from_it()
    {
        // Two octaves off, a band-pass passes 1 / √(1 + Q² · (4 − 0.25)²) = 1 / √57.25 at Q 2, or
        // −17.6 dB. 250 and 4000 Hz lie equally far from 1000 Hz in octaves, so one limit serves
        // both.
        double Level(float tone) => Loudness.RmsDbfs(SoundSynth.Render(new SoundRecipe
        {
            Loop = true,
            Layers = new[] { new SoundLayer { Wave = Waveform.Sine, Duration = 1f, Frequency = tone, Attack = 0f, Bandpass = 1000f, Q = 2f } },
        }).AsSpan(Rate / 2));
        Assert.InRange(Level(1000f), -3.5, -2.5);    // a sine's RMS: the band's centre passes whole
        Assert.True(Level(250f) < Level(1000f) - 15);   // two octaves off: about 17.6 dB down at Q 2
        Assert.True(Level(4000f) < Level(1000f) - 15);
    }

    [Fact]
    public void A_noise_loop_keeps_its_loudness_through_the_seam()
    {
        var recipe = new SoundRecipe { Loop = true, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Duration = 4f, Lowpass = 3000f } } };
        var s = SoundSynth.Render(recipe);
        // The first quarter second is where the end was faded into the start.
        int seam = Rate / 4;
        // Unrelated stretches of noise add by power, so a straight-line crossfade would keep x² +
        // (1 − x)², on average 2/3 of the power: a dip of about 1.8 dB, which the 0.5 dB limit
        // refuses. A positive dip means that the seam is the quieter part.
        double dip = Loudness.RmsDbfs(s.AsSpan(seam, s.Length - seam)) - Loudness.RmsDbfs(s.AsSpan(0, seam));
        Assert.True(dip < 0.5, $"the seam dips {dip:0.00} dB");
    }

    [Fact]
    public void Variants_differ_and_two_sounds_never_share_their_noise()
    {
        // Both paths share one recipe, so the path and the variant's number must be what sets the
        // noise apart. The spans compare contents, sample by sample.
        var recipe = new SoundRecipe { Variants = 3, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Duration = 0.05f } } };
        var a = SoundSynth.RenderVariants("event:/A", recipe);
        var b = SoundSynth.RenderVariants("event:/B", recipe);
        Assert.Equal(3, a.Length);
        Assert.False(a[0].AsSpan().SequenceEqual(a[1]));
        Assert.False(a[1].AsSpan().SequenceEqual(a[2]));
        Assert.False(a[0].AsSpan().SequenceEqual(b[0]));
        Assert.True(SoundSynth.RenderVariants("event:/A", recipe)[2].AsSpan().SequenceEqual(a[2]));   // the same on every run
    }

    [Fact]
    public void A_play_picks_any_variant_but_never_the_last_one_again()
    {
        var seen = new HashSet<int>();
        int last = -1;
        for (int i = 0; i < 200; i++)
        {
            // Multiples of the golden ratio's fraction, cut to 0 to 1, spread evenly, so 200 plays
            // cover the range without a random generator.
            float random = (i * 0.618034f) % 1f;
            int v = VariantPick.Next(last, 4, random);
            Assert.InRange(v, 0, 3);
            Assert.NotEqual(last, v);
            seen.Add(v);
            last = v;
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(0, VariantPick.Next(0, 1, 0.7f));   // one variant: it plays every time
        // With two variants the other one is the sole choice, whatever the random number; close to
        // 1 it must not run past the end.
        Assert.Equal(1, VariantPick.Next(0, 2, 0.99f));
        Assert.Equal(0, VariantPick.Next(1, 2, 0f));
    }

    [Theory]
    [InlineData(1f, -3.01)]      // a full-scale 1 kHz sine
    [InlineData(0.1f, -23.01)]   // 20 dB below it
    public void Loudness_of_a_1_kHz_sine_reads_as_the_standard_says(float amplitude, double lufs)
    {
        // A full-scale sine's mean square is a half, and 10 · log10(0.5) = −3.01; the loudness
        // standard's weighting is scaled to leave 1 kHz about as it is. A tenth of the amplitude
        // is 20 dB less.
        var s = new float[3 * Rate];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(MathF.Tau * 1000f * i / Rate);
        Assert.Equal(lufs, Loudness.Integrated(s, Rate), 1);
        Assert.Equal(20 * Math.Log10(amplitude), Loudness.PeakDbfs(s), 1);
    }

    [Fact]
    public void The_export_writes_a_wav_of_every_variant_and_a_line_of_measures_for_each()
    {
        string dir = Path.Combine(Path.GetTempPath(), "strangers-sounds-" + Guid.NewGuid().ToString("N"));
        string bank = Path.Combine(dir, "bank.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(bank, """
            { "categories": { "fx": { "loudness": -20 } },
              "sounds": { "event:/Test/beep": { "category": "fx", "variants": 2, "layers": [ { "wave": "sine", "frequency": 1000, "duration": 1, "attack": 0.01, "decay": 0 } ] } } }
            """);
        var output = new StringWriter();
        SoundExport.Run(bank, Path.Combine(dir, "out"), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);                                   // a header and the two variants
        // The path event:/Test/beep becomes Test-beep, followed by the variant's number counted
        // from 1.
        Assert.Contains("Test-beep-2.wav", lines[2]);
        var wav = File.ReadAllBytes(Path.Combine(dir, "out", "Test-beep-1.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In a WAV header the RIFF size at byte 4 leaves out the first 8 bytes, and the sample
        // rate sits at byte 24. The samples here start at byte 44, two bytes apiece.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        // Read back, the samples measure at the category's target.
        var samples = new float[(wav.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(wav, 44 + 2 * i) / 32767f;
        Assert.Equal(-20.0, Loudness.Integrated(samples, SoundSynth.SampleRate), 0);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start()
    {
        var recipe = new SoundRecipe { Loop = true, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Duration = 2f, Lowpass = 300f } } };
        var s = SoundSynth.Render(recipe);
        // Exactly its 2 s: a tail kept after the end would make the loop come round late.
        Assert.Equal(2 * SoundSynth.SampleRate, s.Length);
        float typicalStep = 0f;
        // Despite its name this ends up as the largest step between neighbouring samples. The 300
        // Hz low-pass keeps such steps small, so a jump at the join would stand out.
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep * 1.5f, $"jump {MathF.Abs(s[0] - s[^1])} vs steps up to {typicalStep}");
    }

    [Fact]
    public void In_a_loop_a_note_ends_where_it_ends_and_a_layer_that_lasts_to_the_end_runs_on_into_the_seam()
    {
        var note = new SoundLayer { Wave = Waveform.Sine, Start = 0.5f, Duration = 0.25f, Frequency = 440f, Gain = 0.4f };
        var held = new SoundLayer { Wave = Waveform.Sine, Duration = 2f, Frequency = 110f, Gain = 0.5f };
        // Subtracting the render without the note leaves the note by itself. It lasts from 0.5 to
        // 0.75 s, and the stretch measured as during, 0.55 to 0.7 s, lies within that.
        var s = SoundSynth.Render(new SoundRecipe { Loop = true, Layers = new[] { note, held } });
        var alone = SoundSynth.Render(new SoundRecipe { Loop = true, Layers = new[] { held } });
        Assert.Equal(2 * SoundSynth.SampleRate, s.Length);
        int rate = SoundSynth.SampleRate;
        // The note sounds during its quarter second and, once its short release is over, not after it.
        float during = 0f, after = 0f;
        for (int i = (int)(0.55f * rate); i < (int)(0.7f * rate); i++) during = MathF.Max(during, MathF.Abs(s[i] - alone[i]));
        // SoundSynth.Length counts from the note's own start, hence the 0.5 added; 1 ms more
        // allows for rounding.
        for (int i = (int)((0.5f + SoundSynth.Length(note) + 0.001f) * rate); i < s.Length; i++) after = MathF.Max(after, MathF.Abs(s[i] - alone[i]));
        Assert.True(during > 0.2f, $"the note is missing ({during})");
        Assert.True(SoundSynth.Length(note) < 0.5f && after < 1e-4f, $"the note rings on after its end ({after})");
        // The held tone crosses the seam without a gap: it is as loud just after the start as in the middle.
        float early = 0f, middle = 0f;
        for (int i = 0; i < rate / 10; i++) early = MathF.Max(early, MathF.Abs(alone[i]));
        for (int i = rate; i < rate + rate / 10; i++) middle = MathF.Max(middle, MathF.Abs(alone[i]));
        Assert.InRange(early, middle * 0.8f, middle * 1.2f);
    }

    [Fact]
    public void The_wav_container_holds_16_bit_mono_samples()
    {
        // A 44-byte header and three samples of two bytes: 0 is at byte 44, 1 at 46 and −1 at 48.
        // −1 becomes −32767, so both signs share one scale.
        var wav = SoundSynth.ToWav(new[] { 0f, 1f, -1f });
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}

public class SpatialTests
{
    /// <summary>
    /// Full up to 3 and silent from 40 on. Between them the straight-line share is squared: 21.5 is
    /// halfway, (40 − 21.5) / 37 = 0.5, and 0.5² = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(21.5f, 0.25f)]
    [InlineData(40f, 0f)]
    [InlineData(500f, 0f)]
    public void Loudness_falls_from_the_minimum_to_the_maximum_distance(float distance, float gain) =>
        Assert.Equal(gain, Spatial.Gain(distance, 3f, 40f), 4);

    /// <summary>
    /// Pan is negative on the left, positive on the right and 0 straight ahead. Raylib's scale runs
    /// the other way, so ToRaylibPan turns 1 into nearly 0 and −1 into nearly 1.
    /// </summary>
    [Fact]
    public void A_sound_on_the_listeners_right_pans_right()
    {
        // The listener looks along +z (its right is +x), then turned to look along +x (its right is −z).
        Assert.True(Spatial.Pan(Vector3.Zero, Quaternion.Identity, new Vector3(5f, 0f, 1f)) > 0.5f);
        Assert.True(Spatial.Pan(Vector3.Zero, Quaternion.Identity, new Vector3(-5f, 0f, 1f)) < -0.5f);
        Assert.True(Spatial.Pan(Vector3.Zero, Mathx.AngleAxis(90f, Vector3.UnitY), new Vector3(0f, 0f, -5f)) > 0.5f);
        Assert.Equal(0f, Spatial.Pan(Vector3.Zero, Quaternion.Identity, new Vector3(0f, 0f, 5f)), 4);
        // Raylib 5.5's pan is the left channel's share.
        Assert.True(Spatial.ToRaylibPan(1f) < 0.01f && Spatial.ToRaylibPan(-1f) > 0.99f);
    }
}
