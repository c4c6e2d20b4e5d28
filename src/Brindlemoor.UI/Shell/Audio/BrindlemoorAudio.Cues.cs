/*
 * Turns game events into sound requests: each method settles a clip path, a volume, a pitch and a
 * voice pool, then hands them to Play or PlayVariant of the same class. Cues with one file go
 * straight to Play, while numbered ones go through PlayVariant, where the seed picks both file and
 * pitch. The same seed or sequence gives the same choice again, so a caller gets variety only by
 * changing it. Outside a running game Play drops the request.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Shell.Audio;

// The cues every screen asks for. Pitches from formulas are single precision, in radians; Play clamps
// every pitch to 0.75..1.3 and every volume to 0..1.
public static partial class BrindlemoorAudio
{
    /// <summary>
    /// The frame count is the seed, so clicks on different frames vary without a counter of their
    /// own. Frame 7 gives 7 % 3 + 1 = 2, the file "ui_click_02"; with no current world the seed is
    /// 0.
    /// </summary>
    public static void PlayButtonClick() =>
        PlayVariant("SFX/UI/ui_click_", 3, World.CurrentOrNull?.Time.FrameCount ?? 0, 0.31f, 0.98f, 1.02f, Pool.Ui);

    public static void PlayPopupOpen() => Play("SFX/UI/ui_popup_open", 0.38f, 1f, Pool.Ui);

    public static void PlayPopupClose() => Play("SFX/UI/ui_popup_close", 0.34f, 1f, Pool.Ui);

    public static void PlayError() => Play("SFX/UI/ui_error", 0.46f, 1f, Pool.Ui);

    public static void PlayEquipment(bool unequip) =>
        Play(unequip ? "SFX/UI/equipment_unequip" : "SFX/UI/equipment_equip", 0.55f, 1f, Pool.Ui);

    public static void PlayCraft(bool success) =>
        Play(success ? "SFX/UI/craft_success" : "SFX/UI/craft_fail", success ? 0.64f : 0.48f, 1f, Pool.Ui);

    public static void PlayForge() => Play("SFX/Workshop/forge_success", 0.9f, 1f, Pool.Ui);

    public static void PlayTalent(bool firstUnlock) =>
        Play(firstUnlock ? "SFX/UI/talent_unlock" : "SFX/UI/talent_upgrade", 0.6f, 1f, Pool.Ui);

    public static void PlayCollect(int seed) => PlayVariant("SFX/UI/collect_", 4, seed, 0.42f, 0.98f, 1.04f, Pool.Reward);

    /// <summary>
    /// The sine's size lies in 0..1, so the pitch runs from 0.985 to 1.02.
    /// </summary>
    public static void PlayCoinPickup(int seed) =>
        Play("SFX/UI/coin_pickup", CoinPickupBaseVolume, 0.985f + (0.035f * MathF.Min(MathF.Abs(MathF.Sin(seed * 8.371f)), 1f)), Pool.Reward);

    public static void PlayChest(bool boss) =>
        Play(boss ? "SFX/UI/chest_open_boss" : "SFX/UI/chest_open_common", boss ? 0.72f : 0.62f, 1f, Pool.Reward);

    /// <summary>
    /// The two waves add up to at most 0.065 either way, which keeps the pitch within 0.935..1.065,
    /// well inside Play's clamp.
    /// </summary>
    public static void PlaySlimeHit(int sequence) =>
        Play("SFX/slime_hit_qq", 0.64f, 1f + (0.045f * MathF.Sin(sequence * 7.133f)) + (0.02f * MathF.Cos(sequence * 3.719f)), Pool.Combat);

    public static void PlaySlimeCritical(int sequence) =>
        PlayVariant("SFX/Combat/slime_critical_", 2, sequence, 0.5f, 0.98f, 1.03f, Pool.Combat);

    /// <summary><paramref name="rank"/> is the name of the enemy's rank.</summary>
    public static void PlaySlimeDeath(string? rank)
    {
        if (string.Equals(rank, "Boss", StringComparison.OrdinalIgnoreCase))
        {
            Play("SFX/Combat/slime_death_boss", 0.78f, 1f, Pool.Combat);
            return;
        }

        // A null or unknown rank ends here as a normal death, since string.Equals accepts null.
        Play(string.Equals(rank, "Elite", StringComparison.OrdinalIgnoreCase) ? "SFX/Combat/slime_death_elite" : "SFX/Combat/slime_death_normal", 0.62f, 1f, Pool.Combat);
    }

    /// <summary>
    /// A missing class id sounds as the warrior. Other ids are lowered first, so differences in
    /// case share one cached path.
    /// </summary>
    public static void PlayMercenaryHit(string? classId, int sequence) =>
        Play(IdPath("SFX/Combat/mercenary_hit_", string.IsNullOrEmpty(classId) ? ContentIds.Warrior : classId.ToLowerInvariant()),
            0.52f, 0.98f + (0.025f * MathF.Sin(sequence * 5.17f)), Pool.Combat);

    public static void PlayMercenaryDown() => Play("SFX/Combat/mercenary_down", 0.66f, 1f, Pool.Combat);

    public static void PlayMercenaryRevive() => Play("SFX/Combat/mercenary_revive", 0.68f, 1f, Pool.Combat);

    /// <summary>
    /// Pitch climbs with the wave: wave 5 plays at 1.02 and wave 40 reaches 1.3, where the clamp in
    /// Play holds all later waves.
    /// </summary>
    public static void PlayWaveStart(int waveNumber) => Play("SFX/Combat/wave_start", 0.52f, 0.98f + (0.008f * waveNumber), Pool.Combat);

    public static void PlayWaveComplete() => Play("SFX/Combat/wave_complete", 0.55f, 1f, Pool.Combat);

    /// <summary>
    /// An unknown or null map gets the green meadow's cue through NormalizeMapId.
    /// </summary>
    public static void PlayBossAppearance(string? mapId) => Play(IdPath("SFX/Combat/boss_appear_", NormalizeMapId(mapId)), 0.78f, 1f, Pool.Combat);

    /// <summary>The direct-healing skill sounds as the priest's heal; every other skill by its own id.</summary>
    public static void PlaySkill(string? skillId, int sequence)
    {
        if (string.IsNullOrEmpty(skillId))
        {
            return;
        }

        // The id goes into the path with its case unchanged, unlike a mercenary's class id.
        var clip = CombatService.IsDirectHealingActiveSkill(skillId) ? "priest_heal" : skillId;
        Play(IdPath("SFX/Skills/", clip), 0.67f, 0.99f + (0.018f * MathF.Sin(sequence * 4.73f)), Pool.Combat);
    }

    // The paths are written out: a cue every few seconds words no new string.
    public static void PlayBrew(string? recipeId) => Play(GetDrinkFamily(recipeId) switch
    {
        "warm" => "SFX/Tavern/brew_warm",
        "sweet" => "SFX/Tavern/brew_sweet",
        _ => "SFX/Tavern/brew_bubbly",
    }, 0.46f, 1f, Pool.Tavern);

    public static void PlayPour(string? recipeId) => Play(GetDrinkFamily(recipeId) switch
    {
        "warm" => "SFX/Tavern/pour_warm",
        "sweet" => "SFX/Tavern/pour_sweet",
        _ => "SFX/Tavern/pour_bubbly",
    }, 0.48f, 1f, Pool.Tavern);

    public static void PlayCustomerEnter(int seed) => PlayVariant("SFX/Tavern/customer_enter_", 2, seed, 0.38f, 0.98f, 1.03f, Pool.Tavern);

    public static void PlayCustomerLeave(int seed) => PlayVariant("SFX/Tavern/customer_leave_", 2, seed, 0.34f, 0.97f, 1.02f, Pool.Tavern);

    public static void PlayOrderComplete(int seed) => PlayVariant("SFX/Tavern/order_complete_", 2, seed, 0.52f, 0.99f, 1.02f, Pool.Reward);
}
