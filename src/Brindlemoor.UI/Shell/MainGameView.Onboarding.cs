using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Shell;

// The first-play guide: the bartender asks for a mercenary, then an arrow walks the player through
// the talent entry, the two first talents and the manual-control button. While an arrow shows, a
// full-screen blocker lets taps through only inside the highlighted control. Each step the player
// completes is saved, so a restart resumes where it stopped.
public sealed partial class MainGameView
{
    public const int FirstOnboardingTalentEntryPointerStep = OnboardingSteps.FirstTalentEntryPointer;
    public const string SlimeAleTalentNodeId = FirstOnboardingRules.SlimeAleNodeId;

    public const string FirstOnboardingMessage = "老板大人！您终于回来了！酒馆现在没有酿酒材料，已经没客人来了，能不能招募一个佣兵去收集酿酒材料啊？";
    public const string FirstOnboardingTalentMessage = FirstOnboardingRules.TalentMessage;
    public const string FirstOnboardingSlimeAleMessage = FirstOnboardingRules.SlimeAleMessage;
    public const string FirstOnboardingManualControlMessage = "点击手动操作按钮，可以自由控制角色噢，体验战斗爽的感觉！";

    public const string FirstOnboardingRootName = "新手引导_第一步";
    public const string FirstOnboardingDialogueRootName = "新手引导_酒保对话";
    public const string FirstOnboardingContinueName = "新手引导_任意位置继续";
    public const string FirstOnboardingPointerRootName = "新手引导_天赋指引";
    public const string FirstOnboardingBlockerName = "新手引导_天赋点击限制";
    public const string FirstOnboardingTalentDialogueRootName = "新手引导_天赋激活酒保对话";
    public const string FirstOnboardingArrowName = "新手引导_向下箭头";
    public const string TalentEntryName = "天赋入口";

    private const float ArrowHeight = 206f;
    private const float TalentEntryArrowOverlap = 55f;
    private const float ArrowOverlap = 28f;

    private static readonly Color OnboardingClickCatcherColor = new(0f, 0f, 0f, 0.001f);
    private static readonly Color OnboardingBoxFallbackColor = new(0.93f, 0.78f, 0.52f, 0.98f);
    private static readonly Color OnboardingTextColor = new(0.22f, 0.105f, 0.04f, 1f);
    private static readonly Color OnboardingTextShadowColor = new(1f, 0.88f, 0.64f, 0.45f);
    private static readonly Color OnboardingArrowFallbackColor = new(1f, 0.72f, 0.18f, 1f);

    private RectTransform? _firstOnboardingRoot;
    private GameObject? _firstOnboardingDialogueRoot;
    private GameObject? _firstOnboardingPointerRoot;
    private GameObject? _firstOnboardingTalentDialogueRoot;
    private Text? _firstOnboardingTalentDialogueText;
    private RectTransform? _firstOnboardingArrowRect;
    private RectTransform? _firstOnboardingArrowTargetRect;
    private Button? _firstOnboardingTalentButton;
    private RectTransform? _firstOnboardingTalentRect;
    private Button? _firstOnboardingGuidedTalentNodeButton;
    private Button? _firstOnboardingBackdropButton;
    private Button? _firstOnboardingManualControlButton;
    private TutorialInputBlocker? _firstOnboardingInputBlocker;

    private TalentPage? _onboardingTalentPage;
    private Brindlemoor.UI.Tavern.DrinkCraftingInteractionView? _onboardingCrafting;
    private AttributePage? _onboardingAttributePage;

    /// <summary>True while either onboarding overlay (first play, or the merchant guide) is shown.</summary>
    public bool IsOnboardingOverlayVisible =>
        (GameObject.IsAlive(_firstOnboardingRoot?.GameObject) && _firstOnboardingRoot!.GameObject.ActiveInHierarchy)
        || (GameObject.IsAlive(_travelingMerchantOnboardingRoot?.GameObject) && _travelingMerchantOnboardingRoot!.GameObject.ActiveInHierarchy);

    public RectTransform? FirstOnboardingRoot => _firstOnboardingRoot;

    public GameObject? FirstOnboardingDialogueRoot => _firstOnboardingDialogueRoot;

    public GameObject? FirstOnboardingPointerRoot => _firstOnboardingPointerRoot;

    public GameObject? FirstOnboardingTalentDialogueRoot => _firstOnboardingTalentDialogueRoot;

    public Text? FirstOnboardingTalentDialogueText => _firstOnboardingTalentDialogueText;

    public RectTransform? FirstOnboardingArrow => _firstOnboardingArrowRect;

    /// <summary>The control the arrow points at and the blocker lets taps through to.</summary>
    public RectTransform? FirstOnboardingArrowTarget => _firstOnboardingArrowTargetRect;

    public TutorialInputBlocker? FirstOnboardingInputBlocker => _firstOnboardingInputBlocker;

    public Button? FirstOnboardingBackdropButton => _firstOnboardingBackdropButton;

    /// <summary>The talent and attribute pages the guides point into; the growth family hands them over when it binds.</summary>
    public void AttachOnboardingPages(TalentPage? talent, AttributePage? attribute)
    {
        _onboardingTalentPage = talent;
        _onboardingAttributePage = attribute;
        if (talent is not null)
        {
            talent.TalentActivatedHandler = CompleteFirstOnboardingAfterTalentActivated;
        }

        if (attribute is not null)
        {
            attribute.ActiveSkillFirstLearned = ShowActiveSkillOnboarding;
        }
    }

    /// <summary>
    /// Off for the developer previews of one view over a live game, so the guides neither cover the
    /// view nor hide its entries; the screen itself always guides a new player.
    /// </summary>
    public bool OnboardingEnabled { get; set; } = true;

    /// <summary>Once the screen is live and refreshed: the guides resume, and the warehouse prompt starts over.</summary>
    private void InitializeOnboarding()
    {
        ResetWarehouseFullPrompt();
        if (OnboardingEnabled)
        {
            InitializeFirstOnboarding();
            InitializeTravelingMerchantOnboarding();
        }
    }

    private void UpdateOnboarding()
    {
        if (OnboardingEnabled)
        {
            UpdateFirstOnboarding();
            UpdateTravelingMerchantOnboarding();
        }

        UpdateWarehouseFullPrompt();
    }

    public void InitializeFirstOnboarding()
    {
        var game = _game;
        if (game is null)
        {
            return;
        }

        var state = game.State;
        var slimeAle = game.GetTalentNodeLevel(SlimeAleTalentNodeId);
        if (!FirstOnboardingRules.IsDue(state.OnboardingStep, slimeAle, state.ManualControlOnboardingCompleted))
        {
            return;
        }

        var canvas = SceneObjectLookup.FindDescendant(Transform, CanvasName);
        if (canvas is null)
        {
            Log.Warning("新手引导未启动：找不到Brindlemoor画布。");
            return;
        }

        var entry = SceneObjectLookup.FindDescendant(canvas, TalentEntryName);
        _firstOnboardingTalentButton = entry?.GameObject.GetComponent<Button>();
        _firstOnboardingTalentRect = entry;
        if (_firstOnboardingTalentButton is null || _firstOnboardingTalentRect is null)
        {
            Log.Warning("新手引导未启动：找不到天赋入口按钮。");
            return;
        }

        BuildFirstOnboarding(canvas);
        _firstOnboardingTalentButton.OnClick.AddListener(HandleFirstOnboardingTalentEntryClicked);
        Apply(FirstOnboardingRules.Resume(state.OnboardingStep, game.GetTalentNodeLevel(StartInitialMercenaryTalentId), slimeAle,
            state.ManualControlOnboardingCompleted));
    }

    public void UpdateFirstOnboarding()
    {
        FollowDrinkCrafting();
        if (_firstOnboardingPointerRoot is { ActiveInHierarchy: true })
        {
            PositionFirstOnboardingArrow();
        }
    }

    /// <summary>
    /// While the drink crafting mini-game plays over the guide, the guide's arrow and dialogue are not drawn;
    /// they come back as they were when it ends. Only their look changes: the steps and the input rules stay.
    /// </summary>
    private void FollowDrinkCrafting()
    {
        if (_firstOnboardingRoot is not { } root || !GameObject.IsAlive(root.GameObject))
        {
            return;
        }

        if (!Component.IsAlive(_onboardingCrafting))
        {
            _onboardingCrafting = CanvasRoot?.GameObject.GetComponentInChildren<Brindlemoor.UI.Tavern.DrinkCraftingInteractionView>(includeInactive: true);
        }

        var group = root.GameObject.GetComponent<CanvasGroup>() ?? root.GameObject.AddComponent<CanvasGroup>();
        var alpha = _onboardingCrafting is { IsActive: true } ? 0f : 1f;
        if (group.Alpha != alpha)
        {
            group.Alpha = alpha;
        }
    }

    public void CompleteFirstOnboardingAfterTalentActivated(string nodeId)
    {
        if (_game is { } game)
        {
            Apply(FirstOnboardingRules.AfterTalentActivated(game.State.OnboardingStep, nodeId, game.GetTalentNodeLevel(SlimeAleTalentNodeId)));
        }
    }

    public void BuildFirstOnboarding(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new GameObject(FirstOnboardingRootName, canvas).Transform;
        UiFactory.Stretch(root);
        root.SetAsLastSibling();
        _firstOnboardingRoot = root;
        BuildFirstOnboardingDialogue(root);
        BuildFirstOnboardingPointer(root);
        root.GameObject.SetActive(true);
    }

    public void BuildFirstOnboardingDialogue(RectTransform parent)
    {
        var dialogue = StretchedChild(FirstOnboardingDialogueRootName, parent);
        _firstOnboardingDialogueRoot = dialogue.GameObject;
        AddOnboardingButton(BuildOnboardingClickCatcher(FirstOnboardingContinueName, dialogue), DismissFirstOnboardingDialogue);
        BuildOnboardingDialogueBox(dialogue, "新手引导_聊天对话框", "新手引导_对话文字", 520f, FirstOnboardingMessage);
        var holder = BuildBartenderHolder(dialogue, "新手引导_酒保Spine", 580f);
        CreateFirstOnboardingBartender(holder);
        holder.SetAsLastSibling();
    }

    public void BuildFirstOnboardingPointer(RectTransform parent)
    {
        var pointer = StretchedChild(FirstOnboardingPointerRootName, parent);
        _firstOnboardingPointerRoot = pointer.GameObject;
        var blocker = BuildOnboardingClickCatcher(FirstOnboardingBlockerName, pointer);
        _firstOnboardingBackdropButton = AddOnboardingButton(blocker, static () => { });
        _firstOnboardingInputBlocker = blocker.GameObject.AddComponent<TutorialInputBlocker>();
        _firstOnboardingInputBlocker.AllowedTarget = _firstOnboardingTalentRect;
        BuildFirstOnboardingTalentDialogue(pointer);
        _firstOnboardingArrowRect = BuildOnboardingArrow(pointer, FirstOnboardingArrowName);
        pointer.GameObject.SetActive(false);
    }

    public void BuildFirstOnboardingTalentDialogue(RectTransform parent)
    {
        var root = StretchedChild(FirstOnboardingTalentDialogueRootName, parent);
        _firstOnboardingTalentDialogueRoot = root.GameObject;
        _firstOnboardingTalentDialogueText = BuildOnboardingDialogueBox(root, "新手引导_天赋激活聊天对话框", "新手引导_天赋激活对话文字", 20f, FirstOnboardingTalentMessage);
        var holder = BuildBartenderHolder(root, "新手引导_天赋激活酒保Spine", 20f);
        CreateFirstOnboardingBartender(holder);
        holder.SetAsLastSibling();
        root.GameObject.SetActive(false);
    }

    /// <summary>The bartender's idle figure under the holder; nothing when the catalog lacks its art.</summary>
    public void CreateFirstOnboardingBartender(RectTransform? parent)
    {
        if (parent is null || _uiArtCatalog?.GetSpineCharacter(TavernSpine.BartenderId) is not { } entry
            || entry.Prefab?.Template is not { } template || entry.SkeletonData?.Skeleton is not { } skeleton
            || entry.SkeletonGraphicMaterial?.ToMaterial() is not { } material)
        {
            return;
        }

        var copy = GameObject.Instantiate(template, parent);
        copy.Name = "bartender_TutorialSpine";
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

    public void ShowFirstOnboardingDialogue()
    {
        ClearFirstOnboardingManualControlListeners();
        ShowFirstOnboardingOverlay(dialogue: true);
    }

    public void ShowFirstOnboardingTalentEntryPointer(bool saveProgress)
    {
        ClearFirstOnboardingManualControlListeners();
        SetOnboardingStep(FirstOnboardingTalentEntryPointerStep);
        ShowFirstOnboardingOverlay(dialogue: false);
        _firstOnboardingTalentDialogueRoot?.SetActive(false);
        PointFirstOnboardingAt(_firstOnboardingTalentRect, saveProgress);
    }

    public void ShowFirstOnboardingTalentNodePointer(string nodeId, int onboardingStep, bool saveProgress)
    {
        _onboardingTalentPage?.SelectNode(nodeId);
        var button = FindFirstOnboardingTalentNodeButton(nodeId);
        if (button is null)
        {
            Log.Warning("新手引导无法指向天赋节点：" + nodeId);
            return;
        }

        ClearFirstOnboardingGuidedNodeListener();
        ClearFirstOnboardingManualControlListeners();
        button.OnClick.AddListener(HandleFirstOnboardingGuidedTalentNodeClicked);
        _firstOnboardingGuidedTalentNodeButton = button;
        SetOnboardingStep(onboardingStep);
        ShowFirstOnboardingOverlay(dialogue: false);
        _firstOnboardingTalentDialogueRoot?.SetActive(false);
        PointFirstOnboardingAt(button.Transform, saveProgress);
    }

    public void ShowFirstOnboardingTalentActionPointer(string nodeId, int onboardingStep, string message, bool saveProgress)
    {
        var action = _onboardingTalentPage?.ActionButton;
        if (_firstOnboardingRoot is null || !Component.IsAlive(action))
        {
            Log.Warning("新手引导无法指向激活天赋按钮。");
            return;
        }

        ClearFirstOnboardingGuidedNodeListener();
        ClearFirstOnboardingManualControlListeners();
        _onboardingTalentPage!.SelectNode(nodeId);
        SetOnboardingStep(onboardingStep);
        ShowFirstOnboardingOverlay(dialogue: false);
        ShowFirstOnboardingTalentDialogue(message);
        PointFirstOnboardingAt(action!.Transform, saveProgress);
    }

    public void ShowFirstOnboardingManualControlPrompt()
    {
        var arena = _topDownBattleScene as TopDownBattleSceneView;
        if (_firstOnboardingRoot is null || arena?.ManualControlButton is not { } mode || arena.ManualControlButtonRect is not { } modeRect)
        {
            Log.Warning("新手引导无法指向手动操作按钮。");
            FinishFirstOnboarding();
            return;
        }

        ClearFirstOnboardingGuidedNodeListener();
        ClearFirstOnboardingManualControlListeners();
        _popups?.Close(PageKeys.Talent);
        _sceneModeSwitchController?.SetBattleFocused(true);
        mode.GameObject.SetActive(true);
        mode.OnClick.AddListener(FinishFirstOnboarding);
        _firstOnboardingManualControlButton = mode;
        _firstOnboardingBackdropButton?.OnClick.AddListener(FinishFirstOnboarding);
        ShowFirstOnboardingOverlay(dialogue: false);
        ShowFirstOnboardingTalentDialogue(FirstOnboardingManualControlMessage);
        PointFirstOnboardingAt(modeRect, saveProgress: false);
    }

    public void FinishFirstOnboarding()
    {
        if (_game is not { } game)
        {
            return;
        }

        ClearFirstOnboardingGuidedNodeListener();
        ClearFirstOnboardingManualControlListeners();
        game.FinishFirstOnboarding();
        _firstOnboardingRoot?.GameObject.SetActive(false);
        game.Save();
    }

    public bool OpenTalentPopupForFirstOnboarding()
    {
        var page = _onboardingTalentPage;
        if (page?.Root is not { } root || !GameObject.IsAlive(root) || _popups is null)
        {
            return false;
        }

        if (!_popups.IsOpen(PageKeys.Talent) && !_popups.Open(PageKeys.Talent))
        {
            return false;
        }

        page.SelectNode(StartInitialMercenaryTalentId);
        page.PanZoom?.ResetView();
        page.RefreshTalentPopup();
        Canvas.ForceUpdateCanvases();
        return true;
    }

    public void DismissFirstOnboardingDialogue() => Apply(FirstOnboardingRules.AfterDialogue());

    public void HandleFirstOnboardingTalentEntryClicked()
    {
        if (_game is not { } game)
        {
            return;
        }

        var move = FirstOnboardingRules.AfterTalentEntry(game.State.OnboardingStep, _onboardingTalentPage?.Root is { ActiveSelf: true });
        if (move.Screen != FirstOnboardingScreen.None && _onboardingTalentPage is { } page)
        {
            page.SelectNode(StartInitialMercenaryTalentId);
            page.PanZoom?.ResetView();
            page.RefreshTalentPopup();
        }

        Apply(move);
    }

    public void HandleFirstOnboardingGuidedTalentNodeClicked()
    {
        ClearFirstOnboardingGuidedNodeListener();
        if (_game is { } game)
        {
            Apply(FirstOnboardingRules.AfterGuidedNode(game.State.OnboardingStep));
        }
    }

    public void ClearFirstOnboardingGuidedNodeListener()
    {
        _firstOnboardingGuidedTalentNodeButton?.OnClick.RemoveListener(HandleFirstOnboardingGuidedTalentNodeClicked);
        _firstOnboardingGuidedTalentNodeButton = null;
    }

    public void ClearFirstOnboardingManualControlListeners()
    {
        _firstOnboardingBackdropButton?.OnClick.RemoveListener(FinishFirstOnboarding);
        _firstOnboardingManualControlButton?.OnClick.RemoveListener(FinishFirstOnboarding);
        _firstOnboardingManualControlButton = null;
    }

    public Button? FindFirstOnboardingTalentNodeButton(string nodeId)
    {
        if (_onboardingTalentPage is not { } page)
        {
            return null;
        }

        var ids = page.NodeIds;
        var buttons = page.NodeButtons;
        for (var i = 0; i < ids.Count && i < buttons.Count; i++)
        {
            if (string.Equals(ids[i], nodeId, StringComparison.Ordinal) && Component.IsAlive(buttons[i]))
            {
                return buttons[i];
            }
        }

        return null;
    }

    public void PositionFirstOnboardingArrow()
    {
        var target = _firstOnboardingArrowTargetRect;
        var overlap = ReferenceEquals(target, _firstOnboardingTalentRect) ? TalentEntryArrowOverlap : ArrowOverlap;
        PlaceOnboardingArrow(_firstOnboardingRoot, _firstOnboardingArrowRect, target, overlap);
    }

    /// <summary>Carries out one move of the guide's rules.</summary>
    private void Apply(FirstOnboardingMove move)
    {
        switch (move.Screen)
        {
            case FirstOnboardingScreen.Dialogue:
                ShowFirstOnboardingDialogue();
                break;
            case FirstOnboardingScreen.TalentEntryPointer:
                ShowFirstOnboardingTalentEntryPointer(move.Save);
                break;
            case FirstOnboardingScreen.TalentNodePointer or FirstOnboardingScreen.TalentActionPointer:
                var save = move.Save;
                if (move.OpenTalentPage)
                {
                    // A catch-up at start is saved before the page opens; the pointer itself then saves nothing.
                    if (save)
                    {
                        SetOnboardingStep(move.Step);
                        _game?.Save();
                        save = false;
                    }

                    if (!OpenTalentPopupForFirstOnboarding())
                    {
                        return;
                    }
                }

                if (move.Screen == FirstOnboardingScreen.TalentNodePointer)
                {
                    ShowFirstOnboardingTalentNodePointer(move.NodeId!, move.Step, save);
                }
                else
                {
                    ShowFirstOnboardingTalentActionPointer(move.NodeId!, move.Step, move.Message ?? FirstOnboardingTalentMessage, save);
                }

                break;
            case FirstOnboardingScreen.ManualControlPrompt:
                ShowFirstOnboardingManualControlPrompt();
                break;
            case FirstOnboardingScreen.Finish:
                FinishFirstOnboarding();
                break;
        }
    }

    private void SetOnboardingStep(int step)
    {
        if (_game is { } game && step >= 0)
        {
            game.SetOnboardingStep(step);
        }
    }

    private void ShowFirstOnboardingOverlay(bool dialogue)
    {
        if (_firstOnboardingRoot is not { } root)
        {
            return;
        }

        root.GameObject.SetActive(true);
        root.SetAsLastSibling();
        _firstOnboardingDialogueRoot?.SetActive(dialogue);
        _firstOnboardingPointerRoot?.SetActive(!dialogue);
    }

    private void ShowFirstOnboardingTalentDialogue(string message)
    {
        _firstOnboardingTalentDialogueRoot?.SetActive(true);
        if (Component.IsAlive(_firstOnboardingTalentDialogueText))
        {
            _firstOnboardingTalentDialogueText!.Value = message;
        }
    }

    private void PointFirstOnboardingAt(RectTransform? target, bool saveProgress)
    {
        _firstOnboardingArrowTargetRect = target;
        if (_firstOnboardingInputBlocker is { } blocker)
        {
            blocker.AllowedTarget = target;
        }

        Canvas.ForceUpdateCanvases();
        PositionFirstOnboardingArrow();
        if (saveProgress)
        {
            _game?.Save();
        }
    }

    /// <summary>
    /// Puts a down arrow just above the target's top centre, bobbing 12 units at 3.4 rad/s; nothing
    /// while the target is hidden.
    /// </summary>
    private static void PlaceOnboardingArrow(RectTransform? root, RectTransform? arrow, RectTransform? target, float overlap)
    {
        if (root is null || arrow is null || target is null || !GameObject.IsAlive(target.GameObject) || !target.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var rect = target.Rect;
        var world = target.TransformPoint(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + rect.Height));
        var local = root.InverseTransformPoint(world);
        var t = (float)root.GameObject.World.Time.RealtimeSinceStartup;
        arrow.AnchoredPosition = new Vector2(local.X, local.Y + (ArrowHeight * 0.5f) - overlap + (12f * MathF.Sin(3.4f * t)));
    }

    private static RectTransform StretchedChild(string name, RectTransform parent)
    {
        var rt = new GameObject(name, parent).Transform;
        UiFactory.Stretch(rt);
        return rt;
    }

    /// <summary>A full-screen, all but invisible image that takes every tap that reaches it.</summary>
    private static Image BuildOnboardingClickCatcher(string name, RectTransform parent)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        UiFactory.Stretch(image.Transform);
        image.Color = OnboardingClickCatcherColor;
        image.RaycastTarget = true;
        return image;
    }

    private static Button AddOnboardingButton(Image image, Action onClick)
    {
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The bartender's speech box at the bottom centre, 1060 × 300, raised by <paramref name="y"/>; returns its text.</summary>
    private Text BuildOnboardingDialogueBox(RectTransform parent, string boxName, string textName, float y, string message)
    {
        var box = new GameObject(boxName, parent).AddComponent<Image>();
        var rt = box.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, y);
        rt.SizeDelta = new Vector2(1060f, 300f);
        box.RaycastTarget = false;
        if (_uiArtCatalog?.TutorialDialogueBox?.Sprite is { } sprite)
        {
            box.Sprite = sprite;
            box.Type = ImageType.Sliced;
            box.PixelsPerUnitMultiplier = 1.8f;
            box.Color = Color.White;
        }
        else
        {
            box.Color = OnboardingBoxFallbackColor;
        }

        var ui = _ui ?? new UiFactory(Font.Default);
        var text = ui.CreateText(textName, rt, 39, FontStyle.Bold, TextAnchor.MiddleLeft, OnboardingTextColor);
        text.Value = message;
        text.ResizeTextForBestFit = false;
        text.LineSpacing = 1f;
        text.RaycastTarget = false;
        UiFactory.SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(44f, 40f), new Vector2(-215f, -40f));
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = OnboardingTextShadowColor;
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

    private RectTransform BuildOnboardingArrow(RectTransform parent, string name)
    {
        var arrow = new GameObject(name, parent).AddComponent<Image>();
        var rt = arrow.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(150f, ArrowHeight);
        arrow.Sprite = _uiArtCatalog?.TutorialArrowDown?.Sprite;
        arrow.PreserveAspect = true;
        arrow.Color = arrow.Sprite is not null ? Color.White : OnboardingArrowFallbackColor;
        arrow.RaycastTarget = false;
        return rt;
    }
}
