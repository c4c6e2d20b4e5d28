using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Equipment;

public static partial class EquipmentBalance
{
    /// <summary>
    /// The character stat caps (<see cref="CharacterStatCaps"/>). The database and mercenary are part
    /// of the signature so per-class caps can arrive without touching callers; no cap reads them today.
    /// </summary>
    public static float ClampCharacterStat(GameDatabase? database, MercenaryState? mercenary, string? statId, float value) =>
        CharacterStatCaps.Clamp(statId, value);
}
