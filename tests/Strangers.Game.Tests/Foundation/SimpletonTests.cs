/*
 * Tests how Simpleton looks up the one object of a type in a world: the first call searches the
 * scene, and later calls answer from a cache. The cached answer has to give way when its object is
 * destroyed, a failed search must not be remembered, and each world needs an answer of its own.
 * Registry is an empty subclass that gives the tests a type to look up.
 */
namespace Strangers.Game.Tests.Foundation;

public class SimpletonTests
{
    public sealed class Registry : Simpleton<Registry> { }

    [Fact]
    public void The_first_call_finds_the_scenes_one_and_later_calls_answer_from_the_cache()
    {
        var w = new World();
        var r = w.CreateObject("Registry").AddBehaviour<Registry>();
        Assert.Same(r, Registry.Instance(w));
        // A search skips inactive objects; the cached one is still answered, so no search ran.
        r.Object.SetActive(false);
        Assert.Same(r, Registry.Instance(w));
    }

    [Fact]
    public void After_a_scene_change_the_new_scenes_one_is_found()
    {
        var w = new World();
        Registry? first = null, second = null;
        w.Scenes.Register("A", x => first = x.CreateObject("R").AddBehaviour<Registry>());
        w.Scenes.Register("B", x => second = x.CreateObject("R").AddBehaviour<Registry>());
        w.Scenes.LoadNow("A");
        Assert.Same(first, Registry.Instance(w));
        w.Scenes.LoadNow("B");
        // Loading B destroyed the first registry, so answering from the cache without checking
        // that it is alive would return a dead object.
        Assert.False(first.IsAlive());
        Assert.Same(second, Registry.Instance(w));
    }

    [Fact]
    public void With_none_every_call_searches_and_finds_one_added_later()
    {
        var w = new World();
        Assert.Null(Registry.Instance(w));
        // Asked twice so that a remembered null would show: the registry added next must still be
        // found.
        Assert.Null(Registry.Instance(w));
        var r = w.CreateObject("Late").AddBehaviour<Registry>();
        Assert.Same(r, Registry.Instance(w));
    }

    [Fact]
    public void With_two_the_same_one_answers_every_time()
    {
        var w = new World();
        var a = w.CreateObject("A").AddBehaviour<Registry>();
        w.CreateObject("B").AddBehaviour<Registry>();
        for (int i = 0; i < 3; i++) Assert.Same(a, Registry.Instance(w));
    }

    [Fact]
    public void Two_worlds_each_answer_their_own_object()
    {
        var w1 = new World();
        var old = w1.CreateObject("R").AddBehaviour<Registry>();
        Assert.Same(old, Registry.Instance(w1));
        var w2 = new World();
        var fresh = w2.CreateObject("R").AddBehaviour<Registry>();
        Assert.Same(fresh, Registry.Instance(w2));
        // Going back to the first world shows that the second world's lookup did not displace its
        // answer.
        Assert.Same(old, Registry.Instance(w1));
    }
}
