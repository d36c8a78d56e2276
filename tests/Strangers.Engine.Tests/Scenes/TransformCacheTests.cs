using System.Numerics;

namespace Strangers.Engine.Tests.Scenes;

/// <summary>The cached world values of a transform always equal those composed afresh from the local values up the tree.</summary>
public class TransformCacheTests
{
    [Theory]
    // A small tree: each node hangs under an earlier one or stands as a root.
    [InlineData(8, false)]
    // A wide one: a hundred and more children under each of two nodes, past what a parent tracks one by one.
    [InlineData(150, true)]
    public void Cached_world_values_follow_any_sequence_of_writes_reads_and_reparenting(int count, bool wide)
    {
        var w = new World();
        var rng = new SeededRandom(5);
        var nodes = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var parent = wide ? (i >= 2 ? nodes[rng.Range(0, 2)].Object : null)
                : i > 0 && rng.Range(0, 3) > 0 ? nodes[rng.Range(0, i)].Object : null;
            nodes.Add(w.CreateObject("N" + i, parent).Transform);
        }

        for (int step = 0; step < 2000; step++)
        {
            // In the wide tree most writes go to the two parents.
            var t = wide && rng.Range(0, 2) == 0 ? nodes[rng.Range(0, 2)] : nodes[rng.Range(0, nodes.Count)];
            switch (rng.Range(0, 7))
            {
                case 0: t.LocalPosition = RandomVector(rng); break;
                case 1: t.LocalRotation = Mathx.AngleAxis(rng.Range(-180f, 180f), Vector3.Normalize(RandomVector(rng) + new Vector3(0f, 0.1f, 0f))); break;
                case 2: t.LocalScale = new Vector3(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f), rng.Range(0.5f, 2f)); break;
                case 3: t.Position = RandomVector(rng); break;
                case 4:
                    var p = wide ? nodes[rng.Range(0, 2)] : nodes[rng.Range(0, nodes.Count)];
                    if (!IsUnder(p, t)) t.SetParent(ReferenceEquals(p, t) ? null : p, keepWorldPose: rng.Range(0, 2) == 0);
                    break;
                default:
                    // Reads build the caches of the node and its parents in between the writes. A
                    // position and a rotation read first, from a node out of date, are the very
                    // translation and rotation its rebuilt world values hold.
                    Vector3 position = t.Position;
                    Quaternion rotation = t.Rotation;
                    var (m, q) = Composed(t);
                    AssertNear(m, t.LocalToWorld, step);
                    Assert.True(position == t.LocalToWorld.Translation, $"step {step}: position {position}, matrix {t.LocalToWorld.Translation}");
                    Assert.True(SameBits(rotation, t.WorldFrame.Rotation), $"step {step}: rotation {rotation}, rebuilt {t.WorldFrame.Rotation}");
                    AssertNear(Matrix4x4.Identity, m * t.WorldToLocal, step);
                    Assert.True(MathF.Abs(Quaternion.Dot(q, t.Rotation)) > 0.9999f, $"step {step}: rotation {t.Rotation}, expected {q}");
                    break;
            }
        }
        foreach (var t in nodes) AssertNear(Composed(t).Matrix, t.LocalToWorld, -1);
    }

    [Fact]
    public void The_kept_world_matrix_is_exactly_the_full_product_of_the_local_ones_under_mirrored_and_scaled_parents()
    {
        var w = new World();
        var rng = new SeededRandom(3);
        Transform? parent = null;
        for (int depth = 0; depth < 6; depth++)
        {
            var t = w.CreateObject("N" + depth, parent?.Object).Transform;
            t.LocalPosition = RandomVector(rng);
            t.LocalRotation = Mathx.AngleAxis(rng.Range(-180f, 180f), Vector3.Normalize(RandomVector(rng) + new Vector3(0f, 0.1f, 0f)));
            // Mirrored axes make negative zeros in the products: the last column must still read (0, 0, 0, 1) as the full product has it.
            t.LocalScale = new Vector3(-rng.Range(0.5f, 2f), rng.Range(0.5f, 2f), depth % 2 == 0 ? -1f : 1f);
            var expected = WorldFrame.Of(t.Local, parent?.WorldFrame);
            var actual = t.WorldFrame;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(BitConverter.SingleToInt32Bits(expected.Matrix[r, c]) == BitConverter.SingleToInt32Bits(actual.Matrix[r, c]),
                        $"depth {depth} [{r},{c}]: {actual.Matrix[r, c]}, expected {expected.Matrix[r, c]}");
            Assert.Equal(expected.Rotation, actual.Rotation);
            parent = t;
        }
    }

    [Fact]
    public void Many_threads_reading_the_same_moved_trees_all_read_what_one_thread_reads()
    {
        var w = new World();
        var rng = new SeededRandom(9);
        // Characters as the game has them: a root, a body under it, bones two and three levels below.
        var roots = new List<Transform>();
        var leaves = new List<Transform>();
        for (int c = 0; c < 64; c++)
        {
            var root = w.CreateObject("C" + c).Transform;
            var body = w.CreateObject("Body", root.Object).Transform;
            var arm = w.CreateObject("Arm", body.Object).Transform;
            var hand = w.CreateObject("Hand", arm.Object).Transform;
            (body.LocalPosition, arm.LocalPosition, hand.LocalPosition) = (RandomVector(rng), RandomVector(rng), RandomVector(rng));
            roots.Add(root);
            leaves.AddRange([body, arm, hand]);
        }
        using var workers = new Workers { Count = 8 };
        // Eight reads of every leaf, handed out across the threads, so stale chains are rebuilt by several at once.
        var reads = new Reads(leaves, 8);
        for (int round = 0; round < 50; round++)
        {
            foreach (var r in roots)
                r.SetPositionAndRotation(RandomVector(rng), Mathx.AngleAxis(rng.Range(-180f, 180f), Vector3.UnitY));
            workers.For(reads.Seen.Length, reads);
            for (int i = 0; i < reads.Seen.Length; i++)
            {
                var leaf = leaves[i % leaves.Count];
                Vector3 expected = Composed(leaf).Matrix.Translation;
                Assert.True(Vector3.Distance(expected, reads.Seen[i]) < 1e-3f, $"round {round}: {leaf.GetPath()} read {reads.Seen[i]}, expected {expected}");
            }
        }
    }

    private sealed class Reads(List<Transform> leaves, int copies) : IParallelWork
    {
        public readonly Vector3[] Seen = new Vector3[leaves.Count * copies];

        public void Run(int index) => Seen[index] = leaves[index % leaves.Count].Position;
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static Vector3 RandomVector(SeededRandom rng) => new(rng.Range(-3f, 3f), rng.Range(-3f, 3f), rng.Range(-3f, 3f));

    private static bool IsUnder(Transform node, Transform ancestor)
    {
        for (var p = node; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return !ReferenceEquals(node, ancestor);
        return false;
    }

    private static (Matrix4x4 Matrix, Quaternion Rotation) Composed(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent is null) return (local, t.LocalRotation);
        var (pm, pq) = Composed(t.Parent);
        return (local * pm, Quaternion.Normalize(pq * t.LocalRotation));
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, int step)
    {
        float scale = 1f + MathF.Abs(expected.M41) + MathF.Abs(expected.M42) + MathF.Abs(expected.M43);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f * scale, $"step {step}: [{r},{c}] {actual[r, c]}, expected {expected[r, c]}");
    }
}
