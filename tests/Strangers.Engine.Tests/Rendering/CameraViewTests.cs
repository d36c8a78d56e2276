using System.Numerics;

namespace Strangers.Engine.Tests.Rendering;

/// <summary>Where points appear in a camera's view, and how a camera widens its view on a narrow screen.</summary>
public class CameraViewTests
{
    private static Camera CameraOn(int width, int height, float fitWidthAspect = 0f)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var camera = world.CreateObject("Camera").AddBehaviour<Camera>();
        camera.fieldOfView = 60f;
        camera.fitWidthAspect = fitWidthAspect;
        return camera;
    }

    [Theory]
    // Screen, the aspect below which the view widens, and the vertical field of view it sees with.
    [InlineData(1600, 900, 0f, 60f)]       // never widened
    [InlineData(1600, 900, 1.2f, 60f)]     // wide enough
    [InlineData(405, 720, 0f, 60f)]        // tall, but not asked to widen
    [InlineData(405, 720, 1.2f, 101.8f)]   // tall: as wide as at 1.2
    public void A_narrow_screen_widens_the_view_to_keep_its_width(int width, int height, float fit, float expected)
    {
        var camera = CameraOn(width, height, fit);
        Assert.Equal(expected, camera.ViewFieldOfView, 0.1f);
        // The horizontal extent is at least what the fitting aspect gives.
        if (fit > 0f)
        {
            float tanX = MathF.Tan(camera.ViewFieldOfView * 0.5f * Mathx.Deg2Rad) * camera.Aspect;
            Assert.True(tanX >= MathF.Tan(30f * Mathx.Deg2Rad) * fit - 1e-4f);
        }
    }

    [Fact]
    public void A_point_maps_into_the_view_consistently_with_the_pointer_ray()
    {
        var camera = CameraOn(405, 720, 1.2f);
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.Rotation = Mathx.AngleAxis(20f, Vector3.UnitY);
        // A point on the ray through a screen point shows at that screen point.
        var ray = camera.ScreenPointToRay(new Vector2(100f, 600f));
        Assert.True(camera.WorldToView(ray.Origin + ray.Direction * 7f, out var view));
        Assert.Equal(100f / 405f * 2f - 1f, view.X, 3);
        Assert.Equal(600f / 720f * 2f - 1f, view.Y, 3);
        // Behind the camera: not in front, but still on the side it lies.
        Assert.False(camera.WorldToView(camera.Transform.Position - camera.Transform.Forward * 5f + camera.Transform.Right * 2f, out view));
        Assert.True(view.X > 0f);
    }
}
