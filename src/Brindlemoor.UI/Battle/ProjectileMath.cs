using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.UI.Battle;

/// <summary>Flight times, paths, picture steps, rotation and the weapon-point scoring of the side battle.</summary>
public static class ProjectileMath
{
    public const float RangerProjectileSpeed = 1200f;
    public const float MageProjectileSpeed = 900f;
    public const float EnemyProjectileSpeed = 820f;
    public const float EnemyProjectileArcHeight = 13f;

    /// <summary>Mercenary arrows and orbs: 0.18 to 0.58 s, faster with the projectile-speed bonus.</summary>
    public static float BasicFlightDuration(Vector2 start, Vector2 aim, float speed, float speedMultiplier) =>
        Math.Clamp(Vector2.Distance(start, aim) / MathF.Max(speed * speedMultiplier, 0.001f), 0.18f, 0.58f);

    public static float EnemyFlightDuration(Vector2 start, Vector2 aim) =>
        Math.Clamp(Vector2.Distance(start, aim) / EnemyProjectileSpeed, 0.2f, 0.68f);

    /// <summary>Progress 0..1 of a flight of this age.</summary>
    public static float Progress(float age, float duration) => Math.Clamp(age / MathF.Max(duration, 0.01f), 0f, 1f);

    public static Vector2 PositionAt(Vector2 start, Vector2 aim, float t, float arcHeight)
    {
        var s = t * t * (3f - (2f * t));
        return start + ((aim - start) * s) + new Vector2(0f, arcHeight * MathF.Sin(MathF.PI * t));
    }

    /// <summary>The picture of a flight with <paramref name="count"/> pictures: they are shown once each, in order.</summary>
    public static int FrameIndex(float t, int count) => count <= 1 ? 0 : Math.Min(count - 1, (int)MathF.Floor(t * count));

    /// <summary>Degrees counter-clockwise from straight up to the direction (the arrow picture points up); none for a tiny direction.</summary>
    public static float? RotationToward(Vector2 direction)
    {
        if (direction.LengthSquared() <= 0.0001f)
        {
            return null;
        }

        return MathF.Atan2(-direction.X, direction.Y) * (180f / MathF.PI);
    }

    /// <summary>How well a skeleton slot or bone ("slot attachment bone") marks a mercenary's weapon; 0 = not at all.</summary>
    public static int GetProjectileAttachmentScore(string? classId, string? identity) =>
        string.IsNullOrEmpty(identity) ? 0 : AttachmentScore(classId, identity.ToLowerInvariant());

    /// <summary>The score of the slot's "slot attachment bone", worded in a stack buffer: an attack asks for every slot.</summary>
    public static int GetProjectileAttachmentScore(string? classId, string? slot, string? attachment, string? bone)
    {
        Span<char> buffer = stackalloc char[IdentityStackLength];
        return TryWriteIdentity(buffer, slot, attachment, bone, out var id)
            ? AttachmentScore(classId, id)
            : GetProjectileAttachmentScore(classId, slot + " " + attachment + " " + bone);
    }

    private static int AttachmentScore(string? classId, ReadOnlySpan<char> id)
    {
        if (string.Equals(classId, ContentIds.Ranger, StringComparison.Ordinal))
        {
            if (ContainsAny(id, "jian", "arrow"))
            {
                return 120;
            }

            if (ContainsAny(id, "bow", "gong"))
            {
                return 90;
            }
        }
        else if (string.Equals(classId, ContentIds.Mage, StringComparison.Ordinal))
        {
            if (ContainsAny(id, "fazhang", "staff", "wand"))
            {
                return 120;
            }

            if (ContainsAny(id, "orb", "magic"))
            {
                return 90;
            }
        }

        return ContainsAny(id, "wuqi", "weapon") ? 70 : 0;
    }

    private const int IdentityStackLength = 256;

    /// <summary>"slot attachment bone" in lower case; false when it does not fit the buffer.</summary>
    private static bool TryWriteIdentity(Span<char> buffer, string? slot, string? attachment, string? bone, out ReadOnlySpan<char> identity)
    {
        identity = default;
        var length = (slot?.Length ?? 0) + (attachment?.Length ?? 0) + (bone?.Length ?? 0) + 2;
        if (length > buffer.Length)
        {
            return false;
        }

        var at = 0;
        at += slot.AsSpan().ToLowerInvariant(buffer[at..]);
        buffer[at++] = ' ';
        at += attachment.AsSpan().ToLowerInvariant(buffer[at..]);
        buffer[at++] = ' ';
        at += bone.AsSpan().ToLowerInvariant(buffer[at..]);
        identity = buffer[..at];
        return true;
    }

    private static readonly (int Score, string[] Words)[] EnemyAnchorWords =
    [
        (175, ["qiou", "qiu"]),
        (172, ["xh"]),
        (170, ["shand"]),
        (155, ["pao"]),
        (125, ["quan"]),
        (150, ["projectile", "muzzle", "shoot", "fire", "fashe", "投射", "发射"]),
        (110, ["attack", "hit", "mouth", "kou", "攻击", "嘴"]),
        (80, ["effect", "fx", "point"]),
    ];

    /// <summary>
    /// How well a slot or bone marks where an enemy's projectile leaves; the release event's hint wins
    /// over every keyword unless it is the generic "attack"/"act" or two characters or fewer.
    /// </summary>
    public static int GetEnemyProjectileAnchorScore(string? identity, string? eventHint) =>
        string.IsNullOrEmpty(identity) ? 0 : EnemyAnchorScore(identity.ToLowerInvariant(), eventHint);

    /// <summary>The score of the slot's "slot attachment bone", worded in a stack buffer.</summary>
    public static int GetEnemyProjectileAnchorScore(string? slot, string? attachment, string? bone, string? eventHint)
    {
        Span<char> buffer = stackalloc char[IdentityStackLength];
        return TryWriteIdentity(buffer, slot, attachment, bone, out var id)
            ? EnemyAnchorScore(id, eventHint)
            : GetEnemyProjectileAnchorScore(slot + " " + attachment + " " + bone, eventHint);
    }

    private static int EnemyAnchorScore(ReadOnlySpan<char> id, string? eventHint)
    {
        var hint = (eventHint ?? string.Empty).Trim().ToLowerInvariant();
        if (hint.Length > 2 && hint != "attack" && hint != "act" && id.Contains(hint, StringComparison.Ordinal))
        {
            return 180;
        }

        foreach (var (score, words) in EnemyAnchorWords)
        {
            if (ContainsAny(id, words))
            {
                return score;
            }
        }

        return 0;
    }

    private static bool ContainsAny(ReadOnlySpan<char> text, params ReadOnlySpan<string> words)
    {
        foreach (var w in words)
        {
            if (text.Contains(w, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
