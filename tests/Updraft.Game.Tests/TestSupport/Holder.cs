using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.TestSupport;

/// <summary>A plain scene component to start routines on, as a fighter would.</summary>
public sealed class Holder : Component
{
    /// <summary>Places a new object named <paramref name="name"/> with a holder in the active scene.</summary>
    public static Holder In(SceneWorld world, string name = "holder") => world.ActiveScene.CreateObject(name).AddComponent<Holder>();
}
