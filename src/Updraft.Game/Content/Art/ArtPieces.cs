using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>Lists the non-fighter art: projectiles, platforms, HUD marks, backgrounds and interface pieces.</summary>
internal static class ArtPieces
{
    public static void Register(Action<string, Func<Sprite>> add)
    {
    }
}
