/*
 * Shows the simulated platform's screens on one canvas that outlives scene changes. Create builds
 * the login dialog, the compliance dialog and the advert at once; the panel waits until it is
 * first opened. The login dialog works through a task: ShowLoginDialogAsync hands it out and
 * Choose completes it with an account or null. The compliance dialog and the advert are polled
 * instead: Update compares the simulator's state with what is on screen and switches them when the
 * two differ. Panel buttons act through PlatformSimulatorControls, after which the labels are read
 * afresh. Update and the login dialog rely on the builders having run.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.Login.LoginSceneBuilder;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Login.Simulator;

/// <summary>
/// The desktop's stand-in screens for the store and the advert network, kept across scene loads on
/// a canvas above the game: the simulator panel (a button on the login screen, <see cref="HotKey"/>
/// in play), the simulated store's login dialog, the compliance module's dialog over a game a time
/// limit paused, and the rewarded advert as a countdown overlay.
/// </summary>
public sealed class PlatformSimulatorOverlay : Behaviour
{
    public const string ComplianceDialogTitle = "防沉迷提示";
    public const string ComplianceReturnLabel = "返回登录";
    public const KeyCode HotKey = KeyCode.F9;
    public const int SortingOrder = 900;

    public const string PanelOpenedLog = "[Simulator] Panel opened.";
    public const string PanelClosedLog = "[Simulator] Panel closed.";
    /// <summary>
    /// The start of a line: with three accounts the log reads "[Simulator] Login dialog shown with
    /// 3 accounts."
    /// </summary>
    public const string DialogShownLog = "[Simulator] Login dialog shown with ";
    public const string AdvertShownLog = "[Simulator] Advert countdown shown.";
    public const string ComplianceDialogShownLog = "[Simulator] Compliance dialog shown: ";

    /// <summary>
    /// Pairs a panel button's control with its text so that RefreshLabels can rewrite it. Filled by
    /// BuildPanel, which runs once, so no pair is entered twice.
    /// </summary>
    private readonly List<(SimulatorButton Control, Text Label)> _labels = [];
    private PlatformSimulator? _simulator;
    private SimulatedAdvertKit? _adverts;
    private PlatformSimulatorControls? _controls;
    private UiFactory _factory = new(Font.Default);
    private UiArtCatalog? _art;
    private GameObject? _panel;
    private Text? _status;
    private GameObject? _dialog;
    private RectTransform? _accountList;
    /// <summary>
    /// Set while a store login waits for the player's choice. Choose clears it, so a later choice
    /// has nothing left to complete.
    /// </summary>
    private TaskCompletionSource<SimulatedAccount?>? _pendingLogin;
    private GameObject? _advert;
    private Text? _countdown;
    /// <summary>
    /// The state UpdateAdvert last applied. Comparing against it makes the log line and the Opened
    /// event come once per change instead of once per frame.
    /// </summary>
    private bool _advertWasShown;
    private GameObject? _complianceDialog;
    private Text? _complianceMessage;

    /// <summary>Raised with the screen that just opened (panel, dialog or advert), for whoever reports where its buttons are.</summary>
    public event Action<GameObject>? Opened;

    /// <summary>
    /// Also false before the panel has been built, because a null field fails the pattern.
    /// </summary>
    public bool IsPanelOpen => _panel is { ActiveSelf: true };

    public bool IsDialogOpen => _dialog is { ActiveSelf: true };

    public bool IsComplianceDialogOpen => _complianceDialog is { ActiveSelf: true };

    public Text? ComplianceMessage => _complianceMessage;

    public PlatformSimulatorControls? Controls => _controls;

    /// <summary>Builds the kept overlay and makes it the simulated store's login dialog.</summary>
    public static PlatformSimulatorOverlay Create(PlatformSimulator simulator, SimulatedCloudStore cloud, SimulatedAdvertKit adverts, TimeProvider clock, UiArtCatalog? art = null)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        ArgumentNullException.ThrowIfNull(adverts);
        var go = new GameObject(SimulatorNames.Root, typeof(Canvas), typeof(GraphicRaycaster));
        // Update has to go on polling after the login scene is left, since the hot key, the
        // compliance dialog and the advert are used in play.
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.GetComponent<Canvas>()!;
        // The positions below are in these units. The login card, for example, starts at x 120 and
        // is 840 wide, which leaves 120 on its right; from y 420 its 1080 height leaves 420 below.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        canvas.SortingOrder = SortingOrder;
        var overlay = go.AddComponent<PlatformSimulatorOverlay>();
        overlay._art = art;
        overlay._simulator = simulator;
        overlay._adverts = adverts;
        overlay._controls = new PlatformSimulatorControls(simulator, cloud, clock);
        // The builders come after the field assignments because they read _art for their sprites.
        overlay.BuildDialog();
        overlay.BuildComplianceDialog();
        overlay.BuildAdvert();
        // Runs after the three builders so that their buttons exist. The panel and the account
        // rows are made later and get their own call.
        BrindlemoorAudio.BindButtonFeedback(go.Transform);
        // From here on the simulator's login request ends in this overlay's dialog; OnDestroy
        // takes the handler out again.
        simulator.LoginDialog = overlay.ShowLoginDialogAsync;
        return overlay;
    }

    /// <summary>The login screen's way in: a small wood button in the bottom-left corner.</summary>
    public Button AddOpenButton(RectTransform parent)
    {
        // The button hangs under the caller's parent, not under this canvas, so it belongs to that
        // screen while the overlay lives on.
        var button = LabelledButton(_factory, SimulatorNames.OpenButton, parent, "平台模拟器", null, DarkWood, Cream, 30);
        SetRectFromTopLeft(button.Transform, 40, 1760, 260, 84);
        Outline(button.Image!, Lantern, 2f, useGraphicAlpha: true);
        button.OnClick.AddListener(OpenPanel);
        return button;
    }

    public void OpenPanel()
    {
        // Built when first opened: a player who never opens it should not wait for it at the login.
        if (_panel is null)
        {
            BuildPanel();
            // The pass in Create ran before these buttons existed. Inside the null check it
            // happens once, together with the build.
            BrindlemoorAudio.BindButtonFeedback(_panel!.Transform);
        }

        // Read again on each opening, since the simulator's state may have changed while the panel
        // was closed.
        RefreshLabels();
        _panel.SetActive(true);
        _panel.Transform.SetAsLastSibling();
        Log.Info(PanelOpenedLog);
        // Raised last, when the panel is active, in front and up to date, so a listener can
        // measure its buttons.
        Opened?.Invoke(_panel);
    }

    public void ClosePanel()
    {
        // Closing a panel that is hidden or was never built does nothing and logs nothing.
        if (IsPanelOpen)
        {
            _panel!.SetActive(false);
            Log.Info(PanelClosedLog);
        }
    }

    /// <summary>The simulated store's account picker: the chosen account, or null when the player cancels.</summary>
    public Task<SimulatedAccount?> ShowLoginDialogAsync()
    {
        // One login waits at a time. A second request ends the first as cancelled, so its caller
        // is not left waiting on a task that nobody would complete.
        _pendingLogin?.TrySetResult(null);
        _pendingLogin = new TaskCompletionSource<SimulatedAccount?>();
        // The rows are rebuilt for each showing, which picks up accounts created since the last
        // one.
        FillAccounts();
        _dialog!.SetActive(true);
        _dialog.Transform.SetAsLastSibling();
        // Logs the full number of accounts, while the list shows six at most: with nine accounts
        // the log says 9 above six rows.
        Log.Info(DialogShownLog + _simulator!.Accounts.Count.ToString(CultureInfo.InvariantCulture) + " accounts.");
        Opened?.Invoke(_dialog);
        return _pendingLogin.Task;
    }

    protected override void Update()
    {
        if (GameObject.World.Input.GetKeyDown(HotKey))
        {
            if (IsPanelOpen)
            {
                ClosePanel();
            }
            else
            {
                OpenPanel();
            }
        }

        // Both run whether or not the panel is open, and they switch a screen only when its state
        // has changed.
        UpdateComplianceDialog();
        UpdateAdvert();
    }

    protected override void OnDestroy()
    {
        // Whoever still awaits a login gets null, the same answer as a cancel. A task that has
        // already finished is left as it is.
        _pendingLogin?.TrySetResult(null);
        // Delegates are equal when target and method match, so this removes only this instance's
        // handler and leaves one that another overlay has set since.
        if (_simulator is not null && _simulator.LoginDialog == ShowLoginDialogAsync)
        {
            _simulator.LoginDialog = null;
        }
    }

    // The module's dialog belongs to play: in the login scene the check's answer is the login's to show.
    private void UpdateComplianceDialog()
    {
        var message = _simulator?.ComplianceDialogMessage;
        if (message is not null && string.Equals(GameObject.World.ActiveScene.Name, TapComplianceService.LoginSceneName, StringComparison.Ordinal))
        {
            // Dismissed in the simulator and not merely kept hidden, so that the message does not
            // wait there and come up after the player leaves the login scene.
            _simulator!.DismissComplianceDialog();
            message = null;
        }

        var shown = message is not null;
        // When a message appears, shown is true and ActiveSelf false, so the dialog opens and is
        // announced. On the next frame the two agree and nothing is repeated.
        if (shown != _complianceDialog!.ActiveSelf)
        {
            _complianceDialog.SetActive(shown);
            if (shown)
            {
                _complianceDialog.Transform.SetAsLastSibling();
                Log.Info(ComplianceDialogShownLog + message);
                Opened?.Invoke(_complianceDialog);
            }
        }

        // Kept outside the switch above because the message can change while the dialog is open.
        // On opening, the text is written in the same frame, but after Opened has been raised.
        if (shown && _complianceMessage!.Value != message)
        {
            _complianceMessage.Value = message!;
        }
    }

    private void UpdateAdvert()
    {
        var video = _adverts?.ShownVideo;
        var shown = video is not null;
        if (shown != _advertWasShown)
        {
            _advertWasShown = shown;
            _advert!.SetActive(shown);
            if (shown)
            {
                _advert.Transform.SetAsLastSibling();
                Log.Info(AdvertShownLog);
                Opened?.Invoke(_advert);
            }
        }

        if (video is not null)
        {
            // Rounded up, so 4.2 seconds left reads 5 and 0.3 still reads 1. The text that the
            // reward can be claimed appears only when nothing remains. It is computed every frame,
            // as the time runs on between changes.
            var seconds = (int)Math.Ceiling(video.RemainingSeconds);
            _countdown!.Value = seconds > 0 ? "广告剩余 " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒" : "奖励已可领取，关闭即可";
        }
    }

    private void BuildPanel()
    {
        var root = Transform;
        _panel = Dimmer(SimulatorNames.Panel, root);
        var card = Card(SimulatorNames.Card, _panel.Transform, 40, 70, 1000, 1780, "桌面平台模拟器");
        // Rows are 92 apart and 84 high, so the third one starts at 150 + 2 × 92 = 334. After the
        // loop y stands below the last row and places the status line.
        var y = 150f;
        foreach (var row in _controls!.Rows)
        {
            var title = _factory.CreateText(row.Title, card, 28, FontStyle.Bold, TextAnchor.MiddleLeft, Ink);
            SetRectFromTopLeft(title.Transform, 48, y, 290, 84);
            // CreateText's first argument names the object; the visible text is set separately.
            title.Value = row.Title;
            title.RaycastTarget = false;
            // The row keeps clear of the frame's right rim.
            var width = (600f - ((row.Buttons.Count - 1) * 12f)) / row.Buttons.Count;
            // The buttons share 600 units with gaps of 12. Three buttons are (600 − 24) / 3 = 192
            // wide and start at 345, 549 and 753, ending at 945 on a card 1000 wide. A row without
            // buttons skips the loop, so its width is not used.
            for (var i = 0; i < row.Buttons.Count; i++)
            {
                var control = row.Buttons[i];
                var button = LabelledButton(_factory, control.Name, card, control.Label(), null, control.IsAction ? Gold : Parchment, Ink, 24);
                SetRectFromTopLeft(button.Transform, 345 + (i * (width + 12f)), y + 6, width, 72);
                Outline(button.Image!, Wood, 2f, useGraphicAlpha: true);
                // The label is looked up by the button's name plus the factory's suffix.
                // LabelledButton has to keep that naming, or building the panel fails here.
                var label = button.Transform.Find(control.Name + UiFactory.LabelSuffix)!.GameObject.GetComponent<Text>()!;
                // The caption changes with the control's state, so its size may shrink from 24
                // down to 16 to stay inside the button.
                label.ResizeTextForBestFit = true;
                label.ResizeTextMinSize = 16;
                label.ResizeTextMaxSize = 24;
                _labels.Add((control, label));
                // The control is declared inside the loop, so each handler keeps its own. The log
                // line comes after Press and therefore carries the label of the new state.
                button.OnClick.AddListener(() =>
                {
                    control.Press();
                    RefreshLabels();
                    Log.Info("[Simulator] " + control.Name + ": " + control.Label());
                });
            }

            y += 92f;
        }

        _status = _factory.CreateText(SimulatorNames.StatusText, card, 26, FontStyle.Normal, TextAnchor.MiddleCenter, WineRed);
        SetRectFromTopLeft(_status.Transform, 48, y + 8, 904, 70);
        _status.RaycastTarget = false;
        // Clear of the frame's bottom rim, with the status line above it.
        var close = LabelledButton(_factory, SimulatorNames.CloseButton, card, "关闭", null, Gold, Ink, 36);
        // Stays at 1600 for up to 14 rows, where y + 96 is 1534. With 15 rows y is 1530, so the
        // button moves to 1626 and still clears the status line above it.
        SetRectFromTopLeft(close.Transform, 330, Math.Max(y + 96f, 1600f), 340, 96);
        close.OnClick.AddListener(ClosePanel);
    }

    private void BuildDialog()
    {
        _dialog = Dimmer(SimulatorNames.Dialog, Transform);
        var card = Card(SimulatorNames.DialogCard, _dialog.Transform, 120, 420, 840, 1080, "模拟商店登录");
        var hint = _factory.CreateText(SimulatorNames.DialogText, card, 30, FontStyle.Normal, TextAnchor.MiddleCenter, Ink);
        SetRectFromTopLeft(hint.Transform, 60, 150, 720, 60);
        hint.Value = "选择要登录的模拟账号";
        hint.RaycastTarget = false;
        // Left empty here; FillAccounts puts the rows in whenever the dialog is shown.
        _accountList = new GameObject(SimulatorNames.AccountList, card).Transform;
        SetRectFromTopLeft(_accountList, 80, 230, 680, 600);
        var create = LabelledButton(_factory, SimulatorNames.CreateAccountButton, card, "新建账号", _art?.MenuActionButtonUpgrade?.Sprite, ConfirmGreen, Cream, 32);
        SetRectFromTopLeft(create.Transform, 80, 900, 320, 100);
        // A new account is chosen at once, so creating one also completes the login.
        create.OnClick.AddListener(() => Choose(_simulator!.CreateAccount()));
        var cancel = LabelledButton(_factory, SimulatorNames.CancelLoginButton, card, "取消", _art?.WarehousePageButton?.Sprite, DarkWood, Cream, 32);
        SetRectFromTopLeft(cancel.Transform, 440, 900, 320, 100);
        cancel.OnClick.AddListener(() => Choose(null));
    }

    /// <summary>The module's own dialog, on the game's wood-and-parchment card: its message and one way out.</summary>
    private void BuildComplianceDialog()
    {
        _complianceDialog = Dimmer(SimulatorNames.ComplianceDialog, Transform);
        var card = LoginSceneBuilder.Panel(SimulatorNames.ComplianceCard, _complianceDialog.Transform, _art?.MenuWindowFrame?.Sprite, Parchment);
        SetRectFromTopLeft(card.Transform, 110, 640, 860, 600);
        Heading(_factory, card.Transform, ComplianceDialogTitle, _art);
        _complianceMessage = _factory.CreateText(SimulatorNames.ComplianceMessage, card.Transform, 40, FontStyle.Normal, TextAnchor.MiddleCenter, Ink);
        // Narrow enough that the message breaks at its comma.
        SetRectFromTopLeft(_complianceMessage.Transform, 170, 180, 520, 220);
        _complianceMessage.LineSpacing = 1.2f;
        _complianceMessage.RaycastTarget = false;
        var back = LabelledButton(_factory, SimulatorNames.ComplianceReturnButton, card.Transform, ComplianceReturnLabel, _art?.EquipmentDetailActionButton?.Sprite, Gold, Ink, 38);
        SetRectFromTopLeft(back.Transform, 230, 440, 400, 110);
        // Nothing is hidden here. UpdateComplianceDialog closes the dialog once the simulator has
        // no message left.
        back.OnClick.AddListener(() => _simulator?.ReturnToLoginFromComplianceDialog());
    }

    private void FillAccounts()
    {
        var list = _accountList!;
        // Counting down keeps the remaining indexes valid while children disappear. The old rows
        // go at once, before new ones take the same names.
        for (var i = list.ChildCount - 1; i >= 0; i--)
        {
            GameObject.DestroyImmediate(list.GetChild(i).GameObject);
        }

        var accounts = _simulator!.Accounts;
        // Six rows of 100 fill the 600-high list: the last starts at 500 and ends at 584. Further
        // accounts stay in the simulator but get no button.
        var shown = Math.Min(accounts.Count, 6);
        for (var i = 0; i < shown; i++)
        {
            var account = accounts[i];
            var row = _art?.MenuInfoPanel?.Sprite;
            var button = LabelledButton(_factory, SimulatorNames.AccountButtonPrefix + (i + 1).ToString(CultureInfo.InvariantCulture), list, Shell.UiText.Name(account.DisplayName + "  ·  " + account.OpenId), row, Parchment, Ink, 30);
            SetRectFromTopLeft(button.Transform, 0, i * 100f, 680, 84);
            if (button.Transform.Find(button.GameObject.Name + UiFactory.LabelSuffix)?.GameObject.GetComponent<Text>() is { } label)
            {
                // A long name or open id ends in "…" on its one line.
                label.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
            }

            if (row is null)
            {
                Outline(button.Image!, Wood, 2f, useGraphicAlpha: true);
            }
            button.OnClick.AddListener(() => Choose(account));
        }

        BrindlemoorAudio.BindButtonFeedback(list);
    }

    private void Choose(SimulatedAccount? account)
    {
        // The common end of picking, creating and cancelling: the dialog is hidden before the
        // waiting login hears the result.
        _dialog!.SetActive(false);
        if (account is not null)
        {
            // The account has to be one from Accounts, as IndexOf gives −1 for anything else. A
            // cancel leaves the earlier selection in place.
            _simulator!.SelectedAccountIndex = _simulator.Accounts.IndexOf(account);
        }

        // Cleared before completing, because TrySetResult may run the waiting code right here. If
        // that code asks for another login, its new task must not be overwritten.
        var pending = _pendingLogin;
        _pendingLogin = null;
        pending?.TrySetResult(account);
    }

    private void BuildAdvert()
    {
        _advert = new GameObject(SimulatorNames.Advert, Transform, typeof(Image));
        _advert.GetComponent<Image>()!.Color = new Color(0.05f, 0.03f, 0.02f, 0.94f);
        Stretch(_advert.Transform);
        var title = _factory.CreateText(SimulatorNames.AdvertTitle, _advert.Transform, 56, FontStyle.Bold, TextAnchor.MiddleCenter, Lantern);
        SetRectFromTopLeft(title.Transform, 90, 640, 900, 120);
        title.Value = "激励视频（模拟）";
        title.RaycastTarget = false;
        _countdown = _factory.CreateText(SimulatorNames.AdvertCountdown, _advert.Transform, 44, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        SetRectFromTopLeft(_countdown.Transform, 90, 820, 900, 100);
        _countdown.RaycastTarget = false;
        var close = LabelledButton(_factory, SimulatorNames.CloseAdvertButton, _advert.Transform, "关闭广告", null, DangerRed, Cream, 34);
        SetRectFromTopLeft(close.Transform, 730, 120, 300, 96);
        // The tap is only passed to the video. The overlay goes away when UpdateAdvert finds that
        // no video is shown any more.
        close.OnClick.AddListener(() => _adverts?.ShownVideo?.CloseByPlayer());
        // Must match _advertWasShown, which starts false. Left active, the advert would cover the
        // game, since UpdateAdvert would see no change to act on.
        _advert.SetActive(false);
    }

    // The cards wear the catalog's window frame and title tab, like the game's own popups.
    private RectTransform Card(string name, RectTransform parent, float x, float y, float width, float height, string heading)
    {
        var card = new GameObject(name, parent, typeof(Image));
        CatalogPopupLook.Panel(card.GetComponent<Image>()!, _art);
        SetRectFromTopLeft(card.Transform, x, y, width, height);
        var text = _factory.CreateText("标题", card.Transform, 40, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        text.Value = heading;
        text.RaycastTarget = false;
        CatalogPopupLook.TitleTab(text, card.Transform, _art, 560f, 96f);
        return card.Transform;
    }

    private void RefreshLabels()
    {
        // All labels are rewritten, not just the pressed one, so a control whose text depends on
        // another stays right.
        foreach (var (control, label) in _labels)
        {
            label.Value = control.Label();
        }

        if (_status is not null)
        {
            _status.Value = _controls!.Status;
        }
    }
}
