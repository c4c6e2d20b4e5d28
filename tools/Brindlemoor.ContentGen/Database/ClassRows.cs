/*
 * Builds the base values and growth rates of the Warrior, Priest, Mage and Ranger as one list of
 * configs. A single collection expression of constants and enum values does the work, so there is
 * no state, no call order to respect and no check on the numbers. The ContentIds constants tie
 * these rows to other content: SkillRows stamps the same ids on its skills, and the starter sword
 * in EquipmentRows requires the Warrior one.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The four mercenary classes. Base numbers carry the first hours; from the middle maps on gear
/// outgrows them (a level-100 Void sword holds about 4200 attack against 120 from levels).
/// </summary>
public static class ClassRows
{
    /// <summary>
    /// A call makes a new list with new configs, so a caller can alter its result without touching
    /// a later one. Weigh attack together with interval when changing a row: 10 / 2 gives the
    /// Warrior 5, while 3 / 1.6 gives the Ranger only about 1.9 despite the shorter interval.
    /// </summary>
    public static List<MercenaryClassConfig> Build() =>
    [
        new()
        {
            // Has to equal the RequiredClassId that SkillRows writes, or the Warrior's skills
            // would name a class absent from this list.
            Id = ContentIds.Warrior,
            DisplayName = "战士",
            Description = "站在最前排的老朋友，挥着大剑替大家挡下黏糊糊的冲撞。",
            BaseHp = 150,
            BaseAttack = 10,
            BaseDefense = 45,
            BaseAttackInterval = 2f,
            BaseCriticalChance = 2.5f,
            BaseCriticalDamage = 140f,
            BasicAttackElement = DamageElement.Physical,
            BasicAttackPattern = AttackPattern.Melee,
            BaseAttackRange = 78f,
            BaseMovementSpeed = 145f,
            HpGrowth = 24f,
            AttackGrowth = 2.5f,
            DefenseGrowth = 0.35f,
        },
        new()
        {
            Id = ContentIds.Priest,
            DisplayName = "牧师",
            Description = "酒馆隔壁小教堂的牧师，会治疗、守护，还能把倒下的伙伴唤回战场。",
            BaseHp = 125,
            BaseAttack = 3,
            BaseDefense = 35,
            BaseAttackInterval = 2f,
            BaseCriticalChance = 3f,
            BaseCriticalDamage = 140f,
            BasicAttackElement = DamageElement.Physical,
            BasicAttackPattern = AttackPattern.Melee,
            BaseAttackRange = 110f,
            BaseMovementSpeed = 140f,
            HpGrowth = 11f,
            AttackGrowth = 0.9f,
            DefenseGrowth = 0.3f,
        },
        new()
        {
            Id = ContentIds.Mage,
            DisplayName = "法师",
            Description = "爱研究火焰与星光的法师，普攻就是一团小火花，专烧成群的史莱姆。",
            BaseHp = 110,
            BaseAttack = 4,
            BaseDefense = 28,
            BaseAttackInterval = 2.2f,
            BaseCriticalChance = 4f,
            BaseCriticalDamage = 150f,
            BasicAttackElement = DamageElement.Fire,
            BasicAttackPattern = AttackPattern.Area,
            BaseAttackRange = 180f,
            BaseMovementSpeed = 140f,
            HpGrowth = 9f,
            AttackGrowth = 1.3f,
            DefenseGrowth = 0.22f,
        },
        new()
        {
            Id = ContentIds.Ranger,
            DisplayName = "游侠",
            Description = "林间长大的弓手，远远一箭就能戳破泡泡史莱姆。",
            BaseHp = 115,
            BaseAttack = 3,
            BaseDefense = 30,
            BaseAttackInterval = 1.6f,
            BaseCriticalChance = 6f,
            BaseCriticalDamage = 150f,
            BasicAttackElement = DamageElement.Physical,
            BasicAttackPattern = AttackPattern.Projectile,
            BaseAttackRange = 360f,
            BaseMovementSpeed = 155f,
            HpGrowth = 9.5f,
            AttackGrowth = 1f,
            DefenseGrowth = 0.25f,
        },
    ];
}
