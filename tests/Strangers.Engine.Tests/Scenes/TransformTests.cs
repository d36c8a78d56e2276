/*
 * Checks how Transform converts between local and world values, what reparenting does to a pose,
 * and how the child list keeps its order. Pair supplies a parent at (1, 0, 0), turned 90 degrees
 * about y and scaled by 2, so expected vectors can be worked out by hand: local +z points along
 * world +x, and local +x along world -z. Near compares by distance, since the turns leave small
 * rounding errors.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Scenes;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static (World, Transform Parent, Transform Child) Pair()
    {
        var w = new World();
        var parent = w.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("Child", parent.Object).Transform;
        return (w, parent, child);
    }

    [Fact]
    public void A_childs_world_pose_is_its_local_pose_scaled_turned_and_moved_by_the_parent()
    {
        var (_, parent, child) = Pair();
        child.LocalPosition = new Vector3(0, 0, 1);
        // Local +z, doubled, turned towards +x, then moved by the parent's position.
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(1, 4, 0);
        // The write runs the parent's transform backwards: (1, 4, 0) less (1, 0, 0) is (0, 4, 0),
        // the turn about y leaves that alone, and halving gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
        // A world rotation given under a turned parent is the child's world rotation.
        var turned = Mathx.AngleAxis(30f, Vector3.UnitX) * Mathx.AngleAxis(-50f, Vector3.UnitY);
        child.Rotation = turned;
        // A quaternion and its negation are the same rotation, so the dot product may come out
        // near 1 or -1.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, child.Rotation)) > 0.99999f, $"turned {child.Rotation}");
        child.Rotation = Quaternion.Identity;
        // To stand unturned in the world, the child holds the inverse of the parent's turn, which
        // takes +z to -x.
        Near(Vector3.Transform(Vector3.UnitZ, child.LocalRotation), -Vector3.UnitX);

        parent.Position = new Vector3(0, 0, 0);
        // The child keeps local (0, 2, 0) when its parent moves, so it lands at twice that from
        // the new origin.
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void Points_directions_and_vectors_convert_between_local_and_world()
    {
        var (_, parent, _) = Pair();
        var p = new Vector3(1, 2, 3);
        // Doubled to (2, 4, 6), turned to (6, 4, -2), then moved by 1 along x.
        Near(new Vector3(1 + 6, 4, -2), parent.TransformPoint(p));
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        Near(new Vector3(3, 2, -1), parent.TransformDirection(p));   // rotation only
        Near(new Vector3(6, 4, -2), parent.TransformVector(p));      // rotation and scale
        Near(p, parent.InverseTransformDirection(parent.TransformDirection(p)));
        Near(p, parent.InverseTransformVector(parent.TransformVector(p)));
        Near(Vector3.UnitX, parent.Forward);
        Near(-Vector3.UnitZ, parent.Right);
        Near(Vector3.UnitY, parent.Up);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var (w, parent, _) = Pair();
        var loose = w.CreateObject("Loose").Transform;
        loose.SetPositionAndRotation(new Vector3(5, 1, 0), Mathx.AngleAxis(30f, Vector3.UnitY));
        loose.SetParent(parent);
        Near(new Vector3(5, 1, 0), loose.Position);
        Assert.True(Quaternion.Dot(Mathx.AngleAxis(30f, Vector3.UnitY), loose.Rotation) > 0.99999f);
        Assert.DoesNotContain(loose.Object, w.Roots);

        loose.SetParent(null);
        Near(new Vector3(5, 1, 0), loose.Position);
        Assert.Contains(loose.Object, w.Roots);

        // This local value survives the next SetParent, because keepWorldPose is false, and is
        // read anew under the parent: doubled, turned to +x and moved, it gives (3, 0, 0).
        loose.LocalPosition = new Vector3(0, 0, 1);
        loose.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(3, 0, 0), loose.Position);

        // loose hangs under parent at this point, so the call would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(loose));

        // Moved from one parent to another, it is a child of the new one only.
        var other = w.CreateObject("Other").Transform;
        loose.SetParent(other);
        Assert.DoesNotContain(loose, parent.Children);
        Assert.Contains(loose, other.Children);
        Assert.Same(other, loose.Parent);
    }

    [Fact]
    public void Children_keep_their_order_as_they_come_and_go_past_the_first_room()
    {
        var w = new World();
        var parent = w.CreateObject("Parent").Transform;
        var kids = new List<Transform>();
        for (int i = 0; i < 6; i++) kids.Add(w.CreateObject("K" + i, parent.Object).Transform);
        var view = parent.Children; // a view taken before the changes follows them
        kids[2].SetParent(null);
        w.Destroy(kids[4].Object);
        // The view is checked only after this tick, so the test doesn't settle whether Destroy
        // unlinks a child at once.
        w.Tick(0.02f);
        kids.Add(w.CreateObject("K6", parent.Object).Transform);

        Assert.Equal(["K0", "K1", "K3", "K5", "K6"], view.Select(t => t.Name));
        // Losing K2 and K4 moves K5 from index 5 to 3. The kids list is only appended to, so it
        // still has K5 at 5.
        Assert.Equal("K5", view[3].Name);
        Assert.Same(kids[5], parent.Find("K5"));
        // Five children remain, so 5 is the first index out of range even though six once hung
        // here.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[5]);
        Assert.Empty(kids[0].Children);
    }

    [Fact]
    public void A_scaled_child_of_a_scaled_parent_has_both_scales()
    {
        var (_, parent, child) = Pair(); // the parent is scaled by 2
        child.LocalScale = new Vector3(3f, 0.5f, 1f);
        Near(new Vector3(6f, 1f, 2f), child.LossyScale);
        child.LocalPosition = new Vector3(0f, 1f, 0f);
        Near(new Vector3(1f, 2f, 0f), child.Position); // positions scale by the parent's only
    }

    [Fact]
    public void Turning_about_the_own_up_axis_turns_forward_towards_right()
    {
        var w = new World();
        var t = w.CreateObject("T").Transform;
        t.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY);
        t.Yaw(90f);
        // The first quarter turn faced it along +x; the second carries it on to -z.
        Near(-Vector3.UnitZ, t.Forward);
        t.RotateLocal(Vector3.UnitX, 90f); // pitch about its own right axis (world +z now)
        // A quarter turn about local x takes local +z to -y, and the earlier turns about y leave
        // -y where it is.
        Near(Vector3.UnitY * -1f, t.Forward);
    }
}
