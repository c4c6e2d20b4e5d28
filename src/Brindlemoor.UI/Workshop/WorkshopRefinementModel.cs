/*
 * Drives the refinement mode of the workshop by keeping a chosen item id, the step last drawn and
 * a busy flag, and working out labels, preview and button states from the live game whenever they
 * are read. Select stores the id, a redraw calls Sync to note the step on screen, and Execute
 * sends that noted step with the id to the game. SetCollectionTarget is a separate path: it writes
 * the item's set to the game state, saves, and undoes the write if the save throws. Both actions
 * report through the shared feedback object, and the view has to redraw afterwards to show the
 * result.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Set refinement: four sure steps of a level-100 abyss set piece, the fourth making it Void. The
/// step the screen last showed goes with the request, so a preview that went stale is refused.
/// </summary>
public sealed class WorkshopRefinementModel
{
    public const string ReadyText = "材料齐全，本次淬炼必定成功。";
    public const string TargetSetMessage = "已设置精粹收集目标，下次开启远征箱生效。";
    public const string TargetFailedMessage = "保存失败，收集目标未改变。";
    public const string EmptyPreview = "选择一件100级无限套装装备开始培养。\n每次必定成功；第四次升为虚无。\n已有强化、原词条类型及镶嵌均保留。\n已穿戴或锁定的装备也可淬炼。";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    private readonly Action _persist;

    /// <param name="persist">The save of the collection target; the game's own save when none (each step saves through the game).</param>
    public WorkshopRefinementModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback, Action? persist = null)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _persist = persist ?? game.Save;
    }

    /// <summary>
    /// Null means nothing is chosen. Select and Reset change this without touching PreviewStep, so
    /// a Sync has to come between a new choice and Execute.
    /// </summary>
    public string? ItemId { get; private set; }

    /// <summary>The step the last redraw showed; the execute sends it.</summary>
    public int PreviewStep { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>
    /// Looked up by id on each read, so it follows changes in the game and turns null once the item
    /// is no longer found. Take it into a local when several values must come from the same item.
    /// </summary>
    public EquipmentInstanceState? Item => _game.FindOwnedEquipment(ItemId, out _);

    /// <summary>
    /// Also read with nothing selected, as Sync and ProgressText do, so it relies on the service
    /// accepting a null item.
    /// </summary>
    public int Step => AbyssRefinementService.Step(Item);

    /// <summary>
    /// False without an item, because a null rarity does not equal Void.
    /// </summary>
    public bool IsVoid => Item?.Rarity == EquipmentRarity.Void;

    public bool CanSelect(string? id) => _frame.Mode == WorkshopMode.Refinement && _game.CanSelectRefinementEquipment(id);

    /// <summary>
    /// A refusal leaves the current item and its feedback as they were. Success clears the text, so
    /// a message about the former item does not stand beside the new one.
    /// </summary>
    public bool Select(string? id)
    {
        if (Busy || !CanSelect(id))
        {
            return false;
        }

        ItemId = id;
        _feedback.Text = string.Empty;
        return true;
    }

    public void Reset() => ItemId = null;

    /// <summary>The redraw takes the step it shows.</summary>
    public void Sync() => PreviewStep = Step;

    /// <summary>
    /// Null means nothing stands in the way: CanExecute takes it as permission and InfoText then
    /// shows ReadyText.
    /// </summary>
    public string? BlockReason => _game.GetRefinementBlockReason(ItemId);

    public bool CanExecute => !Busy && BlockReason is null;

    /// <summary>
    /// The order of the tests matters: busy hides the rest, and Void comes before the step test.
    /// Step counts finished steps, so 3 means the next press is the fourth.
    /// </summary>
    public string ExecuteLabel => Busy ? "保存中…" : IsVoid ? "已升华" : Step == 3 ? "淬炼并升华为虚无" : "淬炼";

    /// <summary>The last step's longer label takes a smaller size.</summary>
    public int ExecuteFontSize => Step == 3 ? 30 : 36;

    public bool CanSetTarget => !Busy && Item is not null;

    public string ItemLabel => Item is { } item ? ConfigName(item) + " +" + AbyssEnhancementService.Level(item) : "点击选择套装装备";

    /// <summary>
    /// The database name wins; the name stored on the item is used when its config is missing or
    /// null.
    /// </summary>
    private string ConfigName(EquipmentInstanceState item) =>
        _game.Database.Equipment.TryGetValue(item.ConfigId, out var config) && config is not null ? config.DisplayName : Shell.UiText.Name(item.DisplayName);

    public string ProgressText
    {
        get
        {
            var step = Step;
            // A Void item can stand below step 4, so "complete" needs both conditions. A non-Void
            // item at step 2 reads "2/4".
            var text = new StringBuilder(IsVoid ? step == 4 ? "虚无·淬炼圆满" : "虚无装备" : "无限 → 虚无  " + step + "/4").Append('\n');
            for (var i = 1; i <= 4; i++)
            {
                // Step 2 gives ◆1 ◆2 ◇3 ◇4, with no trailing spaces after the last mark.
                text.Append(i <= step ? '◆' : '◇').Append(i).Append(i < 4 ? "  " : string.Empty);
            }

            // BonusPerStep is a fraction, so it is multiplied by 100 for display; at 0.05 per
            // step, three steps would read 15%. The invariant culture keeps a point as decimal
            // sign on any device.
            return text.Append("\n淬炼专属加成：+").Append((step * AbyssRefinementService.BonusPerStep * 100f).ToString("0.#", CultureInfo.InvariantCulture)).Append('%').ToString();
        }
    }

    public string PreviewText
    {
        get
        {
            // Goes to the game directly instead of through Item because the owner is needed too,
            // for the wearer line and the set count.
            var item = _game.FindOwnedEquipment(ItemId, out var owner);
            if (item is null || !_game.Database.Equipment.TryGetValue(item.ConfigId, out var config) || config is null)
            {
                return EmptyPreview;
            }

            var database = _game.Database;
            var isVoid = item.Rarity == EquipmentRarity.Void;
            var step = AbyssRefinementService.Step(item);
            // The step to compare with: step 2 previews 3, and step 3 previews 4, the last. A Void
            // item is compared with itself, and its arrows are left out below.
            var target = isVoid ? step : Math.Min(4, step + 1);
            var text = new StringBuilder(item.IsEquipped && owner is not null ? "穿戴者：" + Shell.UiText.Name(owner.DisplayName) : "位置：背包").Append('\n');
            foreach (var modifier in config.BaseStatModifiers)
            {
                var id = modifier.StatId;
                var unit = WorkshopStatText.Unit(database, id);
                // The last argument picks the step: -1 gives the figure printed as current, target
                // the one printed after the arrow. The flag before it is true for base modifiers
                // and false for the inherent ones further down.
                var quality = AbyssRefinementService.QualityAmount(database, config, item, id, true, -1);
                text.Append(WorkshopStatText.Name(database, id)).Append('：').Append(Amount(AbyssRefinementService.StatAmount(database, config, item, id, true, -1))).Append(unit);
                if (!isVoid)
                {
                    text.Append(" → ").Append(Amount(AbyssRefinementService.StatAmount(database, config, item, id, true, target))).Append(unit);
                }

                // Quality is asked for again at the target step instead of reusing the current
                // amount, so a quality base that differs there shows up in the preview.
                var next = AbyssRefinementService.QualityAmount(database, config, item, id, true, target);
                // The extra share is quality × steps × bonus. With a base of 200, step 2 and a
                // bonus of 0.05 it is 20; the right side uses the target's own base and step
                // count.
                text.Append("\n  品质基础 ").Append(Amount(quality)).Append(isVoid ? string.Empty : " → " + Amount(next))
                    .Append("；淬炼额外 ").Append(Amount(quality * step * AbyssRefinementService.BonusPerStep))
                    .Append(isVoid ? string.Empty : " → " + Amount(next * target * AbyssRefinementService.BonusPerStep)).Append('\n');
                if (!isVoid)
                {
                    // The value at step 4, shown from the first step on. At step 3 it equals the
                    // figure after the arrow, since the target is then 4 as well.
                    text.Append("  虚无圆满目标：").Append(Amount(AbyssRefinementService.StatAmount(database, config, item, id, true, 4))).Append(unit).Append('\n');
                }
            }

            foreach (var modifier in config.StatModifiers)
            {
                var id = modifier.StatId;
                var unit = WorkshopStatText.Unit(database, id);
                text.Append("固有·").Append(WorkshopStatText.Name(database, id)).Append('：')
                    .Append(Amount(AbyssRefinementService.StatAmount(database, config, item, id, false, -1))).Append(unit);
                if (!isVoid)
                {
                    text.Append(" → ").Append(Amount(AbyssRefinementService.StatAmount(database, config, item, id, false, target))).Append(unit);
                }

                text.Append('\n');
            }

            // This index also picks from SetNames below, so the item must belong to a set in the
            // catalog.
            var set = AbyssForgeCatalog.GetSetIndex(item.ConfigId);
            // The worn-piece count is taken from the item's owner, or from the starter mercenary
            // when the lookup gives no owner.
            return text.Append("强化 +").Append(AbyssEnhancementService.Level(item)).Append(" 保留；强化与淬炼加成相加。\n")
                .Append(isVoid ? "原词条与镶嵌保留，套装效果正常生效。" : "最终升华：原词条按原随机品质成长，补充第6条随机词条；镶嵌保留。").Append('\n')
                .Append(AbyssForgeCatalog.SetNames[set]).Append("：当前角色 ")
                .Append(AbyssForgeCatalog.GetEquippedCount(database, owner ?? _game.State.StarterMercenary, set)).Append("/8件")
                .ToString();
        }
    }

    private static string Amount(float value) => WorkshopStatText.Format(value);

    /// <summary>The three material lines: owned against one step's need, or nothing more once Void.</summary>
    public IReadOnlyList<string> MaterialTexts
    {
        get
        {
            // With no item there is no set to name the essence by, so the lines show general names
            // and the price of one step.
            if (Item is not { } item)
            {
                return
                [
                    "深渊残晶\n每次" + AbyssRefinementService.CrystalCostPerStep,
                    "对应套装精粹\n每次" + AbyssRefinementService.EssenceCostPerStep,
                    "凝渊核心\n每次" + AbyssRefinementService.CoreCostPerStep,
                ];
            }

            var isVoid = item.Rarity == EquipmentRarity.Void;
            // One line per cost the service returns; the view blanks any label left over. Owning
            // exactly the needed amount counts as enough, since the warning colour needs owned
            // below the cost.
            return AbyssRefinementService.Costs(item).Select(cost =>
            {
                var owned = _game.GetMaterialCount(cost.Id);
                var name = _game.Database.Materials.TryGetValue(cost.Id, out var config) && config is not null ? config.DisplayName : cost.Id;
                return name + "\n" + (isVoid ? "无需继续消耗" : "<color=" + (owned < cost.Amount ? "#FF9F88" : "#91DF7F") + ">" + owned + "/" + cost.Amount + "</color>");
            }).ToList();
        }
    }

    /// <summary>
    /// The totals are four times the price of one step and do not shrink as steps are done.
    /// </summary>
    public string InfoText => (BlockReason ?? ReadyText) + "\n四次累计：" + (AbyssRefinementService.CrystalCostPerStep * 4) + "残晶 / "
        + (AbyssRefinementService.EssenceCostPerStep * 4) + "精粹 / " + (AbyssRefinementService.CoreCostPerStep * 4)
        + "核心。\n材料来源：深渊远征普通箱、精英箱。\n属性区域可上下滑动，查看完整提升。";

    /// <summary>One step from the previewed one; busy only for the call, also when it throws.</summary>
    public bool Execute()
    {
        if (Busy)
        {
            return false;
        }

        Busy = true;
        try
        {
            // Sends PreviewStep and not the live Step, which would match the game at any time and
            // defeat the stale check. Nothing else is tested here: the game decides and explains
            // itself in message.
            var refined = _game.TryRefineEquipment(ItemId, PreviewStep, out var message);
            if (refined)
            {
                Shell.Audio.BrindlemoorAudio.PlayForge();
            }

            // Set on success and refusal alike. If the call throws, the earlier text stays.
            _feedback.Text = message;
            return refined;
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>The item's set becomes the essence target; a failed save puts the old target back.</summary>
    public void SetCollectionTarget()
    {
        if (Busy || Item is not { } item)
        {
            return;
        }

        // Read before the write below, as it is the value to return to when saving fails.
        var previous = _game.State.AbyssCollectionSet;
        _game.SetAbyssCollectionSet(AbyssForgeCatalog.GetSetIndex(item.ConfigId));
        try
        {
            // Runs after the state change so that the save contains the new target.
            _persist();
            _feedback.Text = TargetSetMessage;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Puts the state in memory back, or a later save would store a target the player was
            // told had not changed.
            _game.SetAbyssCollectionSet(previous);
            _feedback.Text = TargetFailedMessage;
        }
    }
}
