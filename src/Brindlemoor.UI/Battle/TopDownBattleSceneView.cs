using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle.Hud;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The top-down arena in the portrait battle area: enemies and the formation stand where the
/// simulation puts them, attack, die, drop materials that fly to the warehouse button, and one member
/// can be steered by hand. It runs only while the battle has focus; hidden, it drops its transient
/// visuals and follows the simulation's sequences so nothing from the hidden time is replayed. Its one
/// way of changing the game, besides the manual controls, is reporting when blows land. One class over
/// several files: this one binds, runs the frame, maps arena points and sorts the actors.
/// </summary>
public sealed partial class TopDownBattleSceneView : IMainViewScene
{
    public const float EnemyDamageNumberHeight = 86f;
    public const float BossDamageNumberHeight = 118f;
    public const float MercenaryDamageNumberHeight = 92f;

    private readonly ITopDownBattleCombat _combat;
    private readonly UiFactory _ui;
    private readonly UiArtCatalog? _art;
    private readonly List<ActorVisual> _enemyVisuals = new(TopDownBattleSceneLayout.RequiredEnemySlots);
    private readonly List<ActorVisual> _mercenaryVisuals = new(TopDownBattleSceneLayout.ExpeditionMercenarySlots);
    private readonly List<DepthEntry<RectTransform>> _depthSortBuffer = new(32);
    private readonly TopDownAttackTiming _attackTiming = new();
    private readonly Action<int> _reportMercenaryHit;

    private TopDownBattleSceneLayout? _layout;
    private SceneModeSwitchController? _modeSwitch;
    private int _observedDamageEventSequence;
    private BattleHud? _hud;

    public TopDownBattleSceneView(BrindlemoorGame game, UiFactory ui, UiArtCatalog? art)
        : this(new GameTopDownBattleCombat(game), ui, art)
    {
    }

    /// <summary>Over any source of the battle; tests give it a scripted one.</summary>
    public TopDownBattleSceneView(ITopDownBattleCombat combat, UiFactory ui, UiArtCatalog? art)
    {
        _combat = combat ?? throw new ArgumentNullException(nameof(combat));
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _art = art;
        _reportMercenaryHit = sequence => Combat.ResolveMercenaryAttackHit(sequence);
    }

    private ITopDownBattleCombat Combat => _combat;

    public bool HasRequiredReferences => _layout is not null && _layout.HasRequiredReferences;

    public TopDownBattleSceneLayout? Layout => _layout;

    public IReadOnlyList<ActorVisual> EnemyVisuals => _enemyVisuals;

    public IReadOnlyList<ActorVisual> MercenaryVisuals => _mercenaryVisuals;

    public RectTransform? StageProgressRect => Hud.BarRect;

    public BattleHud Hud => _hud ??= new BattleHud(_ui, _art, BattleHudStyle.TopDown) { RepeatClicked = ToggleStageRepeat };

    private ISideBattleCombat HudCombat => _combat.Shared;

    /// <summary>Whether the last refresh drew the arena.</summary>
    public bool IsShown { get; private set; }

    internal TopDownAttackTiming AttackTiming => _attackTiming;

    /// <summary>Binds the arena under the main canvas; without a complete layout the view stays silent.</summary>
    public void Bind(RectTransform? canvas)
    {
        if (canvas is null)
        {
            return;
        }

        ResetTopDownDamageNumbers();
        ResetTopDownEnemyAttackProjectiles();
        _layout = canvas.GameObject.GetComponentInChildren<TopDownBattleSceneLayout>(includeInactive: true);
        _modeSwitch = canvas.GameObject.GetComponent<SceneModeSwitchController>()
            ?? canvas.GameObject.GetComponentInChildren<SceneModeSwitchController>(includeInactive: true);
        _enemyVisuals.Clear();
        _mercenaryVisuals.Clear();
        if (!HasRequiredReferences)
        {
            return;
        }

        var layout = _layout!;
        foreach (var slot in layout.EnemyActors)
        {
            _enemyVisuals.Add(CreateActorVisual(slot, "史", new Color(0.25f, 0.74f, 0.4f, 0.88f), new Color(0.88f, 0.1f, 0.08f, 1f)));
        }

        layout.EnsureExpeditionActorSlot();
        foreach (var slot in layout.MercenaryActors)
        {
            _mercenaryVisuals.Add(CreateActorVisual(slot, "佣", new Color(0.32f, 0.47f, 0.78f, 0.88f), new Color(0.16f, 0.78f, 0.28f, 1f)));
        }

        var hudParent = layout.Transform;
        EnsureStageProgressHud(hudParent);
        EnsureTopDownManualControlHud(hudParent);
        Hud.EnsureRevivalHud(hudParent);
        ApplySavedControlLayout();
        InitializeTopDownSkillVfx();
        InitializeTopDownDropsAndDeaths(canvas);
        _attackTiming.Take(Combat.AttackSequence);
        _observedDamageEventSequence = Combat.LatestDamageEventSequence;
        HideAllActors();
        SetStageProgressVisible(false);
        SetTopDownRevivalVisible(false);
    }

    /// <summary>One frame of scaled time: the fixed order of the arena's steps while shown, the hidden path otherwise.</summary>
    public void Refresh(float deltaTime)
    {
        if (!HasRequiredReferences)
        {
            return;
        }

        IsShown = _modeSwitch is not null ? _modeSwitch.BattleFocused : _layout!.GameObject.ActiveInHierarchy;
        if (!IsShown)
        {
            RefreshHidden();
            return;
        }

        SetTopDownDropOverlayVisible(true);
        RefreshTopDownManualControlHud(true);
        RefreshStageProgressHud();
        RefreshTopDownRevivalHud();
        ConsumeDamageEvents();
        ConsumeTopDownMaterialDropEvents();
        RefreshEnemies();
        RefreshMercenaries();
        var dt = float.IsNaN(deltaTime) ? 0f : MathF.Max(deltaTime, 0f);
        RefreshMercenaryAttack(dt);
        UpdateTopDownEnemyAttackProjectiles(dt);
        UpdateTopDownActiveSkillCast(dt);
        ConsumeTopDownSkillEvents();
        ConsumeDamageEvents();
        ConsumeTopDownMaterialDropEvents();
        UpdateTopDownDamageNumbers(dt);
        RefreshHitFlashes(dt);
        UpdateTopDownSkillVfxVisuals();
        UpdateTopDownEnemyDeathVisuals(dt);
        UpdateTopDownMaterialDropVisuals(dt);
        SortActorsByDepth();
        RaiseTopDownEnemyAttackVisuals();
        RaiseTopDownDamageNumbers();
    }

    private void RefreshHidden()
    {
        HideAllActors();
        SetStageProgressVisible(false);
        RefreshTopDownManualControlHud(false);
        SetTopDownRevivalVisible(false);
        ResetTopDownSkillVfxVisuals();
        ResetTopDownDamageNumbers();
        ResetTopDownEnemyAttackProjectiles();
        ResetTopDownDropsAndDeaths();
        _observedDamageEventSequence = Combat.LatestDamageEventSequence;
    }

    /// <summary>An arena point as an anchored position in the actor layer.</summary>
    public Vector2 ToBattlefieldPosition(Vector2 combatPosition)
    {
        var r = _layout!.Battlefield!.Rect;
        return TopDownArenaMapping.ToBattlefield(combatPosition, r.Width, r.Height);
    }

    public bool TryConvertTopDownCombatPosition(Vector2 position, out Vector2 anchor)
    {
        if (_layout?.Battlefield is null)
        {
            anchor = Vector2.Zero;
            return false;
        }

        anchor = ToBattlefieldPosition(position);
        return true;
    }

    public void HideAllActors()
    {
        foreach (var visual in _enemyVisuals)
        {
            SetActorActive(visual, false);
        }

        foreach (var visual in _mercenaryVisuals)
        {
            SetActorActive(visual, false);
        }
    }

    /// <summary>Actors lower on the screen are drawn later; equal heights keep their order; all come before the layer's other children.</summary>
    public void SortActorsByDepth()
    {
        var buffer = _depthSortBuffer;
        buffer.Clear();
        AddShown(buffer, _enemyVisuals);
        AddShown(buffer, _mercenaryVisuals);
        foreach (var death in _topDownEnemyDeathVisuals)
        {
            if (death.Root is { } root && !root.IsDestroyed && root.GameObject.ActiveSelf)
            {
                buffer.Add(new DepthEntry<RectTransform>(root.AnchoredPosition.Y, root.GetSiblingIndex(), root));
            }
        }

        TopDownDepthOrder.Sort(buffer);
        for (var k = 0; k < buffer.Count; k++)
        {
            buffer[k].Item.SetSiblingIndex(k);
        }

        buffer.Clear();
    }

    private static void AddShown(List<DepthEntry<RectTransform>> buffer, List<ActorVisual> visuals)
    {
        foreach (var visual in visuals)
        {
            if (visual.Rect is { } rect && !rect.IsDestroyed && rect.GameObject.ActiveSelf)
            {
                buffer.Add(new DepthEntry<RectTransform>(rect.AnchoredPosition.Y, rect.GetSiblingIndex(), rect));
            }
        }
    }

    public void RaiseTopDownEnemyAttackVisuals()
    {
        foreach (var projectile in _topDownEnemyProjectileVisuals)
        {
            if (projectile.Rect is { IsDestroyed: false } rect)
            {
                rect.SetAsLastSibling();
            }
        }

        foreach (var effect in _topDownEnemyAttackEffectVisuals)
        {
            if (Component.IsAlive(effect.Graphic))
            {
                effect.Graphic!.Transform.SetAsLastSibling();
            }
        }
    }

    public void RaiseTopDownDamageNumbers()
    {
        foreach (var number in _topDownDamageNumberVisuals)
        {
            if (number.Rect is { IsDestroyed: false } rect)
            {
                rect.SetAsLastSibling();
            }
        }
    }

    /// <summary>The shared stage bar and repeat button at the top of the arena (no notice here), found by name or made.</summary>
    public void EnsureStageProgressHud(RectTransform? parent) => Hud.EnsureStageProgressHud(parent);

    /// <summary>The bar as asked; the repeat button only outside an abyss expedition.</summary>
    public void SetStageProgressVisible(bool visible)
    {
        SetActive(Hud.BarRect, visible);
        SetActive(Hud.RepeatButtonRect, visible && !Combat.IsAbyssActive);
    }

    public void SetTopDownRevivalVisible(bool visible) => SetActive(Hud.RevivalRect, visible);

    /// <summary>The bar shows the stage code, its phase and the percentage reached while a stage with waves runs.</summary>
    public void RefreshStageProgressHud() => Hud.RefreshStageProgressHud(HudCombat);

    /// <summary>Fallen members waiting for revival, grey figures filling with colour from the feet.</summary>
    public void RefreshTopDownRevivalHud() => Hud.RefreshRevivalHud(HudCombat);

    /// <summary>The repeat button's press: flips and saves the flag and repaints (the arena shows no notice).</summary>
    public void ToggleStageRepeat() => Hud.ToggleStageRepeat(HudCombat);
}
