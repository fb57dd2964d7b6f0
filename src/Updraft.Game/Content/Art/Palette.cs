using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>
/// The one palette every piece of art draws from: saturated fills that stand out from the dark-blue sky, one shared
/// ink for outlines, and a signature colour per character.
/// </summary>
public static class Palette
{
    /// <summary>The outline ink: a deep blue-violet rather than black, so rims read as part of the picture.</summary>
    public static readonly Rgba Ink = Hex(0x1a1433);

    public static readonly Rgba Skin = Hex(0xffd7b5);
    public static readonly Rgba Eye = Hex(0x221a3a);
    public static readonly Rgba White = Hex(0xfffaf0);
    public static readonly Rgba Blush = Hex(0xff8fa3, 0.6f);

    public static readonly Rgba Violet = Hex(0x7c4ddb);
    public static readonly Rgba Plum = Hex(0x4b2a8c);
    public static readonly Rgba Gold = Hex(0xffc93c);
    public static readonly Rgba Cyan = Hex(0x5ff4ff);

    public static readonly Rgba Coral = Hex(0xff6f91);
    public static readonly Rgba Cream = Hex(0xfff1d6);
    public static readonly Rgba Mint = Hex(0x7dffd0);

    public static readonly Rgba Steel = Hex(0x7d8aa8);
    public static readonly Rgba Iron = Hex(0x434d66);
    public static readonly Rgba Ember = Hex(0xff8a2a);
    public static readonly Rgba Bone = Hex(0xf3e6c4);

    public static readonly Rgba Teal = Hex(0x21c7b8);
    public static readonly Rgba DeepTeal = Hex(0x11706f);
    public static readonly Rgba Volt = Hex(0xfff04a);
    public static readonly Rgba Screen = Hex(0x0e2236);

    public static readonly Rgba SkyTop = Hex(0x0b1030);
    public static readonly Rgba SkyMid = Hex(0x142a5e);
    public static readonly Rgba SkyLow = Hex(0x24407e);

    public static readonly Rgba UiFace = Hex(0x2b3f86);
    public static readonly Rgba UiFaceLight = Hex(0x4a6fd1);
    public static readonly Rgba UiEdge = Hex(0x9fc2ff);
    public static readonly Rgba UiFocus = Hex(0xffd45c);

    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Rgba Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    /// <summary>Toward white by <paramref name="t"/>, keeping alpha.</summary>
    public static Rgba Light(Rgba c, float t) => Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), t);

    /// <summary>Toward a cool shadow (not grey) by <paramref name="t"/>, keeping alpha.</summary>
    public static Rgba Dark(Rgba c, float t) => Rgba.Lerp(c, new Rgba(0.08f, 0.06f, 0.2f, c.A), t);
}
