/*
 * Runs the workshop popup in a live preview game and logs what a test needs to drive it. Start
 * attaches WorkshopViewDriver to the preview's controller, and the driver does its work in
 * LateUpdate. Once the game and its views exist it stocks the save and opens the popup, a single
 * time. After that it compares a text summary of the visible state with the last one, and a
 * difference makes the next frame mark the buttons and log their places, ending with the ready
 * line.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view workshop</c>: the gameplay scene live without its start gate, with the workshop popup
/// open over it. A warehouse without nine like items gets common weapons from the game's own
/// templates so synthesis can run, and a hero below level 100 is raised to it with abyss set pieces,
/// abyss materials, reroll stones and coins so the abyss modes and the reroll can run; the popup's buttons and the warehouse cells are reported as
/// targets whenever what is shown changes, and every workshop message is logged.
/// </summary>
internal static class WorkshopView
{
    public const string Name = "workshop";
    public const string ReadyLog = "[WorkshopView] Ready";
    public const string FeedbackLog = "[WorkshopView] 提示: ";

    /// <summary>
    /// The driver has to go on the controller's own object, since it looks for MainGameView among
    /// its neighbours there.
    /// </summary>
    public static void Start(EngineApp app, HostOptions options) =>
        Scenes.GameplayScene.StartPreview(app, options, controller => controller.AddComponent<WorkshopViewDriver>());
}

internal sealed class WorkshopViewDriver : Behaviour
{
    /// <summary>
    /// Summary of the state last noticed. It starts empty and a real summary contains separators,
    /// so the first comparison always differs and leads to a first report.
    /// </summary>
    private string _shown = string.Empty;
    private string _feedback = string.Empty;
    private bool _opened;
    private bool _reportDue;

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        // Until all of these exist the frame is skipped with nothing changed, so the opening step
        // simply waits.
        if (view?.Game is not { } game || view.Popups is not { } popups || view.CanvasRoot is not { } canvas
            || view.WorkshopPicker is not WorkshopPopupView workshop)
        {
            return;
        }

        if (!_opened)
        {
            // Set before the work, so the step is not tried again on later frames even if stocking
            // throws.
            _opened = true;
            // Stock first, so the popup opens on a warehouse that already holds the items.
            StockWarehouse(game);
            StockAbyss(game);
            view.ToggleWorkshopPopup();
        }

        // Checked before the comparison below, so a change seen in frame N is reported in frame N
        // + 1, when the layout has had time to place it.
        if (_reportDue)
        {
            _reportDue = false;
            Report(view, workshop, canvas);
        }

        // Compared by text: a line is logged when the text changes, including when it is cleared.
        if (workshop.FeedbackText != _feedback)
        {
            _feedback = workshop.FeedbackText;
            Log.Info(WorkshopView.FeedbackLog + _feedback);
        }

        // Only what is in this string can trigger a report, so new state that tests should wait
        // for has to be added here.
        var shown = popups.ActiveKey + "|" + workshop.Frame.Mode + "|" + workshop.Frame.OpenDropdown + "|" + workshop.Modes.Synthesis.Model.Inputs.Count
            + "|" + workshop.Modes.Synthesis.Model.ResultVisible + "|" + game.State.StarterMercenary.Equipment.Count + "|" + AbyssState(workshop);
        if (shown != _shown)
        {
            _shown = shown;
            _reportDue = true;
        }
    }

    /// <summary>Nine common weapons of the lowest level, made the way the warehouse keeps them.</summary>
    private static void StockWarehouse(BrindlemoorGame game)
    {
        // Counts unequipped common items of any slot. With 6 present, the loop below adds 3; with
        // 9 or more, or no common main weapon in the database, nothing is stored or saved.
        var weapons = game.State.StarterMercenary.Equipment.Count(i => !i.IsEquipped && i.Rarity == EquipmentRarity.Common);
        var template = game.Database.Equipment.Values.FirstOrDefault(c => c.Slot == EquipmentSlot.MainWeapon && c.Rarity == EquipmentRarity.Common);
        if (weapons >= 9 || template is null)
        {
            return;
        }

        for (var i = weapons; i < 9; i++)
        {
            // All copies come from one template, which makes them alike. A template with required
            // level 0 is stored at level 1.
            PreviewStock.StoreItem(game, template, "preview_", Math.Max(1, template.RequiredLevel), EquipmentRarity.Common, rollAffixes: false);
        }

        game.Save();
        Log.Info("[WorkshopView] Stocked the warehouse with common weapons.");
    }

    /// <summary>Four set-0 rings and a forge's worth of materials many times over, once per save.</summary>
    private static void StockAbyss(BrindlemoorGame game)
    {
        var warehouse = game.State.StarterMercenary.Equipment;
        // Owning any abyss piece, equipped or not, counts as already stocked. A save whose pieces
        // have all been used up is therefore stocked again at the next start. Without a valid id
        // or config, the materials and coins are skipped too.
        if (warehouse.Any(i => AbyssForgeCatalog.IsEquipment(i.ConfigId)) || AbyssForgeCatalog.GetId(0, 6) is not { } id
            || !game.Database.Equipment.TryGetValue(id, out var config))
        {
            return;
        }

        // The same level the pieces are stored at, so the hero is not below them.
        PreviewStock.EnsureLevel(game.State.StarterMercenary, AbyssForgeCatalog.RequiredLevel);
        // Enhancement takes a main item and a fodder item, so a single piece would not be enough
        // to try it.
        for (var i = 0; i < 4; i++)
        {
            PreviewStock.StoreItem(game, config, "preview_abyss_", AbyssForgeCatalog.RequiredLevel, EquipmentRarity.Infinite, rollAffixes: true);
        }

        PreviewStock.SetMaterial(game, AbyssForgeCatalog.CrystalId, 3000);
        PreviewStock.SetMaterial(game, AbyssForgeCatalog.CoreId, 60);
        // Follows the catalog's own count, so a set added there gets its essence without a change
        // here.
        for (var set = 0; set < AbyssForgeCatalog.Sets.Count; set++)
        {
            PreviewStock.SetMaterial(game, AbyssForgeCatalog.GetEssenceId(set), 300);
        }

        PreviewStock.SetMaterial(game, EquipmentRerollService.StoneId, 50);
        PreviewStock.EnsureCoins(game, 100_000_000);
        game.Save();
        Log.Info("[WorkshopView] Stocked abyss set pieces, abyss materials, reroll stones and coins.");
    }

    /// <summary>
    /// Serves both the change check and the ready line, so whatever it prints also triggers a
    /// report. A main and a fodder item after confirming read "enhance=main+fodder!"; a mode with
    /// no item chosen reads "-".
    /// </summary>
    private static string AbyssState(WorkshopPopupView workshop) =>
        "forge=" + workshop.Modes.AbyssForge.Model.Set + "/" + workshop.Modes.AbyssForge.Model.Slot + ", enhance=" + (workshop.Modes.AbyssEnhancement.Model.MainId is null ? "-" : "main")
        + (workshop.Modes.AbyssEnhancement.Model.FodderId is null ? "" : "+fodder") + (workshop.Modes.AbyssEnhancement.Model.Confirmed ? "!" : "")
        + ", refine=" + (workshop.Modes.Refinement.Model.ItemId is null ? "-" : workshop.Modes.Refinement.Model.Step.ToString(System.Globalization.CultureInfo.InvariantCulture))
        + ", reroll=" + (workshop.Modes.Reroll.Model.ItemId is null ? "-" : workshop.Modes.Reroll.Model.IsPending ? "pending" : "chosen");

    private static void Report(MainGameView view, WorkshopPopupView workshop, RectTransform canvas)
    {
        if (workshop.Root is { } root)
        {
            var buttons = new List<Button>();
            root.GetComponentsInChildren(includeInactive: false, buttons);
            foreach (var button in buttons)
            {
                // Repeated for each report because different buttons may be active by then. Mark
                // reuses an existing ViewTarget, so no duplicates build up, and the label is the
                // button's object name.
                ViewTargets.Mark(button.Transform);
            }
        }

        if (view.WarehousePages is { } pages)
        {
            for (var i = 0; i < pages.CellButtons.Count; i++)
            {
                ViewTargets.Mark(pages.CellButtons[i].Transform, "cell" + i);
            }
        }

        // The target lines go out before the ready line, so a test that waits for the ready line
        // already has the current places.
        ViewTargets.Report(canvas.GameObject, canvas.GameObject.World.Screen.Height);
        Log.Info(WorkshopView.ReadyLog + ": popup=" + (view.Popups!.ActiveKey ?? "-") + ", mode=" + workshop.Frame.Mode
            + ", dropdown=" + workshop.Frame.OpenDropdown + ", inputs=" + workshop.Modes.Synthesis.Model.Inputs.Count + ", result=" + workshop.Modes.Synthesis.Model.ResultVisible
            + ", " + AbyssState(workshop) + ".");
    }
}
