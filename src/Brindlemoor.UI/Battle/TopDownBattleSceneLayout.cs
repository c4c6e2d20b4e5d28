/*
 * Creates the arena's object tree and keeps the references that other code needs to place actors
 * in it. Build stacks a rim-coloured battlefield panel, an inset field with tufts and an actor
 * layer, fills the layer with inactive slots, and passes the lot to Configure on the layout
 * component it returns. The slot arrays are indexed by slot number. EnsureExpeditionActorSlot
 * works on what Configure stored, so it comes after it, and lengthens the mercenary array by
 * cloning.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Battle;

/// <summary>The authored top-down arena: its battlefield, the actor layer centred on the arena origin, and the actor slots.</summary>
public sealed class TopDownBattleSceneLayout : Behaviour
{
    /// <summary>
    /// Build creates exactly this many enemy slots, and HasRequiredReferences refuses fewer, so
    /// both follow a change here.
    /// </summary>
    public const int RequiredEnemySlots = 20;
    public const int RequiredMercenarySlots = 3;
    public const int ExpeditionMercenarySlots = 4;

    private RectTransform? _battlefield;
    private RectTransform? _actorLayer;
    /// <summary>
    /// Empty before Configure and never null, so lengths can be read at once.
    /// </summary>
    private RectTransform[] _enemyActors = [];
    private RectTransform[] _mercenaryActors = [];

    public Vector2 ManualControlButtonSizeField { get; set; } = new(220f, 78f);

    public Vector2 ManualControlButtonAnchoredPosition { get; set; } = new(-18f, -160f);

    public RectTransform? Battlefield => _battlefield;

    public RectTransform? ActorLayer => _actorLayer;

    public IReadOnlyList<RectTransform> EnemyActors => _enemyActors;

    public IReadOnlyList<RectTransform> MercenaryActors => _mercenaryActors;

    public Vector2 ManualControlButtonSize => new(MathF.Max(ManualControlButtonSizeField.X, 1f), MathF.Max(ManualControlButtonSizeField.Y, 1f));

    /// <summary>
    /// Longer arrays pass as well, so a layout extended to four mercenary slots still qualifies.
    /// </summary>
    public bool HasRequiredReferences =>
        _battlefield is not null && _actorLayer is not null && _enemyActors.Length >= RequiredEnemySlots && _mercenaryActors.Length >= RequiredMercenarySlots;

    /// <summary>
    /// The arrays are kept as given, not copied, so a later change by the caller shows here; null
    /// becomes an empty array.
    /// </summary>
    public void Configure(RectTransform? authoredBattlefield, RectTransform? authoredActorLayer, RectTransform[]? authoredEnemyActors, RectTransform[]? authoredMercenaryActors)
    {
        _battlefield = authoredBattlefield;
        _actorLayer = authoredActorLayer;
        _enemyActors = authoredEnemyActors ?? [];
        _mercenaryActors = authoredMercenaryActors ?? [];
    }

    /// <summary>With one to three mercenary slots, clones of the first make four: the fourth serves an expedition's fourth member.</summary>
    public void EnsureExpeditionActorSlot()
    {
        // With no slot there is nothing to clone, and with four or more nothing is missing, so
        // repeated calls add nothing.
        if (_mercenaryActors.Length is < 1 or >= ExpeditionMercenarySlots || _actorLayer is null)
        {
            return;
        }

        var first = _mercenaryActors[0];
        var slots = new List<RectTransform>(_mercenaryActors);
        while (slots.Count < ExpeditionMercenarySlots)
        {
            var clone = GameObject.Instantiate(first.GameObject, _actorLayer).Transform;
            // The suffix is the clone's index: starting from three slots the single clone gets 3,
            // starting from one the clones get 1, 2 and 3.
            clone.GameObject.Name = ArenaNames.ExpeditionSlotPrefix + slots.Count.ToString(CultureInfo.InvariantCulture);
            clone.AnchorMin = first.AnchorMin;
            clone.AnchorMax = first.AnchorMax;
            clone.Pivot = first.Pivot;
            clone.AnchoredPosition = first.AnchoredPosition;
            clone.SizeDelta = first.SizeDelta;
            clone.LocalScale = first.LocalScale;
            slots.Add(clone);
        }

        // A new array replaces the old one, so a list taken from MercenaryActors earlier keeps its
        // old length and has to be read again.
        _mercenaryActors = [.. slots];
    }
}

/// <summary>
/// Builds the arena the way the authored scene holds it: a grass field clipped to the battle area, the
/// actor layer centred on it, 20 enemy slots and 3 mercenary slots, and the layout component naming them.
/// </summary>
public static class TopDownBattleSceneBuilder
{
    public static readonly Vector2 EnemySlotSize = new(96f, 112f);
    public static readonly Vector2 MercenarySlotSize = new(84f, 104f);

    /// <summary>Ground and tuft colours of each map's arena: meadow, pond, cave.</summary>
    public static (Color Ground, Color Tuft, Color Rim) MapColors(string? mapId) => mapId switch
    {
        { } id when id.Contains("pond", StringComparison.OrdinalIgnoreCase) => (Color.FromHex("#5AB0E0"), Color.FromHex("#2F6F9F"), Color.FromHex("#3A2418")),
        { } id when id.Contains("cave", StringComparison.OrdinalIgnoreCase) => (Color.FromHex("#E0A040"), Color.FromHex("#8A5A20"), Color.FromHex("#3B2A1E")),
        _ => (Color.FromHex("#7BC96F"), Color.FromHex("#4F9D4A"), Color.FromHex("#3A2418")),
    };

    public static TopDownBattleSceneLayout Build(RectTransform parent, UiFactory ui, string? mapId)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(ui);
        var root = new GameObject(ArenaNames.Root, parent).Transform;
        UiKit.Stretch(root);
        var (ground, tuft, rim) = MapColors(mapId);
        var battlefield = ui.CreatePanel(ArenaNames.Battlefield, root, rim).Transform;
        UiKit.Stretch(battlefield);
        battlefield.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        battlefield.GameObject.AddComponent<RectMask2D>();
        var field = ui.CreatePanel(ArenaNames.Grass, battlefield, ground).Transform;
        // The offsets pull the field in by 10 units on each side, which leaves the rim colour of
        // the panel behind it visible as a border.
        UiKit.SetAnchors(field, Vector2.Zero, Vector2.One, new Vector2(10f, 10f), new Vector2(-10f, -10f));
        field.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        AddTufts(field, tuft);

        // Created after the field, so the actors draw over the grass.
        var layer = new GameObject(ArenaNames.ActorLayer, battlefield).Transform;
        UiKit.Stretch(layer);
        var enemies = new RectTransform[TopDownBattleSceneLayout.RequiredEnemySlots];
        for (var i = 0; i < enemies.Length; i++)
        {
            enemies[i] = Slot(layer, ArenaNames.EnemySlotPrefix + i.ToString(CultureInfo.InvariantCulture), EnemySlotSize);
        }

        var mercenaries = new RectTransform[TopDownBattleSceneLayout.RequiredMercenarySlots];
        for (var i = 0; i < mercenaries.Length; i++)
        {
            mercenaries[i] = Slot(layer, ArenaNames.MercenarySlotPrefix + i.ToString(CultureInfo.InvariantCulture), MercenarySlotSize);
        }

        var layout = root.GameObject.AddComponent<TopDownBattleSceneLayout>();
        layout.Configure(battlefield, layer, enemies, mercenaries);
        return layout;
    }

    private static RectTransform Slot(RectTransform layer, string name, Vector2 size)
    {
        var slot = new GameObject(name, layer).Transform;
        // Anchored at the layer's centre with the pivot at the bottom centre, so a position of
        // zero stands the actor's feet on the middle of the arena.
        slot.AnchorMin = slot.AnchorMax = new Vector2(0.5f, 0.5f);
        slot.Pivot = new Vector2(0.5f, 0f);
        slot.SizeDelta = size;
        slot.GameObject.SetActive(false);
        return slot;
    }

    // Darker grass tufts at fixed places, so the field reads as ground and not as a flat panel.
    private static void AddTufts(RectTransform field, Color tuft)
    {
        var soft = new Color(tuft.R, tuft.G, tuft.B, 0.55f);
        for (var i = 0; i < 26; i++)
        {
            // Adding a fixed fraction and keeping only the part after the point spreads the tufts
            // without a random source, the same in each build: i = 0 gives (0.13, 0.07), i = 1
            // about (0.75, 0.45), i = 2 about (0.37, 0.83).
            var u = ((i * 0.618034f) + 0.13f) % 1f;
            var v = ((i * 0.381966f) + 0.07f) % 1f;
            var go = new GameObject(ArenaNames.BushPrefix + i.ToString(CultureInfo.InvariantCulture), field);
            var t = go.Transform;
            t.AnchorMin = t.AnchorMax = new Vector2(u, v);
            t.Pivot = new Vector2(0.5f, 0.5f);
            // Widths cycle through 34, 46, 58 and 70, and the height is 0.55 of the width.
            var w = 34f + (i % 4 * 12f);
            t.SizeDelta = new Vector2(w, w * 0.55f);
            var circle = go.AddComponent<TalentStateCircleGraphic>();
            circle.Color = soft;
            circle.RaycastTarget = false;
        }
    }
}
