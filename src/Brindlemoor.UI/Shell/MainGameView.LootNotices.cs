using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The loot notices and the rare reveal are presented by LootNoticePresenter; the screen keeps their names and forwards them.
public sealed partial class MainGameView
{
    public const int LootNoticeHistoryLimit = LootNoticeModel.HistoryLimit;

    private LootNoticePresenter? _lootNoticeArea;

    public LootNoticePresenter LootNoticeArea => _lootNoticeArea ??= new LootNoticePresenter(this);

    public LootNoticeModel LootNotices => LootNoticeArea.Model;

    public TravelingMerchantRewardReveal? RareEquipmentRewardReveal => LootNoticeArea.Reveal;

    public void UpdateLootNotice(float deltaTime) => LootNoticeArea.Update(deltaTime);

    public void DrainPendingLootNotices() => LootNoticeArea.DrainPending();

    public static bool ShouldRevealRareEquipment(TreasureChestRewardNotice? reward) => RareEquipmentRevealQueue.ShouldReveal(reward);

    public void AddLootNotice(string? itemName, EquipmentRarity quality, bool playCollectSound) => LootNoticeArea.Add(itemName, quality, playCollectSound);

    public void RefreshLootNotice() => LootNoticeArea.Refresh();

    public void ExpandLootNotice() => LootNoticeArea.Expand();

    public void CollapseLootNotice() => LootNoticeArea.Collapse();

    public static string FormatLootNotice(LootNoticeEntry entry) => LootNoticeModel.Format(entry, LootNoticePresenter.ColorHex);

    public static string EscapeLootNoticeText(string? text) => LootNoticeModel.Escape(text);

    public void BindRareEquipmentRewardReveal(RectTransform? canvas) => LootNoticeArea.BindReveal(canvas);

    public void EnqueueRareEquipmentRewardReveal(TreasureChestRewardNotice reward) => LootNoticeArea.EnqueueReveal(reward);

    public void TryShowNextRareEquipmentReward() => LootNoticeArea.TryShowNextReveal();

    public void RefreshRareEquipmentRewardRevealHint() => LootNoticeArea.RefreshRevealHint();

    public void HandleRareEquipmentRewardRevealDismissed() => LootNoticeArea.HandleRevealDismissed();

    public RectTransform BuildLootNoticeArea(RectTransform parent) => LootNoticeArea.Build(parent);

    public RectTransform CreateLootNoticeState(string name, RectTransform parent, Vector2 size, Sprite? sprite, bool sliced, out Button button) =>
        LootNoticePresenter.CreateState(name, parent, size, sprite, sliced, out button);
}
