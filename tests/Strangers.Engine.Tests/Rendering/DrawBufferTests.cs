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
}
