/*
 * Permutes the recipe-unlock nodes of a talent tree among the places they already occupy.
 * ReorderRecipeUnlocksByProgression records each unlock node's place as a slot, sorts the slots
 * with CompareRecipeProgressionSlots and pairs slot i with drink i of the menu. A last pass over
 * the whole tree then moves the nodes and renames prerequisites. That pass works from slots and
 * link lists captured beforehand, because it overwrites the very nodes they came from.
 */
using System.Numerics;

namespace Brindlemoor.Runtime.Talents;

public static partial class TalentLayoutProgression
{
    /// <summary>
    /// Messages ending in a colon or an equals sign are prefixes completed with an id or the two
    /// counts.
    /// </summary>
    internal const string InvalidRecipeInputMessage = "天赋树、布局或饮品菜单顺序无效。";
    internal const string DuplicateRecipeUnlockMessage = "饮品存在重复解锁节点：";
    internal const string RecipeCountMismatchMessage = "饮品解锁节点数量与菜单数量不一致。节点=";
    internal const string MissingRecipePositionMessage = "饮品解锁节点缺少布局坐标：";
    internal const string InvalidMenuOrderMessage = "菜单顺序包含空白、重复或未配置的饮品：";

    /// <summary>
    /// Moves the recipe-unlock talents so drinks unlock in menu order: the first drink on the
    /// shallowest, then smallest-y, then leftmost recipe slot. Every link into or out of a slot
    /// follows the drink that now sits there. All checks run before anything changes.
    /// </summary>
    /// <returns>The number of recipe slots.</returns>
    internal static int ReorderRecipeUnlocksByProgression(TalentTreeConfig tree, string rootNodeId, IReadOnlyList<string?> orderedRecipeIds)
    {
        if (tree?.Nodes == null || tree.Layout?.Nodes == null || orderedRecipeIds == null || string.IsNullOrEmpty(rootNodeId))
        {
            throw Fail(InvalidRecipeInputMessage);
        }

        var nodesById = new Dictionary<string, TalentNodeConfig>(StringComparer.Ordinal);
        // Copies of the links as they were on entry. The final pass gives a node the links of
        // another node that may already have been rewritten, so it must not read them from the
        // nodes.
        var savedPrerequisites = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var unlockNodeByRecipe = new Dictionary<string, TalentNodeConfig>(StringComparer.Ordinal);
        var unlockNodes = new List<TalentNodeConfig>();
        foreach (var node in tree.Nodes)
        {
            if (node == null || string.IsNullOrEmpty(node.Id) || !nodesById.TryAdd(node.Id, node))
            {
                throw Fail(InvalidNodesMessage);
            }

            savedPrerequisites[node.Id] = node.PrerequisiteNodeIds == null ? [] : [.. node.PrerequisiteNodeIds];
            if (TryGetUnlockedRecipeId(node, out var recipeId))
            {
                if (!unlockNodeByRecipe.TryAdd(recipeId, node))
                {
                    throw Fail(DuplicateRecipeUnlockMessage + recipeId);
                }

                unlockNodes.Add(node);
            }
        }

        var layoutById = IndexLayoutRecords(tree.Layout);
        // Equal counts here, together with the check for repeated or unknown drinks below, make
        // the pairing one to one: each slot gets one drink and no unlock node is left over.
        if (unlockNodes.Count != orderedRecipeIds.Count)
        {
            throw Fail(RecipeCountMismatchMessage + Text(unlockNodes.Count) + "，菜单=" + Text(orderedRecipeIds.Count) + "。");
        }

        // Shared by all the depth calls, so a chain of ancestors common to several unlock nodes is
        // walked once.
        var depthCache = new Dictionary<string, int>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var slots = new List<RecipeProgressionSlot>(unlockNodes.Count);
        foreach (var node in unlockNodes)
        {
            // Throws unless the chain from this node reaches the root through exactly one
            // prerequisite per step. Nodes off these chains are not checked that way.
            var depth = CalculateDepth(node.Id, rootNodeId, nodesById, depthCache, visiting);
            if (!layoutById.TryGetValue(node.Id, out var record))
            {
                throw Fail(MissingRecipePositionMessage + node.Id);
            }

            // Row, column and position are captured now, since the final pass overwrites them on
            // the node and its layout record.
            slots.Add(new RecipeProgressionSlot(node.Id, depth, node.Row, node.Column, record.Position));
        }

        // List.Sort is not stable, but the comparison ends on unique node ids, so the order is
        // still fully determined.
        slots.Sort(CompareRecipeProgressionSlots);

        // Slot taken by each unlock node, and the node that took each original occupant's place.
        var slotByTaker = new Dictionary<string, RecipeProgressionSlot>(StringComparer.Ordinal);
        var takerBySource = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Example: node A holds slot 0 and unlocks beer, B holds slot 1 and unlocks wine, and the
        // menu is wine, beer. B then takes slot 0 and A takes slot 1, so takerBySource maps A to B
        // and B to A.
        for (var i = 0; i < orderedRecipeIds.Count; i++)
        {
            var recipeId = orderedRecipeIds[i];
            if (string.IsNullOrEmpty(recipeId) || !seen.Add(recipeId) || !unlockNodeByRecipe.TryGetValue(recipeId, out var taker))
            {
                throw Fail(InvalidMenuOrderMessage + recipeId);
            }

            var slot = slots[i];
            takerBySource[slot.OriginalNodeId] = taker.Id;
            slot.SourceNodeId = taker.Id;
            slotByTaker[taker.Id] = slot;
        }

        // Visits the other nodes too, because their prerequisites may name an unlock node that has
        // moved.
        foreach (var node in tree.Nodes)
        {
            var source = node.Id;
            if (slotByTaker.TryGetValue(node.Id, out var slot))
            {
                node.SetColumn(slot.Column);
                node.SetRow(slot.Row);
                // The lookup cannot miss: a layout record was required for every unlock node when
                // the slots were built.
                layoutById[node.Id].SetPosition(slot.Position);
                // A moved node inherits the links of the slot's former holder, not its own.
                source = slot.OriginalNodeId;
            }

            var rebuilt = new List<string>(savedPrerequisites[source].Count);
            foreach (var prerequisite in savedPrerequisites[source])
            {
                // Only ids of slot holders are renamed; others, null entries included, pass
                // through. If B required A before the two swapped, A now takes B's saved list,
                // where A becomes B, so A requires B and the chain keeps its shape.
                rebuilt.Add(prerequisite != null && takerBySource.TryGetValue(prerequisite, out var moved) ? moved : prerequisite!);
            }

            // Every node gets a new list, an empty one if it had none.
            node.SetPrerequisites(ContentList.Wrap(rebuilt));
        }

        return slots.Count;
    }

    /// <summary>The recipe of the node's first modifier that unlocks one.</summary>
    private static bool TryGetUnlockedRecipeId(TalentNodeConfig node, out string recipeId)
    {
        if (node.Modifiers != null)
        {
            foreach (var modifier in node.Modifiers)
            {
                // The search stops at the first match, so a node with several unlocking modifiers
                // still counts as one slot.
                if (modifier != null && RecipeTalentUnlock.TryGetRecipeId(modifier.StatId, out recipeId))
                {
                    return true;
                }
            }
        }

        recipeId = string.Empty;
        return false;
    }

    /// <summary>
    /// Depth outranks position: a slot at depth 2 and y 300 comes before one at depth 3 and y 0.
    /// Coordinates are compared exactly, so x matters only when y is identical.
    /// </summary>
    private static int CompareRecipeProgressionSlots(RecipeProgressionSlot a, RecipeProgressionSlot b)
    {
        var result = a.Depth.CompareTo(b.Depth);
        if (result == 0)
        {
            result = a.Position.Y.CompareTo(b.Position.Y);
        }

        if (result == 0)
        {
            result = a.Position.X.CompareTo(b.Position.X);
        }

        return result != 0 ? result : string.CompareOrdinal(a.SourceNodeId, b.SourceNodeId);
    }

    /// <summary>
    /// Describes a place in the tree rather than a node: everything but SourceNodeId stays fixed
    /// while the occupant changes.
    /// </summary>
    private sealed class RecipeProgressionSlot(string sourceNodeId, int depth, int row, int column, Vector2 position)
    {
        /// <summary>The unlock node that held the slot before the reorder; its links define the slot.</summary>
        public string OriginalNodeId { get; } = sourceNodeId;

        /// <summary>The unlock node occupying the slot; the taker once the menu order is applied.</summary>
        public string SourceNodeId { get; set; } = sourceNodeId;

        /// <summary>
        /// Used for ordering only; the node itself receives the row, column and position.
        /// </summary>
        public int Depth { get; } = depth;
        public int Row { get; } = row;
        public int Column { get; } = column;
        public Vector2 Position { get; } = position;
    }
}
