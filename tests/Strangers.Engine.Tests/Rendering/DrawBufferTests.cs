/*
 * Checks the per-frame list of shapes and shadows to draw: the matrices it stores, the order it
 * keeps, and how its slots and arrays are reused. Buffers are filled through the shape methods,
 * read back through Items and merged with Append. Clear keeps a buffer for refilling, while
 * Release hands its arrays to a shared DrawBufferSpares, from which a later buffer draws instead
 * of allocating. Reuse is where stale data could show, so the tests fill the same slots with
 * different kinds of shape and colour.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Rendering;

public class DrawBufferTests
{
    [Fact]
    public void A_placed_shape_has_the_matrix_of_scale_then_rotation_then_translation_and_appends_in_order()
    {
        var scale = new Vector3(0.3f, 1.7f, 0.9f);
        var rotation = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.4f, 0.7f));
        var position = new Vector3(3f, -1f, 12f);
        Matrix4x4 expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // System.Numerics multiplies row vectors, so the leftmost factor, the scale, applies
        // first. The comparison is exact, so Place has to give the same bits as the three-matrix
        // product, not merely a close result.
        Assert.Equal(expected, DrawBuffer.Place(scale, rotation, position));

        // Room for one of each is on purpose too small: own takes two shapes, and all ends with 1
        // + 2 + 2 = 5 shapes and 1 + 1 = 2 shadows, so drawing and appending must both grow the
        // arrays.
        var own = new DrawBuffer(capacity: 1, shadowCapacity: 1);
        own.Sphere(position, 0.5f, Color.Red);
        own.Box(position, rotation, scale, Color.Green);
        own.Shadow(position, 0.3f);
        // A sphere of radius 0.5 has scale 1: the unit shape is one across, so the scale is the
        // diameter.
        Assert.Equal(Matrix4x4.CreateScale(1f) * Matrix4x4.CreateTranslation(position), own.Items[0].Matrix);
        Assert.Equal(expected, own.Items[1].Matrix);

        var all = new DrawBuffer(capacity: 1, shadowCapacity: 1);
        all.Sphere(Vector3.Zero, 1f, Color.Blue);
        all.Append(own);
        all.Append(own);
        Assert.Equal(5, all.Count);
        Assert.Equal(2, all.ShadowCount);
        Assert.Equal([Color.Blue, Color.Red, Color.Green, Color.Red, Color.Green], all.Items.ToArray().Select(i => i.Color));
    }

    [Fact]
    public void A_compound_keeps_its_three_colours_and_a_shape_written_over_its_slot_is_no_compound()
    {
        var head = new CompoundShape("head", new CompoundPart(Shape.Sphere, Matrix4x4.Identity, 0), new CompoundPart(Shape.Box, Matrix4x4.Identity, 2));
        var draw = new DrawBuffer(capacity: 4);
        draw.Add(head, new Vector3(0.2f), Quaternion.Identity, Vector3.One, Color.Red, Color.Green, Color.Blue);
        var item = draw.Items[0];
        Assert.Same(head, item.Compound);
        Assert.Equal((Color.Red, Color.Green, Color.Blue), (item.Color, item.SecondColor, item.ThirdColor));

        // The buffer's slots are reused frame after frame: what was a compound's must not stay one.
        draw.Clear();
        draw.Sphere(Vector3.Zero, 1f, Color.White);
        // Puts the compound in slot 1, where slot 0 held one the first time. After the next Clear
        // the capsule and the cylinder overwrite both slots, one through Add and one through a
        // shape method.
        draw.Add(head, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.Red, Color.Green, Color.Blue);
        draw.Clear();
        draw.Add(Shape.Capsule, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.White);
        draw.Cylinder(Vector3.Zero, Vector3.UnitY, 0.1f, Color.White);
        Assert.All(draw.Items.ToArray(), i => Assert.Null(i.Compound));

        // Two compounds of a frame keep a colour each, copied into the frame's buffer too.
        var hat = new CompoundShape("hat", new CompoundPart(Shape.Box, Matrix4x4.Identity, 1));
        draw.Add(head, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.Red, Color.Green, Color.Blue);
        draw.Add(hat, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.White, Color.Black, Color.Red);
        var frame = new DrawBuffer();
        frame.Append(draw);
        var (first, second) = (frame.Items[^2], frame.Items[^1]);
        Assert.Equal((head, Color.Green, Color.Blue), (first.Compound, first.SecondColor, first.ThirdColor));
        Assert.Equal((hat, Color.Black, Color.Red), (second.Compound, second.SecondColor, second.ThirdColor));
    }

    /// <summary>
    /// Leaves the buffer with exactly the given number of shapes, the last a compound, and one
    /// shadow. With 1 the loop does not run and only the compound is added. Head is a shared
    /// static, so a measured fill does not pay for making a compound.
    /// </summary>
    private static void Fill(DrawBuffer draw, int shapes, Color color)
    {
        draw.Clear();
        draw.Shadow(Vector3.Zero, 0.3f);
        for (int i = 0; i < shapes - 1; i++) draw.Sphere(new Vector3(i, 0f, 0f), 0.5f, color);
        draw.Add(Head, Vector3.One, Quaternion.Identity, Vector3.Zero, color, color, color);
    }

    private static readonly CompoundShape Head = new("head", new CompoundPart(Shape.Sphere, Matrix4x4.Identity, 1));

    [Fact]
    public void A_buffer_filled_after_another_was_released_draws_into_its_arrays_and_shares_none()
    {
        var spares = new DrawBufferSpares();
        // The smaller count of two: the runtime now and then allocates on the running thread on its own,
        // while a buffer that makes its arrays allocates each time.
        long fewest = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            // Both buffers are made outside the measured span, so only the fill of made is
            // counted. It needs the same room as gone did, so the released arrays are large
            // enough.
            var gone = new DrawBuffer(capacity: 8, shadowCapacity: 2) { Spares = spares };
            var made = new DrawBuffer(capacity: 8, shadowCapacity: 2) { Spares = spares };
            Fill(gone, 8, Color.Red);
            gone.Release();
            Assert.Equal((0, 0, 1), (gone.Count, gone.ShadowCount, spares.Count));
            long before = GC.GetAllocatedBytesForCurrentThread();
            Fill(made, 8, Color.Green);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, spares.Count);

            // The released one filled again makes arrays of its own: the two never write each other's.
            Fill(gone, 3, Color.Blue);
            Assert.All(made.Items.ToArray(), i => Assert.Equal(Color.Green, i.Color));
            Assert.Equal(Color.Green, made.Items[^1].SecondColor);
            Assert.Equal((8, 1), (made.Count, made.ShadowCount));
            made.Release();
            gone.Release();
            Assert.Equal(2, spares.Count);
            // Takes both spares out again and does not release them, so the next round also starts
            // with none and its counts hold.
            Fill(new DrawBuffer(capacity: 8, shadowCapacity: 2) { Spares = spares }, 1, Color.White);
            Fill(new DrawBuffer(capacity: 8, shadowCapacity: 2) { Spares = spares }, 1, Color.White);
        }
        Assert.Equal(0, fewest);

        // A buffer with nothing to hand on gives nothing, and no more are kept than the most.
        new DrawBuffer { Spares = spares }.Release();
        Assert.Equal(0, spares.Count);
        for (int i = 0; i < DrawBufferSpares.Most + 3; i++)
        {
            var draw = new DrawBuffer(capacity: 2);
            Fill(draw, 1, Color.White);
            // Set only after the fill. Otherwise each buffer would take the spare its predecessor
            // left, and the count would never pass 1 to reach the limit.
            draw.Spares = spares;
            draw.Release();
        }
        Assert.Equal(DrawBufferSpares.Most, spares.Count);
    }

    /// <summary>
    /// The two values lie just outside the accepted 0 to 2, one on each side. Assert.Throws wants
    /// the exact type, so a compound of no parts must fail with a plain ArgumentException, not the
    /// out-of-range kind.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_compound_part_in_a_colour_it_does_not_have_is_refused(int colour)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new CompoundShape("hat", new CompoundPart(Shape.Box, Matrix4x4.Identity, colour)));
        Assert.Contains($"colour {colour}; 0 to 2 expected", e.Message);
        Assert.Throws<ArgumentException>(() => new CompoundShape("nothing"));
    }
}
