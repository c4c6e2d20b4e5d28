using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Animation;
using Brindlemoor.Engine.UI;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view skeletons</c>: every skeleton of the content on parchment cards, each playing its
/// animations in turn (idle, run, act, die, then its action animation when it has one), the animation
/// and the skeleton named in Chinese and by id. The customer changes hair and outfit every round.
/// Neighbouring cards start at different steps, so any one frame shows every kind of motion.
/// </summary>
internal static class SkeletonsGallery
{
    public const string Name = "skeletons";

    public const string RootName = "SkeletonsGallery";

    // Five across and eight down hold all 37 cards in the 1080 x 1920 canvas without scrolling.
    private const int Columns = 5;
    private const float Margin = 24;
    private const float Gap = 14;
    private const float Top = 160;
    private const float CardWidth = (1080 - (2 * Margin) - ((Columns - 1) * Gap)) / Columns;
    private const float CardHeight = 202;
    private const float GroundY = 78;
    private const float StageHeight = 82;

    /// <summary>The skeletons shown, in card order (enemies map by map), with their Chinese names.</summary>
    internal static readonly (string Id, string Title)[] Skeletons =
    [
        (ContentIds.Warrior, "战士"),
        (ContentIds.Priest, "牧师"),
        (ContentIds.Mage, "法师"),
        (ContentIds.Ranger, "游侠"),
        ("bartender", "酒保"),
        ("tavern_customer", "酒馆顾客"),
        ("green_slime", "青草史莱姆"),
        ("green_bouncy_slime", "弹跳青叶史莱姆"),
        ("nectar_slime", "花蜜史莱姆"),
        ("dew_sprout_slime", "露芽史莱姆"),
        ("thick_green_slime", "苔甲史莱姆"),
        ("sprout_mother_slime", "芽母史莱姆"),
        ("elite_green_slime", "草原精英史莱姆"),
        ("boss_king_slime", "青草史莱姆王"),
        ("blue_bubble_slime", "泡泡蓝露史莱姆"),
        ("mist_slime", "雾泡史莱姆"),
        ("tide_slime", "潮汐史莱姆"),
        ("frost_drop_slime", "霜滴史莱姆"),
        ("lotus_slime", "睡莲史莱姆"),
        ("pearl_shell_slime", "贝壳史莱姆"),
        ("elite_pond_slime", "深潭精英史莱姆"),
        ("boss_pond_queen", "泡泡女王"),
        ("amber_slime", "琥珀史莱姆"),
        ("ember_slime", "余烬史莱姆"),
        ("molten_slime", "熔岩史莱姆"),
        ("thunder_amber_slime", "雷核琥珀史莱姆"),
        ("cave_mother_slime", "洞窟母巢史莱姆"),
        ("obsidian_slime", "黑曜史莱姆"),
        ("elite_amber_slime", "琥珀精英史莱姆"),
        ("boss_amber_golem", "琥珀巨像史莱姆"),
        ("pet_green_gel", "小绿胶"),
        ("pet_blue_bubble", "蓝泡泡"),
        ("pet_amber_cub", "琥珀幼崽"),
        ("pet_bouncy_ball", "弹弹球"),
        ("pet_nectar_blob", "花蜜团子"),
        ("pet_thick_hide_jelly", "厚皮果冻"),
        ("pet_thunder_gel", "雷电胶"),
    ];

    private static readonly string[] Cycle = ["idle", "run", "act", "die"];

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(RootName, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        var panel = GalleryArt.Panel();
        var shadow = Shadow();

        var header = Node("Header", rt, 0, 0, 1080, 140);
        var band = header.GameObject.AddComponent<Image>();
        band.Sprite = panel;
        band.Type = ImageType.Sliced;
        band.Color = GalleryArt.Wood;
        band.RaycastTarget = false;
        var title = Label("Title", header, 0, 0, 1080, 140, "骨骼动画 · Skeletons", 56, GalleryArt.Cream, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        Outlined(title, GalleryArt.Ink, 3f);

        var driver = root.AddComponent<SkeletonsGalleryDriver>();
        var shown = 0;
        for (var i = 0; i < Skeletons.Length; i++)
        {
            var (id, name) = Skeletons[i];
            var row = i / Columns;
            var inRow = Math.Min(Columns, Skeletons.Length - (row * Columns));
            var indent = (Columns - inRow) * (CardWidth + Gap) / 2f;
            var x = Margin + indent + (i % Columns * (CardWidth + Gap));
            var y = Top + (row * (CardHeight + Gap));
            if (BuildCard(rt, panel, shadow, id, name, x, y, i) is { } card)
            {
                driver.Cards.Add(card);
                shown++;
            }
        }

        Log.Info($"[Gallery] {shown} of {Skeletons.Length} skeletons shown.");
        return root;
    }

    private static Card? BuildCard(RectTransform parent, Sprite panel, Sprite shadow, string id, string title, float x, float y, int index)
    {
        var card = Node(id, parent, x, y, CardWidth, CardHeight);
        ViewTargets.Mark(card);
        var frame = card.GameObject.AddComponent<Image>();
        frame.Sprite = panel;
        frame.Type = ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = 1f;
        frame.RaycastTarget = false;

        var ground = new GameObject("Ground", card, typeof(Image)).Transform;
        Place(ground, new Vector2(0, GroundY), new Vector2(CardWidth - 40, 24), new Vector2(0.5f, 0.5f));
        var groundImage = ground.GameObject.GetComponent<Image>()!;
        groundImage.Sprite = shadow;
        groundImage.RaycastTarget = false;

        // The figure first, so a raised weapon passes behind the captions.
        var figure = new GameObject("Figure", card, typeof(SkeletonGraphic)).Transform;
        var animation = Label("Animation", card, 0, 14, CardWidth, 26, string.Empty, 20, GalleryArt.Wood, TextAnchor.MiddleCenter);
        var nameLabel = Label("Name", card, 12, CardHeight - 74, CardWidth - 24, 30, title, 24, GalleryArt.Ink, TextAnchor.MiddleCenter);
        nameLabel.FontStyle = FontStyle.Bold;
        nameLabel.ResizeTextForBestFit = true;
        nameLabel.ResizeTextMinSize = 17;
        nameLabel.ResizeTextMaxSize = 24;
        var idLabel = Label("Id", card, 12, CardHeight - 44, CardWidth - 24, 24, id, 17, GalleryArt.Wood, TextAnchor.MiddleCenter);
        idLabel.ResizeTextForBestFit = true;
        idLabel.ResizeTextMinSize = 13;
        idLabel.ResizeTextMaxSize = 17;

        var asset = Resources.Load<SkeletonDataAsset>("Brindlemoor/Skeletons/" + id);
        if (asset is null)
        {
            animation.Value = "缺少骨骼 · missing";
            animation.Color = GalleryArt.Red;
            return null;
        }

        Place(figure, new Vector2(0, GroundY), new Vector2(10, 10), new Vector2(0.5f, 0f));
        var graphic = figure.GameObject.GetComponent<SkeletonGraphic>()!;
        graphic.RaycastTarget = false;
        graphic.SkeletonDataAsset = asset;
        graphic.StartingAnimation = "idle";
        graphic.StartingLoop = true;
        graphic.Initialize(overwrite: true);

        var result = new Card(graphic, animation, Steps(asset.SkeletonData));
        if (IsCustomer(asset.SkeletonData))
        {
            result.Dress(index);
        }

        // Fit the standing figure into the stage (room left for lying down), small ones at most 2.2×.
        float[]? buffer = null;
        graphic.Skeleton!.GetBounds(out _, out _, out var w, out var h, ref buffer);
        var scale = graphic.MeshScale;
        var fit = MathF.Min(2.2f, MathF.Min(StageHeight / MathF.Max(h * scale, 1f), (CardWidth - 24) / MathF.Max(w * scale, 1f)));
        figure.LocalScale = new Vector3(fit, fit, 1f);

        // Neighbours start idling, running, about to attack and attacking, so the first seconds show every motion.
        switch (index % 4)
        {
            case 0:
                result.Start(0, 0);
                break;
            case 1:
                result.Start(Math.Min(1, result.Steps.Length - 1), 0);
                break;
            case 2:
                var run = Math.Min(1, result.Steps.Length - 1);
                result.Start(run, MathF.Max(0, result.Steps[run].Seconds - 1.2f));
                break;
            default:
                result.Start(Math.Min(2, result.Steps.Length - 1), 0);
                break;
        }

        return result;
    }

    /// <summary>idle, run, act, die as the skeleton has them, then every other animation (the action).</summary>
    private static Step[] Steps(SkeletonData data)
    {
        var steps = new List<Step>();
        foreach (var name in Cycle)
        {
            if (data.FindAnimation(name) is { } clip)
            {
                steps.Add(new Step(clip, name is "idle" or "run"));
            }
        }

        foreach (var clip in data.Animations)
        {
            if (Array.IndexOf(Cycle, clip.Name) < 0)
            {
                steps.Add(new Step(clip, Loop: false));
            }
        }

        return [.. steps];
    }

    private static bool IsCustomer(SkeletonData data) =>
        data.Skins.Any(s => s.Name.StartsWith("Hair_", StringComparison.Ordinal)) && data.Skins.Any(s => s.Name.StartsWith("Outfits_", StringComparison.Ordinal));

    internal static string Caption(string animation) => animation switch
    {
        "idle" => "待机 · idle",
        "run" => "奔跑 · run",
        "act" => "攻击 · act",
        "die" => "倒下 · die",
        "brew" => "调酒 · brew",
        "drink" => "喝酒 · drink",
        _ => "动作 · " + animation,
    };

    private static void Place(RectTransform rt, Vector2 position, Vector2 size, Vector2 pivot)
    {
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>A soft oval shadow for the figures to stand on.</summary>
    private static Sprite Shadow()
    {
        const int w = 128, h = 24;
        var texture = new Texture2D(w, h) { Name = "skeleton-shadow" };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = (x + 0.5f - (w / 2f)) / (w / 2f);
                var dy = (y + 0.5f - (h / 2f)) / (h / 2f);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                texture.SetPixel(x, y, GalleryArt.Ink.WithAlpha(0.28f * Math.Clamp((1f - d) * 2.5f, 0f, 1f)));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>One animation of a card's round: how it plays and for how long it is shown.</summary>
    internal sealed record Step(AnimationClip Clip, bool Loop)
    {
        public string Caption { get; } = SkeletonsGallery.Caption(Clip.Name);

        /// <summary>Whole loops lasting at least 2.4 s; a single play held on its last pose a moment (briefly after dying).</summary>
        public float Seconds => Loop
            ? Clip.Duration * MathF.Ceiling(2.4f / MathF.Max(Clip.Duration, 0.1f))
            : Clip.Duration + (Clip.Name == "die" ? 0.3f : 0.6f);
    }

    /// <summary>A card's figure going round its steps.</summary>
    internal sealed class Card(SkeletonGraphic graphic, Text caption, Step[] steps)
    {
        private int _step;
        private float _elapsed;
        private int _look;

        public SkeletonGraphic Graphic { get; } = graphic;

        public Step[] Steps { get; } = steps;

        /// <summary>Plays step <paramref name="step"/> from <paramref name="elapsed"/> seconds in.</summary>
        public void Start(int step, float elapsed)
        {
            _step = step;
            _elapsed = elapsed;
            Play();
            Graphic.AnimationState!.GetCurrent(0)!.TrackTime = elapsed;
        }

        public void Advance(float deltaTime)
        {
            _elapsed += deltaTime;
            if (_elapsed < Steps[_step].Seconds)
            {
                return;
            }

            _elapsed = 0;
            _step = (_step + 1) % Steps.Length;
            if (_step == 0 && IsCustomer(Graphic.SkeletonDataAsset!.SkeletonData))
            {
                Dress(_look + 1);
            }

            Play();
        }

        /// <summary>A customer's look number n: hair n mod 13 (or however many), outfit (n / hairs) mod outfits.</summary>
        public void Dress(int look)
        {
            _look = look;
            var data = Graphic.Skeleton!.Data;
            var hairs = data.Skins.Where(s => s.Name.StartsWith("Hair_", StringComparison.Ordinal)).ToArray();
            var outfits = data.Skins.Where(s => s.Name.StartsWith("Outfits_", StringComparison.Ordinal)).ToArray();
            var hair = hairs[look % hairs.Length];
            var outfit = outfits[look / hairs.Length % outfits.Length];
            Graphic.SetCombinedSkin($"Customer_{hair.Name}_{outfit.Name}", SkeletonData.DefaultSkinName, hair.Name, outfit.Name);
        }

        private void Play()
        {
            var step = Steps[_step];
            Graphic.AnimationState!.SetAnimation(0, step.Clip, step.Loop);
            caption.Value = step.Caption;
        }
    }
}

/// <summary>Moves every card of the skeleton gallery on by the scaled frame time.</summary>
internal sealed class SkeletonsGalleryDriver : Behaviour
{
    public List<SkeletonsGallery.Card> Cards { get; } = [];

    private float _time;

    protected override void OnApplicationQuit() => Log.Info($"[Gallery] The skeletons played {_time:0.00} s.");

    protected override void Update()
    {
        // At most a 60th of a second a frame: a slow frame on a loaded machine must not carry a card
        // past the pose the same frame number shows elsewhere (the window test reads frame 90).
        var delta = MathF.Min(Time.DeltaTime, 1f / 60f);
        _time += delta;
        foreach (var card in Cards)
        {
            card.Advance(delta);
        }
    }
}
