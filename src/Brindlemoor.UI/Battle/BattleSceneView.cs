/*
 * Draws the side-on battle by polling the combat object each frame instead of being called by it.
 * Bind first looks up the scene objects by name and settles which layer the actors stand on.
 * Refresh then cleans the frame time, brings the hidden texts and enemy fill up to date and runs
 * the scene steps in a fixed order. What has already been shown is tracked through cursors, cue
 * rules, the attack driver and the skill cast tracker, all of them tied to the same combat object.
 * ResetVisualState brings those back in step with the combat and hides what is still on screen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The side-on battlefield: slimes approach from the left, the formation stands at about three
/// quarters of the width facing them, the backdrop scrolls while the party travels, blows land on
/// animation frames, projectiles fly and damage numbers float. It runs every frame whether or not it
/// is on screen, keeps presentation state only, and changes the game in one way: it reports when a
/// blow lands. One class over several files: this one binds, runs the frame and resets.
/// </summary>
public sealed partial class BattleSceneView : IMainViewScene
{
    /// <summary>
    /// Built from UiFactory's own suffix, so Bind looks for the fill under the name that suffix
    /// gives.
    /// </summary>
    public const string HiddenEnemyHpFillName = BattleNames.HiddenEnemyHp + UiFactory.FillSuffix;
    public const string MissingRigError = "当前场景缺少 BattleSceneArtRig。请执行“Brindlemoor/场景/创建可编辑战斗美术”。";
    public const int MaxVisibleEnemyActors = 20;
    /// <summary>
    /// Also the number of formation slots read for the summary, so valid slot indices there run
    /// from 0 to 3.
    /// </summary>
    public const int MaxMercenaryActors = 4;
    public const float MercenaryActorScale = 1.8f;
    public const float PetActorScale = 0.68f;
    public const float OverheadHealthBarWidth = 90f;
    public const float OverheadHealthBarHeight = 16f;

    public static readonly Color EnemyHealthBarColor = new(0.88f, 0.1f, 0.08f, 1f);
    public static readonly Color MercenaryHealthBarColor = new(0.16f, 0.78f, 0.28f, 1f);

    private readonly ISideBattleCombat _combat;
    private readonly UiFactory _ui;
    private readonly UiArtCatalog? _art;
    private readonly SideBattleCursors _cursors;
    private readonly BackgroundScroll _scroll = new();
    private readonly BattleCueRules _cueRules = new();
    private readonly SideBattleAttacks<RectTransform> _attacks;
    /// <summary>
    /// Separate from _textBuilder because BuildFormationSummary clears its builder, which would
    /// wipe a text being worded in the other one.
    /// </summary>
    private readonly StringBuilder _formationSummaryBuilder = new(48);
    private readonly StringBuilder _textBuilder = new(96);
    private readonly PetFollowState _petFollowState = new();

    private BattleSceneArtRig? _sceneArtRig;
    private RectTransform? _sceneRect;
    private RectTransform? _actorLayer;
    private Text? _battleText;
    private Text? _mercenaryText;
    private Text? _eventText;
    private Image? _enemyHpFill;
    private float _animationTime;
    /// <summary>
    /// The map id last handed to the rig. It is written only while a rig is bound, so a map change
    /// seen without one is still applied when a rig appears.
    /// </summary>
    private string _shownMapId = string.Empty;

    public BattleSceneView(BrindlemoorGame game, UiFactory ui, UiArtCatalog? art)
        : this(new GameSideBattleCombat(game), ui, art)
    {
    }

    /// <summary>Takes the simulation's current sequence numbers, so nothing from before the view is replayed.</summary>
    public BattleSceneView(ISideBattleCombat combat, UiFactory ui, UiArtCatalog? art)
    {
        _combat = combat ?? throw new ArgumentNullException(nameof(combat));
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _art = art;
        _cursors = SideBattleCursors.Take(combat);
        _attacks = new SideBattleAttacks<RectTransform>(combat, new AttackStage(this));
        // With false, a cast that completes before its effect was released is removed without
        // showing it. A cast that is already complete and resolved when first seen still gets its
        // effect once, because Begin handles that case whatever this flag says.
        _skillCasts = new SkillCastTracker(combat, new SkillStage(this), showImpactOfFinishedCast: false);
    }

    /// <summary>The battlefield, the three hidden texts and the hidden enemy fill are all bound.</summary>
    public bool HasRequiredReferences =>
        _sceneRect is not null && _battleText is not null && _mercenaryText is not null && _eventText is not null && _enemyHpFill is not null;

    public BattleSceneArtRig? ArtRig => _sceneArtRig;

    public RectTransform? SceneRect => _sceneRect;

    public RectTransform? ActorLayer => _actorLayer;

    public float BackgroundScrollDistance => _scroll.Scroll;

    internal SideBattleCursors Cursors => _cursors;

    internal SideBattleAttacks<RectTransform> Attacks => _attacks;

    /// <summary>Binds the authored battlefield under the main canvas by its object names.</summary>
    public void Bind(RectTransform? parent)
    {
        var root = SceneObjectLookup.FindDescendant(parent, BattleNames.Root);
        if (root is null)
        {
            // Nothing is unbound here: references from an earlier call stay, and after a failed
            // first call HasRequiredReferences is still false.
            return;
        }

        // Inactive objects are searched too, so a rig that is switched off in the scene is still
        // found.
        _sceneArtRig = root.GameObject.GetComponentInChildren<BattleSceneArtRig>(includeInactive: true);
        // Without a rig the battlefield is the object named by MissingArt. If that is absent too,
        // SceneRect is null and HasRequiredReferences reports false.
        _sceneRect = _sceneArtRig is not null ? _sceneArtRig.Transform : SceneObjectLookup.FindDescendant(root, BattleNames.MissingArt);
        _battleText = Find<Text>(root, BattleNames.EnemyText);
        _mercenaryText = Find<Text>(root, BattleNames.MercenaryText);
        _eventText = Find<Text>(root, BattleNames.EventText);
        _enemyHpFill = Find<Image>(root, HiddenEnemyHpFillName);
        BindEnemySlots(root);
        BindMercenarySlots(root);
        // Must follow BindMercenarySlots, since the second choice is the parent of the first bound
        // slot. The order is the rig's overlay root, then that parent, then the whole battlefield.
        _actorLayer = _sceneArtRig?.RuntimeOverlayRoot ?? (_mercenarySlots.Count > 0 ? _mercenarySlots[0].Rect.Parent : null) ?? _sceneRect;
        // A pet actor authored in the scene wins; one is built only when none is found, and it
        // needs the actor layer chosen just above.
        var pet = SceneObjectLookup.FindDescendant(root, BattleNames.BattlePetActor) ?? BuildPetActor(_actorLayer);
        if (pet is not null)
        {
            BindPetActor(pet);
        }

        EnsureHudsAndOverlays(_actorLayer);
        EnsureSlimeHitAudio();
    }

    /// <summary>One frame of <paramref name="deltaTime"/> scaled seconds (negative counts as 0).</summary>
    public void Refresh(float deltaTime)
    {
        // NaN is tested apart because MathF.Max passes it on, and a single NaN added to
        // _animationTime would stay there for good. A step of -0.5 becomes 0.
        var dt = float.IsNaN(deltaTime) ? 0f : MathF.Max(deltaTime, 0f);
        RefreshHiddenTexts();
        RefreshScene(dt);
    }

    /// <summary>
    /// Forgets the battle's presentation after a stage or map change: the next refresh shows the new
    /// stage from its start, and nothing from before the reset is shown.
    /// </summary>
    public void ResetVisualState()
    {
        _scroll.Reset();
        _cursors.Reset(_combat);
        _cueRules.Reset(_combat);
        ResetSkillVfxVisuals();
        _attacks.Reset();
        ResetEnemyAttackEffects();
        _petFollowState.Reset();
        _enemyDamageAnchors.Clear();
        _enemyGroundAnchors.Clear();
        _enemyAnchorSerials.Clear();
        foreach (var slot in _mercenarySlots)
        {
            slot.VisualXInitialized = false;
        }

        // Each number is hidden before the list is cleared, because Clear only drops the entries
        // and leaves their objects as they are. The death visuals below follow the same order.
        foreach (var number in _damageNumbers)
        {
            HideDamageNumber(number);
        }

        _damageNumbers.Clear();
        foreach (var death in _enemyDeaths)
        {
            HideEnemyDeathVisual(death);
        }

        _enemyDeaths.Clear();
        // The slots themselves stay bound; only their enemy and the attack count seen for it are
        // forgotten.
        foreach (var slot in _enemySlots)
        {
            slot.Enemy = null;
            slot.ObservedAttackCount = 0;
        }

        ResetOverlays();
        // Pushes the reset scroll to the rig at once, so the backdrop does not keep its old offset
        // until the next refresh.
        ApplyBackgroundScroll();
    }

    /// <summary>
    /// Expects dt as Refresh cleaned it, neither negative nor NaN, and hands the same value to
    /// every timed step. Width and ground height are measured once, so enemies and formation are
    /// placed from the same figures.
    /// </summary>
    private void RefreshScene(float dt)
    {
        _animationTime += dt;
        // A missing or zero-width battlefield counts as 1 wide, so the placement steps never
        // receive a width of 0 or less.
        var width = MathF.Max(_sceneRect?.Rect.Width ?? 1f, 1f);
        var groundY = SideBattleLayout.GroundY(_sceneRect?.Rect.Height ?? 1f);
        _cueRules.RefreshState(_combat, _cues);
        _attacks.ResolveAttackAnimationHit(dt);
        UpdateActiveSkillCast(dt);
        // Comes before the actors are placed, so map and scroll already belong to this frame.
        UpdateMotionState();
        PrepareFormationStageEntry(width);
        RefreshEnemyActors(width, groundY);
        RefreshFormationActors(width, groundY);
        RefreshBattlePet(dt);
        _attacks.UpdateBasicProjectiles(dt);
        _attacks.UpdateEnemyAttacks(dt);
        UpdateEnemyAttackEffects(dt);
        ConsumeSkillEvents();
        ConsumeDamageEvents();
        UpdateSkillVfxVisuals();
        UpdateEnemyDeathVisuals(dt);
        UpdateDamageNumbers(dt);
        RefreshHudsAndOverlays(dt);
    }

    private void UpdateMotionState()
    {
        _scroll.Observe(_combat.PlayerTravelDistance);
        // Runs every frame, so the comparison keeps ShowMap to actual changes of map.
        if (_sceneArtRig is not null && !string.Equals(_shownMapId, _combat.CurrentMapId, StringComparison.Ordinal))
        {
            _shownMapId = _combat.CurrentMapId;
            BattleSceneArtRigBuilder.ShowMap(_sceneArtRig, _shownMapId);
        }

        ApplyBackgroundScroll();
    }

    private void ApplyBackgroundScroll()
    {
        if (_sceneRect is not null && _sceneArtRig is not null)
        {
            _sceneArtRig.ApplyScroll(_scroll.Scroll);
        }
    }

    private void RefreshHiddenTexts()
    {
        var enemies = _combat.CurrentEnemies;
        int total = _combat.CurrentEnemyTotalHp, max = _combat.CurrentEnemyTotalMaxHp;
        // The cast to float matters: 30 of 120 gives 0.25, where whole-number division would give
        // 0. No enemies or a maximum of 0 empties the fill instead of dividing by zero.
        SetFill(_enemyHpFill, enemies.Count > 0 && max > 0 ? Math.Clamp(total / (float)max, 0f, 1f) : 0f);

        // The figures change with every blow; texts nobody sees are worded only when asked for.
        if (IsShown(_battleText) || IsShown(_mercenaryText))
        {
            WordHiddenTexts();
        }
        else
        {
            // The event text is kept current on both paths; the other one reaches it at the end of
            // WordHiddenTexts.
            ShowLastEvent();
        }
    }

    /// <summary>
    /// The liveness test comes first and has to reject null, since the text is dereferenced right
    /// after it. An inactive parent also counts as not shown.
    /// </summary>
    private static bool IsShown(Text? text) => Component.IsAlive(text) && text!.GameObject.ActiveInHierarchy;

    private void ShowLastEvent()
    {
        // Assigns only a changed wording, as this runs every frame.
        if (_eventText is not null && !string.Equals(_eventText.Value, _combat.LastEvent, StringComparison.Ordinal))
        {
            _eventText.Value = _combat.LastEvent;
        }
    }

    /// <summary>Words the enemy, formation and event texts from the battle as it stands.</summary>
    internal void WordHiddenTexts()
    {
        var enemies = _combat.CurrentEnemies;
        var b = _textBuilder.Clear();
        if (enemies.Count == 0)
        {
            // A final enemy's appearance takes precedence over an advancing wave, and searching is
            // what remains when neither holds.
            b.Append(_combat.IsFinalEnemyAppearing ? _combat.LatestFinalEnemyAppearanceTitle + "……"
                : _combat.IsWaveAdvancing ? "队伍前进中……" : "正在寻找史莱姆……");
        }
        else
        {
            // May be null while enemies are present: the group then gets a general name and the
            // defence line is left out. Count and health are for the whole group, defence and
            // attack description for this one enemy.
            var current = _combat.CurrentEnemy;
            b.Append(_combat.WaveProgressLabel).Append("  ").Append(current?.DisplayName ?? "史莱姆群")
                .Append(" ×").Append(enemies.Count).Append("  ").Append(_combat.CurrentEnemyTotalHp).Append('/').Append(_combat.CurrentEnemyTotalMaxHp);
            if (current is not null)
            {
                b.Append("\n防御 ").Append(current.Defense).Append(" · ").Append(current.Config?.AttackDescription);
            }
        }

        // The text has to be handed over before the next line clears the shared builder for the
        // formation text.
        SetText(_battleText, b);
        b.Clear().Append("编队 ");
        AppendFormationSummary(b);
        b.Append("  生命 ").Append(_combat.TeamCurrentHp).Append('/').Append(_combat.TeamMaxHp)
            .Append("  攻击 ").Append(_combat.PrimaryAttackDamage).Append("  战力 ").Append(_combat.PrimaryPower);
        SetText(_mercenaryText, b);
        ShowLastEvent();
    }

    /// <summary>The formation's names in slot order (the class id for a nameless one), or "未编队".</summary>
    public string BuildFormationSummary() => AppendFormationSummary(_formationSummaryBuilder.Clear()).ToString();

    private StringBuilder AppendFormationSummary(StringBuilder b)
    {
        // The builder may already hold text, such as the three-character prefix from
        // WordHiddenTexts, so separators and the empty case are judged against this length and not
        // against 0. With A in slot 0 and C in slot 2 the result is "A / C".
        var start = b.Length;
        for (var i = 0; i < MaxMercenaryActors; i++)
        {
            if (_combat.GetFormationSlotMercenary(i) is not { } m)
            {
                continue;
            }

            if (b.Length > start)
            {
                b.Append(" / ");
            }

            b.Append(string.IsNullOrEmpty(m.DisplayName) ? m.ClassId : Shell.UiText.Name(m.DisplayName));
        }

        return b.Length == start ? b.Append("未编队") : b;
    }

    /// <summary>
    /// Anchors at the parent's lower left corner with a centred pivot, so an anchored position is
    /// the actor's centre measured from that corner.
    /// </summary>
    public static void SetupActor(RectTransform target, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.AnchorMin = target.AnchorMax = Vector2.Zero;
        target.Pivot = new Vector2(0.5f, 0.5f);
        target.SizeDelta = size;
        target.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The overhead bar: the catalog's frame with a red or green fill from the left, made when missing, left hidden.</summary>
    public void EnsureHealthBar(RectTransform parent, string name, Color fillColor, out RectTransform healthBar, out Image fillImage)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Finds an existing bar by name first, so repeated calls reuse it. They also restyle it,
        // refill it to 1 and hide it again, so the caller must set the amount and show it
        // afterwards.
        healthBar = DirectChild(parent, name) ?? _ui.CreatePanel(name, parent, Color.White).Transform;
        healthBar.AnchorMin = healthBar.AnchorMax = Vector2.Zero;
        healthBar.Pivot = new Vector2(0.5f, 0.5f);
        healthBar.SizeDelta = new Vector2(OverheadHealthBarWidth, OverheadHealthBarHeight);
        healthBar.LocalScale = Vector3.One;
        var frame = healthBar.GameObject.GetComponent<Image>() ?? healthBar.GameObject.AddComponent<Image>();
        // Without a catalog or a frame texture there is no frame sprite; the bar is still made.
        frame.Sprite = _art?.GetSprite(_art.HealthBarFrame?.Texture);
        frame.Color = Color.White;
        frame.PreserveAspect = false;
        frame.RaycastTarget = false;
        var fill = DirectChild(healthBar, "Fill") ?? _ui.CreatePanel("Fill", healthBar, fillColor).Transform;
        fillImage = fill.GameObject.GetComponent<Image>() ?? fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = _art?.GetSprite(_art.HealthBarFillMask?.Texture);
        fillImage.Color = fillColor;
        // Health is shown through FillAmount and not by resizing: 0.25 draws the left quarter
        // while the rectangle stays stretched over the frame.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = (int)OriginHorizontal.Left;
        fillImage.FillAmount = 1f;
        fillImage.PreserveAspect = false;
        fillImage.RaycastTarget = false;
        UiKit.Stretch(fill);
        fill.SetAsLastSibling();
        healthBar.GameObject.SetActive(false);
    }

    /// <summary>
    /// The invariant culture gives the same text whatever the system's language settings.
    /// </summary>
    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
