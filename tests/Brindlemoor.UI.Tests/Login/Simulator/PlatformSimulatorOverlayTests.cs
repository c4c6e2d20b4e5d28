/*
 * Exercises the simulator overlay in a UI world: its control panel, its login dialog and the
 * compliance dialog. The simulated kit reports compliance results on its own thread, while the
 * overlay changes its objects during a frame. Compliance tests therefore send a code, wait until
 * the kit's callback has recorded it, and only then run a frame and look at the dialog. Layout
 * tests measure world bounds or text lines instead of comparing pictures.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.UI.Login.Simulator;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Login.Simulator;

/// <summary>The compliance module's stand-in dialog on the kept overlay, fed by the simulated kit's own thread.</summary>
public sealed class PlatformSimulatorOverlayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-overlay-").FullName;
    private readonly UiWorld _ui = new();
    private readonly PlatformSimulator _simulator = new();
    private readonly List<int> _results = [];
    private readonly PlatformSimulatorOverlay _overlay;

    public PlatformSimulatorOverlayTests()
    {
        var cloud = new SimulatedCloudStore(_root, TimeProvider.System);
        var kit = new SimulatedStorePlatformKit(_simulator, cloud, TimeProvider.System);
        // Keeps the codes the kit reports, so a test can wait for one before it runs the frame
        // that shows the result.
        kit.Compliance.RegisterResultCallback((code, _) =>
        {
            // The callback comes from the kit's thread while the test thread reads the list in
            // WaitFor, so both sides take the same lock.
            lock (_results)
            {
                _results.Add(code);
            }
        });
        _overlay = PlatformSimulatorOverlay.Create(_simulator, cloud, new SimulatedAdvertKit(_simulator, TimeProvider.System), TimeProvider.System);
    }

    public void Dispose()
    {
        // The world goes first, so the scene's objects are torn down before the cloud store's
        // folder is deleted beneath them.
        _ui.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_panel_is_built_when_first_opened_with_the_click_sound_on_its_buttons()
    {
        Assert.Null(SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.Panel));

        _overlay.OpenPanel();
        Assert.True(_overlay.IsPanelOpen);
        var close = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.CloseButton)!;
        Assert.NotNull(close.GameObject.GetComponent<UiButtonAudioFeedback>());

        // Closed and opened again, it is the same panel.
        _overlay.ClosePanel();
        _overlay.OpenPanel();
        var panels = new List<RectTransform>();
        // Inactive objects are included, so a leftover hidden panel from the first opening would
        // be counted and fail the check.
        _overlay.GameObject.GetComponentsInChildren(includeInactive: true, panels);
        Assert.Single(panels, p => p.GameObject.Name == SimulatorNames.Panel);
    }

    [Fact]
    public void The_panels_controls_stand_on_the_parchment_clear_of_the_frames_rim_and_the_close_clear_of_the_status_line()
    {
        _overlay.OpenPanel();
        // Positions are only settled by a layout pass, and no frame is run here, so the pass is
        // forced before any bounds are read.
        Canvas.ForceUpdateCanvases();
        var card = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.Card)!.GetWorldBounds();
        var close = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.CloseButton)!.GetWorldBounds();
        var status = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.StatusText)!.GetWorldBounds();

        // The window frame's rim is 28 units, and its dark inner line a little more.
        var scale = card.Width / 1000f;
        // Converts 44 design units into world units for a card 1000 units wide. A card measuring
        // 500 across gives a scale of 0.5 and a margin of 22.
        var rim = 44f * scale;
        Assert.True(close.YMin >= card.YMin + rim, $"the close {close} runs into the bottom rim of {card}");
        Assert.False(close.Overlaps(status), $"the close {close} covers the status line {status}");

        var parts = new List<Graphic>();
        SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.Card)!.GameObject.GetComponentsInChildren(includeInactive: false, parts);
        // Picks active buttons and texts that are not empty. The && binds tighter than the ||, so
        // the exception for the title tab applies to texts only, and its caption may reach into
        // the rim.
        var sides = parts.Where(p => p.GetComponent<Button>() is not null || p is Text { Value.Length: > 0 } && p.Transform.Parent?.GameObject.Name != CatalogPopupLook.TitleTabName).ToList();
        // Guards the check below, because Assert.All passes on an empty list.
        Assert.True(sides.Count > 20);
        Assert.All(sides, p =>
        {
            var r = p.Transform.GetWorldBounds();
            Assert.True(r.XMin >= card.XMin + rim && r.XMax <= card.XMax - rim, $"{p.GameObject.Name} at {r} runs into the side rims of {card}");
        });
    }

    [Fact]
    public void A_long_open_id_in_the_login_dialog_ends_in_an_ellipsis_on_its_one_line()
    {
        // An id of 505 characters cannot fit on the button, so the label has to be cut short.
        _simulator.Accounts.Add(new SimulatedAccount("长名玩家", "open-" + new string('x', 500)));
        // The returned task is dropped because only the opened dialog matters here; no account is
        // chosen.
        _ = _simulator.LoginDialog!();
        _ui.Frame();

        var button = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.AccountButtonPrefix + "2")!;
        var label = button.GameObject.GetComponentInChildren<Text>()!;
        var layout = label.Layout;
        // Wrapping would give two or more lines, so a single line shows that the text was
        // shortened and not folded.
        var line = Assert.Single(layout.Lines.ToArray());
        Assert.StartsWith("长名玩家  ·  open-xxx", layout.Text, StringComparison.Ordinal);
        Assert.EndsWith("x…", layout.Text, StringComparison.Ordinal);
        // The small allowance absorbs float rounding when the line fills the label's full width.
        Assert.InRange(line.Width, 0f, label.RectTransform.Rect.Width + 0.01f);
    }

    [Fact]
    public void A_time_limit_in_play_shows_the_message_over_the_game_and_the_button_answers_for_the_login()
    {
        SendAndWait(TapComplianceService.LegacyDurationLimitCode);
        // The code has arrived on the kit's thread by now, but the dialog opens only when a frame
        // runs.
        _ui.Frame();

        Assert.True(_overlay.IsComplianceDialogOpen);
        Assert.Equal(TapComplianceService.TimeRestrictedMessage, _overlay.ComplianceMessage!.Value);
        var dialog = SceneObjectLookup.FindDescendant(_overlay.Transform, SimulatorNames.ComplianceDialog)!;
        // Being the last sibling puts the dialog on top of whatever else the overlay shows.
        Assert.Equal(dialog.Parent!.ChildCount - 1, dialog.GetSiblingIndex());
        var button = SceneObjectLookup.FindDescendant(dialog, SimulatorNames.ComplianceReturnButton)!.GameObject.GetComponent<Button>()!;
        Assert.Equal(PlatformSimulatorOverlay.ComplianceReturnLabel, button.GetComponentInChildren<Text>()!.Value);

        button.OnClick.Invoke();
        // The click makes the kit report the switch-account code, again from its own thread, so
        // the test waits before running the frame that closes the dialog.
        WaitFor(TapComplianceService.SwitchAccountCode);
        _ui.Frame();

        Assert.False(_overlay.IsComplianceDialogOpen);
    }

    [Fact]
    public void In_the_login_scene_the_dialog_stays_down_and_the_login_shows_the_answer()
    {
        // An empty scene is enough, because the overlay only has to find the login scene active.
        // The load needs the frame below to take effect before the code is sent.
        _ui.World.RegisterScene(TapComplianceService.LoginSceneName, _ => { });
        _ui.World.LoadSceneAsync(TapComplianceService.LoginSceneName);
        _ui.Frame();

        SendAndWait(TapComplianceService.PeriodRestrictCode);
        _ui.Frame();

        Assert.False(_overlay.IsComplianceDialogOpen);
        // The simulator holds no dialog message either, so the result is left to the login scene's
        // own hint.
        Assert.Null(_simulator.ComplianceDialogMessage);
    }

    private void SendAndWait(int code)
    {
        _simulator.SendComplianceResult(code);
        WaitFor(code);
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between tries, so it gives up after about five seconds.
    /// Codes are never removed from the list, so one that was received earlier in the test
    /// satisfies the wait at once.
    /// </summary>
    private void WaitFor(int code)
    {
        for (var i = 0; i < 500; i++)
        {
            lock (_results)
            {
                if (_results.Contains(code))
                {
                    return;
                }
            }

            // Sleeps outside the lock, so the kit's thread can add its code in the meantime.
            Thread.Sleep(10);
        }

        Assert.Fail("the kit never answered " + code);
    }
}
