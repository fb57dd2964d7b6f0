using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Resources;
using GameScenes = Updraft.Game.Content.Scenes;

namespace Updraft.Headless.Simulation;

/// <summary>
/// How a simulated game is put together and how its matches begin, in one place: the game's layers and content (the
/// real "MenuScene", "BattleScene" and panels, as the desktop game plays them), silent sounds, the menu to start from
/// and the ranking's "Continue" to come back by. Matches begin as every match does, through <see cref="Game.Battle.Match.Begin"/>.
/// </summary>
public static class BattleStart
{
    public const string MenuScene = GameScenes.MenuScene.Name;
    public const string BattleScene = GameScenes.BattleScene.Name;

    /// <summary>
    /// Sets up <paramref name="runtime"/> as a host does before its first frame: layers and the game's content.
    /// Runs inside the headless host's configuration, before any singleton exists.
    /// </summary>
    /// <param name="silent">Swap every sound for a silent clip: a simulation has no one to hear it, and synthesising
    /// the music would cost a worker thread seconds per match.</param>
    public static void Install(GameRuntime runtime, bool silent)
    {
        GameLayers.Install(runtime);
        GameContent.Install(runtime);
        if (silent)
            SoundResources.Silence(runtime.GetService<ResourceStore>());
    }

    /// <summary>Opens the menu scene, where a game starts; the switch happens at the end of the next frame.</summary>
    public static void OpenMenu(GameRuntime runtime) => runtime.Scenes.Load(MenuScene);

    /// <summary>What the ranking's "Continue" does; false when no ranking is up to press it on.</summary>
    public static bool Continue()
    {
        var ranking = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName);
        if (ranking is null)
            return false;
        ranking.OnClick("Continue");
        return true;
    }
}
