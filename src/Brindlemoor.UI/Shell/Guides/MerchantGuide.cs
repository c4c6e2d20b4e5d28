/*
 * Drives the merchant's part of the onboarding from the step counter in the game state, which
 * decides what is shown and is saved so that a restart can resume. Initialize hides the entry,
 * builds a hidden overlay and resumes at the saved step, or only shows the entry if the guide is
 * over. Update then polls each frame: it keeps the entry's visibility in line with the step,
 * starts the dialogue or pointer when the rules ask for it, and moves the arrow. Dismissing the
 * dialogue leads to the pointer, and a tap on the entry that leaves the popup open ends the guide.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Shell.Guides;

/// <summary>
/// The traveling merchant's guide after the first-play one (steps 6 to 9 of the same counter): the
/// merchant's entry stays hidden until the first stage is cleared, then the bartender announces him and
/// an arrow points at the entry until the player opens his popup from it.
/// </summary>
public sealed class MerchantGuide(MainGameView view)
{
    private static readonly GuideOverlayNames Names = new(
        Root: GuideNames.MerchantRoot,
        Dialogue: GuideNames.MerchantDialogue,
        Continue: GuideNames.MerchantContinue,
        DialogueBox: GuideNames.MerchantDialogueBox,
        DialogueText: GuideNames.MerchantDialogueText,
        Bartender: GuideNames.MerchantBartender,
        Pointer: GuideNames.MerchantPointer,
        Blocker: GuideNames.MerchantBlocker,
        Arrow: GuideNames.MerchantArrow);

    private readonly GuideOverlay _overlay = new(Names);
    private RectTransform? _entryRect;

    public bool IsVisible => _overlay.IsVisible;

    public RectTransform? Root => _overlay.Root;

    public GameObject? DialogueRoot => _overlay.DialogueRoot;

    public GameObject? PointerRoot => _overlay.PointerRoot;

    public TutorialInputBlocker? InputBlocker => _overlay.Blocker;

    /// <summary>The entry lives in the world chest bar, so showing it shows the bar too.</summary>
    public void SetEntryVisible(bool visible)
    {
        // Hiding leaves the bar as it is; only showing touches it.
        if (view.WorldChests.TravelingMerchantEntry is not { } entry || !Component.IsAlive(entry))
        {
            return;
        }

        UiKit.SetActive(entry, visible);
        if (visible)
        {
            UiKit.SetActive(view.WorldChests.Root, true);
        }
    }

    /// <summary>
    /// Call once: a run that reaches Build creates an overlay and adds a click listener.
    /// </summary>
    public void Initialize()
    {
        if (view.Game is not { } game || view.WorldChests.TravelingMerchantEntry is not { } entry || !Component.IsAlive(entry))
        {
            return;
        }

        // Must be set before Build, which hands it to the blocker: with a null target the blocker
        // catches every touch, the entry's included.
        _entryRect = entry.Transform;
        var step = game.State.OnboardingStep;
        if (MerchantOnboardingRules.IsOver(step))
        {
            SetEntryVisible(true);
            return;
        }

        SetEntryVisible(false);
        var canvas = SceneObjectLookup.FindDescendant(view.Transform, ShellNames.Canvas);
        if (canvas is null)
        {
            Log.Warning("远行商人引导未启动：找不到Brindlemoor画布。");
            return;
        }

        Build(canvas);
        entry.OnClick.AddListener(HandleEntryClicked);
        // The rules also decide whether resuming writes a save, so a page already recorded can be
        // shown again without one.
        var (action, save) = MerchantOnboardingRules.Resume(step, IsFirstStageCleared());
        Run(action, save);
    }

    public void Update()
    {
        if (view.Game is not { } game || !Component.IsAlive(view.WorldChests.TravelingMerchantEntry))
        {
            return;
        }

        var step = game.State.OnboardingStep;
        SetEntryVisible(MerchantOnboardingRules.IsEntryVisible(step));
        if (step == OnboardingSteps.MerchantWaiting)
        {
            // Showing a page moves the step on from waiting, so this runs and saves once rather
            // than every frame.
            Run(MerchantOnboardingRules.PerFrame(step, IsFirstStageCleared()), save: true);
        }
        else if (step >= OnboardingSteps.MerchantPointer && _overlay.PointerRoot is { ActiveInHierarchy: true })
        {
            // The bobbing is computed from the clock, so the arrow needs placing again each frame.
            PositionArrow();
        }
    }

    public void Build(RectTransform canvas)
    {
        var root = _overlay.BuildRoot(canvas);
        BuildDialogue(root);
        BuildPointer(root);
        // The root stays inactive until Show, so the blocker takes no taps while the guide waits.
        root.GameObject.SetActive(false);
    }

    public void BuildDialogue(RectTransform parent) =>
        _overlay.BuildDialogue(parent, view.ArtCatalog, view.Factory, MainGameView.TravelingMerchantOnboardingMessage, DismissDialogue);

    public void BuildPointer(RectTransform parent) => _overlay.BuildPointer(parent, view.ArtCatalog, _entryRect, backdropButton: false);

    public void ShowDialogue(bool saveProgress)
    {
        if (_overlay.Root is null || view.Game is not { } game)
        {
            return;
        }

        // Set before Save so that the saved game holds the new step.
        game.SetOnboardingStep(OnboardingSteps.MerchantDialogue);
        SetEntryVisible(false);
        _overlay.Show(dialogue: true);
        if (saveProgress)
        {
            game.Save();
        }
    }

    public void ShowPointer(bool saveProgress)
    {
        if (_overlay.Root is null || _entryRect is null || view.Game is not { } game)
        {
            return;
        }

        game.SetOnboardingStep(OnboardingSteps.MerchantPointer);
        // The entry must be active before PointAt, because PlaceArrow skips a hidden target.
        SetEntryVisible(true);
        _overlay.Show(dialogue: false);
        _overlay.PointAt(_entryRect);
        if (saveProgress)
        {
            game.Save();
        }
    }

    public void DismissDialogue() => ShowPointer(saveProgress: true);

    public void PositionArrow() => _overlay.PlaceArrow();

    /// <summary>Ends the guide only when the tap opened the merchant's popup; a tap that closed it changes nothing.</summary>
    public void HandleEntryClicked()
    {
        // Reads the popup's state at the moment of the tap, so the popup must already be open when
        // this listener runs; a missing popup host counts as closed.
        if (view.Game is not { } game || !MerchantOnboardingRules.EndsOnEntryTap(game.State.OnboardingStep, view.Popups?.IsOpen(PageKeys.TravelingMerchant) == true))
        {
            return;
        }

        game.SetOnboardingStep(OnboardingSteps.MerchantComplete);
        SetEntryVisible(true);
        _overlay.Hide();
        game.Save();
    }

    private bool IsFirstStageCleared() => view.Game?.IsStageCleared(MerchantOnboardingRules.FirstStageId) == true;

    /// <summary>
    /// Any other action shows nothing and leaves the step unchanged.
    /// </summary>
    private void Run(MerchantOnboardingAction action, bool save)
    {
        if (action == MerchantOnboardingAction.ShowDialogue)
        {
            ShowDialogue(save);
        }
        else if (action == MerchantOnboardingAction.ShowPointer)
        {
            ShowPointer(save);
        }
    }
}
