using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell.Guides;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Shell;

// The guides: the first-play guide here, the merchant and active-skill guides beside it. Each is its own
// presenter under Guides/, reached through its property; the view starts them once it is live and
// steps them each frame.
public sealed partial class MainGameView
{
    public const int FirstOnboardingTalentEntryPointerStep = OnboardingSteps.FirstTalentEntryPointer;
    public const string SlimeAleTalentNodeId = FirstOnboardingRules.SlimeAleNodeId;

    public const string FirstOnboardingMessage = "老板大人！您终于回来了！酒馆现在没有酿酒材料，已经没客人来了，能不能招募一个佣兵去收集酿酒材料啊？";
    public const string FirstOnboardingTalentMessage = FirstOnboardingRules.TalentMessage;
    public const string FirstOnboardingSlimeAleMessage = FirstOnboardingRules.SlimeAleMessage;
    public const string FirstOnboardingManualControlMessage = "点击手动操作按钮，可以自由控制角色噢，体验战斗爽的感觉！";

    private FirstPlayGuide? _firstPlayGuide;

    public FirstPlayGuide FirstPlayGuide => _firstPlayGuide ??= new FirstPlayGuide(this);

    /// <summary>True while either onboarding overlay (first play, or the merchant guide) is shown.</summary>
    public bool IsOnboardingOverlayVisible => FirstPlayGuide.IsVisible || MerchantGuide.IsVisible;

    /// <summary>
    /// Off for the developer previews of one view over a live game, so the guides neither cover the
    /// view nor hide its entries; the screen itself always guides a new player.
    /// </summary>
    public bool OnboardingEnabled { get; set; } = true;

    /// <summary>The talent and attribute pages the guides point into; the growth family hands them over when it binds.</summary>
    public void AttachOnboardingPages(TalentPage? talent, AttributePage? attribute)
    {
        FirstPlayGuide.AttachTalentPage(talent);
        ActiveSkillGuide.AttachAttributePage(attribute);
    }

    public void CompleteFirstOnboardingAfterTalentActivated(string nodeId) => FirstPlayGuide.CompleteAfterTalentActivated(nodeId);

    public void ShowFirstOnboardingTalentActionPointer(string nodeId, int onboardingStep, string message, bool saveProgress) =>
        FirstPlayGuide.ShowTalentActionPointer(nodeId, onboardingStep, message, saveProgress);

    /// <summary>Once the screen is live and refreshed: the guides resume, and the warehouse prompt starts over.</summary>
    private void InitializeOnboarding()
    {
        WarehouseFullPrompt.Reset();
        if (OnboardingEnabled)
        {
            FirstPlayGuide.Initialize();
            MerchantGuide.Initialize();
        }
    }

    private void UpdateOnboarding()
    {
        if (OnboardingEnabled)
        {
            FirstPlayGuide.Update();
            MerchantGuide.Update();
        }

        WarehouseFullPrompt.Update();
    }
}
