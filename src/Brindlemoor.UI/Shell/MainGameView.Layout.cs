using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tavern;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The main screen's layout: the builders make the hierarchy the binding finds by name. They run at
// start-up, before Initialize binds it; the names, nesting and stated sizes are the contract.
public sealed partial class MainGameView
{
    public const float MainMenuBarHeight = 232f;
    public const float BattlePanelHeight = 760f;

    public static readonly IReadOnlyList<string> HiddenTextNames = [ShellNames.CoinsText, ShellNames.MapText, ShellNames.MaterialsText, ShellNames.DrinksText, ShellNames.CustomersText, ShellNames.BrewText, ShellNames.TavernEventText, ShellNames.AttributeText, ShellNames.SkillsText, ShellNames.EquipmentText];

    private static readonly Color TavernWood = new(0x6B / 255f, 0x42 / 255f, 0x26 / 255f, 1f);
    private static readonly Color BattleSky = new(0xBF / 255f, 0xE6 / 255f, 0xFF / 255f, 1f);

    public bool LegendarySelected => _legendarySelected is not null;

    /// <summary>
    /// The scene controller "Brindlemoor场景控制器" carrying the view, placed at the origin with no size
    /// so the canvas built under it places itself over the whole screen.
    /// </summary>
    public static MainGameView CreateSceneController()
    {
        var controller = new GameObject(ShellNames.SceneController);
        // Ahead of the bootstrap on the same object, so coins still out are credited before its save.
        controller.AddComponent<TavernCoinSuspendCredit>();
        var rt = controller.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rt.SizeDelta = Vector2.Zero;
        return controller.AddComponent<MainGameView>();
    }

    /// <summary>
    /// Builds the main canvas under the view's object: the battle panel on top with the side battle and
    /// the tavern strip, the tavern panel with the portrait tavern, the main menu bar and the hidden data
    /// below, the chest area with its two entries above the bar, the loot notice and the mode switch.
    /// </summary>
    public RectTransform BuildMainScreen()
    {
        // The catalog resolves the battle actor template when it loads.
        BattleActorTemplate.Register(GameObject.World.Resources);
        _uiArtCatalog ??= UiArtCatalog.LoadDefault();
        var canvasObject = new GameObject(ShellNames.Canvas, Transform, typeof(Canvas), typeof(GraphicRaycaster), typeof(SceneUiRoot), typeof(SceneModeSwitchController));
        var canvas = canvasObject.Transform;

        var battle = Factory.CreatePanel(ShellNames.BattlePanel, canvas, BattleSky).Transform;
        battle.AnchorMin = new Vector2(0f, 1f);
        battle.AnchorMax = Vector2.One;
        battle.Pivot = new Vector2(0.5f, 1f);
        battle.AnchoredPosition = Vector2.Zero;
        battle.SizeDelta = new Vector2(0f, BattlePanelHeight);
        BuildBattleScene(battle);

        var tavern = BuildTavernPanel(canvas);
        tavern.AnchorMin = Vector2.Zero;
        tavern.AnchorMax = Vector2.One;
        tavern.OffsetMin = Vector2.Zero;
        tavern.OffsetMax = new Vector2(0f, -BattlePanelHeight);

        WorldChests.Build(canvas, includeTravelingMerchant: true);
        LootNoticeArea.Build(canvas);
        BuildSceneModeSwitch(canvas, battle);
        UiFactory.EnsureEventSystem();
        return canvas;
    }

    /// <summary>The tavern panel: the portrait tavern, the menu bar inside it, the hidden data.</summary>
    public RectTransform BuildTavernPanel(RectTransform parent)
    {
        var panel = Factory.CreatePanel(ShellNames.TavernPanel, parent, TavernWood).Transform;
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 0, 0);
        column.Spacing = 0f;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        var picture = BuildTavernScene(panel);
        BuildMainMenuBar(picture);

        BuildHiddenDataReferences(panel);
        return panel;
    }

    public RectTransform BuildMainMenuBar(RectTransform parent)
    {
        var bar = new GameObject(ShellNames.MainMenuBar, parent).Transform;
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0f, MainMenuBarHeight);
        var frame = bar.GameObject.AddComponent<RawImage>();
        frame.Texture = _uiArtCatalog?.MainMenuFrame?.Texture;
        frame.Color = frame.Texture is null ? Color.Clear : Color.White;
        frame.RaycastTarget = false;

        BuildMainMenuEntries(bar);
        return bar;
    }

    /// <summary>The grid of the six entry buttons, stretched over its parent.</summary>
    public RectTransform BuildMainMenuEntries(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var entries = new GameObject(ShellNames.MainMenuEntries, parent).Transform;
        UiKit.Stretch(entries);
        entries.GameObject.AddComponent<LayoutElement>().PreferredHeight = MainMenuBarHeight;
        var grid = entries.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(16, 16, 8, 8);
        grid.ChildAlignment = TextAnchor.UpperLeft;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 6;
        grid.CellSize = new Vector2(168f, 216f);
        grid.Spacing = new Vector2(8f, 0f);

        var plate = GetMainMenuLabelButtonSprite();
        var art = _uiArtCatalog;
        AddEntry(ShellNames.MenuEntry, "菜单", art?.MainMenuMenuIcon, ToggleMenuPopup);
        AddEntry(ShellNames.WarehouseEntry, "仓库", art?.MainMenuWarehouseIcon, () => ToggleCharacterDetail(PageKeys.Warehouse));
        AddEntry(ShellNames.WorkshopEntry, "工坊", art?.MainMenuWorkshopIcon, ToggleWorkshopPopup);
        AddEntry(ShellNames.TalentEntry, "天赋", art?.MainMenuTalentIcon, ToggleTalentPopup);
        AddEntry(ShellNames.AttributeEntry, "属性", art?.MainMenuAttributeIcon, ToggleAttributePopup);
        AddEntry(ShellNames.MapEntry, "地图", art?.MainMenuMapIcon, ToggleMapPopup);
        return entries;

        void AddEntry(string name, string label, UiArtTexture? icon, Action onClick)
        {
            var sprite = GetMainMenuSprite(icon?.Texture);
            var button = Factory.CreateIconMenuButton(name, entries, label, sprite, plate, onClick);
            if (sprite is null && button.Transform.Find(name + UiFactory.IconSuffix)?.GameObject.GetComponent<Image>() is { } image)
            {
                // Without its picture the icon stays transparent rather than a white square.
                image.Color = Color.Clear;
            }
        }
    }

    /// <summary>The inactive container of the values other code reads and the player never sees.</summary>
    public RectTransform BuildHiddenDataReferences(RectTransform parent)
    {
        var hidden = new GameObject(ShellNames.HiddenData, parent).Transform;
        hidden.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        foreach (var name in HiddenTextNames)
        {
            Factory.CreateText(name, hidden, 1, FontStyle.Normal, TextAnchor.MiddleLeft, Color.Clear);
        }

        Factory.CreateProgressBar(ShellNames.HiddenCustomerBar, hidden, Color.Clear, Color.Clear, out _);
        Factory.CreateProgressBar(ShellNames.HiddenBrewBar, hidden, Color.Clear, Color.Clear, out _);
        foreach (var name in new[] { ShellNames.HiddenAutoBrewButton, ShellNames.HiddenBrewUpgradeButton, ShellNames.HiddenAttackUpgradeButton })
        {
            Factory.CreateButton(name, hidden, string.Empty, Color.Clear, static () => { });
        }

        hidden.GameObject.SetActive(false);
        return hidden;
    }

    /// <summary>The chest area with its merchant and offline manager entries; <see cref="BuildWorldChestArea"/> adds the bar.</summary>
    public RectTransform BuildWorldChestEntries(RectTransform parent)
    {
        var area = new GameObject(ShellNames.WorldChestArea, parent).Transform;
        area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0.5f, 0f);
        area.AnchoredPosition = new Vector2(0f, 244f);
        area.SizeDelta = new Vector2(580f, 172f);

        BuildChestAreaEntry(Factory, ShellNames.TravelingMerchantEntry, area, 440f, out var merchantIcon);
        merchantIcon.Sprite = _uiArtCatalog?.TravelingMerchantIcon?.Sprite;
        if (merchantIcon.Sprite is null)
        {
            merchantIcon.Color = Color.Clear;
        }

        BuildOfflineManagerEntry(area);
        return area;
    }
}
