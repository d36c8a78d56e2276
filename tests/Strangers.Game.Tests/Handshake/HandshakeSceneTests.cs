using System.Numerics;

namespace Strangers.Game.Tests.Handshake;

/// <summary>The plaza's scene file, run headless: the waiting stranger greets a heir who walks up to him as players do.</summary>
public sealed class HandshakeSceneTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    // Players walk at him and let go once both hands are out; he coasts on and stops 1.2-1.4 m short.
    [InlineData(1.55f)]
    [InlineData(1.65f)]
    // A player who keeps walking until the shake begins.
    [InlineData(0.5f)]
    public void The_stranger_takes_the_hand_of_a_heir_who_lets_go_of_the_key_close_by(float letGoAt)
    {
        var world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        world.Scenes.AddSource(new SceneFiles(ContentFolder.FindOrThrow(), typeof(GameManager).Assembly));
        world.Scenes.LoadNow("Handshake");
        var man = world.FindAll<HandShakeMan>()[0];
        var heir = world.FindPath("Player/PhysicsBody")!.Transform;
        var heirHand = world.FindPath("Player/PhysicsBody/RightShoulder/RightElbow/RightHand")!.Transform;
        var hisHand = world.FindPath("Stranger/PhysicsBody/RightShoulder/RightElbow/RightHand")!.Transform;
        float Apart() => Vector2.Distance(new(heir.Position.X, heir.Position.Z), new(man.body!.Position.X, man.body.Position.Z));
        // The walk-in: the heir is his own after it.
        for (int i = 0; i < 6 * 60; i++) world.Tick(Frame);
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
        Assert.True(man.shaking, $"let go at {letGoAt} m, the heir stopped {Apart():0.00} m from the stranger and got no handshake");
        Assert.True(closestHands < 0.2f, $"the hands came no closer than {closestHands:0.00} m");
    }
}
