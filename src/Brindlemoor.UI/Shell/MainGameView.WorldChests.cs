using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The world chest bar is presented by WorldChestPresenter; callers reach it through WorldChests.
public sealed partial class MainGameView
{
    private WorldChestPresenter? _worldChests;

    public WorldChestPresenter WorldChests => _worldChests ??= new WorldChestPresenter(this, LootNoticeArea, () => _refreshScheduler?.ForceAll());

    /// <summary>A row under the side battle, a column at the left of the top-down arena at 72 %.</summary>
    public static void ApplyWorldChestBattleLayout(IReadOnlyList<Button>? chestButtons, bool topDownActive) =>
        WorldChestPresenter.ApplyBattleLayout(chestButtons, topDownActive, Vector2.Zero);

    public void BindWorldChestReferences(SceneObjectLookup lookup) => WorldChests.Bind(lookup);

    /// <summary>A disabled view leaves the chest being opened stored and unopened, and unreserved.</summary>
    protected override void OnDisable() => _worldChests?.StopOpening();
}
