using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>
/// The workshop's level, 1 to 100, raised by experience from synthesis, gem exchange and the
/// first socketing of each material. Level and experience live in the state.
/// </summary>
public sealed class WorkshopProgressionService
{
    public const int MinimumLevel = 1;
    public const int MaximumLevel = 100;
    public const int SynthesisExperiencePerRarityTier = 20;
    public const int SynthesisExperiencePerItemLevel = 4;
    public const int SynthesisBaseExperience = 30;

    private readonly GameState _state;

    /// <summary>Binds the state and settles pending level-ups at once, so a loaded state is normalised.</summary>
    internal WorkshopProgressionService(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        ResolveLevelUps();
    }

    /// <summary>Returns the experience added: 0 for nothing to add or at the top level.</summary>
    internal int AddExperience(int amount)
    {
        if (amount <= 0 || _state.WorkshopLevel >= MaximumLevel)
        {
            return 0;
        }

        _state.WorkshopExperience = (int)Math.Min(int.MaxValue, (long)Math.Max(0, _state.WorkshopExperience) + amount);
        ResolveLevelUps();
        return amount;
    }

    internal void ResolveLevelUps()
    {
        _state.WorkshopLevel = Math.Clamp(_state.WorkshopLevel, MinimumLevel, MaximumLevel);
        _state.WorkshopExperience = Math.Max(0, _state.WorkshopExperience);
        while (_state.WorkshopLevel < MaximumLevel)
        {
            var need = CalculateExperienceToNextLevel(_state.WorkshopLevel);
            if (_state.WorkshopExperience < need)
            {
                break;
            }

            _state.WorkshopExperience -= need;
            _state.WorkshopLevel++;
        }

        if (_state.WorkshopLevel >= MaximumLevel)
        {
            _state.WorkshopExperience = 0;
        }
    }

    internal int GetExperienceToNextLevel() => CalculateExperienceToNextLevel(_state.WorkshopLevel);

    /// <summary>((L × (135 L + 1200) + 6999) div 1000) × 10; 0 at the top level.</summary>
    public static int CalculateExperienceToNextLevel(int level)
    {
        var l = Math.Max(MinimumLevel, level);
        if (l >= MaximumLevel)
        {
            return 0;
        }

        return (l * (135 * l + 1200) + 6999) / 1000 * 10;
    }

    /// <summary>The base amount raised by the "workshop_exp_percent" talents, added through a temporary service.</summary>
    public static int AwardExperience(GameDatabase? database, GameState? state, int baseAmount)
    {
        if (state == null || baseAmount <= 0 || state.WorkshopLevel >= MaximumLevel)
        {
            return 0;
        }

        var bonus = Math.Max(0f, TalentService.CalculateModifierTotal(database, state, TalentService.WorkshopExperiencePercentModifier));
        var amount = (1f + bonus / 100f) * baseAmount;
        var rounded = (int)Math.Clamp(Math.Round((double)amount, MidpointRounding.ToEven), 0d, int.MaxValue);
        return new WorkshopProgressionService(state).AddExperience(rounded);
    }

    /// <summary>2 × material tier + (equipment level − 1) div 10 + 2.</summary>
    public static int CalculateSocketExperience(int equipmentLevel, EquipmentRarity quality)
    {
        var tier = Math.Clamp(EquipmentBalance.GetRarityTier(quality), 1, 10);
        var level = Math.Clamp(equipmentLevel, 1, 100);
        return 2 * tier + (level - 1) / 10 + 2;
    }

    public static int CalculateGemExchangeExperience(EquipmentRarity quality) =>
        3 * Math.Clamp(EquipmentBalance.GetRarityTier(quality), 1, 10) + 9;

    public static int CalculateSynthesisExperience(int itemLevel, EquipmentRarity outputRarity) =>
        SynthesisExperiencePerRarityTier * EquipmentBalance.GetRarityTier(outputRarity)
        + SynthesisExperiencePerItemLevel * Math.Clamp(itemLevel, 1, 100)
        + SynthesisBaseExperience;
}
