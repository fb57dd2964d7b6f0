using Updraft.Runtime.Audio;
using Updraft.Runtime.Input;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Hosting;

/// <summary>Installs the runtime's standard subsystems into a new runtime; hosts call this once, right after construction.</summary>
public static class StandardModules
{
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Resources.ResourceStore.Install(runtime);
        Animation.AnimationSystem.Install(runtime);
        Tweening.TweenSystem.Install(runtime);
        SoundMixer.Install(runtime);
        Graphics.DrawListBuilder.Install(runtime);
        // Memory only until the host hands in a store on a file (the desktop does; tests use a temporary folder).
        runtime.AddService(SettingsStore.InMemory(runtime.Log));
        Physics.PhysicsWorld.Install(runtime);
        InputSystem.Install(runtime);
        Ui.UiSystem.Install(runtime);
        QuitRequest.Install(runtime);
    }
}
