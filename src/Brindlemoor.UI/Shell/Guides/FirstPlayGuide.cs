/*
 * Turns the moves chosen by FirstOnboardingRules into dialogues and pointers on a shared overlay.
 * Initialize finds the canvas and the talent entry, builds the overlay and applies the move that
 * resumes stored progress. After that, dismissing the dialogue, clicking the entry or a guided
 * node, or activating a talent asks the rules for the next move, and Apply carries it out. Pointer
 * screens clear earlier temporary click listeners before adding their own, so one tap does not
 * advance the guide twice. Update must run repeatedly to keep the arrow on its target, and a
 * talent page must be attached before the talent screens can point into it.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Shell.Guides;

/// <summary>
/// The first-play guide: the bartender asks for a mercenary, then an arrow walks the player through the
/// talent entry, the two first talents and the manual-control button. While an arrow shows, only the
/// highlighted control takes taps. Each step the player completes is saved, so a restart resumes where it
/// stopped; <see cref="FirstOnboardingRules"/> decides every move, this only shows it.
/// </summary>
public sealed class FirstPlayGuide(MainGameView view)
{
    /// <summary>The talent entry sits low in the menu bar, so the arrow dips further into it.</summary>
    private const float TalentEntryArrowOverlap = 55f;

    private static readonly GuideOverlayNames Names = new(
        Root: GuideNames.FirstRoot,
        Dialogue: GuideNames.FirstDialogue,
        Continue: GuideNames.FirstContinue,
        DialogueBox: GuideNames.FirstDialogueBox,
        DialogueText: GuideNames.FirstDialogueText,
        Bartender: GuideNames.FirstBartender,
        Pointer: GuideNames.FirstPointer,
        Blocker: GuideNames.FirstBlocker,
        Arrow: GuideNames.FirstArrow);

    private readonly GuideOverlay _overlay = new(Names);

    // What the arrow takes above the control it points at, bobbing included, and a gap: a dialogue
    // raised off a control clears both.
    private const float ArrowClearance = GuideOverlay.ArrowHeight - GuideOverlay.ArrowOverlap + 12f + 16f;

    private GameObject? _talentDialogueRoot;
    private RectTransform? _talentDialogueBox;
    private RectTransform? _talentBartender;
    private Text? _talentDialogueText;
    private Button? _talentButton;
    /// <summary>
    /// Rectangle of the talent entry. PointAt compares targets with it by reference to choose the
    /// deeper arrow overlap.
    /// </summary>
    private RectTransform? _talentRect;
    /// <summary>
    /// The node button that now carries the guide's click listener, or null when none does; kept so
    /// the listener can be taken off again.
    /// </summary>
    private Button? _guidedTalentNodeButton;
    /// <summary>
    /// Set only while the manual-control prompt has its Finish listener on this button.
    /// </summary>
    private Button? _manualControlButton;

    private TalentPage? _talentPage;
    /// <summary>
    /// Cached result of a search under the canvas, looked up again whenever it is missing or no
    /// longer alive.
    /// </summary>
    private DrinkCraftingInteractionView? _crafting;

    public bool IsVisible => _overlay.IsVisible;

    public RectTransform? Root => _overlay.Root;

    public GameObject? DialogueRoot => _overlay.DialogueRoot;

    public GameObject? PointerRoot => _overlay.PointerRoot;

    public Text? TalentDialogueText => _talentDialogueText;

    public RectTransform? ArrowTarget => _overlay.Target;

    public TutorialInputBlocker? InputBlocker => _overlay.Blocker;

    public Button? BackdropButton => _overlay.BackdropButton;

    /// <summary>The talent page the guide points into; the growth family hands it over when it binds.</summary>
    public void AttachTalentPage(TalentPage? page)
    {
        _talentPage = page;
        if (page is not null)
        {
            // Replaces the page's handler. This callback is how pressing the activate button moves
            // the guide on, since the guide adds no click listener to that button.
            page.TalentActivatedHandler = CompleteAfterTalentActivated;
        }
    }

    /// <summary>
    /// Starts or resumes the guide. When it is not due, or the canvas or talent entry can't be
    /// found, nothing is built and the overlay has no root.
    /// </summary>
    public void Initialize()
    {
        if (view.Game is not { } game)
        {
            return;
        }

        var state = game.State;
        var slimeAle = game.GetTalentNodeLevel(MainGameView.SlimeAleTalentNodeId);
        if (!FirstOnboardingRules.IsDue(state.OnboardingStep, slimeAle, state.ManualControlOnboardingCompleted))
        {
            return;
        }

        var canvas = SceneObjectLookup.FindDescendant(view.Transform, ShellNames.Canvas);
        if (canvas is null)
        {
            Log.Warning("新手引导未启动：找不到Brindlemoor画布。");
            return;
        }

        var entry = SceneObjectLookup.FindDescendant(canvas, ShellNames.TalentEntry);
        _talentButton = entry?.GameObject.GetComponent<Button>();
        _talentRect = entry;
        if (_talentButton is null || _talentRect is null)
        {
            Log.Warning("新手引导未启动：找不到天赋入口按钮。");
            return;
        }

        // The talent entry must be found before this, because BuildPointer hands its rectangle to
        // the overlay as the target.
        Build(canvas);
        // This listener stays on through later steps, so every entry click reaches the handler; a
        // move whose screen is None then changes nothing.
        _talentButton.OnClick.AddListener(HandleFirstOnboardingTalentEntryClicked);
        // Stored step, both talent levels and the manual-control flag together decide where to
        // resume, so talents already taken count too.
        Apply(FirstOnboardingRules.Resume(state.OnboardingStep, game.GetTalentNodeLevel(MainGameView.StartInitialMercenaryTalentId), slimeAle,
            state.ManualControlOnboardingCompleted));
    }

    public void Update()
    {
        FollowDrinkCrafting();
        // ActiveInHierarchy also covers a hidden parent, so the arrow is not placed while the
        // overlay or the pointer is off.
        if (_overlay.PointerRoot is { ActiveInHierarchy: true })
        {
            PositionArrow();
        }
    }

    public void CompleteAfterTalentActivated(string nodeId)
    {
        if (view.Game is { } game)
        {
            // The slime ale level is read at this moment, so the rules judge the state after the
            // activation and not one remembered from start.
            Apply(FirstOnboardingRules.AfterTalentActivated(game.State.OnboardingStep, nodeId, game.GetTalentNodeLevel(MainGameView.SlimeAleTalentNodeId)));
        }
    }

    public void Build(RectTransform canvas)
    {
        var root = _overlay.BuildRoot(canvas);
        // As last sibling the guide draws over the canvas's other children.
        root.SetAsLastSibling();
        BuildDialogue(root);
        BuildPointer(root);
        root.GameObject.SetActive(true);
    }

    public void BuildDialogue(RectTransform parent) =>
        _overlay.BuildDialogue(parent, view.ArtCatalog, view.Factory, MainGameView.FirstOnboardingMessage, DismissDialogue);

    /// <summary>
    /// The small talent dialogue is passed as a callback, so the overlay creates it at its own
    /// point while building the pointer.
    /// </summary>
    public void BuildPointer(RectTransform parent) =>
        _overlay.BuildPointer(parent, view.ArtCatalog, _talentRect, backdropButton: true, underArrow: BuildTalentDialogue);

    /// <summary>The smaller dialogue at the bottom that speaks while an arrow shows.</summary>
    public void BuildTalentDialogue(RectTransform parent)
    {
        var root = new GameObject(GuideNames.FirstTalentDialogue, parent).Transform;
        UiKit.Stretch(root);
        _talentDialogueRoot = root.GameObject;
        _talentDialogueText = GuideOverlay.BuildSpeech(root, view.ArtCatalog, view.Factory, GuideNames.FirstTalentDialogueBox, GuideNames.FirstTalentDialogueText,
            GuideNames.FirstTalentBartender, 20f, 20f, MainGameView.FirstOnboardingTalentMessage);
        // Box and bartender are looked up by name because BuildSpeech returns only the text;
        // PlaceTalentDialogue later measures both.
        _talentDialogueBox = SceneObjectLookup.FindDescendant(root, GuideNames.FirstTalentDialogueBox);
        _talentBartender = SceneObjectLookup.FindDescendant(root, GuideNames.FirstTalentBartender);
        root.GameObject.SetActive(false);
    }

    public void ShowDialogue()
    {
        // A Finish listener left on the backdrop would end the guide at the next tap there.
        ClearManualControlListeners();
        _overlay.Show(dialogue: true);
    }

    /// <summary>
    /// Records the step before pointing, because PointAt does the saving and would otherwise write
    /// the previous step.
    /// </summary>
    public void ShowTalentEntryPointer(bool saveProgress)
    {
        ClearManualControlListeners();
        SetStep(OnboardingSteps.FirstTalentEntryPointer);
        _overlay.Show(dialogue: false);
        _talentDialogueRoot?.SetActive(false);
        PointAt(_talentRect, saveProgress);
    }

    public void ShowFirstOnboardingTalentNodePointer(string nodeId, int onboardingStep, bool saveProgress)
    {
        _talentPage?.SelectNode(nodeId);
        var button = FindFirstOnboardingTalentNodeButton(nodeId);
        // Leaving here keeps the step, listeners and overlay as they were; only the page's
        // selected node may have changed.
        if (button is null)
        {
            Log.Warning("新手引导无法指向天赋节点：" + nodeId);
            return;
        }

        // Taken off before adding, so showing the same node twice does not leave two handlers on
        // its button.
        ClearGuidedNodeListener();
        ClearManualControlListeners();
        button.OnClick.AddListener(HandleGuidedTalentNodeClicked);
        _guidedTalentNodeButton = button;
        SetStep(onboardingStep);
        _overlay.Show(dialogue: false);
        _talentDialogueRoot?.SetActive(false);
        PointAt(button.Transform, saveProgress);

        // The panel already shows the node with its "激活天赋": pressing it there works too.
        if (_overlay.Blocker is { } blocker && _talentPage?.ActionButton is { } action && Component.IsAlive(action))
        {
            blocker.AlsoAllowed = action.Transform;
        }
    }

    /// <summary>
    /// Points at the page's activate button with a message beside it. No click listener is needed:
    /// the page's activation callback brings the next move.
    /// </summary>
    public void ShowTalentActionPointer(string nodeId, int onboardingStep, string message, bool saveProgress)
    {
        var action = _talentPage?.ActionButton;
        if (_overlay.Root is null || !Component.IsAlive(action))
        {
            Log.Warning("新手引导无法指向激活天赋按钮。");
            return;
        }

        ClearGuidedNodeListener();
        ClearManualControlListeners();
        _talentPage!.SelectNode(nodeId);
        SetStep(onboardingStep);
        _overlay.Show(dialogue: false);
        ShowTalentDialogue(message);
        PointAt(action!.Transform, saveProgress);
        // Placed last, once the dialogue is active with its message set, because the placement
        // measures its bounds.
        PlaceTalentDialogue(action.Transform);
    }

    public void ShowManualControlPrompt()
    {
        var arena = view.TopDownBattleScene;
        if (_overlay.Root is null || arena?.ManualControlButton is not { } mode || arena.ManualControlButtonRect is not { } modeRect)
        {
            Log.Warning("新手引导无法指向手动操作按钮。");
            // With no button to point at, the guide is completed here instead of waiting for a tap
            // that can't come.
            Finish();
            return;
        }

        ClearGuidedNodeListener();
        ClearManualControlListeners();
        // The talent page is closed and the battle brought into focus before the arrow points at a
        // control of the battle scene.
        view.Popups?.Close(PageKeys.Talent);
        view.SceneModeSwitch?.SetBattleFocused(true);
        mode.GameObject.SetActive(true);
        mode.OnClick.AddListener(Finish);
        _manualControlButton = mode;
        // A tap on the backdrop ends the guide just as the button does;
        // ClearManualControlListeners removes both listeners.
        _overlay.BackdropButton?.OnClick.AddListener(Finish);
        _overlay.Show(dialogue: false);
        ShowTalentDialogue(MainGameView.FirstOnboardingManualControlMessage);
        // Nothing to save yet: this screen sets no step, and Finish saves when the prompt is
        // answered.
        PointAt(modeRect, saveProgress: false);
        PlaceTalentDialogue(modeRect);
    }

    /// <summary>
    /// Ends the guide for every path: takes off the temporary listeners, marks it finished, hides
    /// the overlay and only then saves. Without a game it changes nothing.
    /// </summary>
    public void Finish()
    {
        if (view.Game is not { } game)
        {
            return;
        }

        ClearGuidedNodeListener();
        ClearManualControlListeners();
        game.FinishFirstOnboarding();
        _overlay.Hide();
        game.Save();
    }

    /// <summary>
    /// Returns true once the talent page is open on the first talent. A page that is already open
    /// counts as success; a missing page or a refused open returns false, and Apply then shows no
    /// pointer.
    /// </summary>
    public bool OpenTalentPopupForFirstOnboarding()
    {
        var page = _talentPage;
        var popups = view.Popups;
        if (page?.Root is not { } root || !GameObject.IsAlive(root) || popups is null)
        {
            return false;
        }

        if (!popups.IsOpen(PageKeys.Talent) && !popups.Open(PageKeys.Talent))
        {
            return false;
        }

        ShowFirstTalent(page);
        // Forces the layout now, because the caller points at controls on this page straight
        // afterwards.
        Canvas.ForceUpdateCanvases();
        return true;
    }

    public void DismissDialogue() => Apply(FirstOnboardingRules.AfterDialogue());

    public void HandleFirstOnboardingTalentEntryClicked()
    {
        if (view.Game is not { } game)
        {
            return;
        }

        // The rules are told whether the page root is active at the time of the click, so a click
        // that leaves the page closed can be judged differently.
        var move = FirstOnboardingRules.AfterTalentEntry(game.State.OnboardingStep, _talentPage?.Root is { ActiveSelf: true });
        if (move.Screen != FirstOnboardingScreen.None && _talentPage is { } page)
        {
            ShowFirstTalent(page);
        }

        Apply(move);
    }

    public void HandleGuidedTalentNodeClicked()
    {
        // Removed before the next move is applied, so one shown pointer reacts to one click.
        ClearGuidedNodeListener();
        if (view.Game is { } game)
        {
            Apply(FirstOnboardingRules.AfterGuidedNode(game.State.OnboardingStep));
        }
    }

    public void ClearGuidedNodeListener()
    {
        // Naming the method again gives an equal delegate, so this removes the listener added
        // earlier. Clearing the field makes a repeated call do nothing.
        _guidedTalentNodeButton?.OnClick.RemoveListener(HandleGuidedTalentNodeClicked);
        _guidedTalentNodeButton = null;
    }

    public void ClearManualControlListeners()
    {
        _overlay.BackdropButton?.OnClick.RemoveListener(Finish);
        _manualControlButton?.OnClick.RemoveListener(Finish);
        _manualControlButton = null;
    }

    public Button? FindFirstOnboardingTalentNodeButton(string nodeId)
    {
        if (_talentPage is not { } page)
        {
            return null;
        }

        var ids = page.NodeIds;
        var buttons = page.NodeButtons;
        // Ids and buttons are matched by index, and the shorter list sets the end: 5 ids with 3
        // buttons checks only 0 to 2. A matching id whose button is no longer alive is passed
        // over.
        for (var i = 0; i < ids.Count && i < buttons.Count; i++)
        {
            if (string.Equals(ids[i], nodeId, StringComparison.Ordinal) && Component.IsAlive(buttons[i]))
            {
                return buttons[i];
            }
        }

        return null;
    }

    public void PositionArrow() => _overlay.PlaceArrow();

    /// <summary>
    /// While the drink crafting mini-game plays over the guide, the guide's arrow and dialogue are not drawn;
    /// they come back as they were when it ends. Only their look changes: the steps and the input rules stay.
    /// </summary>
    private void FollowDrinkCrafting()
    {
        if (_overlay.Root is not { } root || !GameObject.IsAlive(root.GameObject))
        {
            return;
        }

        if (!Component.IsAlive(_crafting))
        {
            // Inactive objects are included so the view can be found before the mini-game is first
            // shown.
            _crafting = view.CanvasRoot?.GameObject.GetComponentInChildren<DrinkCraftingInteractionView>(includeInactive: true);
        }

        // The group is added on the first pass and reused afterwards.
        var group = root.GameObject.GetComponent<CanvasGroup>() ?? root.GameObject.AddComponent<CanvasGroup>();
        var alpha = _crafting is { IsActive: true } ? 0f : 1f;
        if (group.Alpha != alpha)
        {
            group.Alpha = alpha;
        }
    }

    /// <summary>The talent page opened on the first mercenary's talent, the tree recentred.</summary>
    private static void ShowFirstTalent(TalentPage page)
    {
        page.SelectNode(MainGameView.StartInitialMercenaryTalentId);
        page.PanZoom?.ResetView();
        page.RefreshTalentPopup();
    }

    /// <summary>Carries out one move of the guide's rules.</summary>
    private void Apply(FirstOnboardingMove move)
    {
        // A screen without a case here, such as None, leaves everything as it is.
        switch (move.Screen)
        {
            case FirstOnboardingScreen.Dialogue:
                ShowDialogue();
                break;
            case FirstOnboardingScreen.TalentEntryPointer:
                ShowTalentEntryPointer(move.Save);
                break;
            case FirstOnboardingScreen.TalentNodePointer or FirstOnboardingScreen.TalentActionPointer:
                // Copied because the catch-up below may save early and then switch off the
                // pointer's own save.
                var save = move.Save;
                if (move.OpenTalentPage)
                {
                    // A catch-up at start is saved before the page opens; the pointer itself then saves nothing.
                    if (save)
                    {
                        SetStep(move.Step);
                        view.Game?.Save();
                        save = false;
                    }

                    // If the page can't open, no pointer appears, but a step saved just above
                    // stays saved.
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
                    ShowTalentActionPointer(move.NodeId!, move.Step, move.Message ?? MainGameView.FirstOnboardingTalentMessage, save);
                }

                break;
            case FirstOnboardingScreen.ManualControlPrompt:
                ShowManualControlPrompt();
                break;
            case FirstOnboardingScreen.Finish:
                Finish();
                break;
        }
    }

    private void SetStep(int step)
    {
        // A negative step, such as -1, leaves the stored step alone. This changes only the game's
        // state; writing the save is left to the caller.
        if (view.Game is { } game && step >= 0)
        {
            game.SetOnboardingStep(step);
        }
    }

    private void ShowTalentDialogue(string message)
    {
        _talentDialogueRoot?.SetActive(true);
        if (Component.IsAlive(_talentDialogueText))
        {
            _talentDialogueText!.Value = message;
        }
    }

    /// <summary>
    /// The dialogue stays at the bottom unless it would cover <paramref name="target"/>: then it rises
    /// above the control and its arrow, so the control is seen whole and takes its taps.
    /// </summary>
    private void PlaceTalentDialogue(RectTransform target)
    {
        if (_talentDialogueRoot?.Transform is not { Parent: { } parent } root || _talentDialogueBox is null)
        {
            return;
        }

        // Any earlier lift is undone first, so the overlap is tested with the dialogue at its
        // resting place.
        root.OffsetMin = root.OffsetMax = Vector2.Zero;
        var control = target.GetWorldBounds();
        var box = _talentDialogueBox.GetWorldBounds();
        // The bartender picture counts as well as the box, since either could cover the control.
        if (!box.Overlaps(control) && (_talentBartender is null || !_talentBartender.GetWorldBounds().Overlaps(control)))
        {
            return;
        }

        // Both heights are converted to the parent's space before subtracting, so canvas scale
        // doesn't distort the lift. At scale 1, with a control top at 300, a box bottom at 20 and
        // a clearance of, say, 100, the lift is 400 - 20 = 380.
        var lift = parent.InverseTransformPoint(new Vector2(0f, control.YMax + ArrowClearance)).Y - parent.InverseTransformPoint(new Vector2(0f, box.YMin)).Y;
        // Equal offsets move the stretched root without resizing it, and the lower limit of zero
        // keeps it from moving down.
        root.OffsetMin = root.OffsetMax = new Vector2(0f, Math.Max(0f, lift));
    }

    /// <summary>
    /// Aims the overlay at the target, then saves if asked. Callers set the step first so that this
    /// save includes it.
    /// </summary>
    private void PointAt(RectTransform? target, bool saveProgress)
    {
        _overlay.PointAt(target, ReferenceEquals(target, _talentRect) ? TalentEntryArrowOverlap : GuideOverlay.ArrowOverlap);
        if (saveProgress)
        {
            view.Game?.Save();
        }
    }
}
