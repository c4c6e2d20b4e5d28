/*
 * Turns game state into ready-to-draw text, colours and flags for the drink menu, and carries out
 * its two actions: putting a recipe on or off the menu and raising a drink's mastery.
 * MenuPopupModel does the work and the records only carry its results. A refresh reads Recipes,
 * passes the list to NormalizeSelection and then to BuildCards, and gives SelectedRecipe to
 * BuildDetail. An upgrade runs through CanOpenUpgrade, BuildUpgradePanel, ConfirmUpgrade and,
 * after the mini-game, CommitUpgrade. SelectedRecipeId is the only state the model keeps of its
 * own, so results built earlier go stale after an action and must be built again.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.UI.Popups;

/// <summary>What the drink menu shows of one ingredient slot.</summary>
public readonly record struct MenuIngredientSlot(
    bool HasCost,
    string MaterialId,
    bool HasConfig,
    string? IconPath,
    EquipmentRarity Quality,
    string FallbackName,
    string QuantityText,
    Vector4 IconColor,
    Vector4 TextColor,
    Vector4 PlateColor);

/// <summary>What one recipe card shows; an empty card carries no recipe.</summary>
public readonly record struct MenuRecipeCard(RecipeConfig? Recipe, bool Unlocked, bool Selected, bool RedDot, Vector4 PlateColor, Vector4 IconColor);

/// <summary>The on-menu switch: hidden for a locked recipe, fixed for the starter ale.</summary>
public readonly record struct MenuSwitchState(bool Visible, bool Interactable, string Label, Vector4 PlateColor);

/// <summary>The detail area of the selected recipe; <see cref="Recipe"/> is null for an empty menu.</summary>
public sealed record MenuDetail
{
    public RecipeConfig? Recipe { get; init; }

    public bool Unlocked { get; init; }

    public Vector4 PictureColor { get; init; } = Vector4.One;

    /// <summary>
    /// Holds LockedLabel instead of a level while the recipe is locked.
    /// </summary>
    public string LevelText { get; init; } = string.Empty;

    public string NameText { get; init; } = string.Empty;

    public string InfoText { get; init; } = string.Empty;

    /// <summary>
    /// Depends on the unlock and the level only. Missing materials or cups do not disable the
    /// button; the upgrade panel reports those.
    /// </summary>
    public bool UpgradeInteractable { get; init; }

    public string UpgradeLabel { get; init; } = MenuPopupModel.UpgradeLabel;

    /// <summary>
    /// Stays at the struct default when there is no recipe or no game, so it is not visible and its
    /// Label is null rather than empty.
    /// </summary>
    public MenuSwitchState Switch { get; init; }

    /// <summary>
    /// BuildDetail fills this with IngredientSlotCount entries even when there is no recipe, so a
    /// view can index the slots directly; a detail created elsewhere starts with none.
    /// </summary>
    public IReadOnlyList<MenuIngredientSlot> Slots { get; init; } = [];
}

/// <summary>One requirement row of the mastery upgrade panel (a material, or the brewed cups).</summary>
public readonly record struct DrinkUpgradeRequirement(string Id, string Name, string CountText, bool Enough, Vector4 IconColor, Vector4 CountColor);

/// <summary>Everything the mastery upgrade panel shows for one recipe.</summary>
public sealed record DrinkUpgradePanel
{
    public required RecipeConfig Recipe { get; init; }

    public int Level { get; init; }

    /// <summary>
    /// One above Level, or equal to Level once the top is reached.
    /// </summary>
    public int Target { get; init; }

    public string LevelChange { get; init; } = string.Empty;

    public IReadOnlyList<DrinkUpgradePip> Pips { get; init; } = [];

    public string PriceValues { get; init; } = string.Empty;

    /// <summary>
    /// The gain from this one step, not the total bonus: the target level's percentage minus the
    /// current level's, so "+0%" at the top level.
    /// </summary>
    public string PriceBonus { get; init; } = string.Empty;

    public string TimeValues { get; init; } = string.Empty;

    public string SpeedBonus { get; init; } = string.Empty;

    /// <summary>Every cost of the target level; only the first four get rows.</summary>
    public IReadOnlyList<DrinkUpgradeRequirement> Materials { get; init; } = [];

    /// <summary>
    /// Its Id is the recipe's output drink, not a material, so an icon lookup has to treat it
    /// differently from the rows in Materials.
    /// </summary>
    public DrinkUpgradeRequirement Cups { get; init; }

    public bool Possible { get; init; }

    public string ConfirmLabel { get; init; } = string.Empty;

    /// <summary>
    /// The cost summary when Possible is true, otherwise the reason for the refusal.
    /// </summary>
    public string Feedback { get; init; } = string.Empty;

    public Vector4 FeedbackColor { get; init; }
}

public enum DrinkUpgradePip
{
    Empty = 0,
    Gold = 1,
    /// <summary>
    /// At most one pip has this value, and none does at the top level.
    /// </summary>
    Next = 2,
}

/// <summary>
/// The drink menu's rules over the facade: the selected recipe, its detail, the cards, the on-menu
/// switch and the mastery upgrade panel with its commit after the mini-game. Read afresh each call.
/// </summary>
public sealed class MenuPopupModel
{
    /// <summary>
    /// Length of the card array, not only a limit: BuildCards returns this many entries however
    /// short the list is, and recipes past it get no card.
    /// </summary>
    public const int MaxVisibleRecipes = 30;
    public const int DrinkNameCharactersPerLine = 6;
    public const int IngredientSlotCount = 4;
    /// <summary>
    /// Set independently of DrinkMasteryService.MaximumLevel. If that maximum rises above this
    /// number, the levels beyond it have no pip, so change the two together.
    /// </summary>
    public const int PipCount = 5;
    public const string Title = "菜单";
    public const string UpgradeLabel = "升级";
    public const string LockedLabel = "未解锁";
    public const string MaxLevelLabel = "已满级";
    public const string NoDescription = "暂无描述。";
    public const string RecipeLockedReason = "配方尚未解锁";
    public const string GreenGelId = "green_gel";

    public static readonly Vector4 LockedCardPlate = new(0.56f, 0.56f, 0.56f, 0.92f);
    public static readonly Vector4 LockedCardIcon = new(0.42f, 0.42f, 0.42f, 0.66f);
    public static readonly Vector4 LockedPicture = new(0.42f, 0.42f, 0.42f, 0.72f);
    public static readonly Vector4 ShortIngredientIcon = new(0.64f, 0.64f, 0.64f, 0.82f);
    public static readonly Vector4 EnoughIngredientText = new(0.72f, 1f, 0.62f, 1f);
    public static readonly Vector4 ShortIngredientText = new(1f, 0.52f, 0.42f, 1f);
    /// <summary>
    /// Plate of a slot without a cost; BuildSlots replaces it with full white for a filled one.
    /// </summary>
    public static readonly Vector4 EmptySlotPlate = new(1f, 1f, 1f, 0.42f);
    public static readonly Vector4 FixedSwitchPlate = new(0.54f, 0.78f, 0.48f, 0.88f);
    public static readonly Vector4 OnSwitchPlate = new(0.62f, 0.92f, 0.58f, 1f);
    /// <summary>
    /// Also used for the hidden switch of a locked recipe, where it is not seen.
    /// </summary>
    public static readonly Vector4 OffSwitchPlate = new(0.72f, 0.56f, 0.42f, 0.94f);
    public static readonly Vector4 ShortUpgradeIcon = new(0.55f, 0.55f, 0.55f, 0.82f);
    // The upgrade's counts sit on cream rows: dark green when enough, wine red when short.
    public static readonly Vector4 EnoughUpgradeCount = new(0.16f, 0.42f, 0.1f, 1f);
    public static readonly Vector4 ShortUpgradeCount = new(0.557f, 0.173f, 0.173f, 1f);
    public static readonly Vector4 RefusalColor = new(1f, 0.48f, 0.36f, 1f);
    public static readonly Vector4 FeedbackColor = new(0.96f, 0.9f, 0.78f, 1f);

    /// <summary>
    /// May be null. The builders then return empty results or null, and the actions refuse instead
    /// of throwing.
    /// </summary>
    private readonly BrindlemoorGame? _game;

    public MenuPopupModel(BrindlemoorGame? game) => _game = game;

    /// <summary>"slime_ale" at first; null once the menu has no recipe. Not saved.</summary>
    public string? SelectedRecipeId { get; set; } = TavernService.StarterRecipeId;

    /// <summary>
    /// Asks the tavern again on each read. Take the list once per refresh and pass it on, so that
    /// the selection and the cards are worked out from the same recipes.
    /// </summary>
    public IReadOnlyList<RecipeConfig> Recipes => _game?.TavernView.GetMenuRecipes() ?? [];

    /// <summary>The recipe with the selected id, else the first of the list, else none.</summary>
    public RecipeConfig? SelectedRecipe => Select(Recipes);

    /// <summary>Keeps the selection on a recipe of the list (the first when it left), or null on an empty list.</summary>
    public void NormalizeSelection(IReadOnlyList<RecipeConfig> recipes)
    {
        // An empty list needs its own branch because recipes[0] below would throw.
        if (recipes.Count == 0)
        {
            SelectedRecipeId = null;
        }
        else if (!recipes.Any(r => r.Id == SelectedRecipeId))
        {
            SelectedRecipeId = recipes[0].Id;
        }
    }

    /// <summary>
    /// Works for locked recipes too, which keep their name, description and ingredients but get a
    /// dimmed picture, no switch and a disabled upgrade button.
    /// </summary>
    public MenuDetail BuildDetail(RecipeConfig? recipe)
    {
        var game = _game;
        if (recipe is null || game is null)
        {
            // Slots must be set here because the record's own default is an empty list, not four
            // empty slots.
            return new MenuDetail { Slots = EmptySlots() };
        }

        var unlocked = game.TavernView.IsRecipeUnlocked(recipe);
        game.Database.Drinks.TryGetValue(recipe.OutputDrinkId ?? string.Empty, out var drink);
        var level = game.GetDrinkMasteryLevel(recipe.OutputDrinkId);
        // Falls back to NoDescription both when the drink is not found and when it has no
        // description. Price and time are added in either case, with the invariant culture so the
        // decimal mark does not follow the player's system.
        var info = (drink?.Description ?? NoDescription)
            + "\n售价：" + game.TavernView.GetSellPrice(recipe).ToString(CultureInfo.InvariantCulture)
            + " 金币\n制作时间：" + game.TavernView.GetBrewDuration(recipe).ToString("0.0", CultureInfo.InvariantCulture) + " 秒";
        // The locked state is tested before the level in the labels, so a locked recipe reads as
        // locked whatever mastery level is stored for it.
        return new MenuDetail
        {
            Recipe = recipe,
            Unlocked = unlocked,
            PictureColor = unlocked ? Vector4.One : LockedPicture,
            LevelText = unlocked ? "Lv." + Number(level) + " / " + Number(DrinkMasteryService.MaximumLevel) : LockedLabel,
            NameText = WrapDrinkName(recipe.DisplayName),
            InfoText = info,
            UpgradeInteractable = unlocked && level < DrinkMasteryService.MaximumLevel,
            UpgradeLabel = !unlocked ? LockedLabel : level >= DrinkMasteryService.MaximumLevel ? MaxLevelLabel : UpgradeLabel,
            Switch = BuildSwitch(recipe, unlocked),
            Slots = BuildSlots(recipe),
        };
    }

    /// <summary>
    /// Takes the unlock state from the caller, which has already looked it up. A null recipe throws
    /// here, unlike in the other builders.
    /// </summary>
    public MenuSwitchState BuildSwitch(RecipeConfig recipe, bool unlocked)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (!unlocked || _game is null)
        {
            return new MenuSwitchState(false, false, string.Empty, OffSwitchPlate);
        }

        // Tested before the menu state, so the starter recipe shows the fixed label without asking
        // whether it is on the menu.
        if (recipe.Id == TavernService.StarterRecipeId)
        {
            return new MenuSwitchState(true, false, "●  固定上架", FixedSwitchPlate);
        }

        return _game.TavernView.IsRecipeOnMenu(recipe.Id)
            ? new MenuSwitchState(true, true, "●  已上架", OnSwitchPlate)
            : new MenuSwitchState(true, true, "○  已下架", OffSwitchPlate);
    }

    /// <summary>The first <see cref="MaxVisibleRecipes"/> recipes in menu order, then empty cards.</summary>
    public IReadOnlyList<MenuRecipeCard> BuildCards(IReadOnlyList<RecipeConfig> recipes)
    {
        var cards = new MenuRecipeCard[MaxVisibleRecipes];
        for (var i = 0; i < cards.Length; i++)
        {
            // Past the end of the list, or without a game, the card has a null recipe and a fully
            // transparent plate.
            if (i >= recipes.Count || _game is null)
            {
                cards[i] = new MenuRecipeCard(null, false, false, false, Vector4.Zero, Vector4.One);
                continue;
            }

            var recipe = recipes[i];
            var unlocked = _game.TavernView.IsRecipeUnlocked(recipe);
            // The selected mark compares with SelectedRecipeId itself, not with the fallback of
            // SelectedRecipe. Call NormalizeSelection first, or a stale id leaves no card marked
            // while the detail shows the first recipe.
            cards[i] = new MenuRecipeCard(
                recipe,
                unlocked,
                recipe.Id == SelectedRecipeId,
                _game.CanUpgradeMenuDrink(recipe),
                unlocked ? Vector4.One : LockedCardPlate,
                unlocked ? Vector4.One : LockedCardIcon);
        }

        return cards;
    }

    /// <summary>Puts the selected recipe on the menu or takes it off; true only when the tavern took the change (and it was saved).</summary>
    public bool ToggleSelectedOnMenu()
    {
        var game = _game;
        // Looks the id up in the database and does not fall back to the first recipe as
        // SelectedRecipe does, so a stale or empty selection changes nothing.
        if (game is null || string.IsNullOrEmpty(SelectedRecipeId)
            || !game.Database.Recipes.TryGetValue(SelectedRecipeId, out var recipe) || recipe is null || !game.TavernView.IsRecipeUnlocked(recipe))
        {
            return false;
        }

        // Reads the current state and asks for the opposite. The tavern may refuse, and then
        // nothing is saved.
        if (!game.SetRecipeOnMenu(recipe.Id, !game.TavernView.IsRecipeOnMenu(recipe.Id)))
        {
            return false;
        }

        game.Save();
        return true;
    }

    /// <summary>The panel opens only for an unlocked recipe below the top level.</summary>
    public bool CanOpenUpgrade(RecipeConfig? recipe) =>
        recipe is not null && _game is not null && _game.TavernView.IsRecipeUnlocked(recipe)
        && _game.GetDrinkMasteryLevel(recipe.OutputDrinkId) < DrinkMasteryService.MaximumLevel;

    /// <summary>
    /// Does not apply CanOpenUpgrade itself: for a locked recipe or one at the top level it still
    /// returns a full panel, with Possible and Feedback telling whether the upgrade can go ahead.
    /// Nothing is paid here.
    /// </summary>
    public DrinkUpgradePanel? BuildUpgradePanel(RecipeConfig? recipe)
    {
        var game = _game;
        if (recipe is null || game is null)
        {
            return null;
        }

        var level = game.GetDrinkMasteryLevel(recipe.OutputDrinkId);
        // Capped so that at the top level the target equals the current level, and the price, time
        // and bonus lines compare that level with itself.
        var target = Math.Min(level + 1, DrinkMasteryService.MaximumLevel);
        var pips = new DrinkUpgradePip[PipCount];
        for (var i = 0; i < pips.Length; i++)
        {
            // Level 2, when below the maximum, gives Gold, Gold, Next, Empty, Empty: indexes 0 and
            // 1 are under the level, index 2 equals it, and the rest lie beyond it.
            pips[i] = i < level ? DrinkUpgradePip.Gold : i == level && level < DrinkMasteryService.MaximumLevel ? DrinkUpgradePip.Next : DrinkUpgradePip.Empty;
        }

        var costs = DrinkMasteryService.GetUpgradeCosts(recipe, target);
        var materials = new List<DrinkUpgradeRequirement>(costs.Count);
        foreach (var cost in costs)
        {
            var have = game.GetMaterialCount(cost.Id);
            // A material missing from the database is shown by its id, so its row still appears.
            var name = game.Database.Materials.TryGetValue(cost.Id, out var config) && config is not null ? config.DisplayName : cost.Id;
            materials.Add(Requirement(cost.Id, name, Number(have) + " / " + Number(cost.Amount), have >= cost.Amount));
        }

        var crafted = game.GetDrinkCraftedCount(recipe.OutputDrinkId);
        var required = DrinkMasteryService.GetRequiredCraftedCount(target);
        var possible = game.TavernView.IsRecipeUnlocked(recipe);
        // Preset for the locked case, where the mastery check is skipped. For an unlocked recipe
        // that check overwrites it through the out parameter.
        var reason = RecipeLockedReason;
        if (possible)
        {
            possible = game.CanUpgradeDrinkMastery(recipe, out reason);
        }

        var priceNow = game.TavernView.GetSellPriceAtMasteryLevel(recipe, level);
        var priceNext = game.TavernView.GetSellPriceAtMasteryLevel(recipe, target);
        var timeNow = game.TavernView.GetBrewDurationAtMasteryLevel(recipe, level);
        var timeNext = game.TavernView.GetBrewDurationAtMasteryLevel(recipe, target);
        return new DrinkUpgradePanel
        {
            Recipe = recipe,
            Level = level,
            Target = target,
            LevelChange = "Lv." + Number(level) + "  →  Lv." + Number(target),
            Pips = pips,
            PriceValues = Number(priceNow) + "  →  " + Number(priceNext) + " 金币",
            PriceBonus = "+" + FormatBonusPercent(DrinkMasteryService.GetPriceBonusPercentForLevel(target) - DrinkMasteryService.GetPriceBonusPercentForLevel(level)) + "%",
            TimeValues = timeNow.ToString("0.0", CultureInfo.InvariantCulture) + "  →  " + timeNext.ToString("0.0", CultureInfo.InvariantCulture) + " 秒",
            SpeedBonus = "速度 +" + FormatBonusPercent(DrinkMasteryService.GetSpeedBonusPercentForLevel(target) - DrinkMasteryService.GetSpeedBonusPercentForLevel(level)) + "%",
            Materials = materials,
            Cups = Requirement(recipe.OutputDrinkId, "已制作", Number(crafted) + " / " + Number(required) + " 杯", crafted >= required),
            Possible = possible,
            ConfirmLabel = "升级至 Lv." + Number(target),
            Feedback = possible ? BuildUpgradeCostSummary(costs) : reason,
            FeedbackColor = possible ? FeedbackColor : RefusalColor,
        };
    }

    /// <summary>
    /// The confirm button: a refusal comes back as its reason and starts nothing; otherwise the
    /// request for the mini-game, whose commit raises the level once the player finishes.
    /// </summary>
    public DrinkCraftingRequestPlan ConfirmUpgrade(RecipeConfig? recipe)
    {
        var game = _game;
        if (game is null || recipe is null)
        {
            return new DrinkCraftingRequestPlan(false, DrinkMasteryService.MissingDrinkReason, []);
        }

        // Asked again at the click, because the panel may have been built before the materials or
        // cup count changed.
        if (!game.CanUpgradeDrinkMastery(recipe, out var reason))
        {
            return new DrinkCraftingRequestPlan(false, reason, []);
        }

        var level = game.GetDrinkMasteryLevel(recipe.OutputDrinkId);
        // Here level + 1 is not capped as it is in the panel, so this relies on the check above to
        // refuse a recipe at the top level. The plan only lists the costs; payment waits for
        // CommitUpgrade.
        return new DrinkCraftingRequestPlan(true, "升级「" + recipe.DisplayName + "」", DrinkMasteryService.GetUpgradeCosts(recipe, level + 1));
    }

    /// <summary>Checks again, pays and raises the level, then saves; the refusal's reason otherwise.</summary>
    public bool CommitUpgrade(RecipeConfig? recipe, out string reason)
    {
        var game = _game;
        if (game is null || recipe is null)
        {
            reason = DrinkMasteryService.MissingDrinkReason;
            return false;
        }

        // Takes the recipe's id and checks and pays in one call, so the state may have changed
        // since ConfirmUpgrade without harm to the result. On refusal it supplies the reason and
        // the save below is skipped.
        if (!game.TryUpgradeDrinkMastery(recipe.Id, out reason))
        {
            return false;
        }

        game.Save();
        return true;
    }

    /// <summary>Line breaks dropped, then at most six characters a line in lines as even as can be.</summary>
    public static string WrapDrinkName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        // Breaks already in the name are removed before measuring, so they neither count as
        // characters nor add lines.
        var text = name.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        if (text.Length <= DrinkNameCharactersPerLine)
        {
            return text;
        }

        // Rounds the division up to get the fewest lines that fit. The first lines then take one
        // extra character each until the remainder is used: 13 characters give 3 lines of 5, 4 and
        // 4, where filling each line would give 6, 6 and 1.
        var lines = (text.Length + DrinkNameCharactersPerLine - 1) / DrinkNameCharactersPerLine;
        var baseLength = text.Length / lines;
        var longer = text.Length % lines;
        var result = new StringBuilder(text.Length + lines);
        var start = 0;
        for (var line = 0; line < lines; line++)
        {
            var length = baseLength + (line < longer ? 1 : 0);
            if (line > 0)
            {
                result.Append('\n');
            }

            result.Append(text, start, length);
            start += length;
        }

        return result.ToString();
    }

    /// <summary>A whole number when the value is one (within rounding noise), else at most one decimal.</summary>
    public static string FormatBonusPercent(float value)
    {
        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        // The tolerance grows with the value, about one millionth of it, and has a tiny floor so
        // that zero still passes the strict comparison below. A result such as 10.000001 prints as
        // "10", while 12.5 rounds to 12, differs by 0.5 and prints as "12.5".
        var tolerance = MathF.Max(MathF.Max(0.000001f * MathF.Max(MathF.Abs(value), MathF.Abs(rounded)), 8f * float.Epsilon), float.Epsilon);
        return MathF.Abs(rounded - value) < tolerance
            ? ((long)rounded).ToString(CultureInfo.InvariantCulture)
            : value.ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only a single cost is spelled out, with its amount and name. Several costs get one general
    /// sentence pointing to the rows above, and null or no costs give empty text.
    /// </summary>
    public string BuildUpgradeCostSummary(IReadOnlyList<ResourceAmount>? costs)
    {
        if (costs is null || costs.Count == 0)
        {
            return string.Empty;
        }

        if (costs.Count > 1)
        {
            return "升级时将消耗上列全部材料";
        }

        var cost = costs[0];
        // Uses the id as the name when there is no game or the material is unknown.
        var name = _game is not null && _game.Database.Materials.TryGetValue(cost.Id ?? string.Empty, out var config) && config is not null ? config.DisplayName : cost.Id;
        return "将消耗 " + Number(cost.Amount) + " 个" + name;
    }

    /// <summary>
    /// Only reads the selection. Falling back to the first recipe does not change SelectedRecipeId;
    /// NormalizeSelection does that.
    /// </summary>
    private RecipeConfig? Select(IReadOnlyList<RecipeConfig> recipes)
    {
        foreach (var recipe in recipes)
        {
            if (recipe.Id == SelectedRecipeId)
            {
                return recipe;
            }
        }

        return recipes.Count > 0 ? recipes[0] : null;
    }

    /// <summary>
    /// Needs a game: BuildDetail has already returned when there is none, which is why _game is
    /// used below without a check.
    /// </summary>
    private List<MenuIngredientSlot> BuildSlots(RecipeConfig recipe)
    {
        // Starts from four empty slots and overwrites by index, so a recipe with two costs leaves
        // the last two empty, and a null cost leaves a gap without shifting those after it. Costs
        // past the fourth are not shown.
        var slots = EmptySlots();
        var costs = recipe.Costs ?? [];
        for (var i = 0; i < IngredientSlotCount && i < costs.Count; i++)
        {
            var cost = costs[i];
            if (cost is null)
            {
                continue;
            }

            var id = cost.Id ?? string.Empty;
            _game!.Database.Materials.TryGetValue(id, out var config);
            var have = _game.GetMaterialCount(id);
            // Having exactly the amount counts as enough. With 3 held and 5 needed the text is
            // "3/5", in the short colours.
            var enough = have >= cost.Amount;
            // An empty icon path is treated like a missing one, which makes the slot carry up to
            // four characters of the name, or of the id for an unknown material, as FallbackName.
            var icon = config is not null && !string.IsNullOrEmpty(config.Icon) ? config.Icon : null;
            slots[i] = new MenuIngredientSlot(
                true,
                id,
                config is not null,
                icon,
                config?.Quality ?? EquipmentRarity.Common,
                icon is not null ? string.Empty : Cut(config?.DisplayName ?? id, 4),
                Number(have) + "/" + Number(cost.Amount),
                enough ? Vector4.One : ShortIngredientIcon,
                enough ? EnoughIngredientText : ShortIngredientText,
                Vector4.One);
        }

        return slots;
    }

    /// <summary>
    /// Builds a new list on each call because BuildSlots writes into it. The entries are structs,
    /// so replacing one leaves the others as they were.
    /// </summary>
    private static List<MenuIngredientSlot> EmptySlots() =>
        [.. Enumerable.Repeat(new MenuIngredientSlot(false, string.Empty, false, null, EquipmentRarity.Common, string.Empty, string.Empty, Vector4.One, EnoughIngredientText, EmptySlotPlate), IngredientSlotCount)];

    /// <summary>
    /// Shared by the material rows and the cups row so both use the same colours for enough and
    /// short.
    /// </summary>
    private static DrinkUpgradeRequirement Requirement(string id, string name, string count, bool enough) =>
        new(id, name, count, enough, enough ? Vector4.One : ShortUpgradeIcon, enough ? EnoughUpgradeCount : ShortUpgradeCount);

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length];

    /// <summary>
    /// Takes a long so that int counts widen to it, and uses the invariant culture to keep the
    /// digits and sign the same on every system.
    /// </summary>
    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the confirm button does: the mini-game with this title and these ingredients, or the refusal in <see cref="Text"/>.</summary>
public readonly record struct DrinkCraftingRequestPlan(bool Start, string Text, IReadOnlyList<ResourceAmount> Materials);
