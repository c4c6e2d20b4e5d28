/*
 * Plays material drops from combat as icons on a canvas-wide overlay and ends their flights with a
 * flash at the warehouse button. InitializeTopDownDropsAndDeaths must run first with a canvas, as
 * it finds or makes the overlay that the create methods need. ConsumeTopDownMaterialDropEvents
 * then turns new events into icons, and UpdateTopDownMaterialDropVisuals moves them and turns
 * arrivals into flashes. Finished icons and flashes are hidden and kept on free stacks for reuse.
 * ResetTopDownDropsAndDeaths clears drops, flashes and enemy deaths together, and marks waiting
 * drop events as seen.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// Material drops: each granted material pops out of the fallen enemy, rests, then flies over the whole
// screen to the warehouse button, where a flash marks its arrival. The materials are already stored.
public sealed partial class TopDownBattleSceneView
{

    /// <summary>
    /// Fills the image when a material has no sprite, and is carried on into its arrival flash.
    /// </summary>
    private static readonly Color DropFallbackColor = new(0.48f, 0.92f, 0.36f, 1f);

    private readonly List<TopDownMaterialDropVisual> _topDownMaterialDropVisuals = new(16);
    private readonly List<TopDownWarehouseArrivalVisual> _topDownWarehouseArrivalVisuals = new(8);
    private readonly Stack<TopDownMaterialDropVisual> _freeMaterialDropVisuals = new(16);
    private readonly Stack<TopDownWarehouseArrivalVisual> _freeWarehouseArrivalVisuals = new(8);
    /// <summary>
    /// Null is stored too, so a material without an icon is looked up once and not again on every
    /// drop.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _dropSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Texts such as ×3, kept by amount so that repeated drops don't build the string again.
    /// </summary>
    private readonly Dictionary<int, string> _dropCountTexts = [];
    private int _materialDropVisualsMade;
    private RectTransform? _topDownDropOverlay;
    private RectTransform? _topDownWarehouseButton;
    /// <summary>
    /// Sequence of the last drop event taken. A reset moves it to combat's latest, so drops not yet
    /// shown are skipped and don't play late.
    /// </summary>
    private int _topDownObservedMaterialDropEventSequence;

    /// <summary>An icon or flash on the drop overlay, kept hidden between uses.</summary>
    internal interface IOverlayVisual
    {
        RectTransform? Rect { get; }
    }

    /// <summary>One flying material icon: kept hidden after its flight for the next drop.</summary>
    public sealed class TopDownMaterialDropVisual : IOverlayVisual
    {
        public RectTransform? Rect { get; init; }

        public CanvasGroup? CanvasGroup { get; init; }

        internal Image? Image { get; init; }

        internal Text? Count { get; init; }

        public Sprite? Sprite => Image?.Sprite;

        public Color Color => Image?.Color ?? DropFallbackColor;

        /// <summary>
        /// Start and rest are fixed at creation, in the overlay's space; the flight's end is not
        /// stored, because the button is looked up during the flight.
        /// </summary>
        public Vector2 StartPosition { get; set; }

        public Vector2 RestPosition { get; set; }

        public float Age { get; set; }
    }

    /// <summary>The flash at the warehouse button: kept hidden after it fades for the next arrival.</summary>
    public sealed class TopDownWarehouseArrivalVisual : IOverlayVisual
    {
        public RectTransform? Rect { get; init; }

        public CanvasGroup? CanvasGroup { get; init; }

        internal Image? Image { get; init; }

        public float Age { get; set; }
    }

    public RectTransform? DropOverlay => _topDownDropOverlay;

    public IReadOnlyList<TopDownMaterialDropVisual> MaterialDrops => _topDownMaterialDropVisuals;

    public IReadOnlyList<TopDownWarehouseArrivalVisual> ArrivalFlashes => _topDownWarehouseArrivalVisuals;

    /// <summary>
    /// Binds the drops to a canvas. The reset comes first, while the field still holds the earlier
    /// overlay, so that one is hidden too. Without a canvas it stops early and leaves the overlay
    /// field as it was.
    /// </summary>
    public void InitializeTopDownDropsAndDeaths(RectTransform? canvas)
    {
        ResetTopDownDropsAndDeaths();
        _topDownObservedMaterialDropEventSequence = Combat.LatestTopDownMaterialDropEventSequence;
        _topDownWarehouseButton = FindTopDownDescendant(canvas, ShellNames.WarehouseEntry);
        if (canvas is null)
        {
            return;
        }

        // An overlay already under this canvas is taken again, so a second call doesn't stack
        // another one and the icons kept under it stay usable.
        _topDownDropOverlay = DirectChild(canvas, ArenaNames.DropOverlay);
        if (_topDownDropOverlay is null)
        {
            _topDownDropOverlay = new GameObject(ArenaNames.DropOverlay, canvas).Transform;
            // Corner anchors with a zero size delta make the overlay cover the whole canvas and
            // follow its size.
            _topDownDropOverlay.AnchorMin = Vector2.Zero;
            _topDownDropOverlay.AnchorMax = Vector2.One;
            _topDownDropOverlay.Pivot = new Vector2(0.5f, 0.5f);
            _topDownDropOverlay.AnchoredPosition = Vector2.Zero;
            _topDownDropOverlay.SizeDelta = Vector2.Zero;
        }

        // The last sibling draws above the rest of the canvas. The overlay then stays hidden until
        // SetTopDownDropOverlayVisible is called with true.
        _topDownDropOverlay.SetAsLastSibling();
        _topDownDropOverlay.GameObject.SetActive(false);
    }

    public static RectTransform? FindTopDownDescendant(RectTransform? root, string? name) =>
        string.IsNullOrEmpty(name) ? null : SceneObjectLookup.FindDescendant(root, name);

    /// <summary>
    /// The hide methods move live objects to the free stacks but leave the active lists alone, so
    /// the lists are cleared after the loops. Damage numbers are not touched here; they have their
    /// own reset.
    /// </summary>
    public void ResetTopDownDropsAndDeaths()
    {
        foreach (var death in _topDownEnemyDeathVisuals)
        {
            HideTopDownDeathVisual(death);
        }

        _topDownEnemyDeathVisuals.Clear();
        _topDownDeathVisualEnemies.Clear();
        foreach (var drop in _topDownMaterialDropVisuals)
        {
            HideMaterialDrop(drop);
        }

        foreach (var flash in _topDownWarehouseArrivalVisuals)
        {
            HideWarehouseArrival(flash);
        }

        _topDownMaterialDropVisuals.Clear();
        _topDownWarehouseArrivalVisuals.Clear();
        SetTopDownDropOverlayVisible(false);
        _topDownObservedMaterialDropEventSequence = Combat.LatestTopDownMaterialDropEventSequence;
    }

    public void SetTopDownDropOverlayVisible(bool visible) => SetActive(_topDownDropOverlay, visible);

    public void ConsumeTopDownMaterialDropEvents()
    {
        var events = Combat.GetTopDownMaterialDropEvents();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is not null && e.Sequence > _topDownObservedMaterialDropEventSequence)
            {
                // Recorded before the visual is made, so an event whose icon can't be created, say
                // for want of an overlay, is not tried again.
                _topDownObservedMaterialDropEventSequence = e.Sequence;
                CreateTopDownMaterialDropVisual(e);
            }
        }
    }

    /// <summary>An arena point, lifted by <paramref name="heightOffset"/> in the actor layer, in the overlay's space.</summary>
    public Vector2 ConvertTopDownCombatToDropOverlay(Vector2 combatPosition, float heightOffset)
    {
        if (_topDownDropOverlay is null || _layout?.ActorLayer is not { } layer)
        {
            return Vector2.Zero;
        }

        // Battlefield points are measured from the layer's centre, but TransformPoint wants the
        // layer's local space, so the centre is added first. With a centre of (400, 200), the
        // point (10, 0) becomes (410, 200). The return line does the reverse for the overlay,
        // which suits icons anchored at its middle.
        var local = ToBattlefieldPosition(combatPosition) + new Vector2(0f, heightOffset);
        var centre = layer.Rect.Center;
        var world = layer.TransformPoint(local + centre);
        return _topDownDropOverlay.InverseTransformPoint(world) - _topDownDropOverlay.Rect.Center;
    }

    /// <summary>The warehouse button's centre in the overlay's space, looked for again while missing.</summary>
    public Vector2 GetTopDownWarehouseOverlayPosition()
    {
        if (_topDownDropOverlay is null)
        {
            return Vector2.Zero;
        }

        // The button can be destroyed while the overlay lives on, so it is searched for again from
        // the overlay's parent, the canvas. While it can't be found, the search repeats on each
        // call.
        if (_topDownWarehouseButton is null || _topDownWarehouseButton.IsDestroyed)
        {
            _topDownWarehouseButton = FindTopDownDescendant(_topDownDropOverlay.Parent, ShellNames.WarehouseEntry);
        }

        var overlay = _topDownDropOverlay.Rect;
        // Without a button the icons still need somewhere to fly, so a point worked out from the
        // overlay's size is used.
        if (_topDownWarehouseButton is null)
        {
            return TopDownDropFlight.FallbackTarget(overlay.Width, overlay.Height);
        }

        var world = _topDownWarehouseButton.TransformPoint(_topDownWarehouseButton.Rect.Center);
        return _topDownDropOverlay.InverseTransformPoint(world) - overlay.Center;
    }

    /// <summary>
    /// Starts one flight. A kept icon still has the pose, opacity, sprite and count of its last
    /// use, so each is set again here. Does nothing without an event, an overlay or an actor layer.
    /// </summary>
    public void CreateTopDownMaterialDropVisual(CombatMaterialDropEvent? dropEvent)
    {
        if (dropEvent is null || _topDownDropOverlay is null || _layout?.ActorLayer is null)
        {
            return;
        }

        var drop = TakeMaterialDrop(_topDownDropOverlay);
        var rect = drop.Rect!;
        var start = ConvertTopDownCombatToDropOverlay(dropEvent.TopDownPosition, TopDownDropFlight.StartHeight);
        rect.AnchoredPosition = start;
        rect.LocalScale = new Vector3(TopDownDropFlight.StartScale, TopDownDropFlight.StartScale, 1f);
        // Puts the newest icon above those already flying.
        rect.SetAsLastSibling();
        drop.Image!.Sprite = DropSprite(dropEvent.MaterialId ?? string.Empty, rect.GameObject.World);
        drop.Image.Color = drop.Image.Sprite is null ? DropFallbackColor : Color.White;
        drop.CanvasGroup!.Alpha = 1f;
        // A single item shows no count; switching it off also hides a number left from an earlier
        // drop.
        drop.Count!.GameObject.SetActive(dropEvent.Amount > 1);
        if (dropEvent.Amount > 1)
        {
            drop.Count.Value = DropCountText(dropEvent.Amount);
        }

        drop.StartPosition = start;
        drop.RestPosition = TopDownDropFlight.RestPoint(start, dropEvent.Sequence);
        drop.Age = 0f;
        _topDownMaterialDropVisuals.Add(drop);
    }

    /// <summary>A kept icon still under the overlay, or a new one: image, gold outline, fading group and a hidden count.</summary>
    private TopDownMaterialDropVisual TakeMaterialDrop(RectTransform overlay)
    {
        if (TakeKept(_freeMaterialDropVisuals, overlay) is { } kept)
        {
            return kept;
        }

        var go = new GameObject(ArenaNames.DropIconPrefix + _materialDropVisualsMade++.ToString(CultureInfo.InvariantCulture), overlay);
        var rect = go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(TopDownDropFlight.IconSize, TopDownDropFlight.IconSize);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        // Raycasts are off for the image, the group and the count, so icons crossing the screen
        // don't swallow clicks meant for the buttons beneath.
        image.RaycastTarget = false;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.78f, 0.18f, 0.82f);
        outline.EffectDistance = new Vector2(2f, -2f);
        // One alpha on the group fades the image and the count together.
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var count = _ui.CreateText(ArenaNames.DropCount, rect, 20, FontStyle.Bold, TextAnchor.LowerRight, Color.White);
        UiKit.Stretch(count.Transform);
        count.RaycastTarget = false;
        var countOutline = count.GameObject.AddComponent<Outline>();
        countOutline.EffectColor = new Color(0f, 0f, 0f, 0.85f);
        countOutline.EffectDistance = new Vector2(2f, -2f);
        return new TopDownMaterialDropVisual { Rect = rect, CanvasGroup = group, Image = image, Count = count };
    }

    /// <summary>The material's icon, looked up once per material.</summary>
    private Sprite? DropSprite(string materialId, World world)
    {
        if (!_dropSprites.TryGetValue(materialId, out var sprite))
        {
            // The returned flag isn't needed: a null config gives no icon path, then no texture,
            // and so a null sprite.
            Combat.TryGetMaterial(materialId, out var config);
            var texture = string.IsNullOrEmpty(config?.Icon) ? null : world.Resources.Load<Texture2D>(config!.Icon);
            // Prefers the sprite that the art holds for this texture, and makes a new one when
            // there is no art or it has none.
            sprite = texture is null ? null : _art?.GetSprite(texture) ?? Sprite.Create(texture);
            _dropSprites[materialId] = sprite;
        }

        return sprite;
    }

    private string DropCountText(int amount)
    {
        if (!_dropCountTexts.TryGetValue(amount, out var text))
        {
            text = "×" + amount.ToString(CultureInfo.InvariantCulture);
            _dropCountTexts[amount] = text;
        }

        return text;
    }

    private void HideMaterialDrop(TopDownMaterialDropVisual drop) => Keep(drop, _freeMaterialDropVisuals);

    private void HideWarehouseArrival(TopDownWarehouseArrivalVisual flash) => Keep(flash, _freeWarehouseArrivalVisuals);

    /// <summary>
    /// Hides a live visual and offers it for reuse; a destroyed one is forgotten. The caller must
    /// also drop it from the active list, or one object could serve two drops at once.
    /// </summary>
    private static void Keep<T>(T visual, Stack<T> kept)
        where T : class, IOverlayVisual
    {
        if (visual.Rect is { IsDestroyed: false } rect)
        {
            rect.GameObject.SetActive(false);
            kept.Push(visual);
        }
    }

    /// <summary>A kept one still under the overlay, shown again; none when none is left.</summary>
    private static T? TakeKept<T>(Stack<T> kept, RectTransform overlay)
        where T : class, IOverlayVisual
    {
        while (kept.TryPop(out var visual))
        {
            // An entry that fails the check isn't pushed back, so unusable ones are cleared out
            // along the way.
            if (KeptObjects.CanReuse(visual.Rect, overlay))
            {
                visual.Rect!.GameObject.SetActive(true);
                return visual;
            }
        }

        return null;
    }

    public void UpdateTopDownMaterialDropVisuals(float deltaTime)
    {
        // Flashes go first, so one that starts later in this call is aged from the next call on
        // and doesn't lose this frame's time.
        UpdateTopDownWarehouseArrivalVisuals(deltaTime);
        // Backwards, because arrived and destroyed icons are removed on the way.
        for (var i = _topDownMaterialDropVisuals.Count - 1; i >= 0; i--)
        {
            var drop = _topDownMaterialDropVisuals[i];
            if (drop.Rect is not { IsDestroyed: false } rect)
            {
                _topDownMaterialDropVisuals.RemoveAt(i);
                continue;
            }

            drop.Age += deltaTime;
            // Looked up on each call once the fly delay has passed, so the icon follows a button
            // that moves. Before that no lookup is made and zero is passed.
            var target = drop.Age >= TopDownDropFlight.FlyDelay ? GetTopDownWarehouseOverlayPosition() : Vector2.Zero;
            var (position, scale, opacity) = TopDownDropFlight.Pose(drop.Age, drop.StartPosition, drop.RestPosition, target);
            rect.AnchoredPosition = position;
            rect.LocalScale = new Vector3(scale, scale, 1f);
            // A null opacity means no change, so the alpha stays as it was.
            if (opacity is { } alpha && drop.CanvasGroup is not null)
            {
                drop.CanvasGroup.Alpha = alpha;
            }

            if (TopDownDropFlight.HasArrived(drop.Age))
            {
                // The flash takes the icon's sprite and colour before the icon is given up, and
                // appears at the target itself, not at the icon's last pose.
                CreateTopDownWarehouseArrivalVisual(drop.Sprite, drop.Color, target);
                HideMaterialDrop(drop);
                _topDownMaterialDropVisuals.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Starts a flash at a point in the overlay's space. With a sprite it is tinted warm gold and
    /// the colour argument is ignored; without one that colour is used, so the fallback green of an
    /// icon carries over.
    /// </summary>
    public void CreateTopDownWarehouseArrivalVisual(Sprite? sprite, Color color, Vector2 position)
    {
        if (_topDownDropOverlay is null)
        {
            return;
        }

        var flash = TakeWarehouseArrival(_topDownDropOverlay);
        var rect = flash.Rect!;
        rect.AnchoredPosition = position;
        // Starting scale, held until the first update takes the scale from the flash's age.
        rect.LocalScale = new Vector3(0.52f, 0.52f, 1f);
        rect.SetAsLastSibling();
        flash.Image!.Sprite = sprite;
        flash.Image.Color = sprite is not null ? new Color(1f, 0.93f, 0.52f, 1f) : color;
        flash.CanvasGroup!.Alpha = 1f;
        flash.Age = 0f;
        _topDownWarehouseArrivalVisuals.Add(flash);
    }

    /// <summary>
    /// Reuses a kept flash or builds one. Several can exist under the same name when arrivals
    /// overlap, so reach them through the lists and not by name.
    /// </summary>
    private TopDownWarehouseArrivalVisual TakeWarehouseArrival(RectTransform overlay)
    {
        if (TakeKept(_freeWarehouseArrivalVisuals, overlay) is { } kept)
        {
            return kept;
        }

        var go = new GameObject(ArenaNames.ArrivalFlash, overlay);
        var rect = go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(TopDownDropFlight.ArrivalSize, TopDownDropFlight.ArrivalSize);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.68f, 0.08f, 0.95f);
        outline.EffectDistance = new Vector2(3f, -3f);
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return new TopDownWarehouseArrivalVisual { Rect = rect, CanvasGroup = group, Image = image };
    }

    /// <summary>
    /// Scale and opacity come from the age, not from the last frame's values, so uneven frames
    /// don't add up to drift. A flash that reaches ArrivalDuration is hidden and kept in the same
    /// call; a destroyed one is just dropped from the list.
    /// </summary>
    private void UpdateTopDownWarehouseArrivalVisuals(float deltaTime)
    {
        for (var i = _topDownWarehouseArrivalVisuals.Count - 1; i >= 0; i--)
        {
            var flash = _topDownWarehouseArrivalVisuals[i];
            if (flash.Rect is not { IsDestroyed: false } rect)
            {
                _topDownWarehouseArrivalVisuals.RemoveAt(i);
                continue;
            }

            flash.Age += deltaTime;
            var (scale, opacity) = TopDownDropFlight.Arrival(flash.Age);
            rect.LocalScale = new Vector3(scale, scale, 1f);
            if (flash.CanvasGroup is not null)
            {
                flash.CanvasGroup.Alpha = opacity;
            }

            if (flash.Age >= TopDownDropFlight.ArrivalDuration)
            {
                HideWarehouseArrival(flash);
                _topDownWarehouseArrivalVisuals.RemoveAt(i);
            }
        }
    }
}
