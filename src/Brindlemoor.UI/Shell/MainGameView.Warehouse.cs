using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Warehouse;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The warehouse family's seams: the family binds with the scene, checks void warehouse access every
// frame, and answers the workshop's four picker entry points; the settings slider is shared with it.
public sealed partial class MainGameView
{
    public static readonly Color SettingsInkColor = new(0.24f, 0.12f, 0.055f, 1f);
    public static readonly Color SettingsMutedInkColor = new(0.42f, 0.31f, 0.22f, 1f);
    public static readonly Color SettingsGoldColor = new(0.86f, 0.56f, 0.18f, 1f);

    /// <summary>The warehouse pages, once their family bound.</summary>
    public WarehousePage? WarehousePages { get; set; }

    /// <summary>The workshop popup as the warehouse picker sees it.</summary>
    public IWorkshopItemPicker? WorkshopPicker => _workshopPopup as IWorkshopItemPicker;

    public void RefreshVoidWarehouseAccess() => WarehousePages?.VoidPopup.RefreshVoidWarehouseAccess();

    public void OpenWorkshopEquipmentSelection(EquipmentMaterialType materialType) => WarehousePages?.OpenWorkshopEquipmentSelection(materialType);

    public void OpenWorkshopMaterialSelection(EquipmentMaterialType materialType) => WarehousePages?.OpenWorkshopMaterialSelection(materialType);

    public void OpenWorkshopAlchemySelection() => WarehousePages?.OpenWorkshopAlchemySelection();

    public void OpenWorkshopSynthesisSelection() => WarehousePages?.OpenWorkshopSynthesisSelection();

    public void OpenInventoryMaterialDetail(string? materialId) => WarehousePages?.DetailPopup.OpenInventoryMaterialDetail(materialId);

    public void OpenTravelingMerchantEquipmentDetail(string? configId) => WarehousePages?.DetailPopup.OpenTravelingMerchantEquipmentDetail(configId);

    public void OpenTravelingMerchantEquipmentMaterialDetail(string? configId, EquipmentRarity quality) =>
        WarehousePages?.DetailPopup.OpenTravelingMerchantEquipmentMaterialDetail(configId, quality);

    /// <summary>
    /// A 0..1 slider: a framed track across the middle, a gold fill and a framed handle that is the
    /// slider's target graphic. Callers set the range they need.
    /// </summary>
    public Slider BuildSettingsSlider(RectTransform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = Factory;
        var go = new GameObject(name, parent);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = false;
        slider.Direction = SliderDirection.LeftToRight;

        var middleMin = new Vector2(0f, 0.5f);
        var middleMax = new Vector2(1f, 0.5f);
        var track = ui.CreatePanel(name + "轨道", go.Transform, new Color(0.18f, 0.09f, 0.035f, 1f)).GetComponent<Image>()!;
        UiKit.SetAnchors(track.Transform, middleMin, middleMax, new Vector2(8f, -9f), new Vector2(-8f, 9f));
        ApplyWarehouseSlicedSprite(track, GetWarehouseArt(static a => a.WarehouseExperienceTrack?.Sprite));

        var fillArea = new GameObject(name + "填充区", go.Transform).Transform;
        UiKit.SetAnchors(fillArea, middleMin, middleMax, new Vector2(12f, -6f), new Vector2(-12f, 6f));
        var fill = ui.CreatePanel(name + "填充", fillArea, SettingsGoldColor).GetComponent<Image>()!;
        UiKit.Stretch(fill.Transform);
        fill.RaycastTarget = false;
        slider.FillRect = fill.Transform;

        var handleArea = new GameObject(name + "手柄区", go.Transform).Transform;
        UiKit.SetAnchors(handleArea, middleMin, middleMax, new Vector2(14f, -18f), new Vector2(-14f, 18f));
        var handle = ui.CreatePanel(name + "手柄", handleArea, Color.White).GetComponent<Image>()!;
        // The slider stretches its handle over the area's 36 high, so the delta makes it 42 in all.
        handle.Transform.SizeDelta = new Vector2(32f, 42f - 36f);
        ApplyWarehouseSlicedSprite(handle, GetWarehouseArt(static a => a.WarehouseSelectorButton?.Sprite));
        if (handle.Sprite is null)
        {
            handle.Color = Color.White;
        }

        slider.HandleRect = handle.Transform;
        slider.TargetGraphic = handle;
        return slider;
    }
}
