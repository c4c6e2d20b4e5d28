using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Shell;

/// <summary>The popup keys of the main screen: their Chinese display names.</summary>
public static class PageKeys
{
    public const string Warehouse = "仓库";
    public const string EquipmentDetail = "装备详情";
    public const string Attribute = "属性";
    public const string Formation = "编队";
    public const string Map = "地图";
    public const string Menu = "菜单";
    public const string Settings = "设置";
    public const string Workshop = "工坊";
    public const string TravelingMerchant = "远行商人";
    public const string OfflineManager = "代理店长";
    public const string OfflineSettlement = "离线收益统计";
    public const string Talent = "天赋";
    public const string VoidWarehouse = "虚空仓库";

    /// <summary>The registration order of the pages the main view registers itself.</summary>
    public static readonly IReadOnlyList<string> RegistrationOrder =
        [Warehouse, EquipmentDetail, Attribute, Formation, Map, Menu, Settings, Workshop, TravelingMerchant, OfflineManager, OfflineSettlement, Talent];

    /// <summary>Which open page the popup refresh redraws: the first of these that is shown.</summary>
    public static readonly IReadOnlyList<string> RefreshOrder =
        [EquipmentDetail, Warehouse, Attribute, Formation, Map, Menu, Settings, Workshop, TravelingMerchant, OfflineManager, Talent];
}

// Page navigation: every page opens and closes through the one popup coordinator by key, and a page
// that opens redraws itself at once so it never shows stale content.
public sealed partial class MainGameView
{
    public const string StartInitialMercenaryTalentId = "start_initial_mercenary";
    public const string DrinkCraftingUnavailableLog = "无法开始饮品制作：主画布上的饮品制作交互层创建失败。";

    private readonly PageRegistry _pages = new();

    private string _selectedTalentNodeId = StartInitialMercenaryTalentId;
    private string _selectedAttributeClassId = ContentIds.Warrior;
    private string? _selectedAttributeSkillId;
    private bool _showLegendary;
    private string? _legendarySelected;
    private int _selectedWarehouseTab = 1;
    private WarehouseSelectionMode _warehouseSelectionMode;
    private DrinkCraftingInteractionView? _drinkCraftingInteractionView;

    public enum WarehouseSelectionMode
    {
        None = 0,
        WorkshopEquipment = 1,
        WorkshopRemoval = 2,
        WorkshopMaterial = 3,
        WorkshopSynthesis = 4,
        WorkshopAlchemy = 5,
    }

    public string SelectedTalentNodeId
    {
        get => _selectedTalentNodeId;
        set => _selectedTalentNodeId = value ?? string.Empty;
    }

    public string SelectedAttributeClassId
    {
        get => _selectedAttributeClassId;
        set => _selectedAttributeClassId = value ?? string.Empty;
    }

    public string? SelectedAttributeSkillId
    {
        get => _selectedAttributeSkillId;
        set => _selectedAttributeSkillId = value;
    }

    public bool ShowLegendary
    {
        get => _showLegendary;
        set => _showLegendary = value;
    }

    public string? LegendarySelectedNodeId
    {
        get => _legendarySelected;
        set => _legendarySelected = value;
    }

    public int SelectedWarehouseTab
    {
        get => _selectedWarehouseTab;
        set => _selectedWarehouseTab = value;
    }

    public WarehouseSelectionMode CurrentWarehouseSelectionMode
    {
        get => _warehouseSelectionMode;
        set => _warehouseSelectionMode = value;
    }

    /// <summary>Puts the talent tree's pan-zoom back home; set by the talent page when it binds.</summary>
    public Action? ResetTalentTreeView { get; set; }

    /// <summary>Puts the legendary tree's pan-zoom back home; set by the attribute page when it binds.</summary>
    public Action? ResetLegendaryTreeView { get; set; }

    /// <summary>The pages the families attached, by key.</summary>
    public PageRegistry Pages => _pages;

    /// <summary>
    /// A page root bound by a page family, with the refresh that redraws it, the callback run when it
    /// closes and whether a tap on its backdrop closes it. Registered with the coordinator at binding.
    /// </summary>
    public void AttachPage(string key, GameObject? root, Action? refresh, Action? closed = null, bool backdropCloses = true) =>
        _pages.Attach(key, root, refresh, closed, backdropCloses);

    /// <summary>The scene views and popup views the main view owns; the families create them while binding.</summary>
    public void AttachViews(IMainViewScene? tavern = null, IMainViewScene? battle = null, IMainViewScene? topDownBattle = null,
        IMapPopup? map = null, IMainViewPopup? menu = null, IMainViewPopup? workshop = null,
        ITravelingMerchantPopup? travelingMerchant = null, IOfflineManagerPopup? offlineManager = null)
    {
        _tavernScene = tavern ?? _tavernScene;
        _battleScene = battle ?? _battleScene;
        _topDownBattleScene = topDownBattle ?? _topDownBattleScene;
        AttachPopupView(PageKeys.Map, map, ref _mapPopup);
        AttachPopupView(PageKeys.Menu, menu, ref _menuPopup);
        AttachPopupView(PageKeys.Workshop, workshop, ref _workshopPopup);
        AttachPopupView(PageKeys.TravelingMerchant, travelingMerchant, ref _travelingMerchantPopup);
        AttachPopupView(PageKeys.OfflineManager, offlineManager, ref _offlineManagerPopup);
        if (offlineManager?.SettlementSummaryRoot is { } summary)
        {
            AttachPage(PageKeys.OfflineSettlement, summary, null, null, backdropCloses: false);
        }
    }

    public void ToggleMenuPopup() => TogglePopupView(PageKeys.Menu, _menuPopup, null);

    public void ToggleWorkshopPopup() => TogglePopupView(PageKeys.Workshop, _workshopPopup, null);

    /// <summary>The merchant popup the merchant family attached, if any.</summary>
    public ITravelingMerchantPopup? TravelingMerchantPopup => _travelingMerchantPopup;

    public void ToggleTravelingMerchantPopup() => TogglePopupView(PageKeys.TravelingMerchant, _travelingMerchantPopup, null);

    public void ToggleOfflineManagerPopup() => TogglePopupView(PageKeys.OfflineManager, _offlineManagerPopup, null);

    public void ToggleMapPopup() => TogglePopupView(PageKeys.Map, _mapPopup, () => _mapPopup!.OpenAt(_game?.State.CurrentMapId));

    public void ToggleTalentPopup() => TogglePage(PageKeys.Talent, () =>
    {
        if (string.IsNullOrEmpty(_selectedTalentNodeId))
        {
            _selectedTalentNodeId = StartInitialMercenaryTalentId;
        }

        ResetTalentTreeView?.Invoke();
    });

    public void ToggleAttributePopup() => TogglePage(PageKeys.Attribute, () =>
    {
        _selectedAttributeClassId = ContentIds.Warrior;
        _selectedAttributeSkillId = null;
        ResetLegendaryView();
    });

    public void ToggleFormationPopup() => TogglePage(PageKeys.Formation, null);

    /// <summary>Redraws the attribute page after another screen changed its selection.</summary>
    public void RefreshAttributePopup() => _pages.Refresh(PageKeys.Attribute);

    /// <summary>Closes the page whenever it is open, even under another popup; otherwise opens it on tab 1.</summary>
    public void ToggleCharacterDetail(string popupKey)
    {
        if (_popups is null || !TryGetPage(PageKeys.Warehouse, out var warehouse))
        {
            return;
        }

        if (_popups.IsOpen(popupKey))
        {
            _popups.Close(popupKey);
            return;
        }

        if (!_popups.Open(popupKey))
        {
            _popups.Register(popupKey, warehouse.Root, warehouse.Closed, dismissOnBackdrop: true);
            if (!_popups.Open(popupKey))
            {
                return;
            }
        }

        ResetWarehousePageForNormalOpen();
        warehouse.Refresh?.Invoke();
    }

    public void OpenWarehousePage()
    {
        if (OpenPage(PageKeys.Warehouse, out var page))
        {
            ResetWarehousePageForNormalOpen();
            page.Refresh?.Invoke();
        }
    }

    public void OpenFormationPage()
    {
        if (OpenPage(PageKeys.Formation, out var page))
        {
            page.Refresh?.Invoke();
        }
    }

    public void OpenMapPopup(string? mapId)
    {
        if (_mapPopup is not null && _popups?.Open(PageKeys.Map) == true)
        {
            _mapPopup.OpenAt(mapId);
        }
    }

    public void ResetWarehousePageForNormalOpen()
    {
        if (!IsWarehouseWorkshopSelectionActive())
        {
            _selectedWarehouseTab = 1;
        }
    }

    public bool IsWarehouseWorkshopSelectionActive() => _warehouseSelectionMode != WarehouseSelectionMode.None;

    public void CloseActivePopup() => _popups?.CloseTop();

    public void CloseCharacterDetail() => _popups?.CloseTop();

    /// <summary>Closed callback of the attribute page: back to the ordinary tree with nothing selected.</summary>
    public void ResetLegendaryView()
    {
        _showLegendary = false;
        _legendarySelected = null;
        _selectedAttributeSkillId = null;
        ResetLegendaryTreeView?.Invoke();
    }

    /// <summary>True at once when there is nothing to show; false while the summary can't be shown.</summary>
    public bool ShowOfflineSettlement(OfflineSettlementResult? result)
    {
        if (result is null || !result.ShouldShowSummary)
        {
            return true;
        }

        if (_offlineManagerPopup is null || _popups is null)
        {
            return false;
        }

        _offlineManagerPopup.ShowSettlement(result);
        return _popups.Open(PageKeys.OfflineSettlement);
    }

    public bool IsOfflineSettlementSummaryVisible =>
        _offlineManagerPopup is not null && _popups is not null && _popups.IsOpen(PageKeys.OfflineSettlement) && _offlineManagerPopup.IsSettlementSummaryVisible;

    /// <summary>The offline manager popup calls this when the player confirms the summary, before it closes the top popup.</summary>
    public void HandleOfflineSettlementConfirmed() => OfflineSettlementConfirmed?.Invoke();

    /// <summary>The drink crafting layer the drink menu and the talent page start the mini-game on.</summary>
    public DrinkCraftingInteractionView? DrinkCraftingInteractionView =>
        _drinkCraftingInteractionView is { IsDestroyed: false } view ? view : null;

    /// <summary>Finds or builds the drink crafting layer under <paramref name="parent"/>.</summary>
    public void EnsureDrinkCraftingInteractionView(RectTransform? parent)
    {
        if (parent is null || parent.IsDestroyed || _ui is null)
        {
            return;
        }

        _drinkCraftingInteractionView = DrinkCraftingInteractionView.Ensure(parent, _game);
    }

    /// <summary>
    /// Shows the mini-game for <paramref name="request"/>. A layer some other screen destroyed is built
    /// again on the main canvas first; the request's costs are paid only when the game is finished,
    /// so a request that can't be shown costs nothing.
    /// </summary>
    public void StartDrinkCrafting(DrinkCraftingRequest? request)
    {
        if (request is null)
        {
            return;
        }

        if (!IsDrinkCraftingLayerAlive())
        {
            EnsureDrinkCraftingInteractionView(FindSceneUiRoot() ?? Transform);
        }

        if (!IsDrinkCraftingLayerAlive())
        {
            Log.Error(DrinkCraftingUnavailableLog);
            return;
        }

        _drinkCraftingInteractionView!.Show(request);
    }

    private bool IsDrinkCraftingLayerAlive() =>
        _drinkCraftingInteractionView is { IsDestroyed: false, Root.IsDestroyed: false, Panel.IsDestroyed: false };

    /// <summary>The canvas marked as the scene's UI root: under this view first, then anywhere loaded.</summary>
    private RectTransform? FindSceneUiRoot()
    {
        if (GameObject.GetComponentInChildren<SceneUiRoot>(includeInactive: true) is { IsDestroyed: false } own)
        {
            return own.Transform;
        }

        if (World.CurrentOrNull is not { } world)
        {
            return null;
        }

        var roots = new List<GameObject>();
        for (var i = 0; i < world.SceneCount; i++)
        {
            roots.Clear();
            world.GetScene(i).GetRootGameObjects(roots);
            foreach (var root in roots)
            {
                if (root.GetComponentInChildren<SceneUiRoot>(includeInactive: true) is { IsDestroyed: false } marker)
                {
                    return marker.Transform;
                }
            }
        }

        return null;
    }

    public bool IsPageOpen(string key) => _popups?.IsOpen(key) == true;

    private void AttachPopupView<T>(string key, T? view, ref T? field)
        where T : class, IMainViewPopup
    {
        if (view is null)
        {
            return;
        }

        field = view;
        var closed = key == PageKeys.Workshop && view is IResettablePopup resettable ? resettable.ResetState : (Action?)null;
        AttachPage(key, view.Root, view.RefreshIfChanged, closed);
    }

    private void TogglePopupView(string key, IMainViewPopup? view, Action? onOpened)
    {
        if (view is null || _popups is null)
        {
            return;
        }

        if (_popups.Toggle(key))
        {
            if (onOpened is not null)
            {
                onOpened();
            }
            else
            {
                view.Refresh();
            }
        }
    }

    private void TogglePage(string key, Action? beforeRefresh)
    {
        if (_popups is null || !TryGetPage(key, out var page))
        {
            return;
        }

        if (_popups.Toggle(key))
        {
            beforeRefresh?.Invoke();
            page.Refresh?.Invoke();
        }
    }

    private bool OpenPage(string key, out AttachedPage page) =>
        TryGetPage(key, out page) && _popups?.Open(key) == true;

    private bool TryGetPage(string key, out AttachedPage page) => _pages.TryGet(key, out page);
}

/// <summary>A popup view whose state resets when it closes (the workshop).</summary>
public interface IResettablePopup
{
    void ResetState();
}
