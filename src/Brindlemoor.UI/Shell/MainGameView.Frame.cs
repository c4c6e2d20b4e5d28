using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The frame loop: the gate again, the two throttles on unscaled time, the per-frame tavern and
// battle refresh, the hidden data texts at most 10 times a second and the open page at most 5.
public sealed partial class MainGameView
{
    public const string Separator = "  |  ";
    public const string NoMercenaryText = "未获得佣兵：请先在天赋中激活初始佣兵";

    private static readonly Vector2 EntryRedDotOffset = new(-30f, -35f);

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

        var unscaled = GameObject.World.Time.UnscaledDeltaTime;
        _refreshScheduler.Advance(unscaled);
        UpdateLootNotice(unscaled);
        UpdateWorldChestAutoOpenNotice(unscaled);
        Refresh();
        UpdateOnboarding();
        UpdateCommunityInvite();
    }

    public void Refresh()
    {
        var game = _game;
        if (game is null || _refreshScheduler is null)
        {
            return;
        }

        var state = game.State;
        RefreshVoidWarehouseAccess();
        _travelingMerchantPopup?.Tick();
        BrindlemoorAudio.EnsureAmbience(state.CurrentMapId);
        _tavernScene?.Refresh(GameObject.World.Time.DeltaTime);
        RefreshCustomer();
        RefreshBrew();
        RefreshBattle();

        if (_refreshScheduler.ConsumeStaticRefresh())
        {
            RefreshMenuUpgradeRedDots();
            SetText(_coinsText, "金币：" + FormatCoinAmount(state.Coins));
            SetText(_mapText, GetCurrentStageLabel());
            SetText(_materialsText, "材料：" + BuildMaterialSummary());
            SetText(_drinksText, "饮品：" + BuildDrinkSummary());
            RefreshProgression();
            SetText(_autoBrewButtonText, game.Tavern.AutoBrewEnabled ? "自动：开" : "自动：关");
            SetText(_brewSpeedButtonText, "酿造升级\n" + game.GetBrewSpeedUpgradeCost().ToString(CultureInfo.InvariantCulture) + "金币");
            SetText(_attackButtonText, "攻击升级\n" + game.GetMercenaryAttackUpgradeCost().ToString(CultureInfo.InvariantCulture) + "金币");
            SetText(_tavernEventText, game.Tavern.LastEvent);
        }

        if (_refreshScheduler.ConsumePopupRefresh())
        {
            RefreshOpenPopup();
        }
    }

    public void RefreshCustomer()
    {
        var tavern = _game?.Tavern;
        if (tavern is null)
        {
            return;
        }

        var count = tavern.CustomerQueueCount;
        var capacity = tavern.GetCustomerQueueCapacity();
        if (Component.IsAlive(_customerFill))
        {
            _customerFill!.FillAmount = capacity > 0 ? Math.Clamp((float)count / capacity, 0f, 1f) : 0f;
        }

        if (!Component.IsAlive(_customerText))
        {
            return;
        }

        var head = "顾客队列：" + count.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);
        var current = tavern.CurrentCustomer;
        SetText(_customerText, current switch
        {
            null => head,
            { Recipe: { } recipe } => head + "，队首" + current.DisplayName + "想要" + recipe.DisplayName,
            _ => head + "，队首" + current.DisplayName + (current.Phase == CustomerPhase.Ordering ? "正在点单" : "正在进场"),
        });
    }

    public void RefreshBrew()
    {
        var brew = _game?.Tavern.ActiveBrew;
        if (brew is null)
        {
            SetText(_brewText, "酿造：空闲");
            SetFill(_brewFill, 0f);
            return;
        }

        var remaining = (int)MathF.Ceiling(Math.Max(brew.RemainingSeconds, 0f));
        SetText(_brewText, "酿造：" + brew.Recipe.DisplayName + "  " + remaining.ToString(CultureInfo.InvariantCulture) + "秒");
        SetFill(_brewFill, brew.DurationSeconds > 0f ? Math.Clamp(1f - (brew.RemainingSeconds / brew.DurationSeconds), 0f, 1f) : 0f);
    }

    public void RefreshBattle()
    {
        var dt = GameObject.World.Time.DeltaTime;
        var focused = _sceneModeSwitchController is { BattleFocused: true };
        _game?.Combat.SetTopDownBattlefieldActive(focused);
        _battleScene?.Refresh(dt);
        _topDownBattleScene?.Refresh(dt);
        WorldChests.RefreshForBattle(focused);
    }

    /// <summary>The map popup's stage-changed action.</summary>
    public void HandleStageChanged()
    {
        ResetBattleVisualState?.Invoke();
        RefreshBattle();
        SetText(_mapText, GetCurrentStageLabel());
    }

    /// <summary>Forgets the side battle's presentation after a stage change; set by the battle view.</summary>
    public Action? ResetBattleVisualState { get; set; }

    public void RefreshProgression()
    {
        RefreshAttributeEntryRedDots();
        var game = _game;
        if (game is null)
        {
            return;
        }

        if (!game.IsClassUnlocked("warrior"))
        {
            SetText(_attributeText, NoMercenaryText);
            SetText(_skillText, "技能：无");
            SetText(_equipmentText, "装备：无");
            return;
        }

        var m = game.State.StarterMercenary;
        SetText(_attributeText, UiText.Name(m.DisplayName) + " 等级 " + m.Level.ToString(CultureInfo.InvariantCulture) + "  经验 " + BuildExperienceText(m)
            + "  技能点 " + game.GetAvailableSkillPoints(m).ToString(CultureInfo.InvariantCulture) + "  " + BuildCoreStatSummary(m));
        SetText(_skillText, "技能：" + BuildSkillSummary());
        SetText(_equipmentText, "装备：" + BuildEquipmentSummary());
    }

    /// <summary>
    /// The difficulty and stage of the current battle, the abyss floor during an expedition, else the
    /// map's name.
    /// </summary>
    public string GetCurrentStageLabel()
    {
        var game = _game;
        if (game is null)
        {
            return string.Empty;
        }

        var state = game.State;
        if (state.AbyssActive)
        {
            return "深渊远征 · " + AbyssExpedition.FloorName(state.AbyssFloor);
        }

        if (game.Database.Stages.TryGetValue(state.CurrentStageId ?? string.Empty, out var stage) && stage is not null)
        {
            return MapDifficultyBalance.GetDisplayName(state.CurrentMapDifficulty) + " · " + stage.DisplayName;
        }

        return game.Database.Maps.TryGetValue(state.CurrentMapId ?? string.Empty, out var map) && map is not null ? map.DisplayName : "未知地图";
    }

    public string BuildMaterialSummary()
    {
        var game = _game;
        return game is null ? "无" : JoinCounted(game.Database.Materials.Values.Select(c => (c.Id, c.DisplayName)), game.Inventory.GetMaterial);
    }

    public string BuildDrinkSummary()
    {
        var game = _game;
        return game is null ? "无" : JoinCounted(game.Database.Drinks.Values.Select(c => (c.Id, c.DisplayName)), game.Inventory.GetDrink);
    }

    public string BuildExperienceText(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        var progression = _game?.Progression;
        if (progression is null || progression.IsAtLevelCap(mercenary))
        {
            return "MAX";
        }

        return mercenary.Experience.ToString(CultureInfo.InvariantCulture) + "/" + progression.GetExperienceToNextLevel(mercenary).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the battle uses: class base, growth, upgrades and bonuses all counted.</summary>
    public string BuildCoreStatSummary(MercenaryState mercenary)
    {
        var combat = _game?.Combat;
        if (combat is null)
        {
            return string.Empty;
        }

        return "基础攻击力 " + combat.GetRawAttackDamage(mercenary).ToString("0.##", CultureInfo.InvariantCulture)
            + "  普通攻击伤害 " + combat.GetAttackDamage(mercenary).ToString(CultureInfo.InvariantCulture)
            + "  " + FormatCoreStat("attack_speed", combat.GetEffectiveAttacksPerSecond(mercenary))
            + "  " + FormatCoreStat("max_hp", combat.GetMaxHp(mercenary))
            + "  " + FormatCoreStat("defense", combat.GetDefense(mercenary));
    }

    public string FormatCoreStat(string statId, float value)
    {
        if (_game is { } game && game.Database.Stats.TryGetValue(statId, out var config) && config is not null)
        {
            return config.DisplayName + " " + (statId == "attack_speed" ? FormatAttacksPerSecond(value) : game.FormatCharacterStatValue(config, value));
        }

        return statId + " " + ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    public string BuildSkillSummary() => _game is { } game ? BuildSkillSummary(game.State.StarterMercenary) : "无";

    public string BuildSkillSummary(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        var game = _game;
        if (game is null)
        {
            return "无";
        }

        var parts = new List<string>();
        foreach (var id in mercenary.UnlockedSkillIds)
        {
            if (id is not null && game.Database.Skills.TryGetValue(id, out var skill) && skill is not null)
            {
                parts.Add(skill.DisplayName + (skill.IsActive ? " [主动" : " [被动") + game.GetSkillRank(mercenary, skill).ToString(CultureInfo.InvariantCulture)
                    + "/" + game.GetSkillMaxRank(skill).ToString(CultureInfo.InvariantCulture) + "]");
            }
        }

        return parts.Count == 0 ? "无" : string.Join(Separator, parts);
    }

    public string BuildEquipmentSummary()
    {
        var game = _game;
        if (game is null)
        {
            return "无";
        }

        var parts = new List<string>();
        foreach (var item in game.State.StarterMercenary.Equipment)
        {
            if (item is { IsEquipped: true } && game.Database.Equipment.TryGetValue(item.ConfigId ?? string.Empty, out var config) && config is not null)
            {
                parts.Add(EquipmentQualityGradientView.ColorizeEquipmentName(config.DisplayName, item.Rarity));
            }
        }

        return parts.Count == 0 ? "无" : string.Join(Separator, parts);
    }

    /// <summary>Redraws the one open page: the first shown in the fixed order, and no other.</summary>
    public void RefreshOpenPopup()
    {
        if (TryGetPage(PageKeys.VoidWarehouse, out var voidWarehouse) && voidWarehouse.Root.ActiveSelf)
        {
            voidWarehouse.Refresh?.Invoke();
        }

        foreach (var key in PageKeys.RefreshOrder)
        {
            if (TryGetPage(key, out var page) && page.Root.ActiveSelf)
            {
                page.Refresh?.Invoke();
                return;
            }
        }
    }

    public void RegisterMenuUpgradeRedDot(Button? button)
    {
        var dot = MenuPopupView.EnsureUpgradeRedDot(button, EntryRedDotOffset);
        if (dot is not null && !_menuUpgradeRedDots.Contains(dot))
        {
            _menuUpgradeRedDots.Add(dot);
        }
    }

    public void RegisterAttributeEntryRedDot(Button? button)
    {
        var dot = MenuPopupView.EnsureRedDot(button, ShellNames.AttributeRedDot, EntryRedDotOffset);
        if (dot is not null && !_attributeEntryRedDots.Contains(dot))
        {
            _attributeEntryRedDots.Add(dot);
        }
    }

    public void RefreshMenuUpgradeRedDots() => RefreshRedDots(_menuUpgradeRedDots, _game?.HasUpgradeableMenuDrink() == true);

    public void RefreshAttributeEntryRedDots() => RefreshRedDots(_attributeEntryRedDots, _game?.HasUnusedSkillPoints() == true);

    public IReadOnlyList<GameObject> MenuUpgradeRedDots => _menuUpgradeRedDots;

    public IReadOnlyList<GameObject> AttributeEntryRedDots => _attributeEntryRedDots;

    private static void RefreshRedDots(List<GameObject> dots, bool visible)
    {
        for (var i = dots.Count - 1; i >= 0; i--)
        {
            var dot = dots[i];
            if (!GameObject.IsAlive(dot) || dot.IsDestroyPending)
            {
                dots.RemoveAt(i);
            }
            else if (dot.ActiveSelf != visible)
            {
                dot.SetActive(visible);
            }
        }
    }

    private static string JoinCounted(IEnumerable<(string Id, string DisplayName)> configs, Func<string, int> count)
    {
        StringBuilder? text = null;
        foreach (var (id, name) in configs)
        {
            var owned = string.IsNullOrEmpty(id) ? 0 : count(id);
            if (owned <= 0)
            {
                continue;
            }

            text = text is null ? new StringBuilder() : text.Append(Separator);
            text.Append(name).Append(" ×").Append(owned.ToString(CultureInfo.InvariantCulture));
        }

        return text?.ToString() ?? "无";
    }
}
