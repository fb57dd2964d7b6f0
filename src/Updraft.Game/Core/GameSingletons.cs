using Updraft.Runtime.Hosting;

namespace Updraft.Game.Core;

/// <summary>
/// The long-lived managers a game needs before its first frame, made in the one order that works. The others come
/// into being on first use; nothing else in the game depends on when they do.
/// </summary>
public static class GameSingletons
{
    /// <summary>
    /// Makes <paramref name="runtime"/> the current game on this thread (the singletons belong to it) and creates, in
    /// order: the frame hub, which outlives scenes and runs every manager's frame callbacks and routines; and the audio
    /// manager, which reads the stored volumes when the frame hub starts and so must exist before the first frame.
    /// Calling it again changes nothing.
    /// </summary>
    public static void Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        _ = MonoController.Instance;
        _ = AudioManager.Instance;
    }
}
