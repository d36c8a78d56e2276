using System.Numerics;

namespace Strangers.Game.Tests.Sandbox;

public sealed class WorldLabelTests
{
    [Theory]
    // A world point (its x doubled below), and where the label must sit as a share of the canvas's half size (null: out of sight).
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 0f)] // on the right edge of the view (see the field of view below)
    [InlineData(0f, -2f, 2f, 0f, -1f)] // on the bottom edge
    [InlineData(0f, 0f, -3f, null, null)] // behind the camera
    [InlineData(0f, 0f, 80f, null, null)] // too far
    public void A_label_sits_where_the_main_camera_sees_its_point(float x, float y, float z, float? sx, float? sy)
    {
        var world = new World(new WorldOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var camera = world.CreateObject("Camera").AddBehaviour<Camera>();
        // tan(fov/2) = 1 and an aspect of 2: the view's edges run at x = ±2z and y = ±z.
        camera.fieldOfView = 90f;
        var canvasObj = world.CreateObject("Canvas");
        var canvas = canvasObj.AddBehaviour<Canvas>();
        var labelObj = world.CreateObject("Label", canvasObj);
        labelObj.AddBehaviour<UIRect>();
        var label = labelObj.AddBehaviour<WorldLabel>();
        label.point = new Vector3(2f * x, y, z);
        label.maxDistance = 60f;
        world.Tick(0.02f);

        var p = labelObj.Transform.LocalPosition;
        if (sx is null)
        {
            Assert.True(p.X > 1e4f, $"{p} is in sight");
            return;
        }
        var half = canvas.Size * 0.5f;
        Assert.Equal(sx.Value * half.X, p.X, 2);
        Assert.Equal(sy!.Value * half.Y, p.Y, 2);
    }
}
