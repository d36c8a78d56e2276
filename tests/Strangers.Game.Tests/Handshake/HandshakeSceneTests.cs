using System.Numerics;

namespace Strangers.Game.Tests.Handshake;

/// <summary>The story's scene files, run headless: the one who waits greets a heir who walks up to him as players do.</summary>
public sealed class HandshakeSceneTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    // The scene, the one who waits, where the heir is put once he is his own (NaN: where the walk-in
    // left him) and how far from him he lets go of the key. Players walk at him and let go once both
    // hands are out; he coasts on and stops 1.2-1.4 m short. 0.5: a player who walks on until the shake.
    [InlineData("Handshake", "Stranger", float.NaN, float.NaN, 1.55f)]
    [InlineData("Handshake", "Stranger", float.NaN, float.NaN, 1.65f)]
    [InlineData("Handshake", "Stranger", float.NaN, float.NaN, 0.5f)]
    [InlineData("Conga", "First Stranger", -19f, 3.9f, 1.55f)]
    [InlineData("Conga", "First Stranger", -19f, 3.9f, 1.65f)]
    [InlineData("Conga", "First Stranger", -19f, 3.9f, 0.5f)]
    [InlineData("SumoCorridor", "Friend", 42.5f, 0.5f, 1.55f)]
    [InlineData("SumoCorridor", "Friend", 42.5f, 0.5f, 1.65f)]
    [InlineData("SumoCorridor", "Friend", 42.5f, 0.5f, 0.5f)]
    [InlineData("WakeUp", "PasserBy", float.NaN, float.NaN, 1.55f)]
    [InlineData("WakeUp", "PasserBy", float.NaN, float.NaN, 1.65f)]
    [InlineData("WakeUp", "PasserBy", float.NaN, float.NaN, 0.5f)]
    public void The_one_who_waits_takes_the_hand_of_a_heir_who_lets_go_of_the_key_close_by(string scene, string waiting, float x, float z, float letGoAt)
    {
        var world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        world.Scenes.AddSource(new SceneFiles(ContentFolder.FindOrThrow(), typeof(GameManager).Assembly));
        world.Scenes.LoadNow(scene);
        var man = world.FindObject(waiting)!.GetBehaviour<HandShakeMan>()!;
        var heir = world.FindPath("Player/PhysicsBody")!.Transform;
        var heirHand = world.FindPath("Player/PhysicsBody/RightShoulder/RightElbow/RightHand")!.Transform;
        var hisHand = world.FindPath(waiting + "/PhysicsBody/RightShoulder/RightElbow/RightHand")!.Transform;
        float Apart() => Vector2.Distance(new(heir.Position.X, heir.Position.Z), new(man.body!.Position.X, man.body.Position.Z));
        // The walk-in: the heir is his own after it.
        for (int i = 0; i < 6 * 60; i++) world.Tick(Frame);
        if (!float.IsNaN(x))
        {
            world.FindPath("Player/Rig")!.GetBehaviour<LegIK>()!.Teleport(new Vector3(x, heir.Position.Y, z), heir.Rotation);
            for (int i = 0; i < 30; i++) world.Tick(Frame);
        }
        Assert.False(man.shaking);

        world.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 5 * 60 && Apart() > letGoAt && !man.shaking; i++) world.Tick(Frame);
        world.Input.SetKey(Key.Right, false);
        float closestHands = float.MaxValue;
        for (int i = 0; i < 4 * 60; i++)
        {
            world.Tick(Frame);
            // Hands that meet: within a hand's breadth (from 1.4 m both arms are at full stretch).
            if (man.shaking) closestHands = MathF.Min(closestHands, Vector3.Distance(heirHand.Position, hisHand.Position));
        }
        Assert.True(closestHands < float.MaxValue, $"let go at {letGoAt} m, the heir stopped {Apart():0.00} m from {waiting} and got no handshake");
        Assert.True(closestHands < 0.2f, $"the hands came no closer than {closestHands:0.00} m");
    }
}
