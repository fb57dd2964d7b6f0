using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop;

/// <summary>
/// The small sign over an online match while it waits for a peer ("waiting for P3 (4 s)..."), or says why the match
/// ended early; drawn by the window itself, since a waiting match runs no game frame that could draw it.
/// </summary>
internal sealed class OnlineSign(IOnlinePlay online) : IDrawContributor
{
    /// <summary>Where the line that says why a match ended goes: below the ranking's title, above its podium.</summary>
    private const float EndedY = 250f;

    public int Layer => 10;

    public void Contribute(DrawList list)
    {
        if (online.WaitingSign is not { Length: > 0 } text)
            return;
        // Over the fight a wait shows at the top; why a match ended stays on the ranking, under its title.
        var y = online.Phase == OnlinePhase.Playing ? 74f : EndedY;
        list.AddScreen(new DrawCommand
        {
            Kind = DrawKind.FilledRect,
            Position = new Vector2(960f, y + 16f),
            Size = new Vector2(720f, 60f),
            Color = new Rgba(0f, 0f, 0f, 0.6f),
            Order = int.MaxValue - 1,
        });
        list.AddScreen(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            Position = new Vector2(960f, y),
            Size = new Vector2(0f, 32f),
            Color = new Rgba(1f, 0.95f, 0.7f),
            Align = TextAlign.Center,
            Order = int.MaxValue,
        });
    }
}
