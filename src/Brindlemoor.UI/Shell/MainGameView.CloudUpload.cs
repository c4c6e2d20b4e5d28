using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.UI.Popups;

namespace Brindlemoor.UI.Shell;

// The manual cloud upload: one press saves locally, asks the cloud save for an upload at once and
// shows the outcome. The press and the wait's continuation both run on the main thread, so the
// in-progress flag is the only guard needed.
public sealed partial class MainGameView
{
    public const string ManualCloudUploadButtonName = "手动上传云存档";
    public const string ManualCloudUploadIdleText = "上传存档";
    public const string ManualCloudUploadBusyText = "上传中...";
    public const string ManualUploadFailedLog = "[CloudSave] Manual upload failed: ";

    private Button? _manualCloudUploadButton;
    private Text? _manualCloudUploadButtonText;
    private CloudSaveNoticePopup? _cloudSaveNoticePopup;
    private bool _manualCloudUploadInProgress;

    /// <summary>The immediate upload; the installed cloud save unless a caller gives its own.</summary>
    public Func<Task<bool>> ManualCloudUploader { get; set; } = TapCloudSaveService.UploadNowAsync;

    public Button? ManualCloudUploadButton => _manualCloudUploadButton;

    public Text? ManualCloudUploadButtonText => _manualCloudUploadButtonText;

    public CloudSaveNoticePopup? CloudSaveNotice => _cloudSaveNoticePopup;

    public bool IsManualCloudUploadInProgress => _manualCloudUploadInProgress;

    /// <summary>Binds or builds the upload button at the top left and the outcome notice.</summary>
    public void BindManualCloudSaveControls(RectTransform? canvas)
    {
        if (canvas is null)
        {
            return;
        }

        var ui = _ui ??= new UiFactory(Font.Default);
        var lookup = new SceneObjectLookup(canvas);
        _manualCloudUploadButton = lookup.Component<Button>(ManualCloudUploadButtonName);
        _manualCloudUploadButtonText = lookup.Component<Text>(ManualCloudUploadButtonName + UiFactory.LabelSuffix);
        if (_manualCloudUploadButton is null)
        {
            _manualCloudUploadButton = ui.CreateButton(ManualCloudUploadButtonName, canvas, ManualCloudUploadIdleText, Color.White, HandleManualCloudUploadClicked, out var label);
            _manualCloudUploadButtonText = label;
        }
        else
        {
            _manualCloudUploadButton.OnClick.RemoveAllListeners();
            _manualCloudUploadButton.OnClick.AddListener(HandleManualCloudUploadClicked);
        }

        ApplyWarehouseSlicedSprite(_manualCloudUploadButton.GetComponent<Image>(), GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
        UiFactory.SetAnchors(_manualCloudUploadButton.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(64f, -224f), new Vector2(248f, -154f));
        ConfigureWarehouseButtonLabel(_manualCloudUploadButtonText, 30);
        RefreshManualCloudUploadButton();
        _manualCloudUploadButton.Transform.SetAsLastSibling();

        _cloudSaveNoticePopup = CloudSaveNoticePopup.Ensure(ui, canvas, _uiArtCatalog);
        RegisterGateArea(MainViewGateArea.ManualCloudUpload, () =>
            Present(_manualCloudUploadButton) && Present(_manualCloudUploadButtonText) && Present(_cloudSaveNoticePopup));
    }

    public void RefreshManualCloudUploadButton()
    {
        if (Component.IsAlive(_manualCloudUploadButton))
        {
            _manualCloudUploadButton!.Interactable = !_manualCloudUploadInProgress;
        }

        SetText(_manualCloudUploadButtonText, _manualCloudUploadInProgress ? ManualCloudUploadBusyText : ManualCloudUploadIdleText);
    }

    public void HandleManualCloudUploadClicked() => _ = RunManualCloudUploadAsync();

    /// <summary>
    /// One upload: save, upload, back to idle, then the notice. A view torn down during the wait
    /// (a logout) is left alone.
    /// </summary>
    public async Task RunManualCloudUploadAsync()
    {
        if (_manualCloudUploadInProgress || _game is null)
        {
            return;
        }

        _manualCloudUploadInProgress = true;
        RefreshManualCloudUploadButton();
        var succeeded = false;
        try
        {
            _game.Save();
            succeeded = await ManualCloudUploader();
        }
#pragma warning disable CA1031 // Any failure of the save or the upload is the player's failure notice.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning(ManualUploadFailedLog + ex.GetType().Name + ": " + ex.Message);
        }

        _manualCloudUploadInProgress = false;
        if (!IsAlive(this))
        {
            return;
        }

        RefreshManualCloudUploadButton();
        if (!Component.IsAlive(_cloudSaveNoticePopup))
        {
            return;
        }

        if (succeeded)
        {
            _cloudSaveNoticePopup!.ShowSuccess();
        }
        else
        {
            _cloudSaveNoticePopup!.ShowFailure();
        }
    }
}
