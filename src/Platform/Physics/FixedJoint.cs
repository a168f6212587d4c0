using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>Holds two bodies (or a body and the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld world, JBody b1, JBody b2, List<Constraint> linear, List<Constraint> angular)
    {
        var ball = world.J.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(Transform.TransformPoint(anchor).ToJ());
        linear.Add(ball);
        var fixedAngle = world.J.CreateConstraint<FixedAngle>(b1, b2);
        fixedAngle.Initialize();
        angular.Add(fixedAngle);
    }
}
