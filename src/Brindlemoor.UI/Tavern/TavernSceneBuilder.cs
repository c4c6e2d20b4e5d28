/*
 * Creates the tavern's two object trees, portrait scene and horizontal strip, in code. Each public
 * method makes its objects back to front, because sibling order decides what covers what, and
 * leaves customers, bubbles and coins inactive. Small private helpers create the pictures and set
 * the shared defaults, and callers then override single values, so a helper has to run before the
 * overrides. The art catalogue may be null: each picture then gets a flat colour or stays
 * transparent, and the tree has the same objects and names. The portrait method returns its scene
 * for views to search, while the strip also hands its parts to a layout component.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// Builds the tavern's hierarchy at start-up for the views to bind by name: the portrait scene (wall,
/// floor, counter, bartender, four round tables on either side of the aisle, the bar customer, four queue
/// actors, the order bubble, the coin counter and twenty coins) and the horizontal strip with its door,
/// bar, aisle, queue points and six seats.
/// </summary>
public static class TavernSceneBuilder
{
    public static readonly Color SceneBlack = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Stands in for missing textures twice: on the portrait floor and on every strip picture made
    /// by Layer.
    /// </summary>
    public static readonly Color FloorWood = Color.FromHex("#8B5A2B");

    // Tables as (anchor x, anchor y) of the scene: two each side of the aisle, between the bar and the door.
    private static readonly Vector2[] TableAnchors = [new(0.2f, 0.36f), new(0.8f, 0.36f), new(0.2f, 0.15f), new(0.8f, 0.15f)];
    /// <summary>
    /// A fixed size in layout units, while the anchors are shares of the scene; on a larger scene
    /// the tables move apart but do not grow.
    /// </summary>
    private static readonly Vector2 TableSize = new(300f, 225f);

    /// <summary>The portrait tavern under <paramref name="parent"/>; returns the scene rectangle.</summary>
    public static RectTransform BuildPortrait(RectTransform parent, UiFactory ui, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(ui);
        var scene = ui.CreatePanel(TavernNames.Scene, parent, SceneBlack).Transform;
        UiKit.Stretch(scene);
        // First among its siblings, so whatever else the parent holds is drawn over the tavern.
        scene.SetAsFirstSibling();
        // Keeps a layout group on the parent from placing or resizing the scene, which would undo
        // the stretch above.
        scene.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        scene.GameObject.AddComponent<RectMask2D>();
        scene.GameObject.GetComponent<Image>()!.RaycastTarget = false;

        // The wall picture over the upper part; its floor band runs on into the plank floor below.
        var floor = new GameObject(TavernNames.Floor, scene, typeof(RawImage)).Transform;
        // The floor reaches up to 0.6 of the height and the wall starts at 0.52. The wall is
        // created later and covers that overlap, so no gap opens between them at any scene height.
        UiKit.SetAnchors(floor, Vector2.Zero, new Vector2(1f, 0.6f), Vector2.Zero, Vector2.Zero);
        var floorImage = floor.GameObject.GetComponent<RawImage>()!;
        floorImage.Texture = art?.TavernBase?.Texture;
        // Shows a band of the same texture the wall uses: full width, 0.24 of its height, starting
        // at 0.04.
        floorImage.UvRect = new Rect(0f, 0.04f, 1f, 0.24f);
        // White leaves the texture's own colours untinted; the wood colour would tint it, so it is
        // used only when there is no texture.
        floorImage.Color = floorImage.Texture is null ? FloorWood : Color.White;
        floorImage.RaycastTarget = false;
        var wall = Picture(TavernNames.Background, scene, art?.TavernBase?.Texture, art, new Color(0.2f, 0.14f, 0.08f, 1f), preserveAspect: false);
        UiKit.SetAnchors(wall, new Vector2(0f, 0.52f), Vector2.One, Vector2.Zero, Vector2.Zero);

        var bartender = Picture(TavernNames.Bartender, scene, art?.TavernBartender?.Texture, art, Color.Clear);
        Centre(bartender, new Vector2(0.5f, 0f), new Vector2(-82f, 0f), new Vector2(210f, 343f));
        // Must follow Centre, which sets the anchors to the middle. With the pivot at the bottom,
        // the bartender's lower edge stands at 0.64 of the height, below the counter's top at
        // 0.66. The counter is created next and so hides that edge.
        bartender.AnchorMin = bartender.AnchorMax = new Vector2(0.5f, 0.64f);

        var counter = Picture(TavernNames.Counter, scene, art?.TavernCounter?.Texture, art, Color.Clear, preserveAspect: false);
        UiKit.SetAnchors(counter, new Vector2(0f, 0.54f), new Vector2(1f, 0.66f), Vector2.Zero, Vector2.Zero);

        var tables = new GameObject(TavernNames.TableLayer, scene).Transform;
        UiKit.Stretch(tables);
        for (var i = 0; i < TableAnchors.Length; i++)
        {
            var table = new GameObject(TavernNames.TablePrefix + (i + 1), tables, typeof(Image)).Transform;
            table.AnchorMin = table.AnchorMax = TableAnchors[i];
            table.SizeDelta = TableSize;
            var image = table.GameObject.GetComponent<Image>()!;
            image.Sprite = art?.TavernRoundTable?.Sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // The table art already comes as a sprite, so it skips GetSprite and needs its own
            // fallback colour here.
            image.Color = image.Sprite is null ? Color.FromHex("#A9743E") : Color.White;
        }

        var drops = new GameObject(TavernNames.CoinDropLayer, scene).Transform;
        UiKit.Stretch(drops);
        var coinSprite = GetSprite(art, art?.GoldCoinIcon?.Texture);
        // The whole pool is made up front and each coin is left inactive, so showing a drop means
        // activating and placing an existing coin, not creating one.
        for (var n = 0; n < TavernCoinPool.CoinDropPoolSize; n++)
        {
            var coin = new GameObject(TavernNames.CoinPrefix + n, drops, typeof(Image), typeof(Button)).Transform;
            Centre(coin, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(78f, 78f));
            var tapArea = coin.GameObject.GetComponent<Image>()!;
            tapArea.Sprite = coinSprite;
            // The coin itself is an invisible 78 by 78 tap area. The picture is a child that
            // ignores raycasts, so it can be moved or scaled without shifting where the tap
            // counts.
            tapArea.Color = Color.Clear;
            coin.GameObject.GetComponent<Button>()!.TargetGraphic = tapArea;
            var visual = Picture(TavernNames.CoinVisualPrefix + n, coin, art?.GoldCoinIcon?.Texture, art, new Color(1f, 0.78f, 0.26f, 1f));
            UiKit.Stretch(visual);
            coin.GameObject.SetActive(false);
        }

        var customer = CustomerActor(TavernNames.Customer, scene, art);
        var queue = new List<RectTransform>();
        // The upper bound is inclusive: both the first and the last actor number get an actor.
        for (var n = TavernSceneView.FirstQueueActorNumber; n <= TavernSceneView.LastQueueActorNumber; n++)
        {
            queue.Add(CustomerActor(TavernNames.QueueActorPrefix + n, scene, art));
        }

        var bubble = Picture(TavernNames.OrderBubble, scene, art?.CustomerOrderBubble?.Texture, art, new Color(0.12f, 0.08f, 0.04f, 0.82f));
        // The pivot is at the bottom centre, so a position given to the bubble is where its lower
        // edge rests, and the bubble extends upwards from it.
        Centre(bubble, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(154f, 154f));
        bubble.GameObject.SetActive(false);
        var icon = new GameObject(TavernNames.OrderIcon, bubble, typeof(Image)).Transform;
        Centre(icon, new Vector2(0.5f, 0.5f), new Vector2(2f, 8f), new Vector2(96f, 96f));
        var iconImage = icon.GameObject.GetComponent<Image>()!;
        // An image without a sprite would draw as a plain square, so the icon stays transparent
        // until a drink is assigned; whoever sets the sprite must set the colour too.
        iconImage.Color = Color.Clear;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;

        var hud = BuildCoinCounter(scene, ui, art);

        // Each call moves its object to the end, so the last one called lies on top: coins, bar
        // customer, queue actors, bubble, coin counter. A customer may cover a coin without
        // blocking the tap, because Picture turns raycasts off for actors. Anything added to the
        // scene later needs a place in this order.
        drops.SetAsLastSibling();
        customer.SetAsLastSibling();
        foreach (var q in queue)
        {
            q.SetAsLastSibling();
        }

        bubble.SetAsLastSibling();
        hud.SetAsLastSibling();
        return scene;
    }

    private static RectTransform BuildCoinCounter(RectTransform scene, UiFactory ui, UiArtCatalog? art)
    {
        var hud = new GameObject(TavernNames.CoinHud, scene).Transform;
        // Anchor and pivot share the top left corner, so the position below is simply a margin of
        // 22 units from both edges.
        hud.AnchorMin = hud.AnchorMax = hud.Pivot = new Vector2(0f, 1f);
        hud.AnchoredPosition = new Vector2(22f, -22f);
        hud.SizeDelta = new Vector2(462f, 114f);
        var frame = Picture(TavernNames.CoinHudFrame, hud, art?.GoldBarFrame?.Texture, art, new Color(0.3f, 0.2f, 0.08f, 0.92f), preserveAspect: false);
        UiKit.Stretch(frame);
        var icon = Picture(TavernNames.CoinHudIcon, hud, art?.GoldCoinIcon?.Texture, art, new Color(1f, 0.76f, 0.24f, 1f));
        icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
        icon.AnchoredPosition = new Vector2(48f, -8f);
        icon.SizeDelta = new Vector2(102f, 102f);
        var text = ui.CreateText(TavernNames.CoinHudText, hud, 34, FontStyle.Bold, TextAnchor.MiddleRight, Color.FromHex("#F6E7C8"));
        // The left inset of 128 keeps the number clear of the coin icon. In a counter 462 wide,
        // the insets leave 462 - 128 - 48 = 286 units for the text.
        UiKit.SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(128f, 5f), new Vector2(-48f, -21f));
        // Best fit shrinks the number from size 34 down to 22; a number still too wide at 22 runs
        // past its box instead of wrapping onto a second line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 22;
        text.ResizeTextMaxSize = 34;
        text.RaycastTarget = false;
        // Adds an outline only if the created text has none, so the glyphs are not outlined twice.
        if (text.GameObject.GetComponent<Outline>() is null)
        {
            var outline = text.GameObject.AddComponent<Outline>();
            outline.EffectColor = Color.FromHex("#3A2418");
            outline.EffectDistance = new Vector2(2f, -2f);
        }

        return hud;
    }

    /// <summary>The strip under <paramref name="parent"/> (stretched over it), with its layout configured; returns its root.</summary>
    public static RectTransform BuildStrip(RectTransform parent, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject(TavernNames.Strip, parent, typeof(RectMask2D)).Transform;
        UiKit.Stretch(root);
        // Nothing in the strip is reordered afterwards, so creation order is drawing order:
        // background, bartender, counter, tables, then the customer layer over them all.
        var background = Layer(TavernNames.StripBackground, root, art?.TavernBase?.Texture, Vector2.Zero, Vector2.One);
        // Borrows the customer actor for its bottom pivot and size, then replaces anchor and
        // sprite. It has to be activated explicitly because CustomerActor returns its actors
        // inactive.
        var bartender = CustomerActor(TavernNames.StripBartender, root, art, new Vector2(120f, 180f));
        bartender.AnchorMin = bartender.AnchorMax = new Vector2(0.84f, 0.42f);
        bartender.GameObject.GetComponent<Image>()!.Sprite = GetSprite(art, art?.TavernBartender?.Texture);
        bartender.GameObject.SetActive(true);
        var bar = Layer(TavernNames.StripCounter, root, art?.TavernCounter?.Texture, new Vector2(0.7f, 0.2f), new Vector2(0.98f, 0.55f));
        var leftTable = Layer(TavernNames.StripLeftTable, root, (art?.TavernRoundTable?.Sprite)?.Texture, new Vector2(0.2f, 0.3f), new Vector2(0.34f, 0.56f));
        var rightTable = Layer(TavernNames.StripRightTable, root, (art?.TavernRoundTable?.Sprite)?.Texture, new Vector2(0.44f, 0.3f), new Vector2(0.58f, 0.56f));

        var layer = new GameObject(TavernNames.StripCustomerLayer, root).Transform;
        UiKit.Stretch(layer);
        // A point is an empty 8 by 8 transform that draws nothing. Its anchor is a share of the
        // layer, which fills the strip, so the walking route scales with the strip.
        RectTransform Point(string name, Vector2 anchor)
        {
            var p = new GameObject(name, layer).Transform;
            p.AnchorMin = p.AnchorMax = anchor;
            p.SizeDelta = new Vector2(8f, 8f);
            return p;
        }

        var doorEntry = Point(TavernNames.StripDoorIn, new Vector2(0.04f, 0.12f));
        var doorExit = Point(TavernNames.StripDoorOut, new Vector2(0.02f, 0.12f));
        var barOrder = Point(TavernNames.StripOrderPoint, new Vector2(0.72f, 0.14f));
        var aisleLeft = Point(TavernNames.StripAisleLeft, new Vector2(0.08f, 0.06f));
        var aisleRight = Point(TavernNames.StripAisleRight, new Vector2(0.66f, 0.06f));
        var queuePoints = new RectTransform?[HorizontalTavernSceneLayout.VisibleQueueCustomerCount];
        for (var i = 0; i < queuePoints.Length; i++)
        {
            // The queue runs from the bar back towards the door in steps of 0.055: 0.64, 0.585,
            // 0.53 and so on. There are as many points as queue actors, and both are numbered from
            // 1.
            queuePoints[i] = Point(TavernNames.StripQueuePointPrefix + (i + 1), new Vector2(0.64f - (0.055f * i), 0.08f));
        }

        // Seats lie left of, right of and above the table's centre. For a table at 0.27 they are
        // at x 0.185, 0.355 and 0.27.
        RectTransform?[] Seats(string prefix, float tableX) =>
        [
            Point(prefix + "_1", new Vector2(tableX - 0.085f, 0.26f)),
            Point(prefix + "_2", new Vector2(tableX + 0.085f, 0.26f)),
            Point(prefix + "_3", new Vector2(tableX, 0.5f)),
        ];

        // 0.27 and 0.51 are the middles of the table pictures above (0.2 to 0.34 and 0.44 to
        // 0.58). Moving a table means changing its picture's anchors and this number together.
        var tableOne = Seats("一号桌座位", 0.27f);
        var tableTwo = Seats("二号桌座位", 0.51f);
        var current = CustomerActor(TavernNames.StripCounterCustomer, layer, art, new Vector2(110f, 165f));
        var queue = new RectTransform?[HorizontalTavernSceneLayout.VisibleQueueCustomerCount];
        for (var i = 0; i < queue.Length; i++)
        {
            queue[i] = CustomerActor(TavernNames.StripQueueCustomerPrefix + (i + 1), layer, art, new Vector2(110f, 165f));
        }

        var seated = new RectTransform?[HorizontalTavernSceneLayout.MaxDrinkingCustomers];
        for (var i = 0; i < seated.Length; i++)
        {
            seated[i] = CustomerActor(TavernNames.StripSeatCustomerPrefix + (i + 1), layer, art, new Vector2(110f, 165f));
        }

        foreach (var actor in queue.Concat(seated).Append(current))
        {
            // The view writes customer-layer points into the roots: anchored at the layer's centre.
            actor!.AnchorMin = actor.AnchorMax = new Vector2(0.5f, 0.5f);
        }

        // Created after every actor in the layer, so the bubble is drawn over them. Neither it nor
        // the drink gets a sprite here; both images are passed to the layout below.
        var bubble = new GameObject(TavernNames.StripOrderBubble, layer, typeof(Image)).Transform;
        bubble.AnchorMin = bubble.AnchorMax = new Vector2(0.62f, 0.62f);
        bubble.SizeDelta = new Vector2(96f, 96f);
        var bubbleImage = bubble.GameObject.GetComponent<Image>()!;
        bubbleImage.PreserveAspect = true;
        bubbleImage.RaycastTarget = false;
        var drink = new GameObject(TavernNames.StripOrderDrink, bubble, typeof(Image)).Transform;
        drink.AnchorMin = drink.AnchorMax = new Vector2(0.5f, 0.55f);
        drink.SizeDelta = new Vector2(60f, 60f);
        var drinkImage = drink.GameObject.GetComponent<Image>()!;
        drinkImage.PreserveAspect = true;
        drinkImage.RaycastTarget = false;

        // Hidden until a customer orders, as in the portrait scene: a strip nobody binds shows no empty bubble.
        bubble.GameObject.SetActive(false);

        // Comes last because it needs every object above. The arguments are positional and many
        // neighbours share a type, so swapping two points, such as door entry and exit, still
        // compiles but changes the route.
        root.GameObject.AddComponent<HorizontalTavernSceneLayout>().Configure(
            background, bar, leftTable, rightTable, layer, doorEntry, doorExit, barOrder, aisleLeft, aisleRight,
            bartender, current, queue, seated, bubble, bubbleImage, drinkImage, queuePoints, tableOne, tableTwo);
        return root;
    }

    /// <summary>
    /// Fills the area between the two anchors exactly, without keeping the picture's proportions.
    /// It takes a texture directly, so no sprite lookup is involved.
    /// </summary>
    private static RawImage Layer(string name, RectTransform parent, Texture2D? texture, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = new GameObject(name, parent, typeof(RawImage)).Transform;
        UiKit.SetAnchors(rt, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var image = rt.GameObject.GetComponent<RawImage>()!;
        image.Texture = texture;
        image.Color = texture is null ? FloorWood : Color.White;
        image.RaycastTarget = false;
        return image;
    }

    private static RectTransform CustomerActor(string name, RectTransform parent, UiArtCatalog? art, Vector2? size = null)
    {
        // The transparent fallback means an actor without art shows nothing, even once activated,
        // rather than a coloured block.
        var rect = Picture(name, parent, art?.TavernCustomer?.Texture, art, Color.Clear);
        // The pivot at the bottom centre makes an actor's position the point where it stands,
        // whatever its size.
        Centre(rect, new Vector2(0.5f, 0f), Vector2.Zero, size ?? TavernSceneView.CustomerActorSize);
        rect.GameObject.SetActive(false);
        return rect;
    }

    private static RectTransform Picture(string name, RectTransform parent, Texture2D? texture, UiArtCatalog? art, Color fallback, bool preserveAspect = true)
    {
        var rect = new GameObject(name, parent, typeof(Image)).Transform;
        var image = rect.GameObject.GetComponent<Image>()!;
        image.Sprite = GetSprite(art, texture);
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = false;
        // The fallback depends on the sprite, not the texture, so it also applies when there is no
        // catalogue to turn a texture into a sprite.
        image.Color = image.Sprite is null ? fallback : Color.White;
        return rect;
    }

    private static Sprite? GetSprite(UiArtCatalog? art, Texture2D? texture) => art?.GetSprite(texture);

    private static void Centre(RectTransform rect, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // With both anchors on one point, SizeDelta is the actual size and the position is an
        // offset from the parent's middle. Callers wanting another anchor set it after this call,
        // which would otherwise overwrite it.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        rect.LocalScale = Vector3.One;
    }
}
