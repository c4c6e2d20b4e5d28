using Brindlemoor.Runtime.Community;
using Brindlemoor.Runtime.Onboarding;

namespace Brindlemoor.Runtime.Game;

/// <summary>The guides' saved steps and the community invite, as the shell's overlays change them. None of these save.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>Moves the one onboarding counter; a negative step changes nothing.</summary>
    public void SetOnboardingStep(int step)
    {
        if (step >= 0)
        {
            State.OnboardingStep = step;
        }
    }

    /// <summary>The first-play guide is over, the manual-control prompt included; a merchant step already reached stays.</summary>
    public void FinishFirstOnboarding()
    {
        State.OnboardingStep = FirstOnboardingRules.FinishedStep(State.OnboardingStep);
        State.ManualControlOnboardingCompleted = true;
    }

    public void CompleteActiveSkillOnboarding() => State.ActiveSkillOnboardingCompleted = true;

    /// <summary>A fresh invite over this game's state, saving through the game; its timers start at zero.</summary>
    public ICommunityInvite StartCommunityInvite(bool foreground) =>
        new CommunityInviteService(State, Save, foreground, () => CommunityInviteService.CreateGiftChest(State, Stages));
}
