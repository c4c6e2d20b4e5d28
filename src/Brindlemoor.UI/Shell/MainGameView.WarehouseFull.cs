using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The warehouse-full prompt is presented by WarehouseFullPromptPresenter; the merchant's rewards it opens keep their name here.
public sealed partial class MainGameView
{
    private WarehouseFullPromptPresenter? _warehouseFullPrompt;

    public WarehouseFullPromptPresenter WarehouseFullPrompt => _warehouseFullPrompt ??= new WarehouseFullPromptPresenter(this);

    public void OpenWarehouseExpansionRewards() => WarehouseFullPrompt.OpenExpansionRewards();
}
