namespace Brindlemoor.UI.Shell.Guides;

/// <summary>
/// Names of the guides' scene objects: each guide builds its own overlay under its own names, so the
/// first-play and merchant overlays can be told apart; the tests find them by these.
/// </summary>
public static class GuideNames
{
    /// <summary>The bartender's figure copied into a guide's speech.</summary>
    public const string BartenderFigure = "bartender_TutorialSpine";

    // The first-play guide
    public const string FirstRoot = "新手引导_第一步";
    public const string FirstDialogue = "新手引导_酒保对话";
    public const string FirstContinue = "新手引导_任意位置继续";
    public const string FirstDialogueBox = "新手引导_聊天对话框";
    public const string FirstDialogueText = "新手引导_对话文字";
    public const string FirstBartender = "新手引导_酒保Spine";
    public const string FirstPointer = "新手引导_天赋指引";
    public const string FirstBlocker = "新手引导_天赋点击限制";
    public const string FirstArrow = "新手引导_向下箭头";
    public const string FirstTalentDialogue = "新手引导_天赋激活酒保对话";
    public const string FirstTalentDialogueBox = "新手引导_天赋激活聊天对话框";
    public const string FirstTalentDialogueText = "新手引导_天赋激活对话文字";
    public const string FirstTalentBartender = "新手引导_天赋激活酒保Spine";

    // The traveling merchant's guide
    public const string MerchantRoot = "新手引导_远行商人";
    public const string MerchantDialogue = "新手引导_远行商人酒保对话";
    public const string MerchantContinue = "新手引导_远行商人任意位置继续";
    public const string MerchantDialogueBox = "新手引导_远行商人聊天对话框";
    public const string MerchantDialogueText = "新手引导_远行商人对话文字";
    public const string MerchantBartender = "新手引导_远行商人酒保Spine";
    public const string MerchantPointer = "新手引导_远行商人入口指引";
    public const string MerchantBlocker = "新手引导_远行商人点击限制";
    public const string MerchantArrow = "新手引导_远行商人向下箭头";

    // The active skill's popup; its root is named by its popup key
    public const string ActiveSkillPanel = "主动技能引导面板";
    public const string ActiveSkillTitle = "主动技能引导标题";
    public const string ActiveSkillText = "主动技能引导说明";
    public const string ActiveSkillClose = "主动技能引导知道了";
    public const string ActiveSkillArrow = "主动技能引导箭头";
}
