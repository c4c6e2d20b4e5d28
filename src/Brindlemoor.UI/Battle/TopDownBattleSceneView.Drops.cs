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

    private static readonly Color DropFallbackColor = new(0.48f, 0.92f, 0.36f, 1f);

    private readonly List<TopDownMaterialDropVisual> _topDownMaterialDropVisuals = new(16);
    private readonly List<TopDownWarehouseArrivalVisual> _topDownWarehouseArrivalVisuals = new(8);
    private RectTransform? _topDownDropOverlay;
    private RectTransform? _topDownWarehouseButton;
    private int _topDownObservedMaterialDropEventSequence;

    public sealed class TopDownMaterialDropVisual
    {
        public RectTransform? Rect { get; init; }

        public CanvasGroup? CanvasGroup { get; init; }

        public Sprite? Sprite { get; init; }

        public Color Color { get; init; }

        public Vector2 StartPosition { get; init; }

        public Vector2 RestPosition { get; init; }

        public float Age { get; set; }
    }

    public sealed class TopDownWarehouseArrivalVisual
    {
        public RectTransform? Rect { get; init; }

        public CanvasGroup? CanvasGroup { get; init; }

        public float Age { get; set; }
    }

    public RectTransform? DropOverlay => _topDownDropOverlay;

    public IReadOnlyList<TopDownMaterialDropVisual> MaterialDrops => _topDownMaterialDropVisuals;

    public IReadOnlyList<TopDownWarehouseArrivalVisual> ArrivalFlashes => _topDownWarehouseArrivalVisuals;

    public void InitializeTopDownDropsAndDeaths(RectTransform? canvas)
    {
        ResetTopDownDropsAndDeaths();
        _topDownObservedMaterialDropEventSequence = Combat.LatestTopDownMaterialDropEventSequence;
        _topDownWarehouseButton = FindTopDownDescendant(canvas, ShellNames.WarehouseEntry);
        if (canvas is null)
        {
            return;
        }

        _topDownDropOverlay = DirectChild(canvas, ArenaNames.DropOverlay);
        if (_topDownDropOverlay is null)
        {
            _topDownDropOverlay = new GameObject(ArenaNames.DropOverlay, canvas).Transform;
            _topDownDropOverlay.AnchorMin = Vector2.Zero;
            _topDownDropOverlay.AnchorMax = Vector2.One;
            _topDownDropOverlay.Pivot = new Vector2(0.5f, 0.5f);
            _topDownDropOverlay.AnchoredPosition = Vector2.Zero;
            _topDownDropOverlay.SizeDelta = Vector2.Zero;
        }

        _topDownDropOverlay.SetAsLastSibling();
        _topDownDropOverlay.GameObject.SetActive(false);
    }

    public static RectTransform? FindTopDownDescendant(RectTransform? root, string? name) =>
        string.IsNullOrEmpty(name) ? null : SceneObjectLookup.FindDescendant(root, name);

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
            DestroyRuntimeVisual(drop.Rect?.GameObject);
        }

        foreach (var flash in _topDownWarehouseArrivalVisuals)
        {
            DestroyRuntimeVisual(flash.Rect?.GameObject);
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

        if (_topDownWarehouseButton is null || _topDownWarehouseButton.IsDestroyed)
        {
            _topDownWarehouseButton = FindTopDownDescendant(_topDownDropOverlay.Parent, ShellNames.WarehouseEntry);
        }

        var overlay = _topDownDropOverlay.Rect;
        if (_topDownWarehouseButton is null)
        {
            return TopDownDropFlight.FallbackTarget(overlay.Width, overlay.Height);
        }

        var world = _topDownWarehouseButton.TransformPoint(_topDownWarehouseButton.Rect.Center);
        return _topDownDropOverlay.InverseTransformPoint(world) - overlay.Center;
    }

    public void CreateTopDownMaterialDropVisual(CombatMaterialDropEvent? dropEvent)
    {
        if (dropEvent is null || _topDownDropOverlay is null || _layout?.ActorLayer is null)
        {
            return;
        }

        Combat.TryGetMaterial(dropEvent.MaterialId ?? string.Empty, out var config);
        var go = new GameObject(ArenaNames.DropIconPrefix + dropEvent.MaterialId + "_" + dropEvent.Sequence.ToString(CultureInfo.InvariantCulture), _topDownDropOverlay);
        var rect = go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(TopDownDropFlight.IconSize, TopDownDropFlight.IconSize);
        var start = ConvertTopDownCombatToDropOverlay(dropEvent.TopDownPosition, TopDownDropFlight.StartHeight);
        rect.AnchoredPosition = start;
        rect.LocalScale = new Vector3(TopDownDropFlight.StartScale, TopDownDropFlight.StartScale, 1f);
        rect.SetAsLastSibling();
        var image = go.AddComponent<Image>();
        var texture = string.IsNullOrEmpty(config?.Icon) ? null : go.World.Resources.Load<Texture2D>(config!.Icon);
        image.Sprite = texture is null ? null : _art?.GetSprite(texture) ?? Sprite.Create(texture);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Color = image.Sprite is null ? DropFallbackColor : Color.White;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.78f, 0.18f, 0.82f);
        outline.EffectDistance = new Vector2(2f, -2f);
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        if (dropEvent.Amount > 1)
        {
            var count = _ui.CreateText(ArenaNames.DropCount, rect, 20, FontStyle.Bold, TextAnchor.LowerRight, Color.White);
            UiKit.Stretch(count.Transform);
            count.RaycastTarget = false;
            count.Value = "×" + dropEvent.Amount.ToString(CultureInfo.InvariantCulture);
            var countOutline = count.GameObject.AddComponent<Outline>();
            countOutline.EffectColor = new Color(0f, 0f, 0f, 0.85f);
            countOutline.EffectDistance = new Vector2(2f, -2f);
        }

        _topDownMaterialDropVisuals.Add(new TopDownMaterialDropVisual
        {
            Rect = rect,
            CanvasGroup = group,
            Sprite = image.Sprite,
            Color = image.Color,
            StartPosition = start,
            RestPosition = TopDownDropFlight.RestPoint(start, dropEvent.Sequence),
        });
    }

    public void UpdateTopDownMaterialDropVisuals(float deltaTime)
    {
        UpdateTopDownWarehouseArrivalVisuals(deltaTime);
        for (var i = _topDownMaterialDropVisuals.Count - 1; i >= 0; i--)
        {
            var drop = _topDownMaterialDropVisuals[i];
            if (drop.Rect is not { IsDestroyed: false } rect)
            {
                _topDownMaterialDropVisuals.RemoveAt(i);
                continue;
            }

            drop.Age += deltaTime;
            var target = drop.Age >= TopDownDropFlight.FlyDelay ? GetTopDownWarehouseOverlayPosition() : Vector2.Zero;
            var (position, scale, opacity) = TopDownDropFlight.Pose(drop.Age, drop.StartPosition, drop.RestPosition, target);
            rect.AnchoredPosition = position;
            rect.LocalScale = new Vector3(scale, scale, 1f);
            if (opacity is { } alpha && drop.CanvasGroup is not null)
            {
                drop.CanvasGroup.Alpha = alpha;
            }

            if (TopDownDropFlight.HasArrived(drop.Age))
            {
                CreateTopDownWarehouseArrivalVisual(drop.Sprite, drop.Color, target);
                DestroyRuntimeVisual(rect.GameObject);
                _topDownMaterialDropVisuals.RemoveAt(i);
            }
        }
    }

    public void CreateTopDownWarehouseArrivalVisual(Sprite? sprite, Color color, Vector2 position)
    {
        if (_topDownDropOverlay is null)
        {
            return;
        }

        var go = new GameObject(ArenaNames.ArrivalFlash, _topDownDropOverlay);
        var rect = go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(TopDownDropFlight.ArrivalSize, TopDownDropFlight.ArrivalSize);
        rect.AnchoredPosition = position;
        rect.LocalScale = new Vector3(0.52f, 0.52f, 1f);
        rect.SetAsLastSibling();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Color = sprite is not null ? new Color(1f, 0.93f, 0.52f, 1f) : color;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.68f, 0.08f, 0.95f);
        outline.EffectDistance = new Vector2(3f, -3f);
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        _topDownWarehouseArrivalVisuals.Add(new TopDownWarehouseArrivalVisual { Rect = rect, CanvasGroup = group });
    }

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
                DestroyRuntimeVisual(rect.GameObject);
                _topDownWarehouseArrivalVisuals.RemoveAt(i);
            }
        }
    }
}
