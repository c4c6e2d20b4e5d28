using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Shell.Guides;

/// <summary>What one guide's overlay objects are called; each guide has its own, so the two can be told apart.</summary>
public sealed record GuideOverlayNames(
    string Root,
    string Dialogue,
    string Continue,
    string DialogueBox,
    string DialogueText,
    string Bartender,
    string Pointer,
    string Blocker,
    string Arrow);

/// <summary>
/// A guide's overlay over the whole canvas, the same for every guide: the bartender's dialogue, which a tap
/// anywhere dismisses, and the pointer page, where a bobbing arrow marks the one control the input blocker
/// lets taps through to. The guide decides what is shown when; this only builds and places. A guide is
/// followed, not dismissed: while either page shows, the back key closes nothing.
/// </summary>
public sealed class GuideOverlay(GuideOverlayNames names)
{
    public const float ArrowHeight = 206f;

    /// <summary>How far the arrow's tip reaches down into its target.</summary>
    public const float ArrowOverlap = 28f;

    private const float DialogueBoxY = 520f;
    private const float DialogueBartenderY = 580f;

    private static readonly Color ClickCatcherColor = new(0f, 0f, 0f, 0.001f);
    private static readonly Color BoxFallbackColor = new(0.93f, 0.78f, 0.52f, 0.98f);
    private static readonly Color TextColor = new(0.22f, 0.105f, 0.04f, 1f);
    private static readonly Color TextShadowColor = new(1f, 0.88f, 0.64f, 0.45f);
    private static readonly Color ArrowFallbackColor = new(1f, 0.72f, 0.18f, 1f);

    private float _overlap = ArrowOverlap;

    public GuideOverlayNames Names => names;

    public RectTransform? Root { get; private set; }

    public GameObject? DialogueRoot { get; private set; }

    public GameObject? PointerRoot { get; private set; }

    public RectTransform? Arrow { get; private set; }

    /// <summary>The control the arrow points at and the blocker lets taps through to.</summary>
    public RectTransform? Target { get; private set; }

    public TutorialInputBlocker? Blocker { get; private set; }

    /// <summary>The blocker's own button, for a guide that ends on a tap anywhere; none otherwise.</summary>
    public Button? BackdropButton { get; private set; }

    public bool IsVisible => Root is { } root && GameObject.IsAlive(root.GameObject) && root.GameObject.ActiveInHierarchy;

    public RectTransform BuildRoot(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Root = StretchedChild(names.Root, canvas);
        return Root;
    }

    /// <summary>The dialogue page, shown: a tap anywhere on it calls <paramref name="onContinue"/>.</summary>
    public void BuildDialogue(RectTransform parent, UiArtCatalog? art, UiFactory ui, string message, Action onContinue)
    {
        var dialogue = StretchedChild(names.Dialogue, parent);
        DialogueRoot = dialogue.GameObject;
        BackKeyLayer.On(DialogueRoot, null);
        AddButton(BuildClickCatcher(names.Continue, dialogue), onContinue);
        BuildSpeech(dialogue, art, ui, names.DialogueBox, names.DialogueText, names.Bartender, DialogueBoxY, DialogueBartenderY, message);
    }

    /// <summary>
    /// The pointer page, hidden: the blocker first, then whatever <paramref name="underArrow"/> adds, then
    /// the arrow on top of it all.
    /// </summary>
    public void BuildPointer(RectTransform parent, UiArtCatalog? art, RectTransform? allowedTarget, bool backdropButton, Action<RectTransform>? underArrow = null)
    {
        var pointer = StretchedChild(names.Pointer, parent);
        PointerRoot = pointer.GameObject;
        BackKeyLayer.On(PointerRoot, null);
        var catcher = BuildClickCatcher(names.Blocker, pointer);
        if (backdropButton)
        {
            BackdropButton = AddButton(catcher, static () => { });
        }

        Blocker = catcher.GameObject.AddComponent<TutorialInputBlocker>();
        Blocker.AllowedTarget = allowedTarget;
        underArrow?.Invoke(pointer);
        Arrow = BuildArrow(pointer, art, names.Arrow);
        pointer.GameObject.SetActive(false);
    }

    /// <summary>Shows the overlay in front of everything, on its dialogue or on its pointer.</summary>
    public void Show(bool dialogue)
    {
        if (Root is not { } root)
        {
            return;
        }

        root.GameObject.SetActive(true);
        root.SetAsLastSibling();
        DialogueRoot?.SetActive(dialogue);
        PointerRoot?.SetActive(!dialogue);
    }

    public void Hide() => Root?.GameObject.SetActive(false);

    /// <summary>Moves the arrow and the blocker's opening to <paramref name="target"/>, laid out first so the arrow lands on it at once.</summary>
    public void PointAt(RectTransform? target, float overlap = ArrowOverlap)
    {
        Target = target;
        _overlap = overlap;
        if (Blocker is { } blocker)
        {
            blocker.AllowedTarget = target;
            blocker.AlsoAllowed = null;
        }

        Canvas.ForceUpdateCanvases();
        PlaceArrow();
    }

    /// <summary>
    /// Puts the arrow just above the target's top centre, bobbing 12 units at 3.4 rad/s; nothing while the
    /// target is hidden.
    /// </summary>
    public void PlaceArrow()
    {
        var target = Target;
        if (Root is not { } root || Arrow is not { } arrow || target is null || !GameObject.IsAlive(target.GameObject) || !target.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var rect = target.Rect;
        var world = target.TransformPoint(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + rect.Height));
        var local = root.InverseTransformPoint(world);
        var t = (float)root.GameObject.World.Time.RealtimeSinceStartup;
        arrow.AnchoredPosition = new Vector2(local.X, local.Y + (ArrowHeight * 0.5f) - _overlap + (12f * MathF.Sin(3.4f * t)));
    }

    /// <summary>The bartender's speech box raised by <paramref name="boxY"/>, and the bartender standing in front of it; returns the text.</summary>
    public static Text BuildSpeech(RectTransform parent, UiArtCatalog? art, UiFactory ui, string boxName, string textName, string bartenderName,
        float boxY, float bartenderY, string message)
    {
        var text = BuildDialogueBox(parent, art, ui, boxName, textName, boxY, message);
        var holder = BuildBartenderHolder(parent, bartenderName, bartenderY);
        CreateFirstOnboardingBartender(holder, art);
        holder.SetAsLastSibling();
        return text;
    }

    /// <summary>The bartender's idle figure under the holder; nothing when the catalog lacks its art.</summary>
    public static void CreateFirstOnboardingBartender(RectTransform? parent, UiArtCatalog? art)
    {
        if (parent is null || art?.GetSpineCharacter(TavernSpine.BartenderId) is not { } entry
            || entry.Prefab?.Template is not { } template || entry.SkeletonData?.Skeleton is not { } skeleton
            || entry.SkeletonGraphicMaterial?.ToMaterial() is not { } material)
        {
            return;
        }

        var copy = GameObject.Instantiate(template, parent);
        copy.Name = GuideNames.BartenderFigure;
        if (copy.GetComponentInChildren<SkeletonGraphic>(includeInactive: true) is not { } graphic)
        {
            return;
        }

        graphic.RaycastTarget = false;
        graphic.Color = Color.White;
        graphic.SkeletonDataAsset = skeleton;
        graphic.Material = material;
        graphic.StartingAnimation = entry.IdleAnimation;
        graphic.StartingLoop = true;
        graphic.Initialize(true);
        TavernSpine.SetLoopingAnimation(graphic, entry.IdleAnimation, null);

        // The template is drawn at the tavern's size; the holder sets how tall the bartender stands here.
        TavernSpine.FitToActor(parent, graphic);
        copy.SetActive(true);
    }

    private static RectTransform StretchedChild(string name, RectTransform parent)
    {
        var rt = new GameObject(name, parent).Transform;
        UiKit.Stretch(rt);
        return rt;
    }

    /// <summary>A full-screen, all but invisible image that takes every tap that reaches it.</summary>
    private static Image BuildClickCatcher(string name, RectTransform parent)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        UiKit.Stretch(image.Transform);
        image.Color = ClickCatcherColor;
        image.RaycastTarget = true;
        return image;
    }

    private static Button AddButton(Image image, Action onClick)
    {
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The speech box at the bottom centre, 1060 × 300, raised by <paramref name="y"/>; returns its text.</summary>
    private static Text BuildDialogueBox(RectTransform parent, UiArtCatalog? art, UiFactory ui, string boxName, string textName, float y, string message)
    {
        var box = new GameObject(boxName, parent).AddComponent<Image>();
        var rt = box.Transform;
        UiKit.Pin(rt, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(1060f, 300f));
        box.RaycastTarget = false;
        if (art?.TutorialDialogueBox?.Sprite is { } sprite)
        {
            box.Sprite = sprite;
            box.Type = ImageType.Sliced;
            box.PixelsPerUnitMultiplier = 1.8f;
            box.Color = Color.White;
        }
        else
        {
            box.Color = BoxFallbackColor;
        }

        var text = ui.CreateText(textName, rt, 39, FontStyle.Bold, TextAnchor.MiddleLeft, TextColor);
        text.Value = message;
        text.ResizeTextForBestFit = false;
        text.LineSpacing = 1f;
        text.RaycastTarget = false;
        UiKit.SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(44f, 40f), new Vector2(-215f, -40f));
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = TextShadowColor;
        shadow.EffectDistance = new Vector2(1f, -1f);
        shadow.UseGraphicAlpha = true;
        return text;
    }

    private static RectTransform BuildBartenderHolder(RectTransform parent, string name, float y)
    {
        var rt = new GameObject(name, parent).Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(-155f, y);
        rt.SizeDelta = new Vector2(220f, 350f);
        return rt;
    }

    private static RectTransform BuildArrow(RectTransform parent, UiArtCatalog? art, string name)
    {
        var arrow = new GameObject(name, parent).AddComponent<Image>();
        var rt = arrow.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(150f, ArrowHeight);
        arrow.Sprite = art?.TutorialArrowDown?.Sprite;
        arrow.PreserveAspect = true;
        arrow.Color = arrow.Sprite is not null ? Color.White : ArrowFallbackColor;
        arrow.RaycastTarget = false;
        return rt;
    }
}
