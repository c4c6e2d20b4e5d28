using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The frame loop: the gate again, the two throttles on unscaled time, the per-frame tavern and
// battle refresh, the hidden data texts at most 10 times a second and the open page at most 5.
public sealed partial class MainGameView
{
    private TavernHudPresenter? _hud;
    private EntryRedDotPresenter? _redDots;

    /// <summary>The hidden data texts the frame keeps up to date.</summary>
    public TavernHudPresenter Hud => _hud ??= new TavernHudPresenter(() => _game);

    /// <summary>The menu and attribute entries' red dots.</summary>
    public EntryRedDotPresenter RedDots => _redDots ??= new EntryRedDotPresenter(() => _game);

    protected override void Update()
    {
        EnsureMainMenuFrameAtRuntime();
        if (_game is null || !_initialized || _refreshScheduler is null)
        {
            return;
        }

        if (!BypassStartGate && !HasRequiredReferences())
        {
            _initialized = false;
            ReportMissingReferences();
            return;
        }

        if (GameObject.World.Input.GetKeyDown(KeyCode.Escape) && CanvasRoot is { } canvas)
        {
            BackKey.CloseTopmost(canvas);
        }

        var unscaled = GameObject.World.Time.UnscaledDeltaTime;
        _refreshScheduler.Advance(unscaled);
        LootNoticeArea.Update(unscaled);
        WorldChests.UpdateNotice(unscaled);
        Refresh();
        UpdateOnboarding();
        CommunityInvite.Update();
    }

    public void Refresh()
    {
        var game = _game;
        if (game is null || _refreshScheduler is null)
        {
            return;
        }

        RefreshVoidWarehouseAccess();
        _travelingMerchantPopup?.Tick();
        BrindlemoorAudio.EnsureAmbience(game.State.CurrentMapId);
        _tavernScene?.Refresh(GameObject.World.Time.DeltaTime);
        Hud.RefreshCustomer();
        Hud.RefreshBrew();
        RefreshBattle();

        if (_refreshScheduler.ConsumeStaticRefresh())
        {
            RedDots.RefreshMenuUpgrade();
            RedDots.RefreshAttributeEntry();
            Hud.RefreshTexts();
        }

        if (_refreshScheduler.ConsumePopupRefresh())
        {
            RefreshOpenPopup();
        }
    }

    public void RefreshBattle()
    {
        var dt = GameObject.World.Time.DeltaTime;
        var focused = _sceneModeSwitchController is { BattleFocused: true };
        _game?.SetTopDownBattlefieldActive(focused);
        _battleScene?.Refresh(dt);
        _topDownBattleScene?.Refresh(dt);
        WorldChests.RefreshForBattle(focused);
    }

    /// <summary>The map popup's stage-changed action.</summary>
    public void HandleStageChanged()
    {
        ResetBattleVisualState?.Invoke();
        RefreshBattle();
        Hud.RefreshStageLabel();
    }

    /// <summary>Forgets the side battle's presentation after a stage change; set by the battle view.</summary>
    public Action? ResetBattleVisualState { get; set; }

    /// <summary>The main screen's mercenary texts and the attribute entry's red dots.</summary>
    public void RefreshProgression()
    {
        RedDots.RefreshAttributeEntry();
        Hud.RefreshProgression();
    }

    public string BuildExperienceText(MercenaryState mercenary) => Hud.BuildExperienceText(mercenary);

    /// <summary>Redraws the one open page: the first shown in the fixed order, and no other.</summary>
    public void RefreshOpenPopup() => _pages.RefreshOpen();

    public void RegisterMenuUpgradeRedDot(Button? button) => RedDots.RegisterMenuUpgrade(button);

    public void RefreshMenuUpgradeRedDots() => RedDots.RefreshMenuUpgrade();
}
