using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>
/// The frames of one animation state, such as "vorla_attack": how long each frame shows, whether the clip loops, and
/// the frames during which a melee strike is out (-1 for none), for the clip that switches the hit area on.
/// </summary>
public sealed record ArtClip(string Name, IReadOnlyList<Sprite> Frames, float FrameSeconds, bool Loops, int StrikeFrom = -1, int StrikeTo = -1)
{
    /// <summary>Length of one pass through the clip, in seconds.</summary>
    public float Length => Frames.Count * FrameSeconds;
}
