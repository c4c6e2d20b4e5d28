using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The loot notices and the rare reveal are presented by LootNoticePresenter; callers reach it through LootNoticeArea.
public sealed partial class MainGameView
{
    private LootNoticePresenter? _lootNoticeArea;

    public LootNoticePresenter LootNoticeArea => _lootNoticeArea ??= new LootNoticePresenter(this);

    /// <summary>Turns every reward notice the loot service queued into a line of the notice area.</summary>
    public void DrainPendingLootNotices() => LootNoticeArea.DrainPending();
}
