using EngineVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Runtime.Physics;

/// <summary>Copies vectors between the runtime's numerics types and the physics engine's own.</summary>
internal static class VectorConversions
{
    public static EngineVector2 ToEngine(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 ToNumerics(this EngineVector2 v) => new(v.X, v.Y);
}
