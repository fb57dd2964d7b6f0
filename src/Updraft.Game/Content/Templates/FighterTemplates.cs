using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// The fighter templates "Characters/vorla" … "Characters/zelto", their selection previews under
/// "Characters/CharacterInShow/" and their podium figures under "Characters/CharacterInRank/", all from the rows of
/// <see cref="Tuning"/> and the art clips.
/// </summary>
/// <remarks>
/// <para>A fighter's root carries the body, the body box, the ground sensing, the animation machine and player, and the
/// <see cref="Character"/>. It stands at the fighter's scale of 0.15 from the start (the fighter sets it on its first
/// frame anyway), so every area below measures in units 0.15 world units long; the builder converts the world-unit rows.</para>
/// <para>The art is drawn by a child, "Visual", whose own scale brings the 64-pixels-per-unit frames to
/// <see cref="Tuning.ArtScale"/> of their size in the world. Keeping the sprite off the root leaves the root's scale to
/// the fighter (its sign is the facing) while the art keeps the size it was drawn for, and the machine on the root
/// finds the view below it.</para>
/// <para>The pivot sits <see cref="PivotAboveFeet"/> above the feet rather than at the body's centre: a platform is
/// switched on under a rising fighter the frame its pivot passes the surface, and a low pivot means the feet are then
/// only that far into the slab, so the fighter is lifted onto it instead of being pushed out sideways.</para>
/// </remarks>
public static class FighterTemplates
{
    public const string PathPrefix = CharacterManager.TemplateFolder;
    public const string ShowPrefix = "Characters/CharacterInShow/";
    public const string RankPrefix = "Characters/CharacterInRank/";

    /// <summary>Names of the children that other parts (and the attack clip) find by name.</summary>
    public const string VisualName = "Visual";
    public const string HitAreaName = "HitArea";
    public const string RedCircleName = "RedCircle";
    public const string TriangleName = "TriangleIcon";
    public const string LabelName = "PlayerIndexText";
    public const string EnergyName = "PlayerEnergyText";

    /// <summary>The bolt beside the energy number, its world width and how far left of the number's middle it sits.</summary>
    public const string EnergyIconName = "EnergyIcon";

    public const float EnergyIconWorldWidth = 0.17f;

    public const float EnergyIconOffset = 0.36f;

    /// <summary>World units from the feet up to the fighter's pivot.</summary>
    public const float PivotAboveFeet = 0.3f;

    /// <summary>Radius of the ground test circle around the feet: a little more than a frame's fall at landing speed.</summary>
    public const float FeetProbeRadius = 0.12f;

    /// <summary>How far the parry ring reaches past the top of the figure.</summary>
    public const float RingMargin = 0.2f;

    /// <summary>The scale the triangle mark's own component keeps it at, and the world width the triangle should show at.</summary>
    public const float TriangleMarkScale = 2.5f;
    public const float TriangleWorldWidth = 0.32f;

    /// <summary>Line heights of the label and the energy number, in world units.</summary>
    public const float LabelSize = 0.36f;
    public const float EnergySize = 0.28f;

    /// <summary>Scale of the preview and podium figures, drawn at twice the battle size.</summary>
    public const float FigureScale = 0.75f;

    /// <summary>Draw order of a fighter's art; its marks and ring come on top.</summary>
    public const int FighterSortOrder = 10;

    private static readonly string[] ActionWords = ["attack", "rangedAtk", "finisher", "hurt"];

    /// <summary>The resource path of <paramref name="character"/>'s fighter, such as "Characters/vorla".</summary>
    public static string PathOf(CharacterName character) => CharacterManager.TemplatePathOf(character);

    /// <summary>The resource path of the selection preview, such as "Characters/CharacterInShow/vorla_show".</summary>
    public static string ShowPathOf(CharacterName character) => ShowPrefix + ArtCatalogue.ShowName(character);

    /// <summary>The resource path of the podium figure, such as "Characters/CharacterInRank/vorla_rank".</summary>
    public static string RankPathOf(CharacterName character) => RankPrefix + ArtCatalogue.RankName(character);

    /// <summary>Registers the fighter, preview and podium templates of every character row; each is built the first time it is loaded.</summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        var art = SpriteResources.Of(runtime);
        foreach (var row in Tuning.Fighters)
        {
            var character = row.Character;
            store.AddTemplate(PathOf(character), () => BuildFighter(runtime, art, row));
            store.AddTemplate(ShowPathOf(character), () => BuildFigure(art, ArtCatalogue.ShowName(character), null));
            store.AddTemplate(RankPathOf(character), () => BuildFigure(art, ArtCatalogue.RankName(character), LabelName));
        }
    }

    private static SceneObject BuildFighter(GameRuntime runtime, SpriteResources art, FighterTuning row)
    {
        var scale = Character.characterScale;
        var word = row.Character.ToString();
        var layers = FighterLayers.Ensure(runtime);
        var root = new SceneObject(word) { LocalScale = new Vector3(scale) };

        var body = root.AddComponent<PhysicsBody>();
        body.Mass = row.Mass;
        body.GravityScale = row.GravityScale;
        body.FixedRotation = true;
        body.CanSleep = false;

        var box = root.AddComponent<BoxArea>();
        box.Size = row.BodySize / scale;
        box.Offset = new Vector2(0f, (row.BodySize.Y / 2f) - PivotAboveFeet) / scale;

        var machine = root.AddComponent<SpriteStateMachine>();
        root.AddComponent<AnimationPlayer>();
        var sensing = root.AddComponent<PhysicsCheck>();
        // The sensing measures in world units from the pivot, not in the root's scaled units.
        sensing.detectRadius = FeetProbeRadius;
        sensing.detectOffset = new Vector3(0f, -PivotAboveFeet, 0f);

        var fighter = root.AddComponent<Character>();
        fighter.moveSpeed = row.MoveSpeed;
        fighter.jumpForce = row.JumpForce;
        fighter.skillBulletName = row.SkillBulletName;
        fighter.shootNum = row.ShootNum;
        fighter.perEnergyInMeleeAtk = row.PerEnergyInMeleeAtk;
        fighter.perEnergyInRangedAtk = row.PerEnergyInRangedAtk;
        fighter.parryDuration = row.ParryDuration;

        var visual = root.CreateChild(VisualName);
        visual.LocalPosition = new Vector3(0f, -PivotAboveFeet / scale, 0f);
        visual.LocalScale = new Vector3(Tuning.ArtScale / scale);
        var view = visual.AddComponent<SpriteView>();
        var idle = art.NewClip(word + "_idle");
        view.Sprite = idle.Frames.Count > 0 ? idle.Frames[0] : null;
        view.SortOrder = FighterSortOrder;
        visual.AddComponent<InvulnerableBlink>();
        machine.View = view;

        AddHitArea(root, layers, row, scale);
        var figureTop = view.Sprite is null ? row.BodySize.Y : FighterArt.TopAbovePivot(view.Sprite) * Tuning.ArtScale;
        AddParryRing(root, fighter, figureTop, scale);
        AddMarks(root, art, figureTop - PivotAboveFeet, scale);

        // Hooks are part of the set, and a set is closed once a machine takes it up: build it whole, then hand it over.
        machine.Set = BuildAnimations(art, row);
        return root;
    }

    private static void AddHitArea(SceneObject root, LayerRegistry layers, FighterTuning row, float scale)
    {
        var hitArea = root.CreateChild(HitAreaName);
        hitArea.Layer = Math.Max(0, layers.IndexOf(GameLayers.HitArea));
        hitArea.LocalPosition = new Vector3(row.HitCentre / scale, 0f);
        var box = hitArea.AddComponent<BoxArea>();
        box.Size = row.HitSize / scale;
        box.IsTrigger = true;
        var attack = hitArea.AddComponent<Attack>();
        attack.meleeForce = row.MeleeForce;
        attack.perMeleeForce = row.PerMeleeForce;
        attack.dontPlusEnergy = row.DontPlusEnergy;
        // Off until the attack clip's strike frames switch it on.
        hitArea.SetActive(false);
    }

    private static void AddParryRing(SceneObject root, Character fighter, float figureTop, float scale)
    {
        var ring = root.CreateChild(RedCircleName);
        var view = ring.AddComponent<SpriteView>();
        view.Sprite = FighterArt.ParryRing;
        view.SortOrder = FighterSortOrder + 1;
        ring.SetActive(false);
        fighter.redCircle = ring;
        // The ring is centred on the pivot and must enclose the head: its radius reaches the figure's top and a little more.
        var radius = figureTop - PivotAboveFeet + RingMargin;
        fighter.beginScale = 2f * radius / (FighterArt.RingDiameter * scale);
    }

    private static void AddMarks(SceneObject root, SpriteResources art, float headAbovePivot, float scale)
    {
        var triangle = root.CreateChild(TriangleName);
        triangle.LocalPosition = new Vector3(0f, (headAbovePivot + 0.12f) / scale, 0f);
        triangle.LocalScale = new Vector3(TriangleMarkScale);
        var triangleView = triangle.AddComponent<SpriteView>();
        triangleView.Sprite = FighterArt.Resized(art.Sprite("triangle"), "triangle_mark", TriangleWorldWidth, scale * TriangleMarkScale);
        triangleView.SortOrder = FighterSortOrder + 2;

        var energy = root.CreateChild(EnergyName);
        energy.LocalPosition = new Vector3(0f, (headAbovePivot + 0.55f) / scale, 0f);
        var energyText = energy.AddComponent<TextView>();
        energyText.Text = "0";
        // The marks keep a local scale of 1 under the fighter's forced 0.15, so their text is sized in the fighter's units.
        energyText.Size = EnergySize / scale;
        energyText.Color = Palette.Gold;
        // The bolt left of the number says what the number is; the energy mark tints it as the energy fills.
        var bolt = energy.CreateChild(EnergyIconName);
        bolt.LocalPosition = new Vector3(-EnergyIconOffset / scale, 0f, 0f);
        var boltView = bolt.AddComponent<SpriteView>();
        boltView.Sprite = FighterArt.Resized(art.Sprite("energy_bolt"), "energy_bolt_mark", EnergyIconWorldWidth, scale);
        boltView.SortOrder = FighterSortOrder + 2;

        var label = root.CreateChild(LabelName);
        label.LocalPosition = new Vector3(0f, (headAbovePivot + 0.88f) / scale, 0f);
        var labelText = label.AddComponent<TextView>();
        labelText.Size = LabelSize / scale;
        labelText.Color = Palette.White;

        AttachMarkComponents(triangle, label, energy);

        // The stack lives on the root, beside the fighter, so one layout pass can see every fighter's marks together.
        var stack = root.AddComponent<MarkStack>();
        stack.triangle = triangle;
        stack.energy = energy;
        stack.label = label;
        stack.energyIcon = bolt;
    }

    /// <summary>
    /// The three marks' own components: <see cref="TriangleIconSprite"/> tints the triangle by player, <see cref="PlayerIndexText"/>
    /// writes "P1"…"P4" and <see cref="PlayerEnergyText"/> the energy; each also cancels the fighter's mirroring.
    /// </summary>
    private static void AttachMarkComponents(SceneObject triangle, SceneObject label, SceneObject energy)
    {
        triangle.AddComponent<TriangleIconSprite>();
        label.AddComponent<PlayerIndexText>();
        energy.AddComponent<PlayerEnergyText>();
    }

    /// <summary>A podium figure's label, which stays "Untagged" until the ranking names it.</summary>
    private static void AttachRankLabelComponent(SceneObject label) => label.AddComponent<PlayerIndexText>();

    private static AnimationSet BuildAnimations(SpriteResources art, FighterTuning row)
    {
        var character = row.Character;
        var set = new AnimationSet(character.ToString());
        foreach (var clipWord in CharacterArt.ClipWords)
        {
            var stateName = $"{character}_{clipWord}";
            var clip = art.NewClip(stateName);
            var isAction = Array.IndexOf(ActionWords, clipWord) >= 0;
            if (isAction)
            {
                // The fighter's actions wait while an action clip plays; its exit hook opens the gate again.
                clip.Key(ClipKeys.Field<AnimationPlayer, bool>("", static (player, open) => player.canTransition = open).At(0f, false));
            }
            if (clipWord == "attack")
                KeyStrike(art, stateName, clip);
            var state = set.Add(stateName, clip, clipWord == "attack" ? row.AttackSpeed : 1f);
            if (isAction)
                state.WithHook(() => new OnFinished(character, PlayerState.idle));
        }
        set.DefaultState = $"{character}_idle";
        return set;
    }

    /// <summary>The hit area is live from the first strike frame to the end of the last one, and off whenever the attack is left early.</summary>
    private static void KeyStrike(SpriteResources art, string stateName, SpriteClip clip)
    {
        var frames = art.FindClip(stateName);
        var count = clip.Frames.Count;
        var from = frames is { StrikeFrom: >= 0 } ? frames.StrikeFrom : count / 3;
        var to = frames is { StrikeTo: >= 0 } ? frames.StrikeTo : Math.Max(from, (2 * count / 3) - 1);
        clip.Key(ClipKeys.Active(HitAreaName)
            .At(0f, false)
            .At(clip.FrameTime(from), true)
            .At(clip.FrameTime(to + 1), false)
            .OnExit(false));
    }

    private static SceneObject BuildFigure(SpriteResources art, string spriteName, string? labelName)
    {
        var root = new SceneObject(spriteName) { LocalScale = new Vector3(FigureScale) };
        var view = root.AddComponent<SpriteView>();
        view.Sprite = art.Sprite(spriteName);
        view.SortOrder = FighterSortOrder;
        if (labelName is null)
            return root;

        var label = root.CreateChild(labelName);
        label.Tag = SceneObject.Untagged;
        var top = view.Sprite is null ? 3f : FighterArt.TopAbovePivot(view.Sprite);
        label.LocalPosition = new Vector3(0f, top + (0.45f / FigureScale), 0f);
        var text = label.AddComponent<TextView>();
        text.Size = LabelSize * 1.5f;
        text.Color = Palette.White;
        AttachRankLabelComponent(label);
        return root;
    }
}
