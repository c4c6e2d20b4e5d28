using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// Where the side battle's actors stand. The simulation's battlefield is one line: enemies have a
/// distance in front of the party's base point, mercenaries an offset behind it. The view puts the
/// party at 0.74 of the width facing left, enemies to its left walking right, a larger offset further right.
/// </summary>
public static class SideBattleLayout
{
    public const float FormationAnchorX = 0.74f;
    public const float FormationRightEdgePadding = 90f;
    public const float BattleGroundHeightRatio = 0.22f;
    public const float MercenaryGroundOffsetY = -15f;
    public const float EnemyClusterSpacing = 52f;
    public const float BossActorScaleMultiplier = 2f;

    public static float GroundY(float height) => MathF.Max(height, 1f) * BattleGroundHeightRatio;

    /// <summary>The party's base x: 0.74 W (or an authored warrior's x), but never so far right that the rearmost member is within 90 of the edge.</summary>
    public static float PlayerBaseX(float width, float? authoredWarriorX, float rearmostOffset)
    {
        var baseX = authoredWarriorX ?? (FormationAnchorX * width);
        var limit = MathF.Max(width - MathF.Max(rearmostOffset, 0f) - FormationRightEdgePadding, 0f);
        return MathF.Min(baseX, limit);
    }

    /// <summary>Living enemies of one type at one distance spread 52 apart, centred on their common point.</summary>
    public static float SameTypeClusterOffset(IReadOnlyList<EnemyRuntime> enemies, int index)
    {
        if (enemies is null || index < 0 || index >= enemies.Count || enemies[index]?.Config is not { } config)
        {
            return 0f;
        }

        int before = 0, count = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e?.Config is null || e.CurrentHp <= 0 || !string.Equals(e.Config.Id, config.Id, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            count++;
            if (i < index)
            {
                before++;
            }
        }

        return count == 0 ? 0f : (before - ((count - 1) / 2f)) * EnemyClusterSpacing;
    }

    public static float EnemyActorScale(EnemyRuntime? enemy) => enemy?.Config?.Rank == EnemyRank.Boss ? BossActorScaleMultiplier : 1f;

    /// <summary>A boss, drawn at twice the size, may stand out of the battlefield's clip; everyone else is clipped.</summary>
    public static bool ShouldAllowEnemyBattlefieldOverflow(EnemyRuntime? enemy) => enemy?.Config?.Rank == EnemyRank.Boss;

    /// <summary>The formation's run speed: the party's speed multiplier in 0.75..2, at least 0.945 while the stage completes.</summary>
    public static float RunAnimationSpeed(float movementSpeedMultiplier, bool stageCompleting)
    {
        var r = Math.Clamp(float.IsNaN(movementSpeedMultiplier) ? 1f : movementSpeedMultiplier, 0.75f, 2f);
        return stageCompleting ? MathF.Max(0.7f * r, 0.945f) : r;
    }

    public static bool ShouldLockMercenaryMovement(bool attackStartsNow, bool attackAnimationCurrent, bool activeAttackBelongsToMercenary) =>
        attackStartsNow || attackAnimationCurrent || activeAttackBelongsToMercenary;

    public static bool ShouldPlayMercenaryRunAnimation(bool isIndividuallyAdvancing, bool formationIsRunning, bool isStageCompleting, bool actionLocked, bool completedAttackPose) =>
        (isIndividuallyAdvancing || formationIsRunning || isStageCompleting) && (!actionLocked || completedAttackPose);

    /// <summary>A revived mercenary runs in from beyond the right edge, staggered by slot, over its re-entry.</summary>
    public static float ReentryX(float width, float actorWidth, int slot, float targetX, float progress)
    {
        var start = width + MathF.Max(1.5f * actorWidth, 120f) + (34f * slot);
        var p = progress;
        var s = Math.Clamp(p * p * (3f - (2f * p)), 0f, 1f);
        return start + ((targetX - start) * s);
    }

    /// <summary>At a stage's end the formation runs off to the left, rear slots slightly later and further, reaching the exit at 80 % of the completion.</summary>
    public static float CompletionRunOffX(float x, float actorWidth, int slot, float completionProgress)
    {
        var q = Math.Clamp((completionProgress - (0.02f * slot)) / 0.8f, 0f, 1f);
        var s = q * q * (3f - (2f * q));
        var exit = -80f - (2f * actorWidth) - (54f * slot);
        return x + (s * (exit - x));
    }

    /// <summary>The pet faces with the enemy art: mirrored from a mercenary in the same situation.</summary>
    public static float PetFacingScaleX(float currentScaleX, bool ownerFacesRight)
    {
        var magnitude = MathF.Max(MathF.Abs(currentScaleX), 0.001f);
        return ownerFacesRight ? magnitude : -magnitude;
    }

    public static Color EnemyPlaceholderColor(string? enemyId)
    {
        var id = enemyId ?? string.Empty;
        if (id.Contains("blue", StringComparison.Ordinal))
        {
            return new Color(0.25f, 0.56f, 0.9f, 1f);
        }

        return id.Contains("amber", StringComparison.Ordinal) ? new Color(0.82f, 0.52f, 0.22f, 1f) : new Color(0.28f, 0.76f, 0.45f, 1f);
    }

    public static Color MercenaryPlaceholderColor(MercenaryState? mercenary, bool isLastAttacker)
    {
        if (isLastAttacker)
        {
            return new Color(0.62f, 0.58f, 0.88f, 1f);
        }

        return mercenary?.ClassId switch
        {
            ContentIds.Warrior => new Color(0.6f, 0.32f, 0.24f, 1f),
            ContentIds.Priest => new Color(0.74f, 0.66f, 0.44f, 1f),
            ContentIds.Mage => new Color(0.38f, 0.35f, 0.68f, 1f),
            ContentIds.Ranger => new Color(0.32f, 0.56f, 0.36f, 1f),
            _ => new Color(0.38f, 0.48f, 0.74f, 1f),
        };
    }

    public static string MercenaryBattleLabel(MercenaryState? mercenary) => mercenary?.ClassId switch
    {
        ContentIds.Warrior => "战",
        ContentIds.Priest => "牧",
        ContentIds.Mage => "法",
        ContentIds.Ranger => "游",
        _ => string.IsNullOrEmpty(mercenary?.DisplayName) ? "佣" : mercenary.DisplayName[..1],
    };
}

/// <summary>The pet closes on its owner at a share of the owner's speed, and sits exactly on its goal within the snap distance.</summary>
public sealed class PetFollowState
{
    public static readonly Vector2 PetFollowOffset = new(92f, 5f);
    public const float PetMovementSpeedRatio = 0.04f;
    public const float PetSnapDistance = 4f;

    public Vector2 Position { get; private set; }

    public bool Initialized { get; private set; }

    public bool IsMoving { get; private set; }

    public void Reset()
    {
        Position = Vector2.Zero;
        Initialized = false;
        IsMoving = false;
    }

    public void Tick(Vector2 ownerPosition, Vector2 followOffset, float ownerMovementSpeed, float movementSpeedRatio, float snapDistance, float deltaTime)
    {
        var goal = ownerPosition + followOffset;
        if (!Initialized)
        {
            Position = goal;
            Initialized = true;
            IsMoving = false;
            return;
        }

        var before = Position;
        if (Vector2.Distance(Position, goal) < snapDistance)
        {
            Position = goal;
        }
        else
        {
            var t = Math.Clamp(MathF.Max(movementSpeedRatio, 0f) * MathF.Max(ownerMovementSpeed, 0f) * MathF.Max(deltaTime, 0f), 0f, 1f);
            Position += (goal - Position) * t;
        }

        IsMoving = (Position - before).LengthSquared() > 0.01f;
    }
}
