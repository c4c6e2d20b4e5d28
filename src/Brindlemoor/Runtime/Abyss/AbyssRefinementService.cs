using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>
/// One refinement step of a level-100 abyss set item; the fourth turns it Void, lifts its affixes
/// into the Void range and adds the Void rarity's extra affix. The step saves at once; any error,
/// the save's included, puts back the step, the rarity, the affixes and the materials.
/// </summary>
public sealed partial class AbyssRefinementService
{
    public const string LockedMessage = AbyssForgeService.LockedMessage;
    public const string SelectMessage = "请选择100级无限套装装备";
    public const string PendingMessage = EquipmentRerollService.PendingMessage;
    public const string SublimatedMessage = "已升华为虚无，无法继续淬炼";
    public const string TemplateMissingMessage = "虚无属性配置尚未就绪";
    public const string MaterialsShortMessage = "淬炼材料不足";
    public const string StaleStepMessage = "装备淬炼进度已变化，请重新查看";
    public const string FailedMessage = "淬炼未完成，装备与材料已恢复，请重试";
    public const string SublimationMessage = "升华成功！虚无·淬炼圆满，已有强化与镶嵌保留。";
    public const string MissingVoidAffixError = "Missing void affix";

    private readonly BrindlemoorGame _game;
    private readonly Action _persist;
    private readonly Action<EquipmentInstanceState, EquipmentConfig?, string?> _fillAffixes;

    /// <param name="persist">Saves the game; called right after the step changes the item.</param>
    /// <param name="fillAffixes">Tops up the affixes of the new Void item; the loot service's common-chest roll when none.</param>
    internal AbyssRefinementService(
        BrindlemoorGame game,
        Action persist,
        Action<EquipmentInstanceState, EquipmentConfig?, string?>? fillAffixes = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(persist);
        _game = game;
        _persist = persist;
        _fillAffixes = fillAffixes
            ?? ((item, config, classId) => game.Loot.EnsureEquipmentAffixes(item, config, classId, TreasureChestType.Common));
    }

    internal EquipmentInstanceState? Find(string? id) => _game.Equipment.FindOwnedInstance(id, out _);

    internal bool CanSelect(string? id)
    {
        var item = Find(id);
        return item != null
            && item.Level == AbyssForgeCatalog.RequiredLevel
            && AbyssForgeCatalog.IsEquipment(item.ConfigId)
            && _game.Database.Equipment.ContainsKey(item.ConfigId)
            && (item.Rarity == EquipmentRarity.Infinite || item.Rarity == EquipmentRarity.Void);
    }

    /// <summary>Why the item cannot be refined now; none when it can.</summary>
    internal string? BlockReason(string? id)
    {
        if (!AbyssForgeCatalog.IsUnlocked(_game.State))
        {
            return LockedMessage;
        }

        if (!CanSelect(id))
        {
            return SelectMessage;
        }

        var item = Find(id)!;
        if (EquipmentRerollService.IsPending(item))
        {
            return PendingMessage;
        }

        if (Step(item) > 3 || item.Rarity == EquipmentRarity.Void)
        {
            return SublimatedMessage;
        }

        if (VoidTemplate(_game.Database, _game.Database.Equipment[item.ConfigId]) == null)
        {
            return TemplateMissingMessage;
        }

        return _game.Inventory.CanAfford(Costs(item)) ? null : MaterialsShortMessage;
    }

    /// <summary>
    /// Refines one step from <paramref name="expectedStep"/>, the step the screen showed; a step that
    /// moved on since is refused before anything is taken.
    /// </summary>
    internal bool TryRefine(string? id, int expectedStep, out string message)
    {
        _game.State.EquipmentRevision++;
        var reason = BlockReason(id);
        if (reason != null)
        {
            message = reason;
            return false;
        }

        var item = _game.Equipment.FindOwnedInstance(id, out var owner)!;
        if (Step(item) != expectedStep)
        {
            message = StaleStepMessage;
            return false;
        }

        var oldStep = item.AbyssRefinementStep;
        var rarity = item.Rarity;
        var affixes = new List<EquipmentModifierState>(item.RolledModifiers);
        var values = affixes.Select(a => a == null ? default : (a.Amount, a.RollPercentile, a.HasRollPercentile)).ToList();
        var costs = Costs(item);
        var counts = costs.Select(c => _game.Inventory.GetMaterial(c.Id)).ToList();
        if (!_game.Inventory.ConsumeMaterials(costs))
        {
            message = MaterialsShortMessage;
            return false;
        }

        try
        {
            item.AbyssRefinementStep = expectedStep + 1;
            if (expectedStep == MaximumStep - 1)
            {
                TreasureLootService.UpgradeAbyssAffixes(item);
                item.Rarity = EquipmentRarity.Void;
                _game.Database.Equipment.TryGetValue(item.ConfigId, out var config);
                _fillAffixes(item, config, (owner ?? _game.State.StarterMercenary).ClassId);
                if (item.RolledModifiers.Count < EquipmentBalance.GetAffixCount(EquipmentRarity.Void))
                {
                    throw new InvalidOperationException(MissingVoidAffixError);
                }
            }

            _persist();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            item.AbyssRefinementStep = oldStep;
            item.Rarity = rarity;
            item.RolledModifiers.Clear();
            item.RolledModifiers.AddRange(affixes);
            for (var i = 0; i < affixes.Count; i++)
            {
                if (affixes[i] != null)
                {
                    (affixes[i].Amount, affixes[i].RollPercentile, affixes[i].HasRollPercentile) = values[i];
                }
            }

            for (var i = 0; i < costs.Count; i++)
            {
                _game.State.Materials[costs[i].Id] = counts[i];
            }

            message = FailedMessage;
            return false;
        }

        var step = expectedStep + 1;
        message = step == MaximumStep ? SublimationMessage : "淬炼成功（" + step + "/4），已有强化与镶嵌保留。";
        return true;
    }
}
