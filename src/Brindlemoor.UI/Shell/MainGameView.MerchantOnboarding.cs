using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Shell.Guides;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Shell;

// The two small guides after the first-play one, the traveling merchant's (steps 6 to 9 of the same
// counter) and the first active skill's, each its own presenter under Guides/.
public sealed partial class MainGameView
{
    public const int TravelingMerchantOnboardingWaitingStep = OnboardingSteps.MerchantWaiting;
    public const int TravelingMerchantOnboardingDialogueStep = OnboardingSteps.MerchantDialogue;
    public const int TravelingMerchantOnboardingPointerStep = OnboardingSteps.MerchantPointer;
    public const int TravelingMerchantOnboardingCompleteStep = OnboardingSteps.MerchantComplete;
    public const string TravelingMerchantOnboardingMessage = "老板大人！门口来了位远行商人，听说他手上时不时会有好货，还能提升酒馆经营能力，快去看看吧！";
    public const string ActiveSkillOnboardingKey = "主动技能装备引导";

    private MerchantGuide? _merchantGuide;
    private ActiveSkillGuide? _activeSkillGuide;

    private MerchantGuide Merchant => _merchantGuide ??= new MerchantGuide(this);

    private ActiveSkillGuide ActiveSkill => _activeSkillGuide ??= new ActiveSkillGuide(this);

    public RectTransform? TravelingMerchantOnboardingRoot => Merchant.Root;

    public GameObject? TravelingMerchantOnboardingDialogueRoot => Merchant.DialogueRoot;

    public GameObject? TravelingMerchantOnboardingPointerRoot => Merchant.PointerRoot;

    public TutorialInputBlocker? TravelingMerchantOnboardingInputBlocker => Merchant.InputBlocker;

    public Button? TravelingMerchantEntry => WorldChests.TravelingMerchantEntry;

    public GameObject? ActiveSkillOnboardingRoot => ActiveSkill.Root;

    public Text? ActiveSkillOnboardingText => ActiveSkill.Text;

    public void SetTravelingMerchantEntryVisible(bool visible) => Merchant.SetEntryVisible(visible);

    public void InitializeTravelingMerchantOnboarding() => Merchant.Initialize();

    public void UpdateTravelingMerchantOnboarding() => Merchant.Update();

    public void BuildTravelingMerchantOnboarding(RectTransform canvas) => Merchant.Build(canvas);

    public void BuildTravelingMerchantOnboardingDialogue(RectTransform parent) => Merchant.BuildDialogue(parent);

    public void BuildTravelingMerchantOnboardingPointer(RectTransform parent) => Merchant.BuildPointer(parent);

    public void ShowTravelingMerchantOnboardingDialogue(bool saveProgress) => Merchant.ShowDialogue(saveProgress);

    public void ShowTravelingMerchantOnboardingPointer(bool saveProgress) => Merchant.ShowPointer(saveProgress);

    public void DismissTravelingMerchantOnboardingDialogue() => Merchant.DismissDialogue();

    public void PositionTravelingMerchantOnboardingArrow() => Merchant.PositionArrow();

    public void HandleTravelingMerchantOnboardingEntryClicked() => Merchant.HandleEntryClicked();

    public void ShowActiveSkillOnboarding(MercenaryState mercenary, MercenarySkillConfig skill) => ActiveSkill.Show(mercenary, skill);

    public void BuildActiveSkillOnboarding(RectTransform parent) => ActiveSkill.Build(parent);
}
