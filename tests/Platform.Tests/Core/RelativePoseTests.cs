/*
 * Checks RelativePose, which gives a transform's position and rotation as seen from one of its
 * ancestors. Chain builds three linked transforms, and each test keeps one RelativePose through a
 * series of changes, so a stale result from an earlier read would show. Correct poses are worked
 * out separately from the world poses by AssertPoseMatchesWorld.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

public class RelativePoseTests : RuntimeTest
{
    /// <summary>
    /// Each link has its own offset and turn, so composing them in the wrong order gives a wrong
    /// pose. Scales are left alone, because a scaled link makes TryGet refuse.
    /// </summary>
    private static (Transform root, Transform middle, Transform leaf) Chain()
    {
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle", root).Transform;
        var leaf = new SceneObject("leaf", middle).Transform;
        root.SetPositionAndRotation(new Vector3(5f, 1f, -3f), Rot.Euler(0f, 40f, 10f));
        middle.LocalPosition = new Vector3(0.5f, 0.2f, 1f);
        middle.LocalRotation = Rot.Euler(20f, -30f, 0f);
        leaf.LocalPosition = new Vector3(-0.7f, 0f, 0.4f);
        leaf.LocalRotation = Rot.Euler(0f, 0f, 15f);
        return (root, middle, leaf);
    }

    private static void AssertPoseMatchesWorld(Transform leaf, Transform root, Vector3 position, Quaternion rotation)
    {
        Assert.True(Vector3.Distance(root.InverseTransformPoint(leaf.Position), position) < 1e-5f);
        var expected = Quaternion.Inverse(root.Rotation) * leaf.Rotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f);
    }

    [Fact]
    public void The_pose_in_an_ancestor_follows_the_parts_in_between_and_ignores_the_ancestors_own_motion()
    {
        var (root, middle, leaf) = Chain();
        var kept = new RelativePose();
        Assert.True(kept.TryGet(leaf, root, out var position, out var rotation));
        AssertPoseMatchesWorld(leaf, root, position, rotation);

        root.SetPositionAndRotation(new Vector3(-2f, 0f, 9f), Rot.Euler(5f, 170f, 0f));
        Assert.True(kept.TryGet(leaf, root, out var afterRootMoved, out var rotationAfterRootMoved));
        // Compared exactly, with no tolerance: moving the root must not bring even rounding
        // differences into the pose.
        Assert.Equal(position, afterRootMoved);
        Assert.Equal(rotation, rotationAfterRootMoved);

        // A change between the two, above the leaf or on it, is seen at the next read.
        middle.LocalRotation = Rot.Euler(-10f, 60f, 5f);
        Assert.True(kept.TryGet(leaf, root, out position, out rotation));
        AssertPoseMatchesWorld(leaf, root, position, rotation);
        leaf.LocalPosition = new Vector3(1f, 2f, 3f);
        Assert.True(kept.TryGet(leaf, root, out position, out rotation));
        AssertPoseMatchesWorld(leaf, root, position, rotation);

        // The ancestor itself sits at its own origin.
        Assert.True(kept.TryGet(root, root, out position, out rotation));
        Assert.Equal(Vector3.Zero, position);
        Assert.Equal(Quaternion.Identity, rotation);
    }

    [Fact]
    public void No_pose_for_a_transform_that_is_not_below_the_ancestor_or_is_scaled_on_the_way()
    {
        var (root, middle, leaf) = Chain();
        var other = new SceneObject("other").Transform;
        var kept = new RelativePose();
        Assert.False(kept.TryGet(leaf, other, out _, out _));

        Assert.True(kept.TryGet(leaf, root, out _, out _));
        // Scale on a link between the two makes TryGet return false, even though the same pair
        // gave a pose just before. Restoring it to one must make the pose available again from the
        // same instance.
        middle.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.False(kept.TryGet(leaf, root, out _, out _));
        middle.LocalScale = Vector3.One;
        Assert.True(kept.TryGet(leaf, root, out _, out _));

        // Moved out from under it: the move is seen, not the pose kept from before.
        leaf.SetParent(other, true);
        Assert.False(kept.TryGet(leaf, root, out _, out _));
    }
}
