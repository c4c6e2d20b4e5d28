/*
 * Keeps the chosen set, slot and page of the forge and derives its labels, costs and forging call
 * from them. Set mirrors the collection target in the game state: SyncSet reads it, and ChooseSet
 * writes it back and saves. Config finds the product for the current set and slot, and both long
 * texts fall back to one message when there is none. Execute forges, saves on success and reports
 * through the shared feedback.
 */
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Abyss forge: a set and a slot, the set piece made from the set's three materials. The chosen set
/// is the player's essence collection target, so choosing one writes it to the game and saves.
/// </summary>
public sealed class WorkshopAbyssForgeModel
{
    public const string ReadyText = "材料齐全，可锻造；随机词条及镶嵌槽沿用装备规则。";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFeedback _feedback;
    private readonly Action _persist;

    public WorkshopAbyssForgeModel(BrindlemoorGame game, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _persist = game.Save;
        // Makes Set a valid index before any label is read.
        SyncSet();
    }

    /// <summary>
    /// Index into the catalog's set lists, kept in range by both writers. SyncSet clamps, so with
    /// four sets a saved 7 becomes 3 and -1 becomes 0; ChooseSet ignores such values. The catalog
    /// needs at least one set, as Math.Clamp throws when its upper bound is below the lower.
    /// </summary>
    public int Set { get; private set; }

    /// <summary>
    /// Stays as it is when the set changes, so the player sees the same slot of the new set.
    /// </summary>
    public int Slot { get; private set; }

    public bool ShowingDetails { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>
    /// Null means the piece can be forged. The same answer enables the button and fills the middle
    /// line of InfoText.
    /// </summary>
    public string? BlockReason => _game.GetAbyssForgeBlockReason(Set, Slot);

    public bool CanExecute => !Busy && BlockReason is null;

    public string ExecuteLabel => Busy ? "锻造中…" : "锻造（无限）";

    public string SecondaryLabel => ShowingDetails ? "返回部位" : "属性与套装";

    public string SetName => AbyssForgeCatalog.SetNames[Set];

    public string? ItemId => AbyssForgeCatalog.GetId(Set, Slot);

    public IReadOnlyList<ResourceAmount> Costs => AbyssForgeCatalog.GetCosts(Set);

    /// <summary>The shown set always follows the saved collection target, which other screens may change.</summary>
    public void SyncSet() => Set = Math.Clamp(_game.State.AbyssCollectionSet, 0, AbyssForgeCatalog.SetNames.Count - 1);

    public void Reset()
    {
        SyncSet();
        Slot = 0;
        ShowingDetails = false;
    }

    public void SelectSlot(int slot)
    {
        // A bad index changes nothing, and the feedback on screen stays too.
        if (slot < 0 || slot >= AbyssForgeCatalog.SlotNames.Count)
        {
            return;
        }

        Slot = slot;
        _feedback.Text = string.Empty;
    }

    public void ToggleDetails() => ShowingDetails = !ShowingDetails;

    /// <summary>The set is written before the save, so a failed save leaves it for the next one.</summary>
    public void ChooseSet(int set)
    {
        // Checked before anything is written, so a bad index never reaches the game state or a
        // save.
        if (set < 0 || set >= AbyssForgeCatalog.SetNames.Count)
        {
            return;
        }

        Set = set;
        _game.SetAbyssCollectionSet(set);
        _persist();
        _feedback.Text = string.Empty;
    }

    public string SlotLabel(int slot) => (slot == Slot ? "◆ " : string.Empty) + AbyssForgeCatalog.SlotNames[slot];

    public string MaterialLabel(ResourceAmount cost)
    {
        ArgumentNullException.ThrowIfNull(cost);
        var owned = _game.GetMaterialCount(cost.Id);
        // A material missing from the database is shown by its raw id instead of failing.
        var name = _game.Database.Materials.TryGetValue(cost.Id, out var config) && config is not null ? config.DisplayName : cost.Id;
        // Owning exactly the cost is enough: 5/5 is green, 4/5 is red.
        return name + "\n<color=" + (owned < cost.Amount ? "#9D2920" : "#32642B") + ">" + owned + "/" + cost.Amount + "</color>";
    }

    /// <summary>
    /// Null when the set and slot have no id or the database has no such equipment.
    /// </summary>
    private EquipmentConfig? Config => ItemId is { } id && _game.Database.Equipment.TryGetValue(id, out var config) ? config : null;

    public string InfoText => Config is { } config
        ? config.DisplayName + " · Lv.100 · 无限 · 全职业\n" + (BlockReason ?? ReadyText) + "\n精粹收集目标：" + SetName + "（远征普通/精英箱）"
        : AbyssForgeService.RecipeMissingMessage;

    public string DetailsText
    {
        get
        {
            if (Config is not { } config)
            {
                return AbyssForgeService.RecipeMissingMessage;
            }

            var text = new StringBuilder(config.DisplayName).Append(" · 基础属性\n");
            // Base modifiers come first, then the others. Nothing is summed, so a stat found in
            // both lists gets two lines.
            foreach (var modifier in config.BaseStatModifiers.Concat(config.StatModifiers))
            {
                if (modifier is not null)
                {
                    text.Append(WorkshopStatText.Name(_game.Database, modifier.StatId)).Append(" +")
                        .Append(WorkshopStatText.Format(modifier.Amount)).Append(WorkshopStatText.Unit(_game.Database, modifier.StatId)).Append('\n');
                }
            }

            return text.Append("随机词条：锻造时随机生成，不预先锁定。\n")
                .Append("装饰、雕刻、附魔槽：沿用无限品质规则。\n")
                .Append("\n套装效果（2/4/6件）\n")
                .Append(AbyssForgeCatalog.PlannedEffects[Set]).Append('\n')
                .Append("仅原生攻击/技能/有效治疗触发；套装追加伤害不再次触发。\n护盾持续4秒，套装护盾总量上限12%最大生命。\n换装、复活、读档不会刷新内部冷却。")
                .ToString();
        }
    }

    /// <summary>One forge; busy only for the call, also when it throws.</summary>
    public bool Execute()
    {
        // A call made while a forge is running returns false and leaves the feedback alone.
        if (Busy)
        {
            return false;
        }

        Busy = true;
        try
        {
            var forged = _game.TryForgeAbyssEquipment(Set, Slot, out _, out var message);
            if (forged)
            {
                Shell.Audio.BrindlemoorAudio.PlayForge();
                // Saves only after a successful forge. If the save throws, the message below is
                // not set and the exception goes on to the caller, with Busy released.
                _game.Save();
            }

            _feedback.Text = message;
            return forged;
        }
        finally
        {
            Busy = false;
        }
    }
}
