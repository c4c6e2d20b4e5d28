using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>The battle's procedural effect styles, by their stored value.</summary>
public enum VfxStyle
{
    Cleave = 0,
    HeavyStrike = 1,
    Whirlwind = 2,
    ShieldCharge = 3,
    BattleRoar = 4,
    Execute = 5,
    PowerArrow = 6,
    PoisonArrow = 7,
    MultiShot = 8,
    Trap = 9,
    StormArrow = 10,
    EagleEye = 11,
    Fireball = 12,
    FrostNova = 13,
    ChainLightning = 14,
    FlameOrbit = 15,
    ArcaneBurst = 16,
    Meteor = 17,
    HolySmite = 18,
    Heal = 19,
    Barrier = 20,
    Purify = 21,
    Blessing = 22,
    HolyResonance = 23,
}

/// <summary>How one active skill looks and sounds: its effect style and three colours.</summary>
public sealed record SkillLook(string SkillId, string ClassId, VfxStyle Style, SKColor Primary, SKColor Secondary, SKColor Glow, float Size = 150, float Duration = 0.8f)
{
    /// <summary>Travelling styles fly from caster to target.</summary>
    public bool Travels => Style is VfxStyle.PowerArrow or VfxStyle.PoisonArrow or VfxStyle.MultiShot or VfxStyle.StormArrow or VfxStyle.Fireball;
}

/// <summary>Every active skill's look, in class and level order; one table feeds icons, effects and sounds.</summary>
public static class SkillLooks
{
    private static readonly SKColor Steel = Palette.SteelLight, Gold = Palette.LanternGold, Red = Palette.CapeRed;
    private static readonly SKColor HolyGold = Palette.Hex(0xFFE08A), HolyWhite = Palette.Hex(0xFFF8E0), Sky = Palette.Hex(0x9FE3FF);
    private static readonly SKColor Fire = Palette.Hex(0xFF7A2E), Ember = Palette.Hex(0xFFC23D), Frost = Palette.Hex(0x9FE8FF), Arcane = Palette.Hex(0xB27CFF);
    private static readonly SKColor Leaf = Palette.Hex(0x8BD46A), Poison = Palette.Hex(0x9BDB3C), Wind = Palette.Hex(0xCFF5E0);

    public static readonly SkillLook[] All =
    [
        new("warrior_cleave", "warrior", VfxStyle.Cleave, Steel, Palette.White, Gold),
        new("warrior_shield_charge", "warrior", VfxStyle.ShieldCharge, Palette.Steel, Gold, Palette.White, 170),
        new("warrior_battle_roar", "warrior", VfxStyle.BattleRoar, Red, Gold, Palette.Hex(0xFFB36B), 190, 0.9f),
        new("warrior_whirlwind", "warrior", VfxStyle.Whirlwind, Steel, Palette.White, Sky, 200, 0.9f),
        new("warrior_execute", "warrior", VfxStyle.Execute, Red, Palette.Hex(0xFFD0C0), Palette.Hex(0xFF6A5A), 170),
        new("warrior_ground_slam", "warrior", VfxStyle.HeavyStrike, Palette.Hex(0xC9A26B), Palette.Hex(0xFFE2A8), Gold, 190),
        new("warrior_rending_blade", "warrior", VfxStyle.Cleave, Palette.Hex(0xFF9A4A), Palette.White, Red, 190),
        new("warrior_titan_smash", "warrior", VfxStyle.HeavyStrike, Gold, Palette.White, Palette.Hex(0xFF9A4A), 230, 1f),
        new("warrior_kings_verdict", "warrior", VfxStyle.Execute, Gold, HolyWhite, Palette.Hex(0xFFD34A), 230, 1f),
        new("priest_holy_smite", "priest", VfxStyle.Heal, HolyGold, HolyWhite, Leaf, 160),
        new("priest_purify", "priest", VfxStyle.Purify, HolyWhite, Sky, HolyGold, 170),
        new("priest_barrier", "priest", VfxStyle.Barrier, Sky, HolyWhite, HolyGold, 190, 1f),
        new("priest_heal", "priest", VfxStyle.Heal, Leaf, HolyWhite, HolyGold, 180, 0.9f),
        new("priest_resonance", "priest", VfxStyle.HolyResonance, HolyGold, Sky, HolyWhite, 200, 1f),
        new("priest_blessing", "priest", VfxStyle.Blessing, HolyGold, Palette.Hex(0xFFB7D8), HolyWhite, 190, 1f),
        new("priest_judgement", "priest", VfxStyle.HolySmite, HolyGold, HolyWhite, Gold, 180),
        new("priest_radiant_wave", "priest", VfxStyle.Purify, HolyGold, HolyWhite, Sky, 220, 1f),
        new("priest_dawn_hymn", "priest", VfxStyle.HolyResonance, Palette.Hex(0xFFB86B), HolyGold, HolyWhite, 230, 1.1f),
        new("mage_fireball", "mage", VfxStyle.Fireball, Fire, Ember, Palette.Hex(0xFFE3A0), 130),
        new("mage_frost_nova", "mage", VfxStyle.FrostNova, Frost, Palette.White, Palette.MagicBlue, 200),
        new("mage_lightning_chain", "mage", VfxStyle.ChainLightning, Palette.Hex(0xD8F4FF), Palette.MagicBlue, Palette.White, 180, 0.7f),
        new("mage_flame_orbit", "mage", VfxStyle.FlameOrbit, Fire, Ember, Palette.Hex(0xFFE3A0), 190, 1f),
        new("mage_arcane_burst", "mage", VfxStyle.ArcaneBurst, Arcane, Palette.Hex(0xE7D0FF), Palette.MagicBlue, 200),
        new("mage_meteor", "mage", VfxStyle.Meteor, Fire, Palette.Hex(0x7A3B1E), Ember, 210, 1f),
        new("mage_firestorm", "mage", VfxStyle.Meteor, Palette.Hex(0xFF5A2A), Ember, Palette.Hex(0xFFE3A0), 240, 1.1f),
        new("mage_starfall", "mage", VfxStyle.ArcaneBurst, Palette.Hex(0xFFF1A8), Arcane, Palette.White, 240, 1.1f),
        new("mage_fire_phoenix", "mage", VfxStyle.Fireball, Palette.Hex(0xFF5A2A), Gold, Palette.Hex(0xFFE3A0), 180, 0.9f),
        new("ranger_power_shot", "ranger", VfxStyle.PowerArrow, Palette.Hex(0xE8D3A8), Palette.White, Gold, 130, 0.6f),
        new("ranger_poison_arrow", "ranger", VfxStyle.PoisonArrow, Poison, Palette.Hex(0x5E8F2A), Palette.Hex(0xD8FF9A), 130, 0.7f),
        new("ranger_multishot", "ranger", VfxStyle.MultiShot, Palette.Hex(0xE8D3A8), Wind, Gold, 150, 0.7f),
        new("ranger_trap", "ranger", VfxStyle.Trap, Palette.Iron, Palette.Leather, Gold, 140),
        new("ranger_eagle_eye", "ranger", VfxStyle.EagleEye, Gold, Wind, Palette.White, 170, 0.9f),
        new("ranger_storm_arrow", "ranger", VfxStyle.StormArrow, Wind, Palette.MagicBlue, Palette.White, 160, 0.7f),
        new("ranger_piercing_arrow", "ranger", VfxStyle.PowerArrow, Palette.Hex(0xFFE08A), Palette.White, Palette.Hex(0xFF9A4A), 170, 0.6f),
        new("ranger_falcon_dive", "ranger", VfxStyle.StormArrow, Palette.Hex(0xC9A26B), Wind, Gold, 190, 0.8f),
        new("ranger_star_arrow", "ranger", VfxStyle.MultiShot, Palette.Hex(0xFFF1A8), Sky, Palette.White, 190, 0.8f),
    ];

    /// <summary>The look of a skill id; the table above covers every active skill.</summary>
    public static SkillLook? Find(string skillId) => Array.Find(All, s => s.SkillId == skillId);

    /// <summary>0..1, where a skill sits in its class's row of nine; sounds and icons step with it.</summary>
    public static float Tier(SkillLook look)
    {
        int index = Array.IndexOf(All, look);
        return (index % 9) / 8f;
    }
}
