using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.UI.Popups;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The manual cloud upload: one press saves locally, asks the cloud save for an upload at once and
/// shows the outcome. The press and the wait's continuation both run on the main thread, so the
/// in-progress flag is the only guard needed.
/// </summary>
public sealed class CloudUploadPresenter
{
    public const string IdleText = "上传存档";
    public const string BusyText = "上传中...";
    public const string FailedLog = "[CloudSave] Manual upload failed: ";

    private readonly MainGameView _view;
    private Button? _button;
    private Text? _buttonText;
    private CloudSaveNoticePopup? _notice;
    private bool _inProgress;

    /// <param name="view">The screen the button sits on: its game, art and gate.</param>
    public CloudUploadPresenter(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
    }

    /// <summary>The immediate upload; the installed cloud save unless a caller gives its own.</summary>
    public Func<Task<bool>> Uploader { get; set; } = TapCloudSaveService.UploadNowAsync;

    public Button? Button => _button;

    public Text? ButtonText => _buttonText;

    public CloudSaveNoticePopup? Notice => _notice;

    public bool InProgress => _inProgress;

    /// <summary>Binds or builds the upload button at the top left and the outcome notice.</summary>
    public void Bind(RectTransform? canvas)
    {
        if (canvas is null)
        {
            return;
        }

        var ui = _view.Factory;
        var lookup = new SceneObjectLookup(canvas);
        _button = lookup.Component<Button>(ShellNames.ManualCloudUploadButton);
        _buttonText = lookup.Component<Text>(ShellNames.ManualCloudUploadButton + UiFactory.LabelSuffix);
        if (_button is null)
        {
            _button = ui.CreateButton(ShellNames.ManualCloudUploadButton, canvas, IdleText, Color.White, HandleClicked, out var label);
            _buttonText = label;
        }
        else
        {
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(HandleClicked);
        }

        MainGameView.ApplyWarehouseSlicedSprite(_button.GetComponent<Image>(), _view.GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
        UiKit.SetAnchors(_button.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(64f, -224f), new Vector2(248f, -154f));
        MainGameView.ConfigureWarehouseButtonLabel(_buttonText, 30);
        RefreshButton();
        _button.Transform.SetAsLastSibling();

        _notice = CloudSaveNoticePopup.Ensure(ui, canvas, _view.ArtCatalog);
        _view.RegisterGateArea(MainViewGateArea.ManualCloudUpload, () =>
            Component.IsAlive(_button) && Component.IsAlive(_buttonText) && Component.IsAlive(_notice));
    }

    public void RefreshButton()
    {
        if (Component.IsAlive(_button))
        {
            _button!.Interactable = !_inProgress;
        }

        UiKit.SetText(_buttonText, _inProgress ? BusyText : IdleText);
    }

    public void HandleClicked() => _ = RunAsync();

    /// <summary>
    /// One upload: save, upload, back to idle, then the notice. A view torn down during the wait
    /// (a logout) is left alone.
    /// </summary>
    public async Task RunAsync()
    {
        var game = _view.Game;
        if (_inProgress || game is null)
        {
            return;
        }

        _inProgress = true;
        RefreshButton();
        var succeeded = false;
        try
        {
            game.Save();
            succeeded = await Uploader();
        }
#pragma warning disable CA1031 // Any failure of the save or the upload is the player's failure notice.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning(FailedLog + ex.GetType().Name + ": " + ex.Message);
        }

        _inProgress = false;
        if (!Component.IsAlive(_view))
        {
            return;
        }

        RefreshButton();
        if (!Component.IsAlive(_notice))
        {
            return;
        }

        if (succeeded)
        {
            _notice!.ShowSuccess();
        }
        else
        {
            _notice!.ShowFailure();
        }
    }
}
