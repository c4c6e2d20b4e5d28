using System.Globalization;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Combat;

/// <summary>A material the inventory actually took for the latest kill.</summary>
public readonly record struct GrantedMaterialDrop(string MaterialId, int Amount);

/// <summary>
/// Pays a kill: experience for every deployed mercenary, material drops into the warehouse (or
/// coins through automatic alchemy) and one green gel, and the short text the battle log shows.
/// Chests are the loot service's.
/// </summary>
public sealed class CombatRewardService
{
    public const string NoMaterialsText = "没有材料";
    public const string Separator = "、";
    public const int BrewingMaterialAlchemyType = 7;

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;
    private readonly CharacterStatService _stats;
    private readonly MercenaryProgressionService _progression;
    private readonly IRandomSource _random;
    private readonly StringBuilder _dropSummary = new(96);
    private readonly List<GrantedMaterialDrop> _grantedMaterialDrops = new(4);

    internal CombatRewardService(
        GameDatabase database,
        GameState state,
        InventoryService inventory,
        CharacterStatService stats,
        MercenaryProgressionService progression,
        IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(random);
        _database = database;
        _state = state;
        _inventory = inventory;
        _stats = stats;
        _progression = progression;
        _random = random;
    }

    /// <summary>The materials stored by the latest kill.</summary>
    internal IReadOnlyList<GrantedMaterialDrop> GrantedMaterialDrops => _grantedMaterialDrops;

    /// <summary>Experience, then drops behind one kill roll, then the green gel; returns the drop summary.</summary>
    internal string GrantDefeatRewards(EnemyRuntime enemy, IReadOnlyList<MercenaryState> members, MapDifficulty difficulty)
    {
        GrantDefeatRewardsWithoutText(enemy, members, difficulty);
        return _dropSummary.Length == 0 ? NoMaterialsText : _dropSummary.ToString();
    }

    /// <summary>The latest kill's drop summary, added to a log line being put together.</summary>
    internal void AppendDropSummary(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_dropSummary.Length == 0)
        {
            text.Append(NoMaterialsText);
            return;
        }

        text.Append(_dropSummary);
    }

    /// <summary>Pays the kill like <see cref="GrantDefeatRewards"/>; the summary waits in <see cref="AppendDropSummary"/>.</summary>
    internal void GrantDefeatRewardsWithoutText(EnemyRuntime enemy, IReadOnlyList<MercenaryState> members, MapDifficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(members);
        _grantedMaterialDrops.Clear();
        for (var i = 0; i < members.Count; i++)
        {
            _progression.AddExperience(members[i], CalculateExperienceReward(enemy, members[i]));
        }

        _dropSummary.Clear();
        var definition = MapDifficultyBalance.Get(difficulty);
        var bonus = TalentService.CalculateModifierTotal(_database, _state, MaterialDropBalance.DropChanceTalentModifier)
            + PetCatalog.GetActiveEffectPercent(_state, PetEffectType.MaterialDropChancePercent);
        var chance = MaterialDropBalance.GetKillDropChance(enemy.Level, difficulty, bonus, enemy.Config.Rank);
        var killRoll = _random.Value;
        foreach (var entry in enemy.Config.Drops)
        {
            if (entry == null || string.IsNullOrEmpty(entry.MaterialId) || MaterialDropBalance.IsGreenGelCadenceMaterial(entry.MaterialId))
            {
                continue;
            }

            var gate = killRoll < chance && (_state.AbyssActive || StageMaterialUnlock.IsUnlocked(_database, _state, entry.MaterialId));
            if (!gate || _random.Value >= Math.Clamp(entry.Chance, 0f, 1f))
            {
                continue;
            }

            var baseAmount = _random.Range(entry.MinAmount, Math.Max(entry.MinAmount, entry.MaxAmount) + 1);
            var scaled = baseAmount * definition.MaterialAmountMultiplier;
            var whole = MathF.Floor(scaled);
            var amount = (int)whole + (_random.Value < scaled - whole ? 1 : 0);
            GrantMaterialDrop(entry.MaterialId, Math.Max(1, amount));
        }

        if (MaterialDropBalance.AdvanceGreenGelDropProgress(_state))
        {
            GrantMaterialDrop(MaterialDropBalance.GreenGelMaterialId, 1);
        }
    }

    /// <summary>Flat talent experience (not reduced by the level gap) plus the enemy's, scaled by the percent bonuses.</summary>
    internal int CalculateExperienceReward(EnemyRuntime? enemy, MercenaryState? member)
    {
        if (enemy == null || member == null)
        {
            return 0;
        }

        var flat = Math.Max(0f, MathF.Floor(Talent("combat_experience_flat")));
        if (enemy.Config.Rank == EnemyRank.Elite)
        {
            flat += Math.Max(0f, MathF.Floor(Talent("elite_experience_flat")));
        }

        var percent = Math.Max(0f, Talent("mercenary_exp_percent") + Talent("combat_exp_percent"))
            + _stats.GetValue(member, "experience_gain_bonus")
            + PetCatalog.GetActiveEffectPercent(_state, PetEffectType.MercenaryExperiencePercent);
        var baseExperience = (ExperienceLevelPenalty.CalculateMultiplier(member.Level, enemy.Level) * enemy.Experience) + flat;
        var result = (1f + (percent / 100f)) * Math.Max(0f, baseExperience);
        return Math.Max(0, (int)MathF.Round(result, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Coins the battle's drops were turned into by automatic alchemy since the service was made: the
    /// drop never reaches the warehouse, so the interface shows the coins instead.
    /// </summary>
    internal long AutoAlchemyCoinsEarned { get; private set; }

    /// <summary>Stores one drop, or turns a matching brewing material into coins; either way it joins the summary.</summary>
    internal void GrantMaterialDrop(string materialId, int amount)
    {
        _database.Materials.TryGetValue(materialId ?? string.Empty, out var material);
        if (amount > 0 && !string.IsNullOrEmpty(materialId) && material != null && material.Category == MaterialCategory.Brewing
            && AutoAlchemy.Matches(_state, BrewingMaterialAlchemyType, material.Quality))
        {
            var coins = AutoAlchemy.QuoteIncoming(_database, _state, null, null, materialId, amount);
            if (coins > 0)
            {
                _state.Coins = coins + Math.Min(long.MaxValue - coins, Math.Max(0L, _state.Coins));
                AutoAlchemyCoinsEarned += coins;
                AppendSummary(material.DisplayName, amount);
                _dropSummary.Append(AutoAlchemy.Notice(coins));
                return;
            }
        }

        var stored = _inventory.AddMaterial(materialId!, amount);
        if (stored <= 0)
        {
            return;
        }

        _grantedMaterialDrops.Add(new GrantedMaterialDrop(materialId!, stored));
        AppendSummary(material?.DisplayName ?? materialId, stored);
    }

    private void AppendSummary(string? name, int amount)
    {
        if (_dropSummary.Length > 0)
        {
            _dropSummary.Append(Separator);
        }

        // Formatted in place: the interpolated append with a culture allocated on every drop.
        Span<char> digits = stackalloc char[11];
        amount.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        _dropSummary.Append(name).Append(" ×").Append(digits[..length]);
    }

    private float Talent(string modifierId) => TalentService.CalculateModifierTotal(_database, _state, modifierId);
}
