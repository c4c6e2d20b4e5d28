using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Shell;

// Two small guides after the first-play one: the traveling merchant is introduced once the first
// stage is cleared (steps 6 to 9 of the same counter), and the first active skill learned explains
// the two skill slots once.
public sealed partial class MainGameView
{
    public const int TravelingMerchantOnboardingWaitingStep = OnboardingSteps.MerchantWaiting;
    public const int TravelingMerchantOnboardingDialogueStep = OnboardingSteps.MerchantDialogue;
    public const int TravelingMerchantOnboardingPointerStep = OnboardingSteps.MerchantPointer;
    public const int TravelingMerchantOnboardingCompleteStep = OnboardingSteps.MerchantComplete;
    public const string TravelingMerchantOnboardingMessage = "老板大人！门口来了位远行商人，听说他手上时不时会有好货，还能提升酒馆经营能力，快去看看吧！";
    public const string ActiveSkillOnboardingKey = "主动技能装备引导";

    public const string TravelingMerchantOnboardingRootName = "新手引导_远行商人";
    public const string TravelingMerchantOnboardingDialogueRootName = "新手引导_远行商人酒保对话";
    public const string TravelingMerchantOnboardingPointerRootName = "新手引导_远行商人入口指引";
    public const string TravelingMerchantOnboardingContinueName = "新手引导_远行商人任意位置继续";
    public const string TravelingMerchantOnboardingBlockerName = "新手引导_远行商人点击限制";
    public const string TravelingMerchantOnboardingArrowName = "新手引导_远行商人向下箭头";
    public const string ActiveSkillOnboardingCloseName = "主动技能引导知道了";

    private RectTransform? _travelingMerchantOnboardingRoot;
    private GameObject? _travelingMerchantOnboardingDialogueRoot;
    private GameObject? _travelingMerchantOnboardingPointerRoot;
    private RectTransform? _travelingMerchantOnboardingArrowRect;
    private RectTransform? _travelingMerchantOnboardingButtonRect;
    private TutorialInputBlocker? _travelingMerchantOnboardingInputBlocker;

    private GameObject? _activeSkillOnboardingRoot;
    private Text? _activeSkillOnboardingText;
    private RectTransform? _activeSkillOnboardingArrow;

    public RectTransform? TravelingMerchantOnboardingRoot => _travelingMerchantOnboardingRoot;

    public GameObject? TravelingMerchantOnboardingDialogueRoot => _travelingMerchantOnboardingDialogueRoot;

    public GameObject? TravelingMerchantOnboardingPointerRoot => _travelingMerchantOnboardingPointerRoot;

    public TutorialInputBlocker? TravelingMerchantOnboardingInputBlocker => _travelingMerchantOnboardingInputBlocker;

    public Button? TravelingMerchantEntry => WorldChests.TravelingMerchantEntry;

    public GameObject? ActiveSkillOnboardingRoot => _activeSkillOnboardingRoot;

    public Text? ActiveSkillOnboardingText => _activeSkillOnboardingText;

    public RectTransform? ActiveSkillOnboardingArrow => _activeSkillOnboardingArrow;

    public void SetTravelingMerchantEntryVisible(bool visible)
    {
        if (!Component.IsAlive(TravelingMerchantEntry))
        {
            return;
        }

        if (TravelingMerchantEntry!.GameObject.ActiveSelf != visible)
        {
            TravelingMerchantEntry.GameObject.SetActive(visible);
        }

        if (visible && GameObject.IsAlive(WorldChestRoot) && !WorldChestRoot!.ActiveSelf)
        {
            WorldChestRoot.SetActive(true);
        }
    }

    public void InitializeTravelingMerchantOnboarding()
    {
        if (_game is not { } game || !Component.IsAlive(TravelingMerchantEntry))
        {
            return;
        }

        _travelingMerchantOnboardingButtonRect = TravelingMerchantEntry!.Transform;
        var step = game.State.OnboardingStep;
        if (MerchantOnboardingRules.IsOver(step))
        {
            SetTravelingMerchantEntryVisible(true);
            return;
        }

        SetTravelingMerchantEntryVisible(false);
        var canvas = SceneObjectLookup.FindDescendant(Transform, CanvasName);
        if (canvas is null)
        {
            Log.Warning("远行商人引导未启动：找不到Brindlemoor画布。");
            return;
        }

        BuildTravelingMerchantOnboarding(canvas);
        TravelingMerchantEntry.OnClick.AddListener(HandleTravelingMerchantOnboardingEntryClicked);
        var (action, save) = MerchantOnboardingRules.Resume(step, IsFirstStageCleared());
        RunTravelingMerchantOnboarding(action, save);
    }

    public void UpdateTravelingMerchantOnboarding()
    {
        if (_game is not { } game || !Component.IsAlive(TravelingMerchantEntry))
        {
            return;
        }

        var step = game.State.OnboardingStep;
        SetTravelingMerchantEntryVisible(MerchantOnboardingRules.IsEntryVisible(step));
        if (step == TravelingMerchantOnboardingWaitingStep)
        {
            RunTravelingMerchantOnboarding(MerchantOnboardingRules.PerFrame(step, IsFirstStageCleared()), save: true);
        }
        else if (step >= TravelingMerchantOnboardingPointerStep && _travelingMerchantOnboardingPointerRoot is { ActiveInHierarchy: true })
        {
            PositionTravelingMerchantOnboardingArrow();
        }
    }

    public void BuildTravelingMerchantOnboarding(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = StretchedChild(TravelingMerchantOnboardingRootName, canvas);
        _travelingMerchantOnboardingRoot = root;
        BuildTravelingMerchantOnboardingDialogue(root);
        BuildTravelingMerchantOnboardingPointer(root);
        root.GameObject.SetActive(false);
    }

    public void BuildTravelingMerchantOnboardingDialogue(RectTransform parent)
    {
        var dialogue = StretchedChild(TravelingMerchantOnboardingDialogueRootName, parent);
        _travelingMerchantOnboardingDialogueRoot = dialogue.GameObject;
        AddOnboardingButton(BuildOnboardingClickCatcher(TravelingMerchantOnboardingContinueName, dialogue), DismissTravelingMerchantOnboardingDialogue);
        var holder = BuildBartenderHolder(dialogue, "新手引导_远行商人酒保Spine", 580f);
        CreateFirstOnboardingBartender(holder);
        BuildOnboardingDialogueBox(dialogue, "新手引导_远行商人聊天对话框", "新手引导_远行商人对话文字", 520f, TravelingMerchantOnboardingMessage);
        holder.SetAsLastSibling();
    }

    public void BuildTravelingMerchantOnboardingPointer(RectTransform parent)
    {
        var pointer = StretchedChild(TravelingMerchantOnboardingPointerRootName, parent);
        _travelingMerchantOnboardingPointerRoot = pointer.GameObject;
        var blocker = BuildOnboardingClickCatcher(TravelingMerchantOnboardingBlockerName, pointer);
        _travelingMerchantOnboardingInputBlocker = blocker.GameObject.AddComponent<TutorialInputBlocker>();
        _travelingMerchantOnboardingInputBlocker.AllowedTarget = _travelingMerchantOnboardingButtonRect;
        _travelingMerchantOnboardingArrowRect = BuildOnboardingArrow(pointer, TravelingMerchantOnboardingArrowName);
        pointer.GameObject.SetActive(false);
    }

    public void ShowTravelingMerchantOnboardingDialogue(bool saveProgress)
    {
        if (_travelingMerchantOnboardingRoot is null || _game is not { } game)
        {
            return;
        }

        game.SetOnboardingStep(TravelingMerchantOnboardingDialogueStep);
        SetTravelingMerchantEntryVisible(false);
        ShowTravelingMerchantOnboardingOverlay(dialogue: true);
        if (saveProgress)
        {
            game.Save();
        }
    }

    public void ShowTravelingMerchantOnboardingPointer(bool saveProgress)
    {
        if (_travelingMerchantOnboardingRoot is null || _travelingMerchantOnboardingButtonRect is null || _game is not { } game)
        {
            return;
        }

        game.SetOnboardingStep(TravelingMerchantOnboardingPointerStep);
        SetTravelingMerchantEntryVisible(true);
        if (_travelingMerchantOnboardingInputBlocker is { } blocker)
        {
            blocker.AllowedTarget = _travelingMerchantOnboardingButtonRect;
        }

        ShowTravelingMerchantOnboardingOverlay(dialogue: false);
        Canvas.ForceUpdateCanvases();
        PositionTravelingMerchantOnboardingArrow();
        if (saveProgress)
        {
            game.Save();
        }
    }

    public void DismissTravelingMerchantOnboardingDialogue() => ShowTravelingMerchantOnboardingPointer(saveProgress: true);

    public void PositionTravelingMerchantOnboardingArrow() =>
        PlaceOnboardingArrow(_travelingMerchantOnboardingRoot, _travelingMerchantOnboardingArrowRect, _travelingMerchantOnboardingButtonRect, ArrowOverlap);

    public void HandleTravelingMerchantOnboardingEntryClicked()
    {
        if (_game is not { } game || !MerchantOnboardingRules.EndsOnEntryTap(game.State.OnboardingStep, _popups?.IsOpen(PageKeys.TravelingMerchant) == true))
        {
            return;
        }

        game.SetOnboardingStep(TravelingMerchantOnboardingCompleteStep);
        SetTravelingMerchantEntryVisible(true);
        _travelingMerchantOnboardingRoot?.GameObject.SetActive(false);
        game.Save();
    }

    public void ShowActiveSkillOnboarding(MercenaryState mercenary, MercenarySkillConfig skill)
    {
        var game = _game;
        var page = _onboardingAttributePage;
        if (game is null || mercenary is null || skill is null || _popups is null || page?.Root is not { } pageRoot || !GameObject.IsAlive(pageRoot)
            || !ActiveSkillOnboardingRules.ShouldShow(game.State.ActiveSkillOnboardingCompleted, skill.IsActive, game.GetSkillRank(mercenary, skill),
                _popups.IsOpen(PageKeys.Attribute)))
        {
            return;
        }

        if (_activeSkillOnboardingRoot is null && pageRoot.Transform.Parent is { } parent)
        {
            BuildActiveSkillOnboarding(parent);
        }

        if (_activeSkillOnboardingRoot is null)
        {
            return;
        }

        _activeSkillOnboardingText!.Value = ActiveSkillOnboardingRules.Text(game.IsActiveSkillEquipped(mercenary, skill));
        _popups.Push(ActiveSkillOnboardingKey);
        Canvas.ForceUpdateCanvases();
        if (page.EquipButton is { } equip && _activeSkillOnboardingArrow is { } arrow && arrow.Parent is { } arrowParent)
        {
            var rect = equip.Transform.Rect;
            var world = equip.Transform.TransformPoint(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + rect.Height));
            var local = arrowParent.InverseTransformPoint(world);
            arrow.AnchoredPosition = local + new Vector2(0f, 8f);
        }

        game.Save();
    }

    public void BuildActiveSkillOnboarding(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = _ui ?? new UiFactory(Font.Default);
        var root = ui.CreatePanel(ActiveSkillOnboardingKey, parent, new Color(0f, 0f, 0f, 0.35f));
        UiFactory.Stretch(root.Transform);

        var panelImage = ui.CreatePanel("主动技能引导面板", root.Transform, Color.White).GetComponent<Image>()!;
        var frame = GetWarehouseArt(a => a.WarehouseWindowFrame?.Sprite);
        ApplyWarehouseSlicedSprite(panelImage, frame);
        if (frame is null)
        {
            panelImage.Color = Color.Clear;
        }

        var panel = panelImage.Transform;
        UiFactory.SetAnchors(panel, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-445f, -210f), new Vector2(445f, 210f));

        var title = ui.CreateText("主动技能引导标题", panel, 36, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.91f, 0.66f, 1f));
        title.Value = "主动技能装备";
        title.RaycastTarget = false;

        // Cream on the parchment frame reads only with the warehouse labels' dark rim.
        ApplyOutline(title, WarehouseLabelOutline);
        UiFactory.SetAnchors(title.Transform, Vector2.Zero, Vector2.One, new Vector2(40f, 336f), new Vector2(-40f, -28f));

        var text = ui.CreateText("主动技能引导说明", panel, 30, FontStyle.Normal, TextAnchor.MiddleLeft, new Color(1f, 0.94f, 0.78f, 1f));
        text.Value = string.Empty;
        text.LineSpacing = 1.15f;
        text.RaycastTarget = false;
        ApplyOutline(text, WarehouseLabelOutline);
        UiFactory.SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(54f, 114f), new Vector2(-54f, -88f));

        var close = ui.CreateButton(ActiveSkillOnboardingCloseName, panel, "知道了", Color.White, () => _popups?.Close(ActiveSkillOnboardingKey), out var label);
        ApplyWarehouseSlicedSprite(close.TargetGraphic as Image, GetWarehouseArt(a => a.WarehouseTabInactive?.Sprite));
        UiFactory.SetAnchors(close.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-112f, 32f), new Vector2(112f, 104f));
        ConfigureWarehouseButtonLabel(label, 30);

        var arrow = ui.CreatePanel("主动技能引导箭头", root.Transform, Color.White).GetComponent<Image>()!;
        arrow.Sprite = GetWarehouseArt(a => a.TutorialArrowDown?.Sprite);
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        var art = arrow.Transform;
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0.5f);
        art.Pivot = new Vector2(0.5f, 0f);
        art.SizeDelta = new Vector2(90f, 120f);
        arrow.GameObject.SetActive(arrow.Sprite is not null);

        _activeSkillOnboardingRoot = root;
        _activeSkillOnboardingText = text;
        _activeSkillOnboardingArrow = art;
        _popups?.Register(ActiveSkillOnboardingKey, root, CompleteActiveSkillOnboarding, dismissOnBackdrop: false);
    }

    private void CompleteActiveSkillOnboarding()
    {
        if (_game is { } game)
        {
            game.CompleteActiveSkillOnboarding();
            game.Save();
        }
    }

    private bool IsFirstStageCleared() => _game?.IsStageCleared(MerchantOnboardingRules.FirstStageId) == true;

    private void RunTravelingMerchantOnboarding(MerchantOnboardingAction action, bool save)
    {
        if (action == MerchantOnboardingAction.ShowDialogue)
        {
            ShowTravelingMerchantOnboardingDialogue(save);
        }
        else if (action == MerchantOnboardingAction.ShowPointer)
        {
            ShowTravelingMerchantOnboardingPointer(save);
        }
    }

    private void ShowTravelingMerchantOnboardingOverlay(bool dialogue)
    {
        var root = _travelingMerchantOnboardingRoot!;
        root.GameObject.SetActive(true);
        root.SetAsLastSibling();
        _travelingMerchantOnboardingDialogueRoot?.SetActive(dialogue);
        _travelingMerchantOnboardingPointerRoot?.SetActive(!dialogue);
    }
}
