/*
 * Shows the logout button when the store reports a signed-in account, and signs that account out
 * on request. RefreshTapTapAccountState starts a query under a new version number, and its result
 * counts only while that number is current. Logout raises the number, so an older answer can't
 * bring the button back. The loading, logging-out and checking flags keep these operations from
 * overlapping. EnsureLogoutButton must have found or made the button before a result can be shown,
 * since SetLogoutButtonVisible does nothing without one.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services.Platform;
using Brindlemoor.UI.Shell.Input;

namespace Brindlemoor.UI.Login;

// The account display and logout: a numbered query decides whether "退出登录" shows, and a logout or
// the scene's end makes a query still running stale.
public sealed partial class LoginSceneController
{
    private static readonly Color LogoutFaceColor = Color.FromBytes(18, 49, 46, 235);
    private static readonly Color LogoutOutlineColor = Color.FromBytes(239, 178, 83, 230);
    private static readonly Color LogoutLabelColor = Color.FromBytes(255, 236, 193, 255);
    private static readonly Color LogoutLabelOutlineColor = Color.FromBytes(18, 29, 30, 220);

    private static readonly ColorBlock LogoutButtonColors = new(
        Color.White,
        Color.White,
        new Color(0.72f, 0.84f, 0.8f, 1f),
        Color.White,
        new Color(0.55f, 0.55f, 0.55f, 0.75f),
        1f,
        0.08f);

    public void RefreshTapTapAccountState()
    {
        if (_isLoading || _isLoggingOut || _isCheckingTapAccount)
        {
            return;
        }

        // The order matters: while the first-launch agreement is open, the test stops there and
        // the kit is not started.
        if (_startupAgreementPanel is { ActiveInHierarchy: true } || !EnsureTapTapSdkInitialized())
        {
            SetLogoutButtonVisible(false);
            return;
        }

        // Set before the call because the async method runs synchronously until its first
        // incomplete await. A query that finishes at once clears the flag inside the call, and
        // setting it afterwards would leave it stuck.
        _isCheckingTapAccount = true;
        _ = RefreshTapTapAccountStateAsync(++_tapAccountStateVersion);
    }

    /// <summary>
    /// Handles its own query failure, since the caller discards the task; the account then stays
    /// null and the button is hidden.
    /// </summary>
    public async Task RefreshTapTapAccountStateAsync(int version)
    {
        TapAccount? account = null;
        try
        {
            account = await Platform!.GetCurrentAccountAsync();
        }
#pragma warning disable CA1031 // A failed query counts as nobody signed in.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning(AccountQueryFailedLog + ex.GetType().Name + ": " + ex.Message);
        }

        // A stale query leaves without touching the flag, which may belong to a newer one. For
        // example, query 1 runs, a logout makes the version 2 and a refresh makes it 3; answer 1
        // is then dropped.
        if (IsDestroyed || version != _tapAccountStateVersion)
        {
            return;
        }

        _isCheckingTapAccount = false;
        SetLogoutButtonVisible(account is not null && !string.IsNullOrWhiteSpace(account.OpenId));
    }

    /// <summary>
    /// Visible does not imply pressable: during loading or logging out the button can show but
    /// stays disabled.
    /// </summary>
    public void SetLogoutButtonVisible(bool visible)
    {
        if (!Alive(_logoutButton))
        {
            return;
        }

        _logoutButton!.GameObject.SetActive(visible);
        _logoutButton.Interactable = visible && !_isLoading && !_isLoggingOut;
    }

    public void LogoutTapTapAccount()
    {
        if (_isLoading || _isLoggingOut || !Alive(_logoutButton))
        {
            return;
        }

        // The query being overtaken will return at its version check without clearing this flag,
        // so it is cleared here; otherwise later refreshes would be turned away.
        _isCheckingTapAccount = false;
        _isLoggingOut = true;
        _tapAccountStateVersion++;
        _logoutButton!.Interactable = false;
        try
        {
            if (!EnsureTapTapSdkInitialized())
            {
                // Caught just below, so a kit that won't start gives the same log, hint and
                // clean-up as a failed logout.
                throw new InvalidOperationException(KitNotInitializedMessage);
            }

            Platform!.Logout();
            SetLogoutButtonVisible(false);
            RestoreLoginButton(true);
            ShowLoginHint(LoggedOutHint);
            Log.Info(LoggedOutLog);
        }
#pragma warning disable CA1031 // The player keeps the account and may try again.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(LogoutFailedLog + ex.GetType().Name + ": " + ex.Message);
            _logoutButton.GameObject.SetActive(true);
            ShowLoginHint(LogoutFailedHint);
        }
        finally
        {
            _isLoggingOut = false;
            // After a success the button is hidden and is skipped here; after a failure it is
            // still showing and becomes pressable again for another try.
            if (Alive(_logoutButton) && _logoutButton.GameObject.ActiveSelf)
            {
                _logoutButton.Interactable = !_isLoading;
            }
        }
    }

    /// <summary>Finds or makes "TapTap Logout Button" on the login canvas (inside its safe area when there is one) and styles it.</summary>
    public void EnsureLogoutButton()
    {
        if (!Alive(_logoutButton))
        {
            // The login button's own canvas is preferred; the scene search serves only when that
            // button is missing.
            var canvas = Alive(_loginButton) ? Canvas.FindRootCanvas(_loginButton!.Transform) : FindAnyCanvas();
            if (canvas is null)
            {
                Log.Error(NoCanvasLog);
                return;
            }

            var parent = canvas.Transform.Find(LoginNames.SafeArea) ?? canvas.Transform;
            var existing = parent.Find(LoginNames.LogoutButton);
            var go = existing?.GameObject ?? new GameObject(LoginNames.LogoutButton, parent, typeof(CanvasRenderer), typeof(Image), typeof(Button));
            _logoutButton = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        }

        ConfigureLogoutButtonVisuals(_logoutButton);
    }

    /// <summary>
    /// Takes the first canvas in root order, inactive ones included, and gives null when the scene
    /// has none.
    /// </summary>
    private Canvas? FindAnyCanvas()
    {
        var roots = new List<GameObject>();
        GameObject.Scene.GetRootGameObjects(roots);
        foreach (var root in roots)
        {
            if (root.GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>
    /// Can be run repeatedly on one button: the image, outlines, label and press feedback are
    /// looked up first and added only when absent.
    /// </summary>
    public void ConfigureLogoutButtonVisuals(Button? button)
    {
        if (!Alive(button))
        {
            return;
        }

        var rect = button!.Transform;
        // Anchors and pivot at the top right corner make the negative offset a margin of 28 from
        // both edges.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-28f, -28f);
        rect.SizeDelta = new Vector2(210f, 72f);

        // A button that came with its picture keeps it; one made here is a plain face with a rim.
        var image = button.GetComponent<Image>() ?? button.GameObject.AddComponent<Image>();
        var pictured = image.Sprite is not null;
        // White leaves a picture in its own colours, while a plain face needs a colour of its own.
        image.Color = pictured ? Color.White : LogoutFaceColor;
        image.RaycastTarget = true;
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.ColorTint;
        button.Colors = pictured ? LogoutButtonColors with { HighlightedColor = new Color(1f, 0.94f, 0.82f, 1f) } : LogoutButtonColors;

        var outline = button.GetComponent<Outline>();
        if (!pictured)
        {
            outline ??= button.GameObject.AddComponent<Outline>();
            outline.EffectColor = LogoutOutlineColor;
            outline.EffectDistance = new Vector2(2f, -2f);
            outline.UseGraphicAlpha = true;
        }
        else if (outline is not null)
        {
            // The rim is only for plain faces, so one already present on a pictured button is
            // switched off.
            outline.Enabled = false;
        }

        var labelRect = rect.Find(LoginNames.LogoutButtonLabel);
        var label = labelRect?.GameObject.GetComponent<Text>()
            ?? (labelRect?.GameObject ?? new GameObject(LoginNames.LogoutButtonLabel, rect, typeof(CanvasRenderer))).AddComponent<Text>();
        var lr = label.Transform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.Pivot = new Vector2(0.5f, 0.5f);
        // The insets leave the label 210 - 24 = 186 wide and 72 - 8 = 64 high.
        lr.OffsetMin = new Vector2(12f, 4f);
        lr.OffsetMax = new Vector2(-12f, -4f);
        label.Value = LogoutLabel;
        // Borrows the hint's font so that both texts match, with the default when there is no
        // hint.
        label.Font = Alive(_agreementHintText) ? _agreementHintText!.Font : Font.Default;
        label.FontStyle = FontStyle.Bold;
        label.FontSize = 28;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 20;
        label.ResizeTextMaxSize = 28;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        label.Color = LogoutLabelColor;
        label.RaycastTarget = false;
        var labelOutline = label.GetComponent<Outline>() ?? label.GameObject.AddComponent<Outline>();
        labelOutline.EffectColor = LogoutLabelOutlineColor;
        labelOutline.EffectDistance = new Vector2(1.5f, -1.5f);
        labelOutline.UseGraphicAlpha = true;

        if (button.GetComponent<ButtonPressScaleFeedback>() is null)
        {
            button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        }

        // Moves the button to the end of its siblings so that it draws over the rest of its
        // parent's children.
        rect.SetAsLastSibling();
    }
}
