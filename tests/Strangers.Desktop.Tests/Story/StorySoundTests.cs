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
        for (int i = 0; i < rendered.Length; i++)
            for (int j = i + 1; j < rendered.Length; j++)
                Assert.False(rendered[i].AsSpan().SequenceEqual(rendered[j]), $"{paths[i]} sounds like {paths[j]}");
    }
}
