using System.Numerics;

namespace Strangers.Desktop.Tests.Window;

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
            var samples = SoundSynth.Render(recipe);
            Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, path));
            Assert.True(samples.Max(MathF.Abs) > 0.05f, $"{path} is silent");
        }
    }

    [Theory]
    [InlineData("""{ "sounds": { "e": { "layers": [ { "wave": "sine", "pitch": 2 } ] } } }""", "sounds[\"e\"].layers[0]: unknown key \"pitch\"")]
    [InlineData("""{ "sounds": { "e": { "layers": [ { "wave": "buzz" } ] } } }""", "sounds[\"e\"].layers[0].wave: expected one of")]
    [InlineData("""{ "sounds": { "e": { "volume": -1, "layers": [ {} ] } } }""", "sounds[\"e\"].volume: expected a number from 0 to 4")]
    [InlineData("""{ "sounds": { "e": { "layers": [] } } }""", "sounds[\"e\"].layers: expected a list")]
    [InlineData("""{ "sounds": { "e": { "minDistance": 9, "maxDistance": 2, "layers": [ {} ] } } }""", "maxDistance: expected at least minDistance")]
    [InlineData("""{ "noises": {} }""", "expected an object with \"sounds\"")]
    [InlineData("""{ "sounds": """, "not valid JSON")]
    public void A_bad_bank_names_the_file_the_place_and_what_was_expected(string json, string message)
    {
        var e = Assert.Throws<SoundBankException>(() => SoundBank.Parse(json, "bank.json"));
        Assert.StartsWith("bank.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}

public class SoundSynthTests
{
    [Fact]
    public void A_short_sound_lasts_its_layers_and_ends_silent()
    {
        var recipe = new SoundRecipe { Layers = new[] { new SoundLayer { Wave = Waveform.Square, Start = 0.05f, Duration = 0.1f, Frequency = 440f } } };
        var s = SoundSynth.Render(recipe);
        Assert.InRange(s.Length, (int)(0.15f * SoundSynth.SampleRate) - 1, (int)(0.15f * SoundSynth.SampleRate) + 1);
        Assert.Equal(0f, s[100]);                        // before the layer starts
        Assert.True(MathF.Abs(s[^1]) < 0.02f);           // faded out: no click
        Assert.Equal(s, SoundSynth.Render(recipe));      // the same every time
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start()
    {
        var recipe = new SoundRecipe { Loop = true, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Duration = 2f, Lowpass = 300f } } };
        var s = SoundSynth.Render(recipe);
        Assert.Equal(2 * SoundSynth.SampleRate, s.Length);
        float typicalStep = 0f;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep * 1.5f, $"jump {MathF.Abs(s[0] - s[^1])} vs steps up to {typicalStep}");
    }

    [Fact]
    public void The_wav_container_holds_16_bit_mono_samples()
    {
        var wav = SoundSynth.ToWav(new[] { 0f, 1f, -1f });
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}

public class SpatialTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(21.5f, 0.25f)]
    [InlineData(40f, 0f)]
    [InlineData(500f, 0f)]
    public void Loudness_falls_from_the_minimum_to_the_maximum_distance(float distance, float gain) =>
        Assert.Equal(gain, Spatial.Gain(distance, 3f, 40f), 4);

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
