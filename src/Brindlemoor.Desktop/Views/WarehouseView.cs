using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view warehouse</c>: the gameplay scene live without its start gate, with the warehouse page
/// open over it, until the main screen's other pages exist. The game owns the traveling merchant's
/// privilege here so the void warehouse can be reached; its unlock plays the platform stand-in's
/// simulated advert, which completes on its own timer.
/// </summary>
internal static class WarehouseView
{
    public const string Name = "warehouse";
    public const string ReadyLog = "[WarehouseView] Ready";

    public static void Start(EngineApp app, HostOptions options) =>
        Scenes.GameplayScene.StartPreview(app, options, controller => controller.AddComponent<WarehouseViewDriver>());
}

/// <summary>Opens the page once the game is live, and says where its objects are whenever what is shown changes.</summary>
internal sealed class WarehouseViewDriver : Behaviour
{
    private string _shown = string.Empty;
    private bool _opened;
    private bool _reportDue;

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        if (view?.Game is not { } game || view.WarehousePages is not { } pages || view.Popups is not { } popups || view.CanvasRoot is not { } canvas)
        {
            return;
        }

        if (!_opened)
        {
            _opened = true;
            if (PreviewStock.ClaimMerchantPrivilege(game))
            {
                Log.Info("[WarehouseView] The preview owns the merchant's privilege.");
            }

            // A new game has no mercenary until its first talent; the preview buys it as a player would.
            if (!game.IsClassUnlocked(ContentIds.Warrior) && game.TryUpgradeTalentNode(BrindlemoorGame.InitialMercenaryTalentNodeId))
            {
                game.Save();
                Log.Info("[WarehouseView] Bought the first mercenary.");
            }

            // The login scene starts the advert kit in play; the preview starts it itself.
            TapAdnSdkManager.Bootstrap();
            view.ToggleCharacterDetail(PageKeys.Warehouse);
        }

        // What changed is reported a frame later, once the layout has placed it.
        if (_reportDue)
        {
            _reportDue = false;
            Report(view, pages, canvas);
        }

        var shown = popups.ActiveKey + "|" + string.Join(',', game.State.WarehouseItemSlots.Take(6)) + "|" + (pages.Root?.ActiveSelf == true);
        if (shown != _shown)
        {
            _shown = shown;
            _reportDue = true;
        }
    }

    private static void Report(MainGameView view, WarehousePage pages, RectTransform canvas)
    {
        var game = view.Game!;
        var popups = view.Popups!;
        Mark(pages);
        ViewTargets.Report(canvas.GameObject, canvas.GameObject.World.Screen.Height);
        Log.Info(WarehouseView.ReadyLog + ": popup=" + (popups.ActiveKey ?? "-") + ", slots=" + string.Join(',', game.State.WarehouseItemSlots.Take(12)) + ".");
    }

    private static void Mark(WarehousePage pages)
    {
        for (var i = 0; i < pages.CellButtons.Count; i++)
        {
            ViewTargets.Mark(pages.CellButtons[i].Transform, "cell" + i);
        }

        for (var i = 0; i < pages.TabButtons.Count; i++)
        {
            ViewTargets.Mark(pages.TabButtons[i].Transform, "tab" + (i + 1));
        }

        for (var i = 0; i < pages.CharacterPanel.EquipmentSlotButtons.Count; i++)
        {
            ViewTargets.Mark(pages.CharacterPanel.EquipmentSlotButtons[i].Transform, "slot" + i);
        }

        MarkNamed(pages.Root, WarehouseNames.Arrange, "arrange");
        MarkNamed(pages.Root, WarehouseNames.Close, "close");
        if (pages.DetailPopup.SelectedCard.ActionButton is { } action)
        {
            ViewTargets.Mark(action.Transform, "detail-action");
        }

        if (pages.DetailPopup.SelectedCard.LockButton is { } lockButton)
        {
            ViewTargets.Mark(lockButton.Transform, "detail-lock");
        }

        if (pages.DetailPopup.MaterialPanel.ActionButton is { } materialAction)
        {
            ViewTargets.Mark(materialAction.Transform, "material-action");
        }

        if (pages.VoidPopup.VoidEntry is { } entry)
        {
            ViewTargets.Mark(entry.Transform, "void-entry");
        }

        if (pages.VoidPopup.UnlockConfirmButton is { } confirm)
        {
            ViewTargets.Mark(confirm.Transform, "void-unlock");
        }

        for (var i = 0; i < pages.VoidPopup.VoidCellButtons.Count; i++)
        {
            ViewTargets.Mark(pages.VoidPopup.VoidCellButtons[i].Transform, "void-cell" + i);
        }
    }

    private static void MarkNamed(GameObject? root, string name, string label)
    {
        if (root is not null && SceneObjectLookup.FindDescendant(root.Transform, name) is { } rect)
        {
            ViewTargets.Mark(rect, label);
        }
    }
}
