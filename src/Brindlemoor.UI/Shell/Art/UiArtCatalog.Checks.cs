/*
 * Decides whether the catalog's pictures are complete and lists the named references that loading
 * walks. Each screen has a method returning pairs of property name and current value; AllSet turns
 * such an array into a yes or no, and AddUnset turns it into the names that are missing.
 * NamedReferences joins the same arrays with the optional pictures, and AllReferences feeds them
 * to Resolve, so adding a picture to a group changes both what is checked and what is loaded. The
 * id-keyed lists are checked separately, some by length and some row by row.
 */
namespace Brindlemoor.UI.Shell.Art;

// The completeness checks. The start gate uses HasRequiredArt and HasTalentTreeArt; the rest serve the content tool.
public sealed partial class UiArtCatalog
{
    /// <summary>
    /// A minimum, not an exact size: 30 rows pass and so do 35. The rows themselves are not
    /// inspected.
    /// </summary>
    private const int RequiredMenuDrinkIconCount = 30;
    private const int RequiredEquipmentIconCount = 243;

    /// <summary>
    /// GetMissingRequiredArt tests the same two conditions separately so that it can name each gap.
    /// A new condition here has to be added there as well, or the start gate will not see it.
    /// </summary>
    public bool HasMenuPageArt() => AllSet(MenuPageArt()) && MenuDrinkIcons.Count >= RequiredMenuDrinkIconCount;

    public bool HasWarehousePageArt() => AllSet(WarehousePageArt());

    public bool HasAttributeSkillProgressArt() => AllSet(AttributeSkillProgressArt());

    public bool HasEquipmentDetailArt() => AllSet(EquipmentDetailArt());

    public bool HasWorkshopPageArt() => AllSet(WorkshopPageArt());

    public bool HasDrinkUpgradeArt() => AllSet(DrinkUpgradeArt());

    /// <summary>
    /// Compares the list length alone: 242 rows fail, 243 or more pass. GetMissingRequiredArt calls
    /// this, so the gate and the content tool share one threshold.
    /// </summary>
    public bool HasEquipmentIconArt() => EquipmentIcons.Count >= RequiredEquipmentIconCount;

    public bool HasEquipmentMaterialIconArt() => EquipmentMaterialIcons.Count >= ExpectedEquipmentMaterialIconCount;

    /// <summary>Every picture the main screens need; the onboarding, merchant and drink upgrade art is not required.</summary>
    public bool HasRequiredArt() => GetMissingRequiredArt().Count == 0;

    /// <summary>
    /// Stricter than the equipment lists: the row count must match exactly, and each row needs its
    /// own key and a set icon. Adding a talent icon therefore means raising ExpectedTalentIconCount
    /// too, or the start gate closes.
    /// </summary>
    public bool HasTalentTreeArt() => IsCompleteKeyedList(TalentIcons, ExpectedTalentIconCount, static e => e.EffectKey, static e => e.Icon);

    /// <summary>
    /// The same strict test as for talents, but GetMissingRequiredArt does not include it, so an
    /// incomplete skill list does not hold up the start.
    /// </summary>
    public bool HasSkillIconArt() => IsCompleteKeyedList(SkillIcons, ExpectedSkillIconCount, static e => e.SkillId, static e => e.Icon);

    /// <summary>The names of what <see cref="HasRequiredArt"/> misses, in the order it checks them; empty when it passes.</summary>
    public IReadOnlyList<string> GetMissingRequiredArt()
    {
        // A new list is built on each call from the current property values. HasRequiredArt goes
        // through here as well, so it pays for the full walk even when the first picture is
        // already missing.
        var missing = new List<string>();
        AddUnset(missing, RequiredNamedArt());
        AddUnset(missing, MenuPageArt());
        if (MenuDrinkIcons.Count < RequiredMenuDrinkIconCount)
        {
            // Short lists are reported with their counts, for example "MenuDrinkIcons (12 of 30)",
            // since there is no single property to name.
            missing.Add($"{nameof(MenuDrinkIcons)} ({MenuDrinkIcons.Count} of {RequiredMenuDrinkIconCount})");
        }

        AddUnset(missing, WarehousePageArt());
        AddUnset(missing, AttributeSkillProgressArt());
        AddUnset(missing, EquipmentDetailArt());
        AddUnset(missing, WorkshopPageArt());
        if (!HasEquipmentIconArt())
        {
            missing.Add($"{nameof(EquipmentIcons)} ({EquipmentIcons.Count} of {RequiredEquipmentIconCount})");
        }

        if (!HasEquipmentMaterialIconArt())
        {
            missing.Add($"{nameof(EquipmentMaterialIcons)} ({EquipmentMaterialIcons.Count} of {ExpectedEquipmentMaterialIconCount})");
        }

        // The material is written as an object of settings and not as a resource path, so being
        // present is the whole test; it is also absent from the named arrays for that reason.
        if (WarriorSkeletonGraphicMaterial is null)
        {
            missing.Add(nameof(WarriorSkeletonGraphicMaterial));
        }

        return missing;
    }

    /// <summary>
    /// Passes when the list has exactly the expected number of rows and they all have distinct keys
    /// and set icons. With 20 expected, 21 good rows fail on the count, and 20 rows with one
    /// repeated key fail at the repeat.
    /// </summary>
    private static bool IsCompleteKeyedList<T>(List<T?> rows, int expected, Func<T, string> key, Func<T, UiArtRef?> icon)
        where T : class
    {
        if (rows.Count != expected)
        {
            return false;
        }

        // Ordinal, as in the icon caches, so keys that differ only in case count as two here and
        // are found as two there.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // The order matters: the null test guards the key and icon calls, and Add comes last
            // because it changes the set. It returns false for a key already seen, which is how
            // duplicates are caught.
            if (row is null || string.IsNullOrEmpty(key(row)) || icon(row) is not { IsSet: true } || !keys.Add(key(row)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The pattern fails for a null reference as well as for one that is not set, so absent members
    /// and unloaded pictures are treated alike. An empty array would pass.
    /// </summary>
    private static bool AllSet((string Name, UiArtRef? Value)[] fields) => fields.All(static f => f.Value is { IsSet: true });

    /// <summary>
    /// Uses the same test as AllSet but appends each failing name, in array order, after what the
    /// list already holds.
    /// </summary>
    private static void AddUnset(List<string> missing, (string Name, UiArtRef? Value)[] fields)
    {
        foreach (var (name, value) in fields)
        {
            if (value is not { IsSet: true })
            {
                missing.Add(name);
            }
        }
    }

    /// <summary>
    /// Pictures required at start that belong to no screen group below. An entry added here blocks
    /// the start while it is unset. The array is rebuilt on each call, so it follows later changes
    /// to the properties, and nameof keeps the reported names equal to the members in the JSON.
    /// </summary>
    private (string Name, UiArtRef? Value)[] RequiredNamedArt() =>
    [
        (nameof(TavernBase), TavernBase),
        (nameof(TavernCounter), TavernCounter),
        (nameof(TavernRoundTable), TavernRoundTable),
        (nameof(TavernBartender), TavernBartender),
        (nameof(TavernCustomer), TavernCustomer),
        (nameof(CustomerOrderBubble), CustomerOrderBubble),
        (nameof(SlimeAleDrinkIcon), SlimeAleDrinkIcon),
        (nameof(GoldBarFrame), GoldBarFrame),
        (nameof(GoldCoinIcon), GoldCoinIcon),
        (nameof(MainMenuFrame), MainMenuFrame),
        (nameof(MainMenuLabelButton), MainMenuLabelButton),
        (nameof(MainMenuMenuIcon), MainMenuMenuIcon),
        (nameof(MainMenuWarehouseIcon), MainMenuWarehouseIcon),
        (nameof(MainMenuWorkshopIcon), MainMenuWorkshopIcon),
        (nameof(MainMenuTalentIcon), MainMenuTalentIcon),
        (nameof(MainMenuAttributeIcon), MainMenuAttributeIcon),
        (nameof(MainMenuMapIcon), MainMenuMapIcon),
        (nameof(CommonChestIcon), CommonChestIcon),
        (nameof(EliteChestIcon), EliteChestIcon),
        (nameof(BossChestIcon), BossChestIcon),
        (nameof(CommonChestPanel), CommonChestPanel),
        (nameof(EliteChestPanel), EliteChestPanel),
        (nameof(BossChestPanel), BossChestPanel),
        (nameof(ChestCapacityAvailable), ChestCapacityAvailable),
        (nameof(ChestCapacityOccupied), ChestCapacityOccupied),
        (nameof(LootNoticeCollapsed), LootNoticeCollapsed),
        (nameof(LootNoticeExpanded), LootNoticeExpanded),
        (nameof(WorkshopCommonUi), WorkshopCommonUi),
        (nameof(MapStageEllipse), MapStageEllipse),
        (nameof(MapContinentBackground), MapContinentBackground),
        (nameof(WarriorSkeletonData), WarriorSkeletonData),
        (nameof(WarriorBattleActorPrefab), WarriorBattleActorPrefab),
        (nameof(HealthBarFrame), HealthBarFrame),
        (nameof(HealthBarFillMask), HealthBarFillMask),
    ];

    /// <summary>
    /// Covers the frame pictures of the drink menu; the drink icons are an id-keyed list and are
    /// counted separately.
    /// </summary>
    private (string Name, UiArtRef? Value)[] MenuPageArt() =>
    [
        (nameof(MenuWindowFrame), MenuWindowFrame),
        (nameof(MenuTitleTab), MenuTitleTab),
        (nameof(MenuSelectedDetailPanel), MenuSelectedDetailPanel),
        (nameof(MenuInfoPanel), MenuInfoPanel),
        (nameof(MenuDrinkCardBase), MenuDrinkCardBase),
        (nameof(MenuDrinkSelectionFrame), MenuDrinkSelectionFrame),
        (nameof(MenuMaterialSlot), MenuMaterialSlot),
        (nameof(MenuActionButtonOff), MenuActionButtonOff),
        (nameof(MenuActionButtonUpgrade), MenuActionButtonUpgrade),
        (nameof(MenuCloseButton), MenuCloseButton),
        (nameof(MenuLockIcon), MenuLockIcon),
    ];

    /// <summary>
    /// Required at start through GetMissingRequiredArt, and tested alone by HasWarehousePageArt.
    /// </summary>
    private (string Name, UiArtRef? Value)[] WarehousePageArt() =>
    [
        (nameof(WarehouseWindowFrame), WarehouseWindowFrame),
        (nameof(WarehouseTitleTab), WarehouseTitleTab),
        (nameof(WarehouseCharacterCard), WarehouseCharacterCard),
        (nameof(WarehouseSectionTitle), WarehouseSectionTitle),
        (nameof(WarehouseSquareSlot), WarehouseSquareSlot),
        (nameof(WarehouseFormationSlot), WarehouseFormationSlot),
        (nameof(WarehouseSkillSocket), WarehouseSkillSocket),
        (nameof(WarehousePageButton), WarehousePageButton),
        (nameof(WarehouseSelectorButton), WarehouseSelectorButton),
        (nameof(WarehouseSortButton), WarehouseSortButton),
        (nameof(WarehouseTabActive), WarehouseTabActive),
        (nameof(WarehouseTabInactive), WarehouseTabInactive),
        (nameof(WarehouseCloseButton), WarehouseCloseButton),
        (nameof(WarehouseExperienceTrack), WarehouseExperienceTrack),
    ];

    private (string Name, UiArtRef? Value)[] AttributeSkillProgressArt() => [(nameof(AttributeSkillProgressBar), AttributeSkillProgressBar), (nameof(AttributeSkillProgressTick), AttributeSkillProgressTick)];

    /// <summary>
    /// Holds the lock icons and the material detail frame too, so HasEquipmentDetailArt fails if
    /// one of those is unset.
    /// </summary>
    private (string Name, UiArtRef? Value)[] EquipmentDetailArt() =>
    [
        (nameof(EquipmentDetailWindowFrame), EquipmentDetailWindowFrame),
        (nameof(EquipmentDetailCardFrame), EquipmentDetailCardFrame),
        (nameof(EquipmentDetailIconSlot), EquipmentDetailIconSlot),
        (nameof(EquipmentDetailTitleRibbon), EquipmentDetailTitleRibbon),
        (nameof(EquipmentDetailActionButton), EquipmentDetailActionButton),
        (nameof(EquipmentLockClosedIcon), EquipmentLockClosedIcon),
        (nameof(EquipmentLockOpenIcon), EquipmentLockOpenIcon),
        (nameof(EquipmentMaterialDetailFrame), EquipmentMaterialDetailFrame),
    ];

    /// <summary>
    /// WorkshopCommonUi is listed in RequiredNamedArt instead, so HasWorkshopPageArt can pass while
    /// the start gate still reports that picture.
    /// </summary>
    private (string Name, UiArtRef? Value)[] WorkshopPageArt() =>
    [
        (nameof(WorkshopSquareSlotFrame), WorkshopSquareSlotFrame),
        (nameof(WorkshopQualitySlotFill), WorkshopQualitySlotFill),
        (nameof(WorkshopProgressBarFrame), WorkshopProgressBarFrame),
        (nameof(WorkshopProgressBarFill), WorkshopProgressBarFill),
        (nameof(WorkshopRandomResultIcon), WorkshopRandomResultIcon),
    ];

    /// <summary>
    /// Not part of GetMissingRequiredArt, so views must cope with these being null. The title
    /// plaque, corner, barrel mug and green gel are listed only in NamedReferences: they are
    /// loaded, but HasDrinkUpgradeArt passes without them.
    /// </summary>
    private (string Name, UiArtRef? Value)[] DrinkUpgradeArt() =>
    [
        (nameof(DrinkUpgradePlate), DrinkUpgradePlate),
        (nameof(DrinkUpgradeParchmentPanel), DrinkUpgradeParchmentPanel),
        (nameof(DrinkUpgradeRequirementRow), DrinkUpgradeRequirementRow),
        (nameof(DrinkUpgradeConfirmButton), DrinkUpgradeConfirmButton),
        (nameof(DrinkUpgradeClosePlate), DrinkUpgradeClosePlate),
        (nameof(DrinkUpgradeBonusBadge), DrinkUpgradeBonusBadge),
        (nameof(DrinkUpgradeCoinIcon), DrinkUpgradeCoinIcon),
        (nameof(DrinkUpgradeClockIcon), DrinkUpgradeClockIcon),
        (nameof(DrinkUpgradeMasteryGold), DrinkUpgradeMasteryGold),
        (nameof(DrinkUpgradeMasteryNext), DrinkUpgradeMasteryNext),
        (nameof(DrinkUpgradeMasteryEmpty), DrinkUpgradeMasteryEmpty),
        (nameof(DrinkUpgradeCheck), DrinkUpgradeCheck),
        (nameof(DrinkUpgradeCross), DrinkUpgradeCross),
    ];

    // Every named picture once: the checked lists, then the pictures no check requires.
    private (string Name, UiArtRef? Value)[] NamedReferences() =>
    [
        .. RequiredNamedArt(),
        .. MenuPageArt(),
        .. WarehousePageArt(),
        .. AttributeSkillProgressArt(),
        .. EquipmentDetailArt(),
        .. WorkshopPageArt(),
        .. DrinkUpgradeArt(),
        (nameof(TutorialDialogueBox), TutorialDialogueBox),
        (nameof(TutorialArrowDown), TutorialArrowDown),
        (nameof(TravelingMerchantIcon), TravelingMerchantIcon),
        (nameof(TravelingMerchantBackdrop), TravelingMerchantBackdrop),
        (nameof(TravelingMerchantHeader), TravelingMerchantHeader),
        (nameof(TravelingMerchantExplorePack), TravelingMerchantExplorePack),
        (nameof(TravelingMerchantEquipmentPack), TravelingMerchantEquipmentPack),
        (nameof(TravelingMerchantArtisanPack), TravelingMerchantArtisanPack),
        (nameof(TravelingMerchantRewards), TravelingMerchantRewards),
        (nameof(TravelingMerchantVipIcon), TravelingMerchantVipIcon),
        (nameof(DrinkUpgradeTitlePlaque), DrinkUpgradeTitlePlaque),
        (nameof(DrinkUpgradeCorner), DrinkUpgradeCorner),
        (nameof(DrinkUpgradeBarrelMug), DrinkUpgradeBarrelMug),
        (nameof(DrinkUpgradeGreenGel), DrinkUpgradeGreenGel),
    ];
}
