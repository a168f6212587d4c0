using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

/// <summary>
/// The demo car as the player drives it: keys pressed on the scripted device backend reach the car through the
/// player controls, the input manager's record and the car's input filter. Frames are physics-step long.
/// </summary>
public abstract class PlayerCarTest : RuntimeTest
{
    public const float Step = 0.02f;

    protected PlayerCarTest()
    {
        Keys = InputDevices.Of(Runtime).UseTestBackend();
    }

    protected TestDeviceBackend Keys { get; }

    /// <summary>A flat static floor whose top face is at y = 0, or a slope rising forward by <paramref name="slopeDegrees"/>.</summary>
    protected static SceneObject Ground(float slopeDegrees = 0f, float size = 3000f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Rotation = Rot.Euler(-slopeDegrees, 0f, 0f);
        ground.Transform.Position = ground.Transform.TransformDirection(new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return ground;
    }

    protected static DemoCar Car(Action<DemoCar>? configure = null, Vector3? position = null, Quaternion? rotation = null, string name = "PlayerCar") =>
        DemoCar.Build(new DemoCar.Options { name = name, position = position ?? new Vector3(0f, 0.2f, 0f), rotation = rotation ?? Quaternion.Identity }, configure);

    protected void Frames(int count) => Runtime.RunFrames(count, Step);

    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; the seconds it took, or infinity.</summary>
    protected float Until(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        int max = (int)(maxSeconds / Step);
        for (int i = 0; i < max; i++)
        {
            Runtime.RunFrame(Step);
            eachFrame?.Invoke();
            if (done()) return (i + 1) * Step;
        }
        return float.PositiveInfinity;
    }
}
