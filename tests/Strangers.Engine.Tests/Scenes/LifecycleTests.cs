/*
 * Pins down the life of objects and behaviours: when they are created, enabled, started, stepped,
 * disabled and destroyed, and what look-ups find meanwhile. Most tests build a small tree in a
 * fresh World, change it, call Tick and compare the calls a Probe has recorded; the number before
 * each call counts the ticks begun so far. Creation waits for the end of a build, and destruction
 * for the end of a frame, so many asserts come in pairs around a Tick. Others check that look-ups,
 * switching and destroying allocate nothing once warmed up.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void A_behaviour_is_created_and_enabled_at_once_and_started_before_its_first_frame()
    {
        var w = new World();
        var p = w.CreateObject("P").AddBehaviour<Probe>();
        Assert.Equal(["0 created", "0 enabled"], p.Calls);
        // A tick of 0.01 is too short to bring a physics step, so none is listed; the ticks of
        // 0.02 in other tests do bring one.
        w.Tick(0.01f);
        Assert.Equal(["0 created", "0 enabled", "1 start", "1 frame"], p.Calls);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_is_not_created_or_run_until_the_object_is_activated()
    {
        var w = new World();
        var parent = w.CreateObject("Parent");
        parent.SetActive(false);
        var child = w.CreateObject("Child", parent);
        var p = child.AddBehaviour<Probe>();
        // Three ticks pass while the parent is inactive, which is why the later entries begin at
        // 3: creation is put off until activation and not merely left unrecorded.
        for (int i = 0; i < 3; i++) w.Tick(0.02f);
        Assert.Empty(p.Calls);
        Assert.False(p.IsActiveAndEnabled);
        Assert.Null(w.FindOne<Probe>());

        parent.SetActive(true);
        Assert.Equal(["3 created", "3 enabled"], p.Calls);
        w.Tick(0.02f);
        Assert.Equal(["3 created", "3 enabled", "4 start", "4 physics", "4 frame"], p.Calls);
        Assert.Same(p, w.FindOne<Probe>());

        // Cleared so that the second round stands alone. The tick while inactive is the fifth and
        // leaves no entry, so the numbers jump from 5 at enabling to 6 at the next steps.
        p.Calls.Clear();
        parent.SetActive(false);
        w.Tick(0.02f);
        parent.SetActive(true);
        w.Tick(0.02f);
        // Deactivating disables; activating again enables without a second creation or start.
        Assert.Equal(["4 disabled", "5 enabled", "6 physics", "6 frame"], p.Calls);
    }

    private sealed class Switched : Behaviour
    {
        public int Enables, Disables;
        protected internal override void OnEnabled() => Enables++;
        protected internal override void OnDisabled() => Disables++;
    }

    [Fact]
    public void Hiding_and_showing_a_subtree_tells_every_behaviour_and_allocates_nothing()
    {
        var w = new World();
        var root = w.CreateObject("Root");
        var top = root.AddBehaviour<Switched>();
        root.AddBehaviour<Told>();
        var mid = w.CreateObject("Mid", root);
        var leaf = w.CreateObject("Leaf", mid).AddBehaviour<Switched>();
        var other = w.CreateObject("Other", mid).AddBehaviour<Switched>();
        // Starts everything first, so that the work of a first frame stays out of the measured
        // switching.
        w.Tick(0.02f);
        // The smaller count of two rounds: the runtime now and then allocates on the running thread
        // on its own, while a walk that copies its lists allocates in both.
        long fewest = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.SetActive(false);
            root.SetActive(true);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // One enabling when added and one in each of the two rounds make 3, with one disabling per
        // round. The behaviours two levels down must count the same as the one on the root.
        Assert.Equal((3, 2), (top.Enables, top.Disables));
        Assert.Equal((3, 2), (leaf.Enables, leaf.Disables));
        Assert.Equal((3, 2), (other.Enables, other.Disables));
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_steps_and_starts_when_first_enabled()
    {
        var w = new World();
        var o = w.CreateObject("O");
        // Switched off before it is added. Creation depends on the object being active and not on
        // this switch, so created is recorded at once, while enabled and start wait for the
        // switch.
        var p = new Probe { Enabled = false };
        o.AddBehaviour(p);
        w.Tick(0.02f);
        Assert.Equal(["0 created"], p.Calls);
        p.Enabled = true;
        w.Tick(0.02f);
        Assert.Equal(["0 created", "1 enabled", "2 start", "2 physics", "2 frame"], p.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_the_reference_counts_as_none()
    {
        var w = new World();
        var o = w.CreateObject("O");
        var child = w.CreateObject("Child", o);
        var p = child.AddBehaviour<Probe>();
        // Made after the probe, on a root of its own, so that it outlives the tree it destroys.
        var killer = w.CreateObject("K").AddBehaviour<DestroyInFrame>();
        killer.Victim = o;
        ISceneThing keptTransform = child.Transform;
        w.Tick(0.02f);
        // Still alive during the frame that asked (its own frame step ran), gone after it.
        Assert.True(killer.AliveAfterAsking);
        // Physics entries are filtered out, so the test does not depend on how many steps the tick
        // brings. Disabled comes before destroyed, and destroyed appears once although it was
        // asked for twice.
        Assert.Equal(["0 created", "0 enabled", "1 start", "1 frame", "1 disabled", "1 destroyed"], p.Calls.Where(c => !c.EndsWith("physics")));
        Assert.False(o.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(p.IsAlive());
        // A kept reference to the transform, seen only through the interface, must also count as
        // gone.
        Assert.False(keptTransform.IsAlive());
        // A destroyed thing is not even the same as itself, just as null is not.
        Assert.False(p.IsSame(p));
        Assert.Null(p.OrNone());
        Assert.Null(w.FindPath("O/Child"));
        Assert.Equal(["K"], w.Roots.Select(r => r.Name));
        w.Tick(0.02f);
        // Still six after another tick: nothing destroyed is stepped or told of its end again.
        Assert.Equal(6, p.Calls.Count(c => !c.EndsWith("physics")));
    }

    /// <summary>
    /// Asks twice for the same victim, so a repeated request must do no harm. The guard at the top
    /// makes later frames, when the victim is gone, do nothing; it also covers a Victim that was
    /// never set.
    /// </summary>
    private sealed class DestroyInFrame : Behaviour
    {
        public SceneObject? Victim;
        public bool AliveAfterAsking;
        protected internal override void OnFrame()
        {
            if (!Victim.IsAlive()) return;
            Destroy(Victim);
            Destroy(Victim);
            AliveAfterAsking = Victim.IsAlive();
        }
    }

    [Fact]
    public void A_behaviour_destroyed_alone_counts_as_none_while_its_object_lives_on()
    {
        var w = new World();
        var o = w.CreateObject("O");
        var p = o.AddBehaviour<Probe>();
        w.Tick(0.02f);
        w.Destroy(p);
        w.Tick(0.02f);
        Assert.False(p.IsAlive());
        Assert.Null(p.OrNone());
        Assert.True(o.IsAlive());
        Assert.Null(o.GetBehaviour<Probe>());
    }

    [Fact]
    public void Liveness_helpers_treat_null_and_destroyed_alike()
    {
        var w = new World();
        var a = w.CreateObject("A");
        var b = w.CreateObject("B");
        Assert.True(a.IsSame(a));
        Assert.Same(a, a.OrNone());
        Assert.False(a.IsSame(b));
        Assert.False(a.IsSame(null));
        Assert.False(((SceneObject?)null).IsAlive());
        a.Destroy();
        w.Tick(0.01f);
        Assert.False(a.IsSame(a));
    }

    [Fact]
    public void A_scene_load_destroys_everything_but_the_survivors_and_builds_the_new_scene()
    {
        var w = new World();
        Probe? survivor = null, local = null;
        w.Scenes.Register("A", x =>
        {
            // The survivor hangs below Keep, which is not marked itself. The path Keep/Deep must
            // still lead to it afterwards, so marking a child has to spare its parent too.
            var keep = x.CreateObject("Keep");
            survivor = x.CreateObject("Deep", keep).AddBehaviour<Probe>();
            survivor.Object.SurviveSceneLoads();
            local = x.CreateObject("Local").AddBehaviour<Probe>();
        });
        var built = new List<string>();
        // Runs during the load and records whether Local still lives, which shows that the old
        // scene is destroyed before the new one is built.
        w.Scenes.Register("B", x => built.Add($"B built, Local alive: {local.IsAlive()}"));
        w.Scenes.LoadNow("A");
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        w.Tick(0.02f);
        // Load only asks: the active scene stays A until the tick has run, unlike LoadNow, which
        // has switched by the time it returns.
        w.Scenes.Load("B");
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        w.Tick(0.02f);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.Equal(["B built, Local alive: False"], built);
        Assert.True(survivor.IsAlive());
        Assert.True(w.FindPath("Keep/Deep").IsAlive());
        Assert.Equal(2, w.Scenes.LoadCount);

        // An unknown name must not throw or unload anything. It leaves B active and writes a log
        // line with the name.
        w.Scenes.Load("Nope");
        w.Tick(0.02f);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.Contains(w.Log.Lines, l => l.Contains("\"Nope\""));
    }

    [Fact]
    public void Objects_made_in_a_build_are_created_after_the_whole_build_so_references_are_set()
    {
        var w = new World();
        // Target is set after Seer has been added. Were OnCreated called straight from
        // AddBehaviour, Seer would find Target null; inside a template it waits until the whole
        // build has run.
        var t = new CodeTemplate("Pair", root =>
        {
            var seer = root.AddBehaviour<Seer>();
            var other = root.World.CreateObject("Other", root);
            seer.Target = other.AddBehaviour<Probe>();
        });
        var made = w.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.True(made.GetBehaviour<Seer>()!.SawTargetWhenCreated);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
        // The child was given no place of its own, so it must stand where the root was placed.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Find("Other")!.Transform.Position);
    }

    /// <summary>
    /// Instantiates from inside OnCreated, so that a second build runs while the objects of the
    /// first are still being woken.
    /// </summary>
    private sealed class Maker : Behaviour
    {
        public Template? Makes;
        public SceneObject? Made;
        protected internal override void OnCreated() => Made = World.Instantiate(Makes!, Vector3.Zero, Quaternion.Identity);
    }

    [Fact]
    public void A_behaviour_that_makes_an_object_as_it_is_created_leaves_the_rest_of_its_build_to_be_created()
    {
        var w = new World();
        // C# evaluates the target of an assignment first, so Seer is added before the Probe it
        // refers to. The expected order below relies on this.
        var inner = new CodeTemplate("Inner", root => root.AddBehaviour<Seer>().Target = w.CreateObject("Target", root).AddBehaviour<Probe>());
        var outer = new CodeTemplate("Outer", root =>
        {
            root.AddBehaviour<Maker>().Makes = inner;
            w.CreateObject("After", root).AddBehaviour<Probe>();
        });
        // The second time round the build wakes its objects from the list the first one kept.
        for (int i = 0; i < 2; i++)
        {
            var made = w.Instantiate(outer, Vector3.Zero, Quaternion.Identity);
            var maker = made.GetBehaviour<Maker>()!;
            var seer = maker.Made!.GetBehaviour<Seer>()!;
            Assert.True(seer.SawTargetWhenCreated);
            // Created in order: the maker, all it made, then the rest of its own build.
            Behaviour[] order = [maker, seer, maker.Made.Find("Target")!.GetBehaviour<Probe>()!, made.Find("After")!.GetBehaviour<Probe>()!];
            // Each round adds four behaviours and none is destroyed, so skipping 4 * i leaves just
            // this round's: the first four in round 0, the next four in round 1.
            Assert.Equal(order, w.Behaviours.Skip(4 * i));
        }
    }

    private sealed class Seer : Behaviour
    {
        public Probe? Target;
        public bool SawTargetWhenCreated;
        protected internal override void OnCreated() => SawTargetWhenCreated = Target is not null;
    }

    private sealed class Registry : Behaviour
    {
    }

    /// <summary>
    /// Looks up registries while it is being created itself and keeps the answers, so the test can
    /// see what was findable at that moment.
    /// </summary>
    private sealed class Member : Behaviour
    {
        public Registry? FoundOne;
        public int FoundAll;
        protected internal override void OnCreated()
        {
            FoundOne = World.FindOne<Registry>();
            FoundAll = World.FindAll<Registry>().Count;
        }
    }

    [Fact]
    public void A_look_up_while_a_scene_is_created_finds_objects_made_later_in_the_same_scene()
    {
        var w = new World();
        w.Scenes.Register("S", world =>
        {
            // Member comes first on purpose: it can only find the Registry if the whole scene is
            // built before OnCreated is called.
            world.CreateObject("Member").AddBehaviour<Member>();
            world.CreateObject("Registry").AddBehaviour<Registry>();
            var hidden = world.CreateObject("Hidden");
            hidden.AddBehaviour<Registry>();
            hidden.SetActive(false);
        });
        w.Scenes.LoadNow("S");
        var member = w.FindOne<Member>()!;
        Assert.Same(w.FindPath("Registry")!.GetBehaviour<Registry>(), member.FoundOne);
        Assert.Equal(1, member.FoundAll); // the inactive object's is not found
        Assert.Single(w.FindAll<Registry>());
    }

    [Fact]
    public void Look_ups_find_behaviours_on_the_object_its_ancestors_and_descendants()
    {
        var w = new World();
        var root = w.CreateObject("Root");
        var rootProbe = root.AddBehaviour<Probe>();
        var mid = w.CreateObject("Mid", root);
        var leaf = w.CreateObject("Leaf", mid);
        var leafProbe = leaf.AddBehaviour<Probe>();
        Assert.Same(rootProbe, mid.GetBehaviourInParent<Probe>());
        Assert.Same(leafProbe, leaf.GetBehaviourInParent<Probe>());
        Assert.Same(leafProbe, mid.GetBehaviourInChildren<Probe>());
        Assert.Same(rootProbe, root.GetBehaviourInChildren<Probe>());
        Assert.Equal([rootProbe, leafProbe], root.GetBehavioursInChildren<Probe>());
        Assert.Same(leaf, root.Find("Mid/Leaf"));
        Assert.Null(root.Find("Mid/Nope"));
        // Find takes a path that starts at a direct child, so Leaf, a grandchild, needs the Mid/
        // before it.
        Assert.Null(root.Find("Leaf"));
        Assert.Same(leaf, w.FindPath("Root/Mid/Leaf"));
        Assert.Equal("Root/Mid/Leaf", leaf.Transform.GetPath());
        Assert.Equal([rootProbe, leafProbe], w.FindAll<Probe>());

        // Hides the leaf through its parent. FindAll and FindObject pass over inactive things,
        // while FindPath still reaches them.
        mid.SetActive(false);
        Assert.Equal([rootProbe], w.FindAll<Probe>());
        Assert.Null(w.FindObject("Leaf"));
        Assert.Same(leaf, w.FindPath("Root/Mid/Leaf"));
    }

    [Fact]
    public void Look_ups_allocate_nothing()
    {
        var w = new World();
        var root = w.CreateObject("Root");
        var mid = w.CreateObject("Mid", root);
        w.CreateObject("Other", root);
        w.CreateObject("Leaf", mid).AddBehaviour<Probe>();
        // Room for 4 is made up front and one probe is found per call. With the Clear in LookUp
        // the list does not have to grow while measured.
        var found = new List<Probe>(4);

        // Called directly and not turned into a delegate, so using the outer variables costs no
        // heap allocation.
        void LookUp()
        {
            root.GetBehaviourInChildren<Probe>();
            found.Clear();
            root.GetBehavioursInChildren(found);
            root.Find("Mid/Leaf");
            w.FindObject("Leaf");
            w.FindPath("Root/Mid/Leaf");
        }

        // The first call is a warm-up: whatever is set up on first use is paid for here, and only
        // the second call is measured.
        LookUp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        LookUp();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Told : Behaviour
    {
        public int Destroyed;

        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void Destroying_a_made_tree_allocates_nothing_once_one_has_been_destroyed()
    {
        var w = new World();
        var template = new CodeTemplate("Walker", root =>
        {
            var body = w.CreateObject("Body", root);
            body.AddBehaviour<Collider>();
            body.AddBehaviour<RigidBody>();
            w.CreateObject("Hand", w.CreateObject("Arm", body)).AddBehaviour<Told>();
            root.AddBehaviour<Told>();
        });
        // Overwritten each round, so only the third destruction is judged, after two others have
        // warmed things up. Starting at -1, it fails the test if no round ever sets it.
        long bytes = -1;
        Told? told = null;
        for (int i = 0; i < 3; i++)
        {
            var made = w.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
            told = made.Find("Body/Arm/Hand")!.GetBehaviour<Told>();
            w.Tick(0.02f);
            // Taken after the instantiation and a tick, so making and starting the tree is not
            // counted. The second Tick is inside the span because it carries out the destruction.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Destroy(made);
            w.Tick(0.02f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(made.IsAlive());
        }
        // The last tree's Told, deep under the body, was told exactly once. No body may remain in
        // the physics from any of the three rounds.
        Assert.Equal(1, told!.Destroyed);
        Assert.Empty(w.Physics.Bodies);
        Assert.Equal(0, bytes);
    }

    private interface IMark;
    private class Base : Behaviour;
    private sealed class Marked : Base, IMark;
    private sealed class Plain : Base;

    [Fact]
    public void An_objects_behaviours_keep_their_order_as_they_come_and_go_past_the_first_room()
    {
        var w = new World();
        var o = w.CreateObject("O");
        var added = new List<Behaviour>();
        // Even places are Marked, odd ones Plain. With 0 and 3 destroyed, the first Marked left is
        // number 2, and place 2 of the view holds number 4.
        for (int i = 0; i < 7; i++) added.Add(i % 2 == 0 ? o.AddBehaviour<Marked>() : o.AddBehaviour<Plain>());
        var view = o.Behaviours; // a view taken before the changes follows them
        w.Destroy(added[0]);
        w.Destroy(added[3]);
        w.Tick(0.02f);
        added.Add(o.AddBehaviour<Plain>());

        Assert.Equal([added[1], added[2], added[4], added[5], added[6], added[7]], view);
        Assert.Same(added[2], o.GetBehaviour<Marked>());
        Assert.Same(added[4], view[2]);
        // Five survivors and one added later make six, so 6 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[6]);
        Assert.Empty(w.CreateObject("Bare").Behaviours);
    }

    [Fact]
    public void Look_ups_by_a_base_class_or_an_interface_keep_creation_order_through_creations_and_destroys()
    {
        var w = new World();
        var a = w.CreateObject("A").AddBehaviour<Marked>();
        var b = w.CreateObject("B").AddBehaviour<Plain>();
        // The first look-up of each type comes after some are made; later ones join as they are made.
        Assert.Equal([a, b], w.FindAll<Base>());
        // FindAll gives IMark here, so the cast lets the result be compared with a list of
        // behaviours.
        Assert.Equal([a], w.FindAll<IMark>().Cast<Base>());
        var c = w.CreateObject("C").AddBehaviour<Marked>();
        Assert.Equal([a, b, c], w.FindAll<Base>());
        Assert.Equal([a, c], w.FindAll<IMark>().Cast<Base>());
        a.Object.Destroy();
        w.Tick(0.02f);
        Assert.Same(c, w.FindOne<IMark>());
        Assert.Equal([b, c], w.FindAll<Base>());
        // Asks for a type that has no instance yet. An empty answer must not stick: the Probe made
        // next has to be found.
        Assert.Null(w.FindOne<Probe>());
        var late = w.CreateObject("Late").AddBehaviour<Probe>();
        Assert.Same(late, w.FindOne<Probe>());
    }

    [Fact]
    public void Through_any_run_of_switches_moves_and_destroys_a_behaviour_takes_steps_exactly_while_it_is_active_and_enabled()
    {
        // The loop asks a behaviour alone whether it runs: its enabled mark must follow its switch,
        // its object's activity up the hierarchy and its destruction, whatever the order of events.
        var rng = new SeededRandom(3);
        // A fixed seed, so a failure comes back with the same run of events.
        var w = new World();
        var objects = new List<SceneObject>();
        var probes = new List<Probe>();
        // The parent is drawn from the objects made before this one, so the starting tree has no
        // cycle.
        for (int i = 0; i < 8; i++) objects.Add(w.CreateObject("O" + i, i == 0 ? null : objects[rng.Range(0, i)]));
        foreach (var o in objects) probes.Add(o.AddBehaviour<Probe>());
        for (int op = 0; op < 3000; op++)
        {
            var o = objects[rng.Range(0, objects.Count)];
            var p = probes[rng.Range(0, probes.Count)];
            switch (rng.Range(0, 7))
            {
                case 0: if (o.IsAlive()) o.SetActive(!o.ActiveSelf); break;
                case 1: if (p.IsAlive()) p.Enabled = !p.Enabled; break;
                case 2:
                    var parent = objects[rng.Range(0, objects.Count)];
                    bool cycle = false;
                    // Walks from the new parent up to its root. Meeting o on the way, or at once
                    // when both are the same, means that o would end up below itself, so the move
                    // is skipped.
                    for (var t = parent.Transform; t is not null; t = t.Parent) cycle |= ReferenceEquals(t, o.Transform);
                    if (o.IsAlive() && parent.IsAlive() && !cycle) o.Transform.SetParent(rng.Range(0, 4) == 0 ? null : parent.Transform);
                    break;
                // One in eight of one in seven draws, about 54 requests in 3000 operations, so
                // enough objects stay alive to test. The thing may be dead already or be asked for
                // twice, and the destruction waits for the next Tick.
                case 3: if (rng.Range(0, 8) == 0) { if (rng.Range(0, 2) == 0) w.Destroy(o); else w.Destroy(p); } break;
                case 4:
                    if (o.IsAlive()) probes.Add(o.AddBehaviour(new Probe { Enabled = rng.Range(0, 2) == 0 }) as Probe ?? throw new InvalidOperationException());
                    break;
                case 5:
                    // Stops at 40 objects, so that the run stays short.
                    if (objects.Count < 40) objects.Add(w.CreateObject("N" + op, o.IsAlive() && rng.Range(0, 2) == 0 ? o : null));
                    break;
                default:
                    foreach (var q in probes) q.Calls.Clear();
                    // Taken before the Tick, with the records cleared, because the tick itself
                    // carries out pending destructions. A behaviour due to be destroyed still
                    // belongs to the set and must take its steps in this last frame.
                    var running = probes.Where(q => q.IsActiveAndEnabled).ToHashSet();
                    w.Tick(0.02f);
                    // Those that were running take their steps (a new one starts first); no other does.
                    foreach (var q in probes)
                    {
                        Assert.Equal(running.Contains(q), q.Calls.Any(c => c.EndsWith(" physics")));
                        Assert.Equal(running.Contains(q), q.Calls.Any(c => c.EndsWith(" frame")));
                    }
                    break;
            }
            // Checked after each operation and not only after ticks, so a mark that lags behind is
            // caught at the very event that should have changed it.
            foreach (var q in probes) Assert.Equal(q.IsActiveAndEnabled, q.IsLiveEnabled);
        }
    }
}
