using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Warehouse;

/// <summary>One class column of the warehouse's formation row.</summary>
public readonly record struct WarehouseFormationColumn(string ClassId, MercenaryState? Mercenary, bool Owned, bool Available, bool Selected, string Label)
{
    public bool Locked => !Available;
}

/// <summary>The three formation buttons under the columns.</summary>
public readonly record struct WarehouseFormationActions(bool Visible, bool Deployed, bool CanMoveLeft, bool CanMoveRight, bool CanWithdraw)
{
    public string WithdrawLabel => !Deployed ? "未上阵" : CanWithdraw ? "撤下" : "至少保留1人";
}

/// <summary>
/// The warehouse's character panel: which mercenary is shown and how the selector steps through the
/// owned classes, its card texts and experience bar, and the four class columns of the formation.
/// </summary>
public sealed class WarehouseCharacterModel(Func<BrindlemoorGame?> game)
{
    public const int WarehouseCharacterSlotCount = 4;
    public const int AbyssRequiredLevel = 100;

    public static readonly IReadOnlyList<string> FormationClassIds = ContentIds.Classes;
    public static readonly IReadOnlyList<string> FormationClassNames = ["战士", "牧师", "法师", "游侠"];
    public static readonly IReadOnlyList<string> FormationRowNames = ["前排", "中排", "后排"];

    private static readonly Color SelectedColumnColor = new(0.62f, 1f, 0.68f, 1f);
    private static readonly Color LockedColumnColor = new(0.48f, 0.46f, 0.44f, 1f);

    public string SelectedMercenaryId { get; set; } = string.Empty;

    /// <summary>The shown mercenary's formation slot, -1 when it is not deployed; set by every column refresh.</summary>
    public int SelectedFormationSlotIndex { get; set; }

    /// <summary>The chosen mercenary, else the one at the last recorded slot, else the starter; the id is kept.</summary>
    public MercenaryState? GetSelectedWarehouseMercenary()
    {
        var g = game();
        MercenaryState? found = null;
        if (g is not null)
        {
            if (!string.IsNullOrEmpty(SelectedMercenaryId))
            {
                found = g.FindMercenaryById(SelectedMercenaryId);
            }

            found ??= g.GetFormationSlotMercenary(SelectedFormationSlotIndex);
            found ??= g.State.StarterMercenary;
        }

        SelectedMercenaryId = found?.Id ?? string.Empty;
        return found;
    }

    /// <summary>The first mercenary of each class, in the page's class order, without repeats.</summary>
    public List<MercenaryState> GetUnlockedWarehouseMercenaries()
    {
        var result = new List<MercenaryState>();
        if (game() is not { } g)
        {
            return result;
        }

        var classes = g.Database.MercenaryClasses.Values.Where(static c => c is not null).ToList();
        classes.Sort(static (a, b) =>
        {
            var order = Shell.MainGameView.GetClassOrder(a.Id).CompareTo(Shell.MainGameView.GetClassOrder(b.Id));
            return order != 0 ? order : string.CompareOrdinal(a.Id, b.Id);
        });
        foreach (var config in classes)
        {
            if (g.FindMercenaryByClassId(config.Id) is { } mercenary && !result.Contains(mercenary))
            {
                result.Add(mercenary);
            }
        }

        return result;
    }

    public bool CanCycle => game() is not null && GetUnlockedWarehouseMercenaries().Count > 1;

    /// <summary>Steps to the previous (negative) or next mercenary, wrapping; false with one or none.</summary>
    public bool TryCycleWarehouseMercenarySelection(int direction)
    {
        var list = GetUnlockedWarehouseMercenaries();
        if (list.Count <= 1)
        {
            return false;
        }

        var index = list.FindIndex(m => string.Equals(m.Id, SelectedMercenaryId, StringComparison.Ordinal));
        index = Math.Max(index, 0) + (direction < 0 ? -1 : 1);
        index = ((index % list.Count) + list.Count) % list.Count;
        SelectedMercenaryId = list[index].Id;
        return true;
    }

    /// <summary>
    /// "name  Lv.x" over "战力 N". <paramref name="fitName"/> gets the name and the rest of its line and
    /// returns the name as it fits before that rest (a long name ends in "…" so the level stays in view).
    /// </summary>
    public string BuildStatsText(MercenaryState mercenary, Func<string, string, string>? fitName = null)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        var power = game()?.CombatView.GetPower(mercenary) ?? 0;
        // The name has a line of its own, so it keeps the panel's whole width and no level beside it cuts it short.
        var name = mercenary.DisplayName ?? string.Empty;
        if (fitName is not null)
        {
            name = fitName(name, string.Empty);
        }

        return Shell.UiText.Name(name) + "\nLv." + mercenary.Level.ToString(CultureInfo.InvariantCulture) + "\n战力 " + power.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The bar's fill and its text: "已满级" at the cap, else "经验 x / need".</summary>
    public static (float Fill, string Text) GetExperience(int experience, int need) =>
        need <= 0
            ? (1f, "已满级")
            : (Math.Clamp((float)experience / need, 0f, 1f), "经验 " + experience.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture));

    public (float Fill, string Text) GetExperience(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        return GetExperience(mercenary.Experience, game()?.CombatView.GetExperienceToNextLevel(mercenary) ?? 0);
    }

    /// <summary>The four columns; records the selected mercenary's formation slot on the way.</summary>
    public List<WarehouseFormationColumn> BuildFormationColumns(int boundColumns)
    {
        var columns = new List<WarehouseFormationColumn>();
        var g = game();
        var selected = GetSelectedWarehouseMercenary();
        SelectedFormationSlotIndex = selected is not null && g is not null ? g.GetFormationSlotIndex(selected.Id) : -1;
        if (g is null)
        {
            return columns;
        }

        var abyss = g.State.AbyssActive;
        for (var i = 0; i < Math.Min(boundColumns, WarehouseCharacterSlotCount); i++)
        {
            var m = g.FindMercenaryByClassId(FormationClassIds[i]);
            var owned = m is not null;
            var available = owned && (!abyss || m!.Level >= AbyssRequiredLevel);
            var isSelected = owned && selected is not null && string.Equals(m!.Id, selected.Id, StringComparison.Ordinal);
            string status;
            if (!owned)
            {
                status = "未解锁";
            }
            else if (abyss)
            {
                status = available ? "已上阵" : "未满级";
            }
            else
            {
                var slot = g.GetFormationSlotIndex(m!.Id);
                status = slot >= 0 && slot < FormationRowNames.Count ? FormationRowNames[slot] : "未上阵";
            }

            columns.Add(new WarehouseFormationColumn(FormationClassIds[i], m, owned, available, isSelected, FormationClassNames[i] + "\n" + status));
        }

        return columns;
    }

    public static Color GetColumnColor(WarehouseFormationColumn column) =>
        column.Selected ? SelectedColumnColor : column.Locked ? LockedColumnColor : Color.White;

    public WarehouseFormationActions BuildFormationActions(bool allow)
    {
        var g = game();
        var slot = SelectedFormationSlotIndex;
        var deployed = g is not null && slot >= 0 && g.GetFormationSlotMercenary(slot) is not null;
        if (!deployed || !allow)
        {
            return new WarehouseFormationActions(allow, deployed, false, false, false);
        }

        var unlocked = g!.GetUnlockedFormationSlotCount();
        return new WarehouseFormationActions(true, true, slot > 0, slot + 1 < unlocked, g.GetFormationMembers().Count > 1);
    }

    /// <summary>Swaps the selected mercenary with its neighbour; not saved here (the game saves every second).</summary>
    public void MoveSelectedWarehouseFormationSlot(int direction)
    {
        var g = game();
        var slot = SelectedFormationSlotIndex;
        if (g is null || g.State.AbyssActive || slot < 0)
        {
            return;
        }

        if (g.GetFormationSlotMercenary(slot) is not null && g.MoveFormationSlot(slot, direction))
        {
            SelectedFormationSlotIndex = slot + Math.Sign(direction);
        }
    }

    public void WithdrawSelectedWarehouseFormationSlot()
    {
        var g = game();
        if (g is not null && !g.State.AbyssActive && SelectedFormationSlotIndex >= 0)
        {
            g.WithdrawFormationSlot(SelectedFormationSlotIndex);
        }
    }
}
