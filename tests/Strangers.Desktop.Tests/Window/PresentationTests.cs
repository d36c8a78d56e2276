using System.Numerics;

namespace Strangers.Desktop.Tests.Window;

public class PresentationTests
{
    private static Vector3 Device(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 point)
    {
        var vp = Presentation.View(cameraPosition, cameraRotation) * Presentation.Projection(60f, 16f / 9f, 0.1f, 100f);
        return Presentation.ToDevice(point, vp);
    }

    [Theory]
    // Looking along +z: +x is on the screen's right, +y up.
    [InlineData(0f, 1f, 0f, 5f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 5f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 5f, 0f, 1f)]
    // Yawed +90° the camera looks along +x and its right is −z.
    [InlineData(90f, 5f, 0f, -1f, 1f, 0f)]
    [InlineData(90f, 5f, 0f, 1f, -1f, 0f)]
    public void A_point_to_the_cameras_right_is_drawn_on_the_right(float yaw, float x, float y, float z, float expectX, float expectY)
    {
        var d = Device(Vector3.Zero, Mathx.AngleAxis(yaw, Vector3.UnitY), new Vector3(x, y, z));
        Assert.Equal(MathF.Sign(expectX), MathF.Sign(MathF.Round(d.X, 4)));
        Assert.Equal(MathF.Sign(expectY), MathF.Sign(MathF.Round(d.Y, 4)));
    }

    [Fact]
    public void Depth_runs_from_the_near_to_the_far_plane_and_the_camera_position_counts()
    {
        var at = new Vector3(3f, 2f, -4f);
        Assert.Equal(-1f, Device(at, Quaternion.Identity, at + new Vector3(0f, 0f, 0.1f)).Z, 3);
        Assert.Equal(1f, Device(at, Quaternion.Identity, at + new Vector3(0f, 0f, 100f)).Z, 3);
        // The top edge of a 60° view at distance d is d · tan 30°.
        Assert.Equal(1f, Device(at, Quaternion.Identity, at + new Vector3(0f, 10f * MathF.Tan(MathF.PI / 6f), 10f)).Y, 3);
    }

    [Fact]
    public void The_pointer_is_flipped_to_the_bottom_left_origin() =>
        Assert.Equal(new Vector2(10f, 700f), WindowInput.ToGamePointer(new Vector2(10f, 20f), 720));
}
