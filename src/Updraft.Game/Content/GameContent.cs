using Updraft.Game.Content.Panels;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Content.Templates;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Content;

/// <summary>
/// The game's composition root for content: a host calls <see cref="Install"/> once, right after building the runtime
/// and before the first frame, and every sound, sprite, template and scene of the game becomes loadable by its path.
/// </summary>
/// <remarks>
/// Each content area is one static class with a <c>Register(GameRuntime runtime, ResourceStore store)</c> that adds its
/// own paths (and, if it has one, its service) and nothing else; joining the game is one line in <see cref="Install"/>.
/// Areas register in dependency order, so an area may look up what an earlier line registered while it registers
/// (templates drawn with sprites come after the sprites). Registration is cheap: nothing is rendered or drawn until
/// its path is first loaded.
/// </remarks>
public static class GameContent
{
    /// <summary>Registers every content resource of the game with <paramref name="runtime"/>; a second call changes nothing.</summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.TryGetService<ResourceStore>();
        if (store is null)
        {
            runtime.Log.Error("GameContent.Install: the runtime has no resource store (install the standard modules first); the game has no content");
            return;
        }
        if (runtime.TryGetService<InstalledContent>() is not null)
        {
            runtime.Log.Warning("GameContent.Install was called twice; the content is registered already");
            return;
        }
        runtime.AddService(new InstalledContent());

        SoundResources.Register(runtime, store);
        SpriteResources.Register(runtime, store);
        PlatformTemplates.Register(runtime, store);
        ProjectileTemplates.Register(runtime, store);
        FighterTemplates.Register(runtime, store);
        PanelTemplates.Register(runtime, store);
        GameScenes.Register(runtime, store);
    }

    /// <summary>Marks a runtime whose content is registered.</summary>
    private sealed class InstalledContent;
}
