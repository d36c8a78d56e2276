/*
 * Exercises AudioPolice, which hands out a limited number of timed permits to sound sources.
 * Requests are answered at once, while lapsing, purging of destroyed holders and the rumble level
 * are seen after a world tick, so the tests alternate requests with ticks. The test class is
 * constructed anew for each case, so no permit carries over between them.
 */
namespace Strangers.Game.Tests.Audio;

public sealed class AudioPoliceTests
{
    private readonly World world = new();
    private readonly AudioPolice police;

    public AudioPoliceTests()
    {
        police = world.CreateObject("AudioPolice").AddBehaviour<AudioPolice>();
        // The tests count on these values: two permits fill the list, and 0.5 is exact in binary,
        // so ages built from quarter-second ticks meet it without rounding.
        police.limit = 2;
        police.cooldown = 0.5f;
    }

    private SceneObject Source(string name) => world.CreateObject(name);

    /// <summary>
    /// Keeps the list's own order, which the eviction and renewal tests compare as well as the
    /// names.
    /// </summary>
    private string[] Holders()
    {
        var names = new string[police.SourceLicenses.Count];
        for (int i = 0; i < names.Length; i++) names[i] = police.SourceLicenses[i].source.Name;
        return names;
    }

    [Theory]
    // Two holders of priority 1: an equal priority is refused, a higher one evicts the earlier holder.
    [InlineData(1f, 1f, 1f, false, new[] { "a", "b" })]
    [InlineData(1f, 1f, 2f, true, new[] { "b", "c" })]
    // Holders 0 (granted first) and −5: a request of 1 evicts the first lower one in list order, not the lowest.
    [InlineData(0f, -5f, 1f, true, new[] { "b", "c" })]
    // Only the second holder is lower.
    [InlineData(3f, -5f, 1f, true, new[] { "a", "c" })]
    public void A_full_list_evicts_the_earliest_granted_lower_priority_permit(float pa, float pb, float pc, bool granted, string[] after)
    {
        Assert.True(police.RequestAudio(Source("a"), pa));
        Assert.True(police.RequestAudio(Source("b"), pb));

        Assert.Equal(granted, police.RequestAudio(Source("c"), pc));
        Assert.Equal(after, Holders());
    }

    [Fact]
    public void A_holder_asking_again_on_a_full_list_is_renewed_in_place_with_its_priority()
    {
        var a = Source("a");
        police.RequestAudio(a, 0f);
        police.RequestAudio(Source("b"), 1f);
        world.Tick(0.25f);

        Assert.True(police.RequestAudio(a, 9f));

        Assert.Equal(new[] { "a", "b" }, Holders());
        // Only the time is renewed: the 9 asked for is dropped and the permit keeps its 0.
        Assert.Equal(0f, police.SourceLicenses[0].priority);
        Assert.Equal(0.25f, police.SourceLicenses[0].time);
        // Renewed at 0.25, it outlives b (granted at 0) by a quarter second.
        world.Tick(0.25f);
        Assert.Equal(new[] { "a" }, Holders());
        world.Tick(0.25f);
        Assert.Empty(Holders());
    }

    [Fact]
    public void A_permit_lapses_on_the_frame_it_is_exactly_cooldown_old()
    {
        world.Tick(0.25f);
        police.RequestAudio(Source("a"), 0f);
        world.Tick(0.25f);
        Assert.Single(Holders());
        // The permit was granted at 0.25, so it is 0.25 old after the previous tick and exactly
        // 0.5 after this one.
        world.Tick(0.25f);
        Assert.Empty(Holders());
    }

    [Fact]
    public void A_destroyed_holder_is_purged_on_the_next_frame_even_when_fresh()
    {
        // Both permits are far younger than the cooldown throughout, so only the destruction can
        // remove one.
        var a = Source("a");
        police.RequestAudio(a, 0f);
        police.RequestAudio(Source("b"), 0f);
        a.Destroy();
        world.Tick(0.01f); // the destroy takes effect at the end of this frame
        Assert.Equal(new[] { "a", "b" }, Holders());
        world.Tick(0.01f);
        Assert.Equal(new[] { "b" }, Holders());
    }

    [Fact]
    public void BanAll_refuses_everyone_while_held_permits_lapse_and_the_rumble_falls_to_zero()
    {
        var rumble = world.CreateObject("Rumble").AddBehaviour<AudioEmitter>();
        police.rumbleEmitter = rumble;
        var a = Source("a");
        police.RequestAudio(a, 0f);
        world.Tick(0.25f);
        Assert.Equal(0.5f, rumble.GetParameter("Rumble"));

        police.banAll = true;
        Assert.False(police.RequestAudio(a, 0f));
        Assert.False(police.RequestAudio(Source("b"), 100f));
        // The refused request came at 0.25 but left the grant time at 0, so the permit still
        // lapses at 0.5.
        Assert.Equal(0f, police.SourceLicenses[0].time);

        world.Tick(0.25f);
        Assert.Empty(Holders());
        Assert.Equal(0f, rumble.GetParameter("Rumble"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void No_positive_limit_refuses_every_request_and_keeps_the_rumble_at_zero(int limit)
    {
        var rumble = world.CreateObject("Rumble").AddBehaviour<AudioEmitter>();
        police.rumbleEmitter = rumble;
        police.limit = limit;
        // Even a high priority on an empty list gets nothing.
        Assert.False(police.RequestAudio(Source("a"), 100f));
        world.Tick(0.01f);
        Assert.Equal(0f, rumble.GetParameter("Rumble"));
    }

    [Fact]
    public void The_scene_limiter_is_found_through_Instance()
    {
        Assert.Same(police, AudioPolice.Instance(world));
    }

    [Fact]
    public void Granting_evicting_and_lapsing_permits_allocates_nothing_from_the_first_frame()
    {
        var rumble = world.CreateObject("Rumble").AddBehaviour<AudioEmitter>();
        police.rumbleEmitter = rumble;
        SceneObject a = Source("a"), b = Source("b"), c = Source("c");

        // With a limit of 2, a and b fill the list and c takes a's place. The tick of 0.6 outlasts
        // the cooldown of 0.5, so each round starts with an empty list.
        void Round()
        {
            police.RequestAudio(a, 0f);
            police.RequestAudio(b, 0f);
            police.RequestAudio(c, 1f); // evicts a
            police.RequestAudio(b, 0f); // renews b
            world.Tick(0.6f);           // every permit lapses
        }

        world.Tick(0.01f); // the limiter starts: a full list's permits are made before its first frame
        // The count starts after the sources and the emitter exist, and there is no warm-up round,
        // so the first grant and eviction are measured too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
