/*
 * Numbers the ten suspension values a tuning slider row can point at, even for the front, odd for
 * the rear.
 */
namespace HalvekGames.DYVO.Tuner;

/// <summary>The adjustable suspension values, front and rear.</summary>
public enum DYVOT_TuningFloatKind
{
    FrontCamber = 0,
    RearCamber = 1,
    FrontSuspensionTarget = 2,
    RearSuspensionTarget = 3,
    FrontSuspensionDistance = 4,
    RearSuspensionDistance = 5,
    FrontSpringForce = 6,
    RearSpringForce = 7,
    FrontSpringDamper = 8,
    RearSpringDamper = 9,
}
