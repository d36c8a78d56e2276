/*
 * Checks a handful of recipes in the sound bank that sits beside the test binaries, without
 * playing them. Each test loads the bank afresh, so the tests share no state and run in any order.
 * Looping, spatial placement and layer timing are read straight from a recipe, while length and
 * sameness are judged on the samples SoundSynth renders, so an edit to either the bank or the
 * synth can fail them.
 */
namespace Strangers.Desktop.Tests.Story;

public class StorySoundTests
{
    [Fact]
    public void The_clap_and_the_two_jacket_swishes_are_short_and_distinct()
    {
        var bank = SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json"));
        string[] paths = ["event:/Character/jacketFastUp", "event:/Character/jacketFastDown", "event:/Character/clap"];
        var rendered = paths.Select(p => SoundSynth.Render(bank[p])).ToArray();
        foreach (var (samples, path) in rendered.Zip(paths))
        {
            Assert.False(bank[path].Loop, path);
            Assert.InRange(samples.Length / (float)SoundSynth.SampleRate, 0.02f, 0.5f);
        }
        // Compares each pair once; a single differing sample is enough to count as distinct.
        for (int i = 0; i < rendered.Length; i++)
            for (int j = i + 1; j < rendered.Length; j++)
                Assert.False(rendered[i].AsSpan().SequenceEqual(rendered[j]), $"{paths[i]} sounds like {paths[j]}");
    }

    [Fact]
    public void The_morning_ambience_and_the_finale_music_are_long_loops_and_the_music_is_a_tune_over_chords()
    {
        var bank = SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json"));
        foreach (var path in new[] { "event:/Story/morning", "event:/Story/finale" })
        {
            var recipe = bank[path];
            Assert.True(recipe.Loop, path);
            Assert.False(recipe.Spatial, path);
            Assert.True(SoundSynth.Render(recipe).Length > 6 * SoundSynth.SampleRate, $"{path} is a short loop");
        }
        // Overlap can only rise when a tone starts, so counting at each layer's start finds the
        // peak. A tone ending exactly then is not counted.
        var music = bank["event:/Story/finale"].Layers;
        // Chords: at some moment three or more tones sound at once; a tune: many different pitches.
        int most = music.Max(a => music.Count(b => b.Start <= a.Start && a.Start < b.Start + b.Duration));
        Assert.True(most >= 4, $"at most {most} tones at once");
        Assert.True(music.Select(l => l.Frequency).Distinct().Count() >= 10);
    }

    [Fact]
    public void The_applause_is_a_crowd_of_claps_out_of_step_heard_alike_everywhere()
    {
        var bank = SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json"));
        var applause = bank["event:/Character/applause"];
        Assert.False(applause.Loop);
        Assert.False(applause.Spatial); // it is played at the world origin, wherever the camera is
        Assert.InRange(SoundSynth.Render(applause).Length / (float)SoundSynth.SampleRate, 3f, 14f);

        // Sorted by start, so no gap below is negative.
        var claps = applause.Layers.Where(l => l.Duration < 0.2f).OrderBy(l => l.Start).ToList();
        Assert.True(claps.Count >= 40, $"{claps.Count} claps");
        var gaps = claps.Zip(claps.Skip(1), (a, b) => b.Start - a.Start).ToList();
        // With an average gap of 0.1 s, one gap must exceed 0.2 s and another fall under 0.05 s.
        Assert.True(gaps.Max() > 4f * gaps.Average() / 2f && gaps.Min() < gaps.Average() / 2f, "the claps come in step");
        Assert.True(claps.Select(l => (l.Gain, l.Highpass, l.Lowpass)).Distinct().Count() > claps.Count / 2, "every clap sounds the same");
    }
}
