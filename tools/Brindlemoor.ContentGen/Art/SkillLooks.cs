/*
 * Holds a fixed table that ties each skill id to an effect style, three colours, a size and a
 * duration, and answers questions about its rows. Callers either walk the table directly or look
 * up one row by id, which gives null when no row matches. Whether an effect travels is worked out
 * from the row's style alone, so skills sharing a style always agree on it. A row's tier comes
 * from its position in the table, so row order is data as much as the values are. Nothing changes
 * after static initialisation.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.Data;
using Brindlemoor.UI.Battle.Effects;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>How one active skill looks and sounds: its effect style and three colours.</summary>
public sealed record SkillLook(string SkillId, string ClassId, SkillVfxStyle Style, SKColor Primary, SKColor Secondary, SKColor Glow, float Size = 150, float Duration = 0.8f)
{
    /// <summary>Travelling styles fly from caster to target.</summary>
    public bool Travels => Style is SkillVfxStyle.PowerArrow or SkillVfxStyle.PoisonArrow or SkillVfxStyle.MultiShot or SkillVfxStyle.StormArrow or SkillVfxStyle.Fireball;
}

/// <summary>Every active skill's look, in class and level order; one table feeds icons, effects and sounds.</summary>
public static class SkillLooks
{
    /// <summary>
    /// Static fields initialise in the order they are written, so these colour fields must stay
    /// above the table. Moved below it, they would still hold the default colour when the rows copy
    /// them, with no error. Steel here is the light shade; the shield charge row asks for
    /// Palette.Steel by its full name to get the other one.
    /// </summary>
    private static readonly SKColor Steel = Palette.SteelLight, Gold = Palette.LanternGold, Red = Palette.CapeRed;
    /// <summary>
    /// These tints cross class lines: HolyWhite also serves warrior_kings_verdict, and Sky also
    /// serves warrior_whirlwind and ranger_star_arrow, so changing one recolours more than the
    /// priest rows.
    /// </summary>
    private static readonly SKColor HolyGold = Palette.Hex(0xFFE08A), HolyWhite = Palette.Hex(0xFFF8E0), Sky = Palette.Hex(0x9FE3FF);
    /// <summary>
    /// Ember is the second colour of most fire rows but the glow of mage_meteor, so a change to it
    /// shifts a different layer there.
    /// </summary>
    private static readonly SKColor Fire = Palette.Hex(0xFF7A2E), Ember = Palette.Hex(0xFFC23D), Frost = Palette.Hex(0x9FE8FF), Arcane = Palette.Hex(0xB27CFF);
    /// <summary>
    /// Leaf colours two priest rows, as the glow of priest_holy_smite and the main colour of
    /// priest_heal, while Poison and Wind appear only in ranger rows.
    /// </summary>
    private static readonly SKColor Leaf = Palette.Hex(0x8BD46A), Poison = Palette.Hex(0x9BDB3C), Wind = Palette.Hex(0xCFF5E0);

    /// <summary>
    /// Rows must stay in blocks of nine per class, weakest tier first, because Tier reads a row's
    /// rank from its index; inserting or removing one row shifts the tier of all rows after it. Ids
    /// must be unique, since Find stops at the first match. A row that leaves out the last numbers
    /// gets size 150 and duration 0.8, so warrior_cleave uses both defaults and
    /// warrior_shield_charge only the duration.
    /// </summary>
    public static readonly SkillLook[] All =
    [
        new("warrior_cleave", ContentIds.Warrior, SkillVfxStyle.Cleave, Steel, Palette.White, Gold),
        new("warrior_shield_charge", ContentIds.Warrior, SkillVfxStyle.ShieldCharge, Palette.Steel, Gold, Palette.White, 170),
        new("warrior_battle_roar", ContentIds.Warrior, SkillVfxStyle.BattleRoar, Red, Gold, Palette.Hex(0xFFB36B), 190, 0.9f),
        new("warrior_whirlwind", ContentIds.Warrior, SkillVfxStyle.Whirlwind, Steel, Palette.White, Sky, 200, 0.9f),
        new("warrior_execute", ContentIds.Warrior, SkillVfxStyle.Execute, Red, Palette.Hex(0xFFD0C0), Palette.Hex(0xFF6A5A), 170),
        new("warrior_ground_slam", ContentIds.Warrior, SkillVfxStyle.HeavyStrike, Palette.Hex(0xC9A26B), Palette.Hex(0xFFE2A8), Gold, 190),
        new("warrior_rending_blade", ContentIds.Warrior, SkillVfxStyle.Cleave, Palette.Hex(0xFF9A4A), Palette.White, Red, 190),
        new("warrior_titan_smash", ContentIds.Warrior, SkillVfxStyle.HeavyStrike, Gold, Palette.White, Palette.Hex(0xFF9A4A), 230, 1f),
        new("warrior_kings_verdict", ContentIds.Warrior, SkillVfxStyle.Execute, Gold, HolyWhite, Palette.Hex(0xFFD34A), 230, 1f),
        new("priest_holy_smite", ContentIds.Priest, SkillVfxStyle.Heal, HolyGold, HolyWhite, Leaf, 160),
        new("priest_purify", ContentIds.Priest, SkillVfxStyle.Purify, HolyWhite, Sky, HolyGold, 170),
        new("priest_barrier", ContentIds.Priest, SkillVfxStyle.Barrier, Sky, HolyWhite, HolyGold, 190, 1f),
        new("priest_heal", ContentIds.Priest, SkillVfxStyle.Heal, Leaf, HolyWhite, HolyGold, 180, 0.9f),
        new("priest_resonance", ContentIds.Priest, SkillVfxStyle.HolyResonance, HolyGold, Sky, HolyWhite, 200, 1f),
        new("priest_blessing", ContentIds.Priest, SkillVfxStyle.Blessing, HolyGold, Palette.Hex(0xFFB7D8), HolyWhite, 190, 1f),
        new("priest_judgement", ContentIds.Priest, SkillVfxStyle.HolySmite, HolyGold, HolyWhite, Gold, 180),
        new("priest_radiant_wave", ContentIds.Priest, SkillVfxStyle.Purify, HolyGold, HolyWhite, Sky, 220, 1f),
        new("priest_dawn_hymn", ContentIds.Priest, SkillVfxStyle.HolyResonance, Palette.Hex(0xFFB86B), HolyGold, HolyWhite, 230, 1.1f),
        new("mage_fireball", ContentIds.Mage, SkillVfxStyle.Fireball, Fire, Ember, Palette.Hex(0xFFE3A0), 130),
        new("mage_frost_nova", ContentIds.Mage, SkillVfxStyle.FrostNova, Frost, Palette.White, Palette.MagicBlue, 200),
        new("mage_lightning_chain", ContentIds.Mage, SkillVfxStyle.ChainLightning, Palette.Hex(0xD8F4FF), Palette.MagicBlue, Palette.White, 180, 0.7f),
        new("mage_flame_orbit", ContentIds.Mage, SkillVfxStyle.FlameOrbit, Fire, Ember, Palette.Hex(0xFFE3A0), 190, 1f),
        new("mage_arcane_burst", ContentIds.Mage, SkillVfxStyle.ArcaneBurst, Arcane, Palette.Hex(0xE7D0FF), Palette.MagicBlue, 200),
        new("mage_meteor", ContentIds.Mage, SkillVfxStyle.Meteor, Fire, Palette.Hex(0x7A3B1E), Ember, 210, 1f),
        new("mage_firestorm", ContentIds.Mage, SkillVfxStyle.Meteor, Palette.Hex(0xFF5A2A), Ember, Palette.Hex(0xFFE3A0), 240, 1.1f),
        new("mage_starfall", ContentIds.Mage, SkillVfxStyle.ArcaneBurst, Palette.Hex(0xFFF1A8), Arcane, Palette.White, 240, 1.1f),
        new("mage_fire_phoenix", ContentIds.Mage, SkillVfxStyle.Fireball, Palette.Hex(0xFF5A2A), Gold, Palette.Hex(0xFFE3A0), 180, 0.9f),
        new("ranger_power_shot", ContentIds.Ranger, SkillVfxStyle.PowerArrow, Palette.Hex(0xE8D3A8), Palette.White, Gold, 130, 0.6f),
        new("ranger_poison_arrow", ContentIds.Ranger, SkillVfxStyle.PoisonArrow, Poison, Palette.Hex(0x5E8F2A), Palette.Hex(0xD8FF9A), 130, 0.7f),
        new("ranger_multishot", ContentIds.Ranger, SkillVfxStyle.MultiShot, Palette.Hex(0xE8D3A8), Wind, Gold, 150, 0.7f),
        new("ranger_trap", ContentIds.Ranger, SkillVfxStyle.Trap, Palette.Iron, Palette.Leather, Gold, 140),
        new("ranger_eagle_eye", ContentIds.Ranger, SkillVfxStyle.EagleEye, Gold, Wind, Palette.White, 170, 0.9f),
        new("ranger_storm_arrow", ContentIds.Ranger, SkillVfxStyle.StormArrow, Wind, Palette.MagicBlue, Palette.White, 160, 0.7f),
        new("ranger_piercing_arrow", ContentIds.Ranger, SkillVfxStyle.PowerArrow, Palette.Hex(0xFFE08A), Palette.White, Palette.Hex(0xFF9A4A), 170, 0.6f),
        new("ranger_falcon_dive", ContentIds.Ranger, SkillVfxStyle.StormArrow, Palette.Hex(0xC9A26B), Wind, Gold, 190, 0.8f),
        new("ranger_star_arrow", ContentIds.Ranger, SkillVfxStyle.MultiShot, Palette.Hex(0xFFF1A8), Sky, Palette.White, 190, 0.8f),
    ];

    /// <summary>The look of a skill id; the table above covers every active skill.</summary>
    public static SkillLook? Find(string skillId) => Array.Find(All, s => s.SkillId == skillId);

    /// <summary>0..1, where a skill sits in its class's row of nine; sounds and icons step with it.</summary>
    public static float Tier(SkillLook look)
    {
        // SkillLook is a record, so the search compares values and an equal copy is found as well
        // as the row itself. The look must match a row in every property; a copy with another size
        // gives -1, and the result is then -0.125, outside the usual range.
        int index = Array.IndexOf(All, look);
        // The remainder drops the class block and leaves a rank of 0 to 8; dividing by 8f keeps
        // the fraction and makes the ninth row exactly 1. For example, mage_meteor is at index 23,
        // 23 % 9 is 5, and 5 / 8 gives 0.625.
        return (index % 9) / 8f;
    }
}
