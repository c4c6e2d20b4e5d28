using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Runtime.Onboarding;

/// <summary>
/// The one saved onboarding counter: the first-play guide's steps 0 to 6, then the traveling
/// merchant guide's 6 to 9; the community invite waits for 9.
/// </summary>
public static class OnboardingSteps
{
    public const int FirstDialogue = 0;
    public const int FirstTalentEntryPointer = 1;
    public const int FirstTalentNodePointer = 2;
    public const int FirstTalentActionPointer = 3;
    public const int FirstSlimeAleNodePointer = 4;
    public const int FirstSlimeAleActionPointer = 5;
    public const int FirstComplete = 6;
    public const int MerchantWaiting = 6;
    public const int MerchantDialogue = 7;
    public const int MerchantPointer = 8;
    public const int MerchantComplete = 9;
    public const int CommunityInvite = 9;
}

/// <summary>What the first-play overlay shows next.</summary>
public enum FirstOnboardingScreen
{
    /// <summary>Nothing changes.</summary>
    None,
    Dialogue,
    TalentEntryPointer,
    TalentNodePointer,
    TalentActionPointer,
    ManualControlPrompt,
    Finish,
}

/// <summary>
/// One move of the first-play guide: which screen, the talent node it points at, the step it writes,
/// the bartender's line and whether the step is saved. <see cref="OpenTalentPage"/> asks the view
/// to open the talent page first (a restart in the middle of the talent part).
/// </summary>
public readonly record struct FirstOnboardingMove(
    FirstOnboardingScreen Screen,
    string? NodeId = null,
    int Step = -1,
    string? Message = null,
    bool Save = false,
    bool OpenTalentPage = false)
{
    public static FirstOnboardingMove Nothing => new(FirstOnboardingScreen.None);
}

/// <summary>
/// The first-play guide's decisions, apart from the overlay that shows them: where a start resumes
/// and what each tap or bought talent leads to. Steps are <see cref="OnboardingSteps"/>.
/// </summary>
public static class FirstOnboardingRules
{
    public const string InitialMercenaryNodeId = BrindlemoorGame.InitialMercenaryTalentNodeId;
    public const string SlimeAleNodeId = "unlock_recipe_slime_ale";
    public const string TalentMessage = "在天赋页选择招募战士佣兵来帮我们消灭史莱姆获得制作材料吧！";
    public const string SlimeAleMessage = "现在有材料了，我们上架史莱姆麦酒吧！";

    /// <summary>Still due: a step before 6, or the slime ale learned without the manual-control prompt seen.</summary>
    public static bool IsDue(int step, int slimeAleLevel, bool manualControlCompleted) =>
        step < OnboardingSteps.FirstComplete || (slimeAleLevel > 0 && !manualControlCompleted);

    /// <summary>
    /// Where a start resumes. <paramref name="step"/> is the saved step (a catch-up to 4 when the
    /// initial mercenary was already learned is the only move at start that saves).
    /// </summary>
    public static FirstOnboardingMove Resume(int step, int initialMercenaryLevel, int slimeAleLevel, bool manualControlCompleted)
    {
        if (!IsDue(step, slimeAleLevel, manualControlCompleted))
        {
            return FirstOnboardingMove.Nothing;
        }

        if (slimeAleLevel > 0)
        {
            return new FirstOnboardingMove(manualControlCompleted ? FirstOnboardingScreen.Finish : FirstOnboardingScreen.ManualControlPrompt);
        }

        var save = false;
        if (step is > 0 and <= OnboardingSteps.FirstTalentActionPointer)
        {
            if (initialMercenaryLevel > 0)
            {
                step = OnboardingSteps.FirstSlimeAleNodePointer;
                save = true;
            }
            else if (step == OnboardingSteps.FirstTalentEntryPointer)
            {
                return new FirstOnboardingMove(FirstOnboardingScreen.TalentEntryPointer, Step: step);
            }
        }
        else if (step <= 0)
        {
            return new FirstOnboardingMove(FirstOnboardingScreen.Dialogue);
        }

        return step switch
        {
            OnboardingSteps.FirstTalentNodePointer =>
                new FirstOnboardingMove(FirstOnboardingScreen.TalentNodePointer, InitialMercenaryNodeId, step, Save: save, OpenTalentPage: true),
            OnboardingSteps.FirstTalentActionPointer =>
                new FirstOnboardingMove(FirstOnboardingScreen.TalentActionPointer, InitialMercenaryNodeId, step, TalentMessage, save, true),
            OnboardingSteps.FirstSlimeAleNodePointer =>
                new FirstOnboardingMove(FirstOnboardingScreen.TalentNodePointer, SlimeAleNodeId, step, Save: save, OpenTalentPage: true),
            _ => new FirstOnboardingMove(FirstOnboardingScreen.TalentActionPointer, SlimeAleNodeId, OnboardingSteps.FirstSlimeAleActionPointer,
                SlimeAleMessage, save, true),
        };
    }

    /// <summary>A tap anywhere on the bartender's first dialogue.</summary>
    public static FirstOnboardingMove AfterDialogue() =>
        new(FirstOnboardingScreen.TalentEntryPointer, Step: OnboardingSteps.FirstTalentEntryPointer, Save: true);

    /// <summary>A tap on the talent entry, after the entry's own listener toggled the page.</summary>
    public static FirstOnboardingMove AfterTalentEntry(int step, bool talentPageShown) =>
        step == OnboardingSteps.FirstTalentEntryPointer && talentPageShown
            ? new FirstOnboardingMove(FirstOnboardingScreen.TalentNodePointer, InitialMercenaryNodeId, OnboardingSteps.FirstTalentNodePointer, Save: true)
            : FirstOnboardingMove.Nothing;

    /// <summary>A tap on the node the arrow pointed at.</summary>
    public static FirstOnboardingMove AfterGuidedNode(int step) => step switch
    {
        OnboardingSteps.FirstSlimeAleNodePointer => new FirstOnboardingMove(FirstOnboardingScreen.TalentActionPointer, SlimeAleNodeId,
            OnboardingSteps.FirstSlimeAleActionPointer, SlimeAleMessage, true),
        OnboardingSteps.FirstTalentNodePointer => new FirstOnboardingMove(FirstOnboardingScreen.TalentActionPointer, InitialMercenaryNodeId,
            OnboardingSteps.FirstTalentActionPointer, TalentMessage, true),
        _ => FirstOnboardingMove.Nothing,
    };

    /// <summary>
    /// A talent level was bought and saved. While the arrow is on a node its panel already shows the
    /// node and its "激活天赋", so buying it there counts as the tap on the node and the button both.
    /// </summary>
    public static FirstOnboardingMove AfterTalentActivated(int step, string? nodeId, int slimeAleLevel)
    {
        if (step is OnboardingSteps.FirstSlimeAleNodePointer or OnboardingSteps.FirstSlimeAleActionPointer
            && string.Equals(nodeId, SlimeAleNodeId, StringComparison.Ordinal))
        {
            return new FirstOnboardingMove(FirstOnboardingScreen.ManualControlPrompt);
        }

        if (step is OnboardingSteps.FirstTalentNodePointer or OnboardingSteps.FirstTalentActionPointer
            && string.Equals(nodeId, InitialMercenaryNodeId, StringComparison.Ordinal))
        {
            return slimeAleLevel <= 0
                ? new FirstOnboardingMove(FirstOnboardingScreen.TalentNodePointer, SlimeAleNodeId, OnboardingSteps.FirstSlimeAleNodePointer, Save: true)
                : new FirstOnboardingMove(FirstOnboardingScreen.ManualControlPrompt);
        }

        return FirstOnboardingMove.Nothing;
    }

    /// <summary>The step once the guide ends: 6, unless the merchant guide already went further.</summary>
    public static int FinishedStep(int step) =>
        step < OnboardingSteps.MerchantDialogue ? OnboardingSteps.FirstComplete : step;
}

/// <summary>What the traveling merchant guide does on a start or a frame.</summary>
public enum MerchantOnboardingAction
{
    None,
    ShowDialogue,
    ShowPointer,
}

/// <summary>The traveling merchant guide's decisions: steps 6 to 9 of the onboarding counter.</summary>
public static class MerchantOnboardingRules
{
    public const string FirstStageId = GameState.StarterStageId;

    /// <summary>Past the pointer the guide is over and nothing is built.</summary>
    public static bool IsOver(int step) => step > OnboardingSteps.MerchantPointer;

    /// <summary>The merchant entry is shown from the pointer step on and hidden before it.</summary>
    public static bool IsEntryVisible(int step) => step >= OnboardingSteps.MerchantPointer;

    /// <summary>At start: a restart at 7 or 8 shows the same step again without saving; at 6 the dialogue waits for the first stage.</summary>
    public static (MerchantOnboardingAction Action, bool Save) Resume(int step, bool firstStageCleared) => step switch
    {
        OnboardingSteps.MerchantPointer => (MerchantOnboardingAction.ShowPointer, false),
        OnboardingSteps.MerchantDialogue => (MerchantOnboardingAction.ShowDialogue, false),
        OnboardingSteps.MerchantWaiting when firstStageCleared => (MerchantOnboardingAction.ShowDialogue, true),
        _ => (MerchantOnboardingAction.None, false),
    };

    /// <summary>Each frame: the dialogue comes (and is saved) as soon as the first stage is cleared at step 6.</summary>
    public static MerchantOnboardingAction PerFrame(int step, bool firstStageCleared) =>
        step == OnboardingSteps.MerchantWaiting && firstStageCleared ? MerchantOnboardingAction.ShowDialogue : MerchantOnboardingAction.None;

    /// <summary>A tap on the entry ends the guide only when it opened the merchant popup.</summary>
    public static bool EndsOnEntryTap(int step, bool merchantPopupOpen) =>
        step == OnboardingSteps.MerchantPointer && merchantPopupOpen;
}

/// <summary>The active skill guide's conditions and texts.</summary>
public static class ActiveSkillOnboardingRules
{
    public static readonly IReadOnlyList<string> EquippedLines =
    [
        "新解锁的主动技能已自动装备！",
        "每个角色最多装备 2 个主动技能。",
        "在属性页点选技能，再点「装备」或「卸下」。",
        "槽位满时，先卸下旧技能，再装备新技能。",
    ];

    public static readonly IReadOnlyList<string> SlotsFullLines =
    [
        "主动技能已解锁，当前 2 个槽位已满。",
        "主动技能装备后才能在战斗中使用。",
        "在属性页点选旧技能，点击「卸下」，",
        "再点选新技能，点击「装备」即可更换。",
    ];

    public static bool ShouldShow(bool completed, bool skillIsActive, int rank, bool attributePageOpen) =>
        !completed && skillIsActive && rank > 0 && attributePageOpen;

    public static string Text(bool equipped) => string.Join("\n", equipped ? EquippedLines : SlotsFullLines);
}
