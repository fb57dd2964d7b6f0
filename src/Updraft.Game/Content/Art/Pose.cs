using System.Numerics;

namespace Updraft.Game.Content.Art;

/// <summary>The face a fighter pulls in a frame.</summary>
public enum Expression
{
    Calm,
    Blink,
    Fierce,
    Hurt,
}

/// <summary>The effect drawn over a fighter frame, on top of its outline.</summary>
public enum FrameEffect
{
    None,
    Strike,
    Cast,
    Charge,
    Burst,
    Impact,
}

/// <summary>
/// One key pose of a fighter, in frame pixels with the feet at the origin, x forward and y down: how far the body
/// sinks, how it leans, where the feet are, where the arms and the held tool point
/// (0 hangs down, π/2 points forward, π points up).
/// </summary>
public readonly record struct Pose(
    float Bob = 0,
    float Lean = 0,
    Vector2 FrontFoot = default,
    Vector2 BackFoot = default,
    float FrontArm = 0.2f,
    float BackArm = -0.2f,
    float ToolAngle = 2.85f,
    float Flutter = 0,
    Expression Face = Expression.Calm,
    FrameEffect Effect = FrameEffect.None,
    float EffectPhase = 0);
