using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Tavern;

/// <summary>The skeletal figures of the tavern views: making them from the art entry, looping, dressing customers.</summary>
public static class TavernSpine
{
    public const string BartenderId = "bartender";
    public const string CustomerId = "tavern_customer";

    // Customers come and go all the time, in a few dozen looks: each look's name is worded once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, int Hair, int Outfit), string> SkinNames = new();

    /// <summary>
    /// The entry's skeletal graphic under <paramref name="root"/>: an existing one of the same skeleton is
    /// reused, one of another skeleton replaced, else the entry's template is made and named id + suffix.
    /// The root's own picture turns off (it stays as a fallback). Nothing without a complete entry.
    /// </summary>
    public static SkeletonGraphic? EnsureVisual(RectTransform? root, SpineCharacterArtEntry? entry, string nameSuffix, Dictionary<SkeletonGraphic, int> appearance)
    {
        ArgumentNullException.ThrowIfNull(appearance);
        var data = entry?.SkeletonData?.Skeleton;
        var template = entry?.Prefab?.Template;
        if (root is null || entry is null || data is null || entry.SkeletonGraphicMaterial is null || template is null)
        {
            return null;
        }

        var graphic = root.GameObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
        if (graphic is not null && !ReferenceEquals(graphic.SkeletonDataAsset, data))
        {
            if (graphic.GameObject == root.GameObject)
            {
                GameObject.Destroy(graphic);
            }
            else
            {
                graphic.GameObject.SetActive(false);
                GameObject.Destroy(graphic.GameObject);
            }

            graphic = null;
        }

        if (graphic is null)
        {
            var made = GameObject.Instantiate(template, root);
            made.Name = entry.CharacterId + nameSuffix;
            graphic = made.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
            if (graphic is null)
            {
                return null;
            }
        }

        if (root.GameObject.GetComponent<Image>() is { } placeholder)
        {
            placeholder.Enabled = false;
        }

        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        graphic.SkeletonDataAsset = data;
        graphic.Material = entry.SkeletonGraphicMaterial.ToMaterial();
        graphic.StartingAnimation = entry.IdleAnimation;
        graphic.StartingLoop = true;
        graphic.Initialize(overwrite: true);
        appearance.Remove(graphic);
        FitToActor(root, graphic);
        graphic.GameObject.SetActive(true);
        return graphic;
    }

    /// <summary>
    /// Scales the figure so its standing bounds fill the actor's rectangle and stands it on the rectangle's
    /// bottom centre (the skeleton's origin is at its feet).
    /// </summary>
    public static void FitToActor(RectTransform actor, SkeletonGraphic visual)
    {
        ArgumentNullException.ThrowIfNull(actor);
        ArgumentNullException.ThrowIfNull(visual);
        float[]? buffer = null;
        var v = visual.RectTransform;
        var size = new System.Numerics.Vector2(100f, 100f);
        if (visual.Skeleton is { } skeleton)
        {
            skeleton.UpdateWorldTransform();
            skeleton.GetBounds(out _, out _, out var w, out var h, ref buffer);
            size = new System.Numerics.Vector2(w, h) * visual.MeshScale;
        }

        var a = actor.Rect.Size;
        var f = MathF.Min(MathF.Max(1f, a.X) / MathF.Max(1f, size.X), MathF.Max(1f, a.Y) / MathF.Max(1f, size.Y));
        v.LocalScale = new System.Numerics.Vector3(f, f, 1f);
        v.AnchorMin = v.AnchorMax = new System.Numerics.Vector2(0.5f, 0f);
        v.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public static bool HasAnimation(SkeletonGraphic? graphic, string? name) =>
        graphic?.Skeleton?.Data is { } data && !string.IsNullOrEmpty(name) && data.FindAnimation(name) is not null;

    /// <summary>Loops the preferred animation when the skeleton has it, else the fallback; a loop already playing is left alone.</summary>
    public static void SetLoopingAnimation(SkeletonGraphic? graphic, string? preferred, string? fallback)
    {
        if (graphic?.AnimationState is not { } state)
        {
            return;
        }

        var name = HasAnimation(graphic, preferred) ? preferred! : HasAnimation(graphic, fallback) ? fallback! : null;
        if (name is null)
        {
            return;
        }

        if (state.GetCurrent(0) is { Loop: true } current && string.Equals(current.Animation.Name, name, StringComparison.Ordinal))
        {
            return;
        }

        // Customers change loops all the time: the state reuses their entries.
        state.PlayAnimation(0, name, loop: true);
    }

    /// <summary>The loop of a customer animation from the entry's names, idle as the fallback.</summary>
    public static void PlayCustomer(SkeletonGraphic? graphic, SpineCharacterArtEntry? entry, CustomerAnimation animation)
    {
        if (entry is null)
        {
            return;
        }

        var preferred = animation switch
        {
            CustomerAnimation.Run => entry.RunAnimation,
            CustomerAnimation.Action => entry.ActionAnimation,
            _ => entry.IdleAnimation,
        };
        SetLoopingAnimation(graphic, preferred, entry.IdleAnimation);
    }

    /// <summary>
    /// Dresses the figure in the customer's hair and outfit, changing its skin only when this graphic's
    /// seed changed (the skeleton's data keeps each look's skin). <paramref name="random"/> gives a customer
    /// without a seed its own (written back); without it such a customer reads as seed 1.
    /// </summary>
    public static void ApplyAppearance(SkeletonGraphic? graphic, CustomerRuntime? customer, Dictionary<SkeletonGraphic, int> assignments,
        string skinPrefix, IRandomSource? random, List<string?> skinNames)
    {
        ArgumentNullException.ThrowIfNull(assignments);
        ArgumentNullException.ThrowIfNull(skinPrefix);
        ArgumentNullException.ThrowIfNull(skinNames);
        if (graphic?.Skeleton?.Data is not { } data || customer is null)
        {
            return;
        }

        var seed = random is null ? Math.Max(1, customer.AppearanceSeed) : CustomerAppearance.EnsureSeed(customer, random);
        if (assignments.TryGetValue(graphic, out var last) && last == seed)
        {
            return;
        }

        skinNames.Clear();
        var skins = data.Skins;
        for (var i = 0; i < skins.Count; i++)
        {
            skinNames.Add(skins[i].Name);
        }

        if (!CustomerAppearance.TryChoose(skinNames, seed, out var hair, out var outfit, out var indices))
        {
            return;
        }

        graphic.SetCombinedSkin(SkinName(skinPrefix, indices), data.DefaultSkin?.Name, hair, outfit);
        graphic.Skeleton.SetSlotsToSetupPose();
        graphic.SetVerticesDirty();
        assignments[graphic] = seed;
    }

    /// <summary>A look's skin name, prefix + hair + "_" + outfit ("Customer_3_1"), worded once.</summary>
    public static string SkinName(string skinPrefix, (int Hair, int Outfit) indices) =>
        SkinNames.GetOrAdd((skinPrefix, indices.Hair, indices.Outfit),
            static k => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{k.Prefix}{k.Hair}_{k.Outfit}"));
}
