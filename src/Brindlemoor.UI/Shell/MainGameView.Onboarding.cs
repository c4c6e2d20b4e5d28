using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell.Guides;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Shell;

// The guides: the first-play guide here, the merchant and active-skill guides beside it. Each is its own
// presenter under Guides/; the view starts them once it is live, steps them each frame and keeps their
// names for the screens and tests that call them.
public sealed partial class MainGameView
{
    public const int FirstOnboardingTalentEntryPointerStep = OnboardingSteps.FirstTalentEntryPointer;
    public const string SlimeAleTalentNodeId = FirstOnboardingRules.SlimeAleNodeId;

    public const string FirstOnboardingMessage = "老板大人！您终于回来了！酒馆现在没有酿酒材料，已经没客人来了，能不能招募一个佣兵去收集酿酒材料啊？";
    public const string FirstOnboardingTalentMessage = FirstOnboardingRules.TalentMessage;
    public const string FirstOnboardingSlimeAleMessage = FirstOnboardingRules.SlimeAleMessage;
    public const string FirstOnboardingManualControlMessage = "点击手动操作按钮，可以自由控制角色噢，体验战斗爽的感觉！";

    private FirstPlayGuide? _firstPlayGuide;

    private FirstPlayGuide FirstPlay => _firstPlayGuide ??= new FirstPlayGuide(this);

    /// <summary>True while either onboarding overlay (first play, or the merchant guide) is shown.</summary>
    public bool IsOnboardingOverlayVisible => FirstPlay.IsVisible || Merchant.IsVisible;

    public RectTransform? FirstOnboardingRoot => FirstPlay.Root;

    public GameObject? FirstOnboardingDialogueRoot => FirstPlay.DialogueRoot;

    public GameObject? FirstOnboardingPointerRoot => FirstPlay.PointerRoot;

    public Text? FirstOnboardingTalentDialogueText => FirstPlay.TalentDialogueText;

    /// <summary>The control the arrow points at and the blocker lets taps through to.</summary>
    public RectTransform? FirstOnboardingArrowTarget => FirstPlay.ArrowTarget;

    public TutorialInputBlocker? FirstOnboardingInputBlocker => FirstPlay.InputBlocker;

    public Button? FirstOnboardingBackdropButton => FirstPlay.BackdropButton;

    /// <summary>
    /// Off for the developer previews of one view over a live game, so the guides neither cover the
    /// view nor hide its entries; the screen itself always guides a new player.
    /// </summary>
    public bool OnboardingEnabled { get; set; } = true;

    /// <summary>The talent and attribute pages the guides point into; the growth family hands them over when it binds.</summary>
    public void AttachOnboardingPages(TalentPage? talent, AttributePage? attribute)
    {
        FirstPlay.AttachTalentPage(talent);
        ActiveSkill.AttachAttributePage(attribute);
    }

    public void InitializeFirstOnboarding() => FirstPlay.Initialize();

    public void UpdateFirstOnboarding() => FirstPlay.Update();

    public void CompleteFirstOnboardingAfterTalentActivated(string nodeId) => FirstPlay.CompleteAfterTalentActivated(nodeId);

    public void BuildFirstOnboarding(RectTransform canvas) => FirstPlay.Build(canvas);

    public void BuildFirstOnboardingDialogue(RectTransform parent) => FirstPlay.BuildDialogue(parent);

    public void BuildFirstOnboardingPointer(RectTransform parent) => FirstPlay.BuildPointer(parent);

    public void BuildFirstOnboardingTalentDialogue(RectTransform parent) => FirstPlay.BuildTalentDialogue(parent);

    /// <summary>The bartender's idle figure under the holder; nothing when the catalog lacks its art.</summary>
    public void CreateFirstOnboardingBartender(RectTransform? parent) => GuideOverlay.CreateBartender(parent, _uiArtCatalog);

    public void ShowFirstOnboardingDialogue() => FirstPlay.ShowDialogue();

    public void ShowFirstOnboardingTalentEntryPointer(bool saveProgress) => FirstPlay.ShowTalentEntryPointer(saveProgress);

    public void ShowFirstOnboardingTalentNodePointer(string nodeId, int onboardingStep, bool saveProgress) =>
        FirstPlay.ShowTalentNodePointer(nodeId, onboardingStep, saveProgress);

    public void ShowFirstOnboardingTalentActionPointer(string nodeId, int onboardingStep, string message, bool saveProgress) =>
        FirstPlay.ShowTalentActionPointer(nodeId, onboardingStep, message, saveProgress);

    public void ShowFirstOnboardingManualControlPrompt() => FirstPlay.ShowManualControlPrompt();

    public void FinishFirstOnboarding() => FirstPlay.Finish();

    public bool OpenTalentPopupForFirstOnboarding() => FirstPlay.OpenTalentPopup();

    public void DismissFirstOnboardingDialogue() => FirstPlay.DismissDialogue();

    public void HandleFirstOnboardingTalentEntryClicked() => FirstPlay.HandleTalentEntryClicked();

    public void HandleFirstOnboardingGuidedTalentNodeClicked() => FirstPlay.HandleGuidedTalentNodeClicked();

    public void ClearFirstOnboardingGuidedNodeListener() => FirstPlay.ClearGuidedNodeListener();

    public void ClearFirstOnboardingManualControlListeners() => FirstPlay.ClearManualControlListeners();

    public Button? FindFirstOnboardingTalentNodeButton(string nodeId) => FirstPlay.FindTalentNodeButton(nodeId);

    public void PositionFirstOnboardingArrow() => FirstPlay.PositionArrow();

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
}
