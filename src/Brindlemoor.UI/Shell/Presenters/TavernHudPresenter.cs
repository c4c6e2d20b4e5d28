/*
 * Turns the running game's state into the main screen's text lines and two progress bars. Bind
 * looks the widgets up by name once; after that RefreshTexts covers the slower lines, while
 * RefreshCustomer and RefreshBrew cover the queue and the brew. A refresh asks the game delegate
 * for the current game, clears one shared builder through Word, lets the Append helpers add to it
 * and hands it to SetText before the next line is worded. The public summary methods run the same
 * Append helpers on a builder of their own, so they can be called at any time without disturbing a
 * line in progress. Two things are remembered between passes: the values behind the attribute line
 * and the coloured equipment names.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The main screen's hidden data texts: coins, map, stock, the queue and the brew, the starter's
/// attribute, skill and equipment lines and the three upgrade buttons. Each text is worded into one
/// builder and set only when it differs, and the lines that need a string of their own are worded
/// again only when what they show moved, so a quiet frame allocates nothing.
/// </summary>
public sealed class TavernHudPresenter
{
    public const string Separator = "  |  ";
    public const string NoMercenaryText = "未获得佣兵：请先在天赋中激活初始佣兵";

    private readonly Func<BrindlemoorGame?> _game;
    /// <summary>
    /// Shared by the refresh methods, and Word empties it. A line must therefore be handed to
    /// SetText before the next Word call, and two lines can't be built side by side.
    /// </summary>
    private readonly StringBuilder _wording = new(512);
    /// <summary>
    /// Keyed by display name and rarity, so colouring runs once per pair and later passes reuse the
    /// string. Entries are not removed, which keeps the size bounded by the distinct pairs that
    /// have been shown.
    /// </summary>
    private readonly Dictionary<(string?, EquipmentRarity), string> _colorizedEquipmentNames = [];
    private Text? _coinsText;
    private Text? _mapText;
    private Text? _materialsText;
    private Text? _drinksText;
    private Text? _customerText;
    private Text? _brewText;
    private Text? _tavernEventText;
    private Text? _attributeText;
    private Text? _skillText;
    private Text? _equipmentText;
    private Text? _autoBrewButtonText;
    private Text? _brewSpeedButtonText;
    private Text? _attackButtonText;
    private Image? _customerFill;
    private Image? _brewFill;
    /// <summary>
    /// The values behind the attribute text as last worded; default while the starter's class is
    /// locked, so the first pass after unlocking finds a difference.
    /// </summary>
    private AttributeLine _attributeLine;

    /// <param name="game">The game the texts show; none before the screen initialises.</param>
    public TavernHudPresenter(Func<BrindlemoorGame?> game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // Kept as a delegate and called again by each refresh, because the game may not exist yet
        // when the presenter is built.
        _game = game;
    }

    /// <summary>
    /// A name that isn't found leaves its field null, which HasRequiredReferences then reports.
    /// Binding again replaces the widgets but keeps the remembered attribute values;
    /// RefreshProgression covers that by also wording the line when the new text is empty.
    /// </summary>
    public void Bind(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        _coinsText = lookup.Component<Text>(ShellNames.CoinsText);
        _mapText = lookup.Component<Text>(ShellNames.MapText);
        _materialsText = lookup.Component<Text>(ShellNames.MaterialsText);
        _drinksText = lookup.Component<Text>(ShellNames.DrinksText);
        _customerText = lookup.Component<Text>(ShellNames.CustomersText);
        _brewText = lookup.Component<Text>(ShellNames.BrewText);
        _tavernEventText = lookup.Component<Text>(ShellNames.TavernEventText);
        _attributeText = lookup.Component<Text>(ShellNames.AttributeText);
        _skillText = lookup.Component<Text>(ShellNames.SkillsText);
        _equipmentText = lookup.Component<Text>(ShellNames.EquipmentText);
        _customerFill = lookup.Component<Image>(ShellNames.HiddenCustomerBar + UiFactory.FillSuffix);
        _brewFill = lookup.Component<Image>(ShellNames.HiddenBrewBar + UiFactory.FillSuffix);
        _autoBrewButtonText = lookup.Component<Text>(ShellNames.HiddenAutoBrewButton + UiFactory.LabelSuffix);
        _brewSpeedButtonText = lookup.Component<Text>(ShellNames.HiddenBrewUpgradeButton + UiFactory.LabelSuffix);
        _attackButtonText = lookup.Component<Text>(ShellNames.HiddenAttackUpgradeButton + UiFactory.LabelSuffix);
    }

    /// <summary>Every text and both bars bound and not destroyed; part of the screen's start gate.</summary>
    public bool HasRequiredReferences =>
        Present(_coinsText) && Present(_materialsText) && Present(_drinksText) && Present(_customerText) && Present(_brewText) && Present(_tavernEventText)
        && Present(_mapText) && Present(_autoBrewButtonText) && Present(_brewSpeedButtonText) && Present(_attackButtonText)
        && Present(_attributeText) && Present(_skillText) && Present(_equipmentText)
        && Present(_brewFill) && Present(_customerFill);

    /// <summary>The texts the throttled pass words: everything but the queue and the brew, which move every frame.</summary>
    public void RefreshTexts()
    {
        var game = _game();
        if (game is null)
        {
            return;
        }

        var state = game.State;
        // The "#,0" format groups thousands, so 1234567 coins read as 1,234,567; the other numbers
        // here are plain digits.
        SetText(_coinsText, Number(Word("金币："), state.Coins, "#,0"));
        SetText(_mapText, AppendCurrentStageLabel(Word(string.Empty)));
        SetText(_materialsText, AppendMaterialSummary(Word("材料：")));
        SetText(_drinksText, AppendDrinkSummary(Word("饮品：")));
        // Uses the shared builder as well, which is fine here because the drinks line has already
        // been set.
        RefreshProgression();
        SetText(_autoBrewButtonText, game.TavernView.AutoBrewEnabled ? "自动：开" : "自动：关");
        SetText(_brewSpeedButtonText, Number(Word("酿造升级\n"), game.GetBrewSpeedUpgradeCost()).Append("金币"));
        SetText(_attackButtonText, Number(Word("攻击升级\n"), game.GetMercenaryAttackUpgradeCost()).Append("金币"));
        SetText(_tavernEventText, game.TavernView.LastEvent);
    }

    /// <summary>
    /// Without a game the text and the bar keep what they last showed.
    /// </summary>
    public void RefreshCustomer()
    {
        var tavern = _game()?.TavernView;
        if (tavern is null)
        {
            return;
        }

        var count = tavern.CustomerQueueCount;
        var capacity = tavern.GetCustomerQueueCapacity();
        // The cast comes before the division, since 3 / 8 in whole numbers would give 0 rather
        // than 0.375. A capacity of zero gives an empty bar instead of a division by zero, and a
        // queue above capacity stops at full.
        SetFill(_customerFill, capacity > 0 ? Math.Clamp((float)count / capacity, 0f, 1f) : 0f);
        // Checked only after the bar is set, so the bar still moves when the text is gone and no
        // wording is done for nothing.
        if (!Component.IsAlive(_customerText))
        {
            return;
        }

        var text = Number(Number(Word("顾客队列："), count).Append('/'), capacity);
        var current = tavern.CurrentCustomer;
        if (current is not null)
        {
            text.Append("，队首").Append(current.DisplayName);
            // A customer with a recipe is shown wanting it. Without one, the Ordering phase reads
            // as ordering and any other phase as still coming in.
            _ = current.Recipe is { } recipe ? text.Append("想要").Append(recipe.DisplayName) : text.Append(current.Phase == CustomerPhase.Ordering ? "正在点单" : "正在进场");
        }

        SetText(_customerText, text);
    }

    /// <summary>
    /// No game and no active brew look the same here: the idle text and an empty bar.
    /// </summary>
    public void RefreshBrew()
    {
        var brew = _game()?.TavernView.ActiveBrew;
        if (brew is null)
        {
            SetText(_brewText, "酿造：空闲");
            SetFill(_brewFill, 0f);
            return;
        }

        // Rounded up, so 2.1 seconds left reads as 3 and 0 appears only once the time has run out.
        // A negative remainder counts as 0.
        var remaining = (int)MathF.Ceiling(Math.Max(brew.RemainingSeconds, 0f));
        SetText(_brewText, Number(Word("酿造：").Append(brew.Recipe.DisplayName).Append("  "), remaining).Append("秒"));
        // The bar shows the part already done: a 10 second brew with 2.5 seconds left gives 1 -
        // 0.25 = 0.75. A duration of zero or less leaves it empty rather than dividing by it.
        SetFill(_brewFill, brew.DurationSeconds > 0f ? Math.Clamp(1f - (brew.RemainingSeconds / brew.DurationSeconds), 0f, 1f) : 0f);
    }

    /// <summary>
    /// Has no check for a missing game, unlike RefreshTexts: nothing is appended then and the map
    /// text is set to empty.
    /// </summary>
    public void RefreshStageLabel() => SetText(_mapText, AppendCurrentStageLabel(Word(string.Empty)));

    /// <summary>The starter's attribute, skill and equipment lines.</summary>
    public void RefreshProgression()
    {
        var game = _game();
        if (game is null)
        {
            return;
        }

        if (!game.IsClassUnlocked(ContentIds.Warrior))
        {
            // Forgets the remembered values. Otherwise, if the class were unlocked again with the
            // same numbers, the comparison below would find no change and the "no mercenary" text
            // would stay.
            _attributeLine = default;
            SetText(_attributeText, NoMercenaryText);
            SetText(_skillText, "技能：无");
            SetText(_equipmentText, "装备：无");
            return;
        }

        var m = game.State.StarterMercenary;
        var line = AttributeLine.Of(game, m);
        // Words the line when a value moved, or when the text holds nothing yet, as after a new
        // widget is bound. The alive check stands before the read of Value so that a missing text
        // is never dereferenced.
        if (line != _attributeLine || !Component.IsAlive(_attributeText) || string.IsNullOrEmpty(_attributeText!.Value))
        {
            _attributeLine = line;
            // Built from separate strings, so it allocates; the comparison above keeps that off
            // passes where nothing changed. Any further mercenary value shown here also needs a
            // field in AttributeLine, or the text would go stale when only that value moves.
            SetText(_attributeText, UiText.Name(m.DisplayName) + " 等级 " + m.Level.ToString(CultureInfo.InvariantCulture) + "  经验 " + BuildExperienceText(m)
                + "  技能点 " + game.GetAvailableSkillPoints(m).ToString(CultureInfo.InvariantCulture) + "  " + BuildCoreStatSummary(m));
        }

        // Not covered by the attribute comparison: skills and equipment are worded on each pass in
        // the shared builder.
        SetText(_skillText, AppendSkillSummary(Word("技能："), m));
        SetText(_equipmentText, AppendEquipmentSummary(Word("装备：")));
    }

    /// <summary>
    /// The difficulty and stage of the current battle, the abyss floor during an expedition, else the
    /// map's name.
    /// </summary>
    public string GetCurrentStageLabel() => AppendCurrentStageLabel(new StringBuilder()).ToString();

    public string BuildMaterialSummary() => AppendMaterialSummary(new StringBuilder()).ToString();

    public string BuildDrinkSummary() => AppendDrinkSummary(new StringBuilder()).ToString();

    /// <summary>
    /// Gives "120/300" for 120 points towards a level that needs 300. At the level cap, and also
    /// when there is no game, it gives "MAX".
    /// </summary>
    public string BuildExperienceText(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        var progression = _game();
        if (progression is null || progression.IsAtLevelCap(mercenary))
        {
            return "MAX";
        }

        return mercenary.Experience.ToString(CultureInfo.InvariantCulture) + "/" + progression.GetExperienceToNextLevel(mercenary).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the battle uses: class base, growth, upgrades and bonuses all counted.</summary>
    public string BuildCoreStatSummary(MercenaryState mercenary)
    {
        var combat = _game()?.CombatView;
        if (combat is null)
        {
            return string.Empty;
        }

        // The raw attack keeps up to two decimals and drops trailing zeros, so 12.5 stays 12.5 and
        // 12 has no decimal point.
        return "基础攻击力 " + combat.GetRawAttackDamage(mercenary).ToString("0.##", CultureInfo.InvariantCulture)
            + "  普通攻击伤害 " + combat.GetAttackDamage(mercenary).ToString(CultureInfo.InvariantCulture)
            + "  " + FormatCoreStat("attack_speed", combat.GetEffectiveAttacksPerSecond(mercenary))
            + "  " + FormatCoreStat("max_hp", combat.GetMaxHp(mercenary))
            + "  " + FormatCoreStat("defense", combat.GetDefense(mercenary));
    }

    /// <summary>
    /// A stat found in the database gets its display name and the game's own formatting, except
    /// attack speed, which goes through the attacks-per-second format. With no game or an unknown
    /// stat, the id itself is shown with a whole number, halves going to the even neighbour: 2.5
    /// becomes 2.
    /// </summary>
    public string FormatCoreStat(string statId, float value)
    {
        if (_game() is { } game && game.Database.Stats.TryGetValue(statId, out var config) && config is not null)
        {
            return config.DisplayName + " " + (statId == "attack_speed" ? MainGameView.FormatAttacksPerSecond(value) : game.FormatCharacterStatValue(config, value));
        }

        return statId + " " + ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    public string BuildSkillSummary(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        return AppendSkillSummary(new StringBuilder(), mercenary).ToString();
    }

    public string BuildEquipmentSummary() => AppendEquipmentSummary(new StringBuilder()).ToString();

    /// <summary>
    /// The order of the checks decides the label: an active abyss expedition wins over a stage, and
    /// a stage over the map. An id the database doesn't know falls through to the next choice and
    /// ends at the "unknown map" text; without a game the builder comes back unchanged.
    /// </summary>
    private StringBuilder AppendCurrentStageLabel(StringBuilder text)
    {
        var game = _game();
        if (game is null)
        {
            return text;
        }

        var state = game.State;
        if (state.AbyssActive)
        {
            return text.Append("深渊远征 · ").Append(AbyssExpedition.FloorName(state.AbyssFloor));
        }

        if (game.Database.Stages.TryGetValue(state.CurrentStageId ?? string.Empty, out var stage) && stage is not null)
        {
            return text.Append(MapDifficultyBalance.GetDisplayName(state.CurrentMapDifficulty)).Append(" · ").Append(stage.DisplayName);
        }

        return text.Append(game.Database.Maps.TryGetValue(state.CurrentMapId ?? string.Empty, out var map) && map is not null ? map.DisplayName : "未知地图");
    }

    private StringBuilder AppendMaterialSummary(StringBuilder text)
    {
        var game = _game();
        if (game is null)
        {
            return text.Append("无");
        }

        // Remembers where the list begins, after any heading already in the builder. If the length
        // is still the same at the end, nothing was owned and "无" is written; comparing with 0
        // would fail whenever a heading is present.
        var start = text.Length;
        foreach (var config in game.Database.Materials.Values)
        {
            // An entry without an id counts as 0 owned, so AppendCounted leaves it out.
            AppendCounted(text, start, config.DisplayName, string.IsNullOrEmpty(config.Id) ? 0 : game.GetMaterialCount(config.Id));
        }

        return text.Length == start ? text.Append("无") : text;
    }

    private StringBuilder AppendDrinkSummary(StringBuilder text)
    {
        var game = _game();
        if (game is null)
        {
            return text.Append("无");
        }

        // The same marker as for materials: it tells an empty list from a heading and tells
        // AppendCounted when a separator is due.
        var start = text.Length;
        foreach (var config in game.Database.Drinks.Values)
        {
            AppendCounted(text, start, config.DisplayName, string.IsNullOrEmpty(config.Id) ? 0 : game.GetDrinkCount(config.Id));
        }

        return text.Length == start ? text.Append("无") : text;
    }

    private StringBuilder AppendSkillSummary(StringBuilder text, MercenaryState mercenary)
    {
        var game = _game();
        if (game is null)
        {
            return text.Append("无");
        }

        var start = text.Length;
        foreach (var id in mercenary.UnlockedSkillIds)
        {
            // An unlocked id the database no longer resolves is skipped, and takes no separator
            // with it.
            if (id is not null && game.Database.Skills.TryGetValue(id, out var skill) && skill is not null)
            {
                _ = text.Length > start ? text.Append(Separator) : text;
                // The nested calls run from the inside out, giving name, kind, rank, slash,
                // highest rank and bracket in that order: an active skill at rank 2 of 5 ends in "
                // [主动2/5]".
                Number(Number(text.Append(skill.DisplayName).Append(skill.IsActive ? " [主动" : " [被动"), game.GetSkillRank(mercenary, skill)).Append('/'), game.GetSkillMaxRank(skill)).Append(']');
            }
        }

        return text.Length == start ? text.Append("无") : text;
    }

    private StringBuilder AppendEquipmentSummary(StringBuilder text)
    {
        var game = _game();
        if (game is null)
        {
            return text.Append("无");
        }

        // A flag rather than a length comparison, so the first equipped item found gets no
        // separator whatever heading stands before it.
        var any = false;
        foreach (var item in game.State.StarterMercenary.Equipment)
        {
            if (item is { IsEquipped: true } && game.Database.Equipment.TryGetValue(item.ConfigId ?? string.Empty, out var config) && config is not null)
            {
                if (!_colorizedEquipmentNames.TryGetValue((config.DisplayName, item.Rarity), out var name))
                {
                    name = EquipmentQualityGradientView.ColorizeEquipmentName(config.DisplayName, item.Rarity);
                    _colorizedEquipmentNames[(config.DisplayName, item.Rarity)] = name;
                }

                _ = any ? text.Append(Separator) : text;
                text.Append(name);
                any = true;
            }
        }

        return any ? text : text.Append("无");
    }

    /// <summary>
    /// Adds nothing for a count of zero or less. Otherwise a separator goes in only if something
    /// already follows start, so A with 3 and B with 2 read "A ×3  |  B ×2" with no separator at
    /// either end.
    /// </summary>
    private static void AppendCounted(StringBuilder text, int start, string? name, int owned)
    {
        if (owned <= 0)
        {
            return;
        }

        _ = text.Length > start ? text.Append(Separator) : text;
        Number(text.Append(name).Append(" ×"), owned);
    }

    /// <summary>
    /// Clearing keeps the builder object for reuse, but whatever line it held before is gone.
    /// </summary>
    private StringBuilder Word(string head) => _wording.Clear().Append(head);

    // Formatted in place: an interpolated append with a culture boxes its numbers.
    private static StringBuilder Number(StringBuilder text, long value, string? format = null)
    {
        // Large enough for any long in the formats used here: the longest, grouped, is 19 digits,
        // 6 separators and a sign, 26 characters. A longer format needs a larger buffer, because a
        // failed TryFormat isn't checked and would append nothing.
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out var length, format, CultureInfo.InvariantCulture);
        return text.Append(digits[..length]);
    }

    /// <summary>What the attribute line is worded from: it is worded again only when one of these moved.</summary>
    private readonly record struct AttributeLine(
        string? Name, int Level, long Experience, long ToNext, bool AtCap, int SkillPoints, float RawAttack, int Attack, float AttacksPerSecond, float MaxHp, float Defense)
    {
        public static AttributeLine Of(BrindlemoorGame game, MercenaryState m)
        {
            var progression = game;
            var atCap = progression.IsAtLevelCap(m);
            var combat = game.CombatView;
            // At the cap the experience needed is stored as 0 and not asked for, matching the
            // "MAX" wording. The record's own equality compares field by field, which is what
            // RefreshProgression relies on to notice a change.
            return new AttributeLine(
                m.DisplayName, m.Level, m.Experience, atCap ? 0 : progression.GetExperienceToNextLevel(m), atCap, game.GetAvailableSkillPoints(m),
                combat.GetRawAttackDamage(m), combat.GetAttackDamage(m), combat.GetEffectiveAttacksPerSecond(m), combat.GetMaxHp(m), combat.GetDefense(m));
        }
    }
}
