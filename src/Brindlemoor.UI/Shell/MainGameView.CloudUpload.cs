using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The manual cloud upload is presented by CloudUploadPresenter; callers reach it through CloudUpload.
public sealed partial class MainGameView
{
    private CloudUploadPresenter? _cloudUpload;

    public CloudUploadPresenter CloudUpload => _cloudUpload ??= new CloudUploadPresenter(this);

    public void BindManualCloudSaveControls(RectTransform? canvas) => CloudUpload.Bind(canvas);

    public void RefreshManualCloudUploadButton() => CloudUpload.RefreshButton();

    public void HandleManualCloudUploadClicked() => CloudUpload.HandleClicked();
}
