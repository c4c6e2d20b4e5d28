using System.Globalization;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Scenes;

/// <summary>
/// Says each move of the onboarding for the window tests: the step, what the arrow points at (as a
/// target line, so a test presses there), each phase of the drink crafting mini-game, and the
/// traveling merchant's popup, which its guide opens, with where its close button is.
/// </summary>
internal sealed class OnboardingProbe : Behaviour
{
    public const string GuideTargetName = "引导目标";
    public const string StepLog = "[Onboarding] Step ";
    public const string MerchantPopupLog = "[Onboarding] Merchant popup open=";

    private (int Step, string Screen, string? Target, bool Manual)? _said;
    private DrinkCraftingInteractionView? _crafting;
    private DrinkCraftingPhase _phase;
    private bool _merchantOpen;

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        if (view?.Game is not { } game || !view.IsLive)
        {
            return;
        }

        var state = game.State;
        var target = view.FirstPlayGuide.PointerRoot is { ActiveInHierarchy: true } ? view.FirstPlayGuide.ArrowTarget
            : view.MerchantGuide.PointerRoot is { ActiveInHierarchy: true } ? view.WorldChests.TravelingMerchantEntry?.Transform : null;
        var screen = view.FirstPlayGuide.DialogueRoot is { ActiveInHierarchy: true } || view.MerchantGuide.DialogueRoot is { ActiveInHierarchy: true }
            ? "dialogue" : target is not null ? "pointer" : "none";
        // Worded only when something in it moved: the probe runs every frame of play.
        var said = (state.OnboardingStep, screen, target?.Name, state.ManualControlOnboardingCompleted);
        if (said != _said)
        {
            _said = said;
            var line = StepLog + state.OnboardingStep.ToString(CultureInfo.InvariantCulture) + " " + screen + " target=" + (target?.Name ?? "none")
                + " manual=" + (state.ManualControlOnboardingCompleted ? "True" : "False");
            if (target is not null)
            {
                // Laid out first, so a target shown this frame reports where it is drawn.
                Canvas.ForceUpdateCanvases();
                ViewTargets.ReportOne(target, GuideTargetName, GameObject.World.Screen.Height);
            }

            Log.Info(line + ".");
        }

        // Looked up once: a search of the whole canvas each frame cost more than the rest of the frame's views.
        if (!Component.IsAlive(_crafting))
        {
            _crafting = view.CanvasRoot?.GameObject.GetComponentInChildren<DrinkCraftingInteractionView>(includeInactive: true);
        }

        var crafting = _crafting;
        var phase = crafting?.Phase ?? DrinkCraftingPhase.Hidden;
        if (phase != _phase)
        {
            _phase = phase;
            Log.Info("[Onboarding] " + TalentsViewDriver.DescribeCrafting(crafting));
        }

        var merchant = view.TravelingMerchantPopup?.Root;
        var merchantOpen = merchant is { ActiveInHierarchy: true };
        if (merchantOpen != _merchantOpen)
        {
            _merchantOpen = merchantOpen;
            if (merchantOpen && SceneObjectLookup.FindDescendant(merchant!.Transform, MerchantNames.Close) is { } close)
            {
                Canvas.ForceUpdateCanvases();
                ViewTargets.ReportOne(close, MerchantNames.Close, GameObject.World.Screen.Height);
            }

            Log.Info(MerchantPopupLog + (merchantOpen ? "True" : "False") + ".");
        }
    }
}
