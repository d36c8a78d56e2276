using System.Numerics;

namespace Strangers.Game.Tests.Player;

public sealed class FollowCameraTests
{
    private const float Step = 0.02f;

    private static (World world, Transform target, Transform camera, FollowCam follow) FollowRig(
        Vector3 cameraPosition, Quaternion cameraRotation, float anticipation)
    {
        var world = new World();
        var target = world.CreateObject("Target").Transform;
        var camera = world.CreateObject("Camera").At(cameraPosition, cameraRotation).Transform;
        var follow = camera.Object.AddBehaviour<FollowCam>();
        follow.target = target;
        follow.smoothTime = 0.3f;
        follow.anticipation = anticipation;
        return (world, target, camera, follow);
    }

    private static void Run(World world, float seconds)
    {
        for (float t = 0f; t < seconds; t += Step) world.Tick(Step);
    }

    [Fact]
    public void FollowCam_keeps_the_offset_it_measured_before_the_first_frame()
    {
        var look = Mathx.LookRotation(new Vector3(0f, -5f, 10f));
        var (world, target, camera, _) = FollowRig(new Vector3(0f, 5f, -10f), look, 0f);
        look = camera.Rotation;
        world.Tick(Step);
        Assert.Equal(new Vector3(0f, 5f, -10f), camera.Position); // a still target: it stays exactly put

        // Raised and moved: the camera keeps the first offset (a new measurement would give another).
        target.Position = new Vector3(3f, 1f, 2f);
        Run(world, 5f);
        Assert.True(Vector3.Distance(new Vector3(3f, 6f, -8f), camera.Position) < 1e-3f, camera.Position.ToString());
        Assert.Equal(look, camera.Rotation);
    }

    [Theory]
    [InlineData(-6f, -2f)] // walked back to the world's west end: the camera stops at its bound
    [InlineData(3f, 3f)]   // between the bounds it follows as before
    [InlineData(9f, 5f)]   // and at the east end it stops again
    public void FollowCam_stops_at_its_bounds_along_x(float targetX, float cameraX)
    {
        var look = Mathx.LookRotation(new Vector3(0f, -5f, 10f));
        var (world, target, camera, follow) = FollowRig(new Vector3(0f, 5f, -10f), look, 0f);
        follow.minX = -2f;
        follow.maxX = 5f;
        world.Tick(Step);
        target.Position = new Vector3(targetX, 0f, 1f);
        Run(world, 5f);
        Assert.True(Vector3.Distance(new Vector3(cameraX, 5f, -9f), camera.Position) < 1e-3f, camera.Position.ToString());
    }

    [Fact]
    public void FollowCam_bounds_the_wrong_way_round_are_a_content_error()
    {
        var world = new World();
        var e = Assert.Throws<ContentException>(() => world.BuildAndAwaken(() =>
        {
            var follow = world.CreateObject("Camera").AddBehaviour<FollowCam>();
            follow.minX = 16f;
            follow.maxX = -16f;
        }));
        Assert.Contains("Camera: FollowCam.maxX -16: expected at least minX (16)", e.Message);
    }

    [Theory]
    [InlineData(0f)]   // level
    [InlineData(-20f)] // looking upwards
    public void FollowCam_whose_ray_never_meets_the_floor_plane_glides_onto_the_aim_point(float pitch)
    {
        var rotation = Mathx.AngleAxis(pitch, Vector3.UnitX);
        var (world, target, camera, _) = FollowRig(new Vector3(0f, 2f, -5f), rotation, 1.5f);
        var authored = camera.Rotation;
        target.SetPositionAndRotation(new Vector3(1f, 0f, 1f), Mathx.AngleAxis(90f, Vector3.UnitY));
        Run(world, 5f);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0f, 1f), camera.Position) < 1e-3f, camera.Position.ToString());
        Assert.Equal(authored, camera.Rotation);
    }

    [Theory]
    // Camera x, target x, anticipation, targetX, lerpSpeed → camera x after one 0.02 s step.
    [InlineData(0f, 5f, 1f, 100f, 10f, 1.2f)]   // a fifth of the gap to x* = 6
    [InlineData(0f, -5f, 1f, 100f, 10f, 0f)]    // the target walks back: the camera stays
    [InlineData(0f, 200f, 0f, 10f, 10f, 2f)]    // the aim point is capped at targetX
    [InlineData(12f, 20f, 0f, 10f, 10f, 11.6f)] // beyond targetX with the aim ahead: back towards targetX
    [InlineData(12f, 5f, 0f, 10f, 10f, 12f)]    // beyond targetX with the aim behind: it stays
    [InlineData(0f, 5f, 1f, 100f, 50f, 6f)]     // step × lerpSpeed of 1 jumps to x*
    [InlineData(0f, 5f, 1f, 100f, 80f, 6f)]     // and more than 1 too
    public void CorridorCamera_slides_forwards_along_x_only(float cameraX, float targetPosX, float anticipation, float targetX, float lerpSpeed, float expectedX)
    {
        var world = new World();
        var target = world.CreateObject("Target").At(new Vector3(targetPosX, 0f, 4f)).Transform;
        var camera = world.CreateObject("Camera").At(new Vector3(cameraX, 3f, -7f)).Transform;
        var corridor = camera.Object.AddBehaviour<CorridorCamera>();
        corridor.target = target;
        corridor.anticipation = anticipation;
        corridor.targetX = targetX;
        corridor.lerpSpeed = lerpSpeed;

        world.Tick(Step);

        Assert.Equal(expectedX, camera.Position.X, 4);
        Assert.Equal(3f, camera.Position.Y);
        Assert.Equal(-7f, camera.Position.Z);
    }
}
