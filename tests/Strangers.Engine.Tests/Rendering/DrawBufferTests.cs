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
        Assert.Equal(expected, DrawBuffer.Place(scale, rotation, position));

        var own = new DrawBuffer(capacity: 1, shadowCapacity: 1);
        own.Sphere(position, 0.5f, Color.Red);
        own.Box(position, rotation, scale, Color.Green);
        own.Shadow(position, 0.3f);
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
        draw.Add(head, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.Red, Color.Green, Color.Blue);
        draw.Clear();
        draw.Add(Shape.Capsule, Vector3.One, Quaternion.Identity, Vector3.Zero, Color.White);
        draw.Cylinder(Vector3.Zero, Vector3.UnitY, 0.1f, Color.White);
        Assert.All(draw.Items.ToArray(), i => Assert.Null(i.Compound));
    }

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
