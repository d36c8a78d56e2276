using System.Numerics;

namespace Strangers.Desktop.Tests.Rendering;

public class ViewVolumeTests
{
    // A camera two units up looking along +z, 60° tall on a 16:9 screen, from 0.1 to 100 units.
    private static readonly ViewVolume Volume = new(
        Presentation.View(new Vector3(0f, 2f, 0f), Quaternion.Identity) * Presentation.Projection(60f, 16f / 9f, 0.1f, 100f));

    // At 5 units ahead the view reaches 5·tan 30° = 2.89 up and down and 5.13 to either side.
    [Theory]
    [InlineData(0f, 2f, 5f, 0.1f, true)]
    [InlineData(0f, 2f, -5f, 1f, false)]     // behind the camera
    [InlineData(0f, 2f, -0.5f, 1f, true)]    // behind, but reaching past the near plane
    [InlineData(5.4f, 2f, 5f, 0.1f, false)]  // past the right edge (by 0.19 across the plane)
    [InlineData(5.4f, 2f, 5f, 0.3f, true)]   // its side reaching over the edge
    [InlineData(-5.4f, 2f, 5f, 0.1f, false)]
    [InlineData(0f, 5.1f, 5f, 0.1f, false)]  // above the top edge
    [InlineData(0f, -1.1f, 5f, 0.1f, false)] // below the bottom edge
    [InlineData(0f, 2f, 101f, 0.5f, false)]  // beyond the far plane
    [InlineData(0f, 2f, 101f, 2f, true)]
    public void A_shape_wholly_outside_the_view_is_left_out(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, Volume.Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void Bounds_hold_the_whole_shape_and_the_default_volume_sees_everything()
    {
        Assert.True(default(ViewVolume).Sees(new Vector3(1e6f, -1e6f, 0f), 0f));
        // A tube two units long and half a unit wide, lying along x: its far end is 1 unit out.
        var tube = Matrix4x4.CreateScale(0.5f, 1f, 0.5f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        Assert.True(ViewVolume.RadiusOf(Shape.Cylinder, tube) >= 1f);
        var head = new CompoundShape("head", new CompoundPart(Shape.Sphere, Matrix4x4.CreateScale(2f), 0),
            new CompoundPart(Shape.Box, Matrix4x4.CreateScale(1f, 0.1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.5f, 1f), 1));
        Assert.True(head.Radius >= new Vector3(0.5f, 0.55f, 1.5f).Length());
    }
}
