using System.Collections;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The world chest bar is presented by WorldChestPresenter; the screen keeps its names and forwards them.
public sealed partial class MainGameView
{
    public const int WorldChestTypeCount = WorldChestBarModel.TypeCount;
    public const int WorldChestCapacitySlotCount = WorldChestBarModel.CapacitySlotCount;
    public const string WorldChestAnimationResourceRoot = WorldChestPresenter.AnimationResourceRoot;

    public static readonly Vector2 TravelingMerchantEntryTavernPosition = WorldChestPresenter.TravelingMerchantEntryTavernPosition;

    private WorldChestPresenter? _worldChests;

    public WorldChestPresenter WorldChests => _worldChests ??= new WorldChestPresenter(this, LootNoticeArea, () => _refreshScheduler?.ForceAll());

    public static IReadOnlyList<float> WorldChestOpenFrameDurations => WorldChestPresenter.OpenFrameDurations;

    public IReadOnlyList<Button> WorldChestButtons => WorldChests.Buttons;

    public GameObject? WorldChestRoot => WorldChests.Root;

    /// <summary>The chest being opened by the player; empty when idle.</summary>
    public string WorldChestOpeningId => WorldChests.OpeningId;

    public void BindWorldChestReferences(SceneObjectLookup lookup) => WorldChests.Bind(lookup);

    public void RegisterWorldChestAutoOpenNotice(RectTransform? parent) => WorldChests.RegisterNotice(parent);

    public void RegisterWorldChestFullLabel(RectTransform? parent, int typeIndex) => WorldChests.RegisterFullLabel(parent, typeIndex);

    public void RegisterWorldChestAutoOpenToggle(Button? chestButton, TreasureChestType type, int index) => WorldChests.RegisterAutoOpenToggle(chestButton, type, index);

    public void RefreshWorldChestAutoOpenToggles() => WorldChests.RefreshAutoOpenToggles();

    /// <summary>A row under the side battle, a column at the left of the top-down arena at 72 %.</summary>
    public static void ApplyWorldChestBattleLayout(IReadOnlyList<Button>? chestButtons, bool topDownActive) =>
        WorldChestPresenter.ApplyBattleLayout(chestButtons, topDownActive, Vector2.Zero);

    public void RefreshWorldChestArea() => WorldChests.Refresh();

    public void UpdateWorldChestAutoOpenNotice(float deltaTime) => WorldChests.UpdateNotice(deltaTime);

    public void ShowWorldChestNotice(string message, Color color, float durationSeconds) => WorldChests.ShowNotice(message, color, durationSeconds);

    public void ShowWorldChestAutoOpenNotice(TreasureChestType type, bool enabled) => WorldChests.ShowAutoOpenNotice(type, enabled);

    public void OpenWorldChest(string chestInstanceId) => WorldChests.OpenChest(chestInstanceId);

    public IEnumerator PlayWorldChestOpenAnimation(string chestInstanceId, TreasureChestType chestType, Image iconImage, Sprite[] frames) =>
        WorldChests.PlayOpenAnimation(chestInstanceId, chestType, iconImage, frames);

    public void CompleteWorldChestOpen(string chestInstanceId, TreasureChestType chestType, bool chestAudioAlreadyPlayed) =>
        WorldChests.CompleteOpen(chestInstanceId, chestType, chestAudioAlreadyPlayed);

    /// <summary>A disabled view leaves the chest being opened stored and unopened, and unreserved.</summary>
    protected override void OnDisable() => _worldChests?.StopOpening();

    public Sprite[] GetWorldChestOpenFrames(TreasureChestType type) => WorldChests.GetOpenFrames(type);

    public Sprite? GetWorldChestIconSprite(TreasureChestType type) => WorldChests.GetIconSprite(type);

    public Sprite? GetWorldChestPanelSprite(TreasureChestType type) => WorldChests.GetPanelSprite(type);

    public Sprite? GetWorldChestCapacitySprite(bool occupied) => WorldChests.GetCapacitySprite(occupied);

    public static string FindFirstWorldChestId(IReadOnlyList<TreasureChestInstanceState?>? chests, TreasureChestType type) =>
        WorldChestBarModel.FindFirstChestId(chests, type);

    public RectTransform BuildWorldChestArea(RectTransform parent, bool includeTravelingMerchant) => WorldChests.Build(parent, includeTravelingMerchant);
}
