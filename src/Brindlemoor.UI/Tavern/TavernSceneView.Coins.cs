/*
 * Turns queued sale rewards into coin objects that can be tapped, and keeps the coin counter's
 * text current. BindCoinPool pairs the coin objects found in the scene with pool entries of the
 * same index, and the other methods rely on that pairing. The pool holds each coin's position,
 * scale and flags; the code here copies them onto the objects. Rewards enter through
 * DrainSaleCoinRewards, RefreshCoinDrops advances the pool and then syncs the objects, and
 * RefreshPersistentCoinPresentation moves the one drop layer between the portrait scene and the
 * battle strip.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Tavern;

// The sale coins: drained from the tavern, popped out near their customer, tapped or sent to the counter.
public sealed partial class TavernSceneView
{
    public const float ActorCoinHeightShare = 0.42f;
    /// <summary>
    /// Measured down from the strip layer's local origin: a layer 400 high puts the fallback spawn
    /// point 72 below it.
    /// </summary>
    public const float StripCoinDepthShare = 0.18f;

    private readonly Func<CustomerRuntime?, Vector2> _spawnPoint;
    /// <summary>
    /// Entry i shows pool coin i. The button listeners capture that index too, so reordering
    /// entries without rebinding would send taps to the wrong coin.
    /// </summary>
    private readonly List<CoinDropView> _coinDrops = [];
    private RectTransform? _stripRect;

    public IReadOnlyList<CoinDropView> CoinViews => _coinDrops;

    /// <summary>A pooled coin's objects: its root (tap area), its visual and its button.</summary>
    public sealed class CoinDropView(GameObject root, RectTransform rect, RectTransform? visualRect, Button? button)
    {
        public GameObject Root { get; } = root;

        public RectTransform Rect { get; } = rect;

        public RectTransform? VisualRect { get; } = visualRect;

        public Button? Button { get; } = button;
    }

    private TavernCoinPool NewCoinPool(int count) =>
        new(count, _cues, _random, _game.CollectSaleProceeds);

    private void BindCoinPool(SceneObjectLookup lookup)
    {
        _coinDrops.Clear();
        for (var n = 0; n < TavernCoinPool.CoinDropPoolSize; n++)
        {
            if (lookup.Find(TavernNames.CoinPrefix + n) is { } root)
            {
                // Missing numbers are skipped and the index is the list position, not the number
                // in the name: with 0, 1 and 3 present, object 3 becomes coin 2.
                _coinDrops.Add(CreateCoinDropView(root, _coinDrops.Count));
            }
        }

        _coins = NewCoinPool(_coinDrops.Count);
        for (var i = 0; i < _coinDrops.Count; i++)
        {
            var view = _coinDrops[i];
            // The pool gets the size of the visual where there is one, because the root is the tap
            // area and may differ from the picture.
            _coins[i].Size = (view.VisualRect ?? view.Rect).Rect.Size;
        }
    }

    private CoinDropView CreateCoinDropView(RectTransform root, int index)
    {
        var name = root.GameObject.Name;
        // The visual is found by the text after the root name's last underscore, so a root ending
        // in _12 leads to the visual prefix followed by 12.
        var cut = name.LastIndexOf('_');
        var number = cut >= 0 ? name[(cut + 1)..] : string.Empty;
        var visual = SceneObjectLookup.FindDescendant(root, TavernNames.CoinVisualPrefix + number);
        var button = root.GameObject.GetComponent<Button>();
        if (button is not null)
        {
            button.TargetGraphic = root.GameObject.GetComponent<Image>();
            // Clearing first keeps a second bind from leaving two listeners on the button, the
            // older one holding an index from the previous binding.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => StartCoinDropClusterCollection(index));
        }

        return new CoinDropView(root.GameObject, root, visual, button);
    }

    /// <summary>A tap on coin <paramref name="index"/>: it and every coin near it fly to the counter.</summary>
    public void StartCoinDropClusterCollection(int index) =>
        _coins.Tap(index, _world?.Time.FrameCount ?? 0, GetCoinHudTargetPosition());

    private void RefreshPersistentCoinPresentation()
    {
        SetActive(_coinHudRect, true);
        if (_coinDropLayerRect is null)
        {
            return;
        }

        // Placement changes the layer's parent and size, so it has to come before the pool is
        // given the layer's rectangle.
        PlaceCoinLayer(BattleFocused && _stripRect is not null);
        SetActive(_coinDropLayerRect, true);
        _coins.LayerBounds = _coinDropLayerRect.Rect;
    }

    // Coins are part of the tavern's picture that shows: over the portrait tavern they sit above its
    // figures and under the menu bar, which they never reach; with the battle in front they cover the
    // strip, laid over both panels so a flight reaches the counter, and stay under every entry and popup.
    private void PlaceCoinLayer(bool strip)
    {
        var layer = _coinDropLayerRect!;
        if (!strip || _coinDropPersistentParent is null)
        {
            if (_sceneRect is null)
            {
                return;
            }

            var bar = FindMenuBar();
            MoveLayer(layer, _sceneRect);
            layer.AnchorMin = Vector2.Zero;
            layer.AnchorMax = Vector2.One;
            layer.Pivot = new Vector2(0.5f, 0.5f);
            // With the anchors stretched over the scene, a bottom offset of the bar's height keeps
            // the layer above the bar; a bar 120 high leaves the lowest 120 units free.
            layer.OffsetMin = new Vector2(0f, bar?.Rect.Height ?? 0f);
            layer.OffsetMax = Vector2.Zero;
            // Taking the layer out of the sibling list shifts later siblings down by one, hence
            // the correction. With the layer at 2 and the bar at 5 the target is 4; with the layer
            // at 7 it is 5. Either way the layer ends directly before the bar.
            PlaceSibling(layer, bar is null ? _sceneRect.ChildCount - 1 : bar.GetSiblingIndex() - (layer.GetSiblingIndex() < bar.GetSiblingIndex() ? 1 : 0));
            return;
        }

        var canvas = _coinDropPersistentParent;
        MoveLayer(layer, canvas);
        Span<Vector3> corners = stackalloc Vector3[4];
        _stripRect!.GetWorldCorners(corners);
        var min = canvas.InverseTransformPoint(new Vector2(corners[0].X, corners[0].Y));
        var max = canvas.InverseTransformPoint(new Vector2(corners[2].X, corners[2].Y));
        layer.AnchorMin = layer.AnchorMax = Vector2.Zero;
        layer.Pivot = new Vector2(0.5f, 0.5f);
        layer.SizeDelta = Vector2.Abs(max - min);
        // The anchors sit at the canvas's lower left corner while the midpoint is relative to its
        // pivot, so the rectangle's minimum is subtracted. With a minimum of (-540, -960), a
        // midpoint of (0, -400) becomes (540, 560).
        layer.AnchoredPosition = ((min + max) / 2f) - canvas.Rect.Min;

        // Right after whichever of the two panels is drawn later, so the coins cover both pictures.
        var after = Math.Max(CanvasChildIndex(canvas, _sceneRect), CanvasChildIndex(canvas, _stripRect));
        var index = layer.GetSiblingIndex();
        // The same index shift applies here: with the later panel at 5, a layer at 2 goes to 5
        // because the panel drops to 4, and a layer at 7 goes to 6. When neither panel is under
        // the canvas, the layer goes last.
        PlaceSibling(layer, after < 0 ? canvas.ChildCount - 1 : index <= after ? after : after + 1);
    }

    /// <summary>
    /// An inactive bar is passed over, and the portrait layer then fills the whole scene. The
    /// caller must have checked that the scene is bound.
    /// </summary>
    private RectTransform? FindMenuBar()
    {
        for (var i = 0; i < _sceneRect!.ChildCount; i++)
        {
            if (_sceneRect.GetChild(i) is { } child && child.GameObject.Name == ShellNames.MainMenuBar && child.GameObject.ActiveSelf)
            {
                return child;
            }
        }

        return null;
    }

    private static void MoveLayer(RectTransform layer, RectTransform parent)
    {
        if (layer.Parent != parent)
        {
            // Local values need no preserving, since PlaceCoinLayer sets the anchors, pivot and
            // offsets or position right after the move.
            layer.SetParent(parent, worldPositionStays: false);
        }
    }

    private static void PlaceSibling(RectTransform item, int index)
    {
        if (item.GetSiblingIndex() != index)
        {
            item.SetSiblingIndex(Math.Max(0, index));
        }
    }

    /// <summary>The index of the canvas child that holds <paramref name="item"/>; -1 when it is not under the canvas.</summary>
    private static int CanvasChildIndex(RectTransform canvas, RectTransform? item)
    {
        // Climbs until the parent is the canvas, so a nested panel yields the index of its
        // top-level ancestor, which decides the drawing order against the coin layer.
        for (var rect = item; rect is not null; rect = rect.Parent)
        {
            if (rect.Parent == canvas)
            {
                return rect.GetSiblingIndex();
            }
        }

        return -1;
    }

    private void DrainSaleCoinRewards()
    {
        var battle = BattleFocused;
        while (_game.TryDequeueSaleReward(out var reward))
        {
            if (reward.Amount <= 0)
            {
                continue;
            }

            // The cue comes before the spawn, so it plays for each positive reward even when Spawn
            // returns no coin.
            _cues.Cues.OrderComplete(_cues.NextSeed());
            if (_coins.Spawn(reward.Amount, reward.Customer, _spawnPoint, battle) is { } coin)
            {
                // The coin is placed before its object is activated, so a reused object does not
                // show up where its previous coin ended.
                ShowCoin(coin);
                var view = _coinDrops[coin.Index];
                if (view.Button is not null)
                {
                    view.Button.Interactable = true;
                }

                view.Root.SetActive(true);
            }
        }
    }

    private void CollectPortraitCoinDropsForBattleSwitch()
    {
        if (_coins.CreditForBattleSwitch() > 0)
        {
            SyncCoinObjects();
        }
    }

    private void RefreshCoinDrops(float deltaTime)
    {
        _coins.Update(deltaTime, TravelingMerchantRewardCatalog.IsTavernManagerUnlocked(_game.State), GetCoinHudTargetPosition());
        SyncCoinObjects();
    }

    private void SyncCoinObjects()
    {
        var battle = BattleFocused;
        for (var i = 0; i < _coinDrops.Count; i++)
        {
            var coin = _coins[i];
            var view = _coinDrops[i];
            // A coin dropped in the strip hides with it while the portrait tavern is in front, and keeps its course.
            var shown = coin.Active && coin.SpawnedInHorizontalTavern == battle;
            if (view.Root.ActiveSelf != shown)
            {
                view.Root.SetActive(shown);
            }

            if (view.Button is not null && view.Button.Interactable != coin.Interactable)
            {
                view.Button.Interactable = coin.Interactable;
            }

            // Coins hidden by the view switch are still placed, so they are in the right spot when
            // their view returns.
            if (coin.Active)
            {
                ShowCoin(coin);
            }
        }
    }

    private void ShowCoin(CoinDrop coin)
    {
        var view = _coinDrops[coin.Index];
        view.Rect.LocalPosition = new Vector3(coin.Position, 0f);
        view.Rect.LocalScale = new Vector3(coin.Scale, coin.Scale, coin.Scale);
        // The visual's turn and scale are reset only outside collection; during a flight to the
        // counter they are left as they are.
        if (!coin.Collecting && view.VisualRect is { } visual)
        {
            visual.LocalEulerZ = 0f;
            visual.LocalScale = Vector3.One;
        }
    }

    private void RefreshCoinHud()
    {
        var coins = _game.State.Coins;
        // The text is rebuilt only when the amount changes; 1234567 is shown as 1,234,567.
        if (_coinHudText is not null && coins != _shownCoins)
        {
            _shownCoins = coins;
            _coinHudText.Value = coins.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Where a sale's coin pops out: above the customer's figure, in the strip while the battle is focused.</summary>
    public Vector2 GetCustomerCoinDropPosition(CustomerRuntime? customer)
    {
        if (BattleFocused && _horizontalCustomerView?.CustomerLayer is { } layer)
        {
            if (_horizontalCustomerView.TryGetCustomerCoinWorldPosition(customer, out var world))
            {
                return WorldToDropLayer(new Vector2(world.X, world.Y));
            }

            return WorldToDropLayer(layer.TransformPoint(new Vector2(0f, -StripCoinDepthShare * layer.Rect.Height)));
        }

        var actor = FindTableCustomerActor(customer)?.Rect;
        // A table actor that is inactive in the hierarchy is passed over for the bar customer, and
        // if that is hidden too, a fixed share of the scene size is used: 1080 × 1500 gives
        // (-43.2, 210).
        var source = actor is { GameObject.ActiveInHierarchy: true } ? actor : _customerRect is { GameObject.ActiveInHierarchy: true } ? _customerRect : null;
        if (source is not null)
        {
            return WorldToDropLayer(source.TransformPoint(new Vector2(0f, ActorCoinHeightShare * source.Rect.Height)));
        }

        var size = GetSceneSize();
        return new Vector2(-0.04f * size.X, 0.14f * size.Y);
    }

    /// <summary>The centre of the counter's coin icon in the drop layer; (0, 0) without the icon.</summary>
    public Vector2 GetCoinHudTargetPosition() =>
        _coinHudIconRect is null ? Vector2.Zero : WorldToDropLayer(_coinHudIconRect.TransformPoint(_coinHudIconRect.Rect.Center));

    /// <summary>
    /// Without a drop layer the world point is returned unchanged.
    /// </summary>
    private Vector2 WorldToDropLayer(Vector2 world) => _coinDropLayerRect?.InverseTransformPoint(world) ?? world;
}
