using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Content;

/// <summary>
/// The long-lived managers a game needs before its first frame, made in the one order that works. The others come
/// into being on first use; nothing else in the game depends on when they do.
/// </summary>
public static class GameSingletons
{
    /// <summary>
    /// Makes <paramref name="runtime"/> the current game on this thread (the singletons belong to it), links the layers
    /// that speak upwards (a fighter to its match, the battle to the panels) and creates, in order: the frame hub, which
    /// outlives scenes and runs every manager's frame callbacks and routines; and the audio manager, which reads the
    /// stored volumes when the frame hub starts and so must exist before the first frame. Calling it again changes
    /// nothing.
    /// </summary>
    public static void Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        LinkLayers(runtime);
        _ = MonoController.Instance;
        _ = AudioManager.Instance;
    }

    /// <summary>
    /// Registers what the lower layers of the game speak to upwards: the battle for a fighter's lives and pause, the
    /// panels for the battle. <see cref="Create"/> does it first; a host that builds a bare battle calls it alone.
    /// </summary>
    public static void LinkLayers(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<IFighterMatch>() is null)
            runtime.AddService<IFighterMatch>(new FighterMatch());
        if (runtime.TryGetService<IPanels>() is null)
            runtime.AddService<IPanels>(new UiPanels());
    }
}
