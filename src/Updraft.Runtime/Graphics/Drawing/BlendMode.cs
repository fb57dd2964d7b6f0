namespace Updraft.Runtime.Graphics.Drawing;

/// <summary>How new paint combines with what the canvas already holds.</summary>
public enum BlendMode
{
    /// <summary>Paint goes over the canvas (source over).</summary>
    Normal,

    /// <summary>Paint lands only where the canvas is already covered, keeping its coverage: shading that stays inside a silhouette.</summary>
    Atop,

    /// <summary>Paint removes coverage: cut-outs such as eye holes or a bitten edge.</summary>
    Erase,

    /// <summary>Paint goes under the canvas (destination over): a backdrop or glow behind finished shapes.</summary>
    Behind,
}
