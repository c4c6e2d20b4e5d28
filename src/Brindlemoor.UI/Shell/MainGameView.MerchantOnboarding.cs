using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Shell.Guides;

namespace Brindlemoor.UI.Shell;

// The two small guides after the first-play one, the traveling merchant's (steps 6 to 9 of the same
// counter) and the first active skill's, each its own presenter under Guides/; callers reach them
// through MerchantGuide and ActiveSkillGuide.
public sealed partial class MainGameView
{
    public const int TravelingMerchantOnboardingCompleteStep = OnboardingSteps.MerchantComplete;
    public const string TravelingMerchantOnboardingMessage = "老板大人！门口来了位远行商人，听说他手上时不时会有好货，还能提升酒馆经营能力，快去看看吧！";
    public const string ActiveSkillOnboardingKey = "主动技能装备引导";

    private MerchantGuide? _merchantGuide;
    private ActiveSkillGuide? _activeSkillGuide;

    public MerchantGuide MerchantGuide => _merchantGuide ??= new MerchantGuide(this);

    public ActiveSkillGuide ActiveSkillGuide => _activeSkillGuide ??= new ActiveSkillGuide(this);

    public void ShowActiveSkillOnboarding(MercenaryState mercenary, MercenarySkillConfig skill) => ActiveSkillGuide.Show(mercenary, skill);
}
