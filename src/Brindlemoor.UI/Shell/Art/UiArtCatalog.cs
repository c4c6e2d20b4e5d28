using System.Text.Json;
using System.Text.Json.Serialization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Shell.Art;

/// <summary>
/// The art of the gameplay interface: named pictures per screen, the warrior's fallback skeleton and
/// battle actor, and id-keyed lists of character and enemy animation sets and of drink, equipment,
/// socket material, talent and skill icons. Loaded once from "Brindlemoor/UiArtCatalog" and shared by
/// every view; lookups return none for anything missing and the views fall back to flat panels, but
/// the main view only starts when <see cref="HasRequiredArt"/> and <see cref="HasTalentTreeArt"/> pass.
/// </summary>
/// <remarks>
/// <para>The asset is one UTF-8 JSON object, "Brindlemoor/UiArtCatalog.json" in the content, read and
/// written with <see cref="JsonOptions"/> (<see cref="FromJson"/>, <see cref="ToJson"/>). Member names
/// are the property names of this class exactly; absent members stay unset (a list stays empty) and
/// unknown members are ignored.</para>
/// <para>Every picture is a resource path without extension, resolved against the content root when the
/// catalog is loaded:</para>
/// <list type="bullet">
/// <item>texture members (<see cref="UiArtTexture"/>) and sprite members (<see cref="UiArtSprite"/>)
/// are a string, <c>"TavernBase": "Brindlemoor/UI/Tavern/tavern_base"</c> (a PNG); a sprite drawn
/// sliced gives its nine-slice border in pixels of the picture, left, bottom, right, top:
/// <c>"WarehouseWindowFrame": { "Path": "Brindlemoor/UI/Warehouse/window_frame", "Border": [48, 48, 48, 48], "PixelsPerUnit": 100 }</c>;</item>
/// <item>skeletons (<see cref="UiArtSkeleton"/>) are the path of a skeleton file,
/// <c>"WarriorSkeletonData": "Brindlemoor/Skeletons/warrior"</c>;</item>
/// <item>templates (<see cref="UiArtTemplate"/>) are the path under which code registers an object
/// template (<c>ResourceStore.RegisterTemplate</c>);</item>
/// <item>materials (<see cref="UiArtMaterial"/>) are an object <c>{ "Name": "...", "Mode": "Normal", "Phase": 0, "GlowStrength": 1 }</c>
/// with the mode's name as a string.</item>
/// </list>
/// <para>The lists are arrays of objects with the members of their row classes, for example
/// <c>"EquipmentIcons": [ { "IconId": "iron_sword_l001", "Icon": "Brindlemoor/Icons/Equipment/iron_sword_l001" } ]</c>,
/// <c>"TalentIcons": [ { "EffectKey": "rare_loot", "Icon": "..." } ]</c>,
/// <c>"SpineCharacters": [ { "CharacterId": "mage", "SkeletonData": "Brindlemoor/Skeletons/mage", "Prefab": "...", "IdleAnimation": "idle" } ]</c>.
/// Loot templates share one equipment icon per base id and level: the icon id is
/// <see cref="GetEquipmentIconId"/> of the template (base id + "_l" + three-digit level).</para>
/// <para>A member counts as set for the checks when its path is not empty; once the catalog is loaded
/// (<see cref="Resolve"/>), only when its resource actually loaded. The content tool runs the same
/// checks on the authored catalog, including the authoring-only ones (<see cref="HasSkillIconArt"/>,
/// <see cref="HasDrinkUpgradeArt"/>, <see cref="HasEquipmentIconArt"/>, <see cref="HasEquipmentMaterialIconArt"/>);
/// <see cref="GetMissingRequiredArt"/> names what the start-up checks still miss.</para>
/// </remarks>
public sealed partial class UiArtCatalog
{
    public const string DefaultResourcePath = "Brindlemoor/UiArtCatalog";
    public const int ExpectedEquipmentMaterialIconCount = 21;
    public const int ExpectedTalentIconCount = 20;
    public const int ExpectedSkillIconCount = 112;

    /// <summary>How the asset is read and written: indented, enums by name, property names as declared.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(), new UiArtRefJsonConverter() },
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,

        // Metadata made at compile time: reading builds no reflection setters (about 150 emitted
        // methods, each compiled on its first use).
        TypeInfoResolver = UiArtCatalogJsonContext.Default,
    };

    // Tavern and coins
    public UiArtTexture? TavernBase { get; set; }

    public UiArtTexture? TavernCounter { get; set; }

    public UiArtSprite? TavernRoundTable { get; set; }

    public UiArtTexture? TavernBartender { get; set; }

    public UiArtTexture? TavernCustomer { get; set; }

    public UiArtTexture? CustomerOrderBubble { get; set; }

    public UiArtTexture? SlimeAleDrinkIcon { get; set; }

    public UiArtTexture? GoldBarFrame { get; set; }

    public UiArtTexture? GoldCoinIcon { get; set; }

    // Main menu
    public UiArtTexture? MainMenuFrame { get; set; }

    public UiArtTexture? MainMenuLabelButton { get; set; }

    public UiArtTexture? MainMenuMenuIcon { get; set; }

    public UiArtTexture? MainMenuWarehouseIcon { get; set; }

    public UiArtTexture? MainMenuWorkshopIcon { get; set; }

    public UiArtTexture? MainMenuTalentIcon { get; set; }

    public UiArtTexture? MainMenuAttributeIcon { get; set; }

    public UiArtTexture? MainMenuMapIcon { get; set; }

    // Onboarding
    public UiArtSprite? TutorialDialogueBox { get; set; }

    public UiArtSprite? TutorialArrowDown { get; set; }

    // Traveling merchant
    public UiArtSprite? TravelingMerchantIcon { get; set; }

    public UiArtSprite? TravelingMerchantBackdrop { get; set; }

    public UiArtSprite? TravelingMerchantHeader { get; set; }

    public UiArtSprite? TravelingMerchantExplorePack { get; set; }

    public UiArtSprite? TravelingMerchantEquipmentPack { get; set; }

    public UiArtSprite? TravelingMerchantArtisanPack { get; set; }

    public UiArtSprite? TravelingMerchantRewards { get; set; }

    public UiArtSprite? TravelingMerchantVipIcon { get; set; }

    public List<UiArtSprite?> TravelingMerchantEmptySlots { get; set; } = [];

    // Drink menu
    public UiArtSprite? MenuWindowFrame { get; set; }

    public UiArtSprite? MenuTitleTab { get; set; }

    public UiArtSprite? MenuSelectedDetailPanel { get; set; }

    public UiArtSprite? MenuInfoPanel { get; set; }

    public UiArtSprite? MenuDrinkCardBase { get; set; }

    public UiArtSprite? MenuDrinkSelectionFrame { get; set; }

    public UiArtSprite? MenuMaterialSlot { get; set; }

    public UiArtSprite? MenuActionButtonOff { get; set; }

    public UiArtSprite? MenuActionButtonUpgrade { get; set; }

    public UiArtSprite? MenuCloseButton { get; set; }

    public UiArtSprite? MenuLockIcon { get; set; }

    // Drink upgrade
    public UiArtSprite? DrinkUpgradePlate { get; set; }

    public UiArtSprite? DrinkUpgradeTitlePlaque { get; set; }

    public UiArtSprite? DrinkUpgradeParchmentPanel { get; set; }

    public UiArtSprite? DrinkUpgradeRequirementRow { get; set; }

    public UiArtSprite? DrinkUpgradeConfirmButton { get; set; }

    public UiArtSprite? DrinkUpgradeClosePlate { get; set; }

    public UiArtSprite? DrinkUpgradeBonusBadge { get; set; }

    public UiArtSprite? DrinkUpgradeCoinIcon { get; set; }

    public UiArtSprite? DrinkUpgradeClockIcon { get; set; }

    public UiArtSprite? DrinkUpgradeMasteryGold { get; set; }

    public UiArtSprite? DrinkUpgradeMasteryNext { get; set; }

    public UiArtSprite? DrinkUpgradeMasteryEmpty { get; set; }

    public UiArtSprite? DrinkUpgradeCheck { get; set; }

    public UiArtSprite? DrinkUpgradeCross { get; set; }

    public UiArtSprite? DrinkUpgradeCorner { get; set; }

    public UiArtSprite? DrinkUpgradeBarrelMug { get; set; }

    public UiArtSprite? DrinkUpgradeGreenGel { get; set; }

    // Warehouse
    public UiArtSprite? WarehouseWindowFrame { get; set; }

    public UiArtSprite? WarehouseTitleTab { get; set; }

    public UiArtSprite? WarehouseCharacterCard { get; set; }

    public UiArtSprite? WarehouseSectionTitle { get; set; }

    public UiArtSprite? WarehouseSquareSlot { get; set; }

    public UiArtSprite? WarehouseFormationSlot { get; set; }

    public UiArtSprite? WarehouseSkillSocket { get; set; }

    public UiArtSprite? WarehousePageButton { get; set; }

    public UiArtSprite? WarehouseSelectorButton { get; set; }

    public UiArtSprite? WarehouseSortButton { get; set; }

    public UiArtSprite? WarehouseTabActive { get; set; }

    public UiArtSprite? WarehouseTabInactive { get; set; }

    public UiArtSprite? WarehouseCloseButton { get; set; }

    public UiArtSprite? WarehouseExperienceTrack { get; set; }

    // Attribute page
    public UiArtSprite? AttributeSkillProgressBar { get; set; }

    public UiArtSprite? AttributeSkillProgressTick { get; set; }

    // Equipment detail
    public UiArtSprite? EquipmentDetailWindowFrame { get; set; }

    public UiArtSprite? EquipmentDetailCardFrame { get; set; }

    public UiArtSprite? EquipmentDetailIconSlot { get; set; }

    public UiArtSprite? EquipmentDetailTitleRibbon { get; set; }

    public UiArtSprite? EquipmentDetailActionButton { get; set; }

    public UiArtSprite? EquipmentLockClosedIcon { get; set; }

    public UiArtSprite? EquipmentLockOpenIcon { get; set; }

    public UiArtSprite? EquipmentMaterialDetailFrame { get; set; }

    // Map
    public UiArtSprite? MapContinentBackground { get; set; }

    public UiArtTexture? MapStageEllipse { get; set; }

    // Chests and loot notice
    public UiArtTexture? CommonChestIcon { get; set; }

    public UiArtTexture? EliteChestIcon { get; set; }

    public UiArtTexture? BossChestIcon { get; set; }

    public UiArtTexture? CommonChestPanel { get; set; }

    public UiArtTexture? EliteChestPanel { get; set; }

    public UiArtTexture? BossChestPanel { get; set; }

    public UiArtTexture? ChestCapacityAvailable { get; set; }

    public UiArtTexture? ChestCapacityOccupied { get; set; }

    public UiArtTexture? LootNoticeCollapsed { get; set; }

    public UiArtTexture? LootNoticeExpanded { get; set; }

    // Workshop
    public UiArtTexture? WorkshopCommonUi { get; set; }

    public UiArtSprite? WorkshopSquareSlotFrame { get; set; }

    public UiArtSprite? WorkshopQualitySlotFill { get; set; }

    public UiArtSprite? WorkshopProgressBarFrame { get; set; }

    public UiArtSprite? WorkshopProgressBarFill { get; set; }

    public UiArtSprite? WorkshopRandomResultIcon { get; set; }

    // Battle
    public UiArtTexture? HealthBarFrame { get; set; }

    public UiArtTexture? HealthBarFillMask { get; set; }

    public UiArtSkeleton? WarriorSkeletonData { get; set; }

    public UiArtMaterial? WarriorSkeletonGraphicMaterial { get; set; }

    public UiArtTemplate? WarriorBattleActorPrefab { get; set; }

    // Id-keyed lists
    public List<MenuDrinkIconEntry?> MenuDrinkIcons { get; set; } = [];

    public List<SpineCharacterArtEntry?> SpineCharacters { get; set; } = [];

    public List<SpineEnemyArtEntry?> SpineEnemies { get; set; } = [];

    public List<EquipmentIconEntry?> EquipmentIcons { get; set; } = [];

    public List<EquipmentMaterialIconEntry?> EquipmentMaterialIcons { get; set; } = [];

    public List<TalentIconEntry?> TalentIcons { get; set; } = [];

    public List<SkillIconEntry?> SkillIcons { get; set; } = [];

    /// <summary>Loads and resolves the catalog at <see cref="DefaultResourcePath"/>; none (logged once) when it is missing or unreadable.</summary>
    public static UiArtCatalog? LoadDefault() => Load(World.Current.Resources, DefaultResourcePath);


    /// <summary>
    /// Starts reading and parsing the catalog at <see cref="DefaultResourcePath"/> on a worker thread,
    /// so a start that opens its window meanwhile finds it parsed. The next <see cref="Load"/> of that
    /// path from <paramref name="resources"/> takes it (waiting for it, or parsing it there when the
    /// worker has not begun) and resolves it on the calling thread; later loads read the file again.
    /// </summary>
    public static void Preload(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var ahead = new Lazy<ParsedCatalog>(() => Parse(resources, DefaultResourcePath), LazyThreadSafetyMode.ExecutionAndPublication);
        lock (ReadAhead.Gate)
        {
            ReadAhead.Pending = ahead;
            ReadAhead.Store = resources;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static a => _ = a.Value, ahead, preferLocal: false);
    }

    public static UiArtCatalog? Load(ResourceStore resources, string path)
    {
        ArgumentNullException.ThrowIfNull(resources);

        // The catalog names the battle actor template, which no file holds: the login scene loads
        // the catalog before any battle is built, so the template is made here, not found missing.
        BattleActorTemplate.Register(resources);
        var parsed = TakeAhead(resources, path) ?? Parse(resources, path);
        if (parsed.Catalog is not { } catalog)
        {
            if (parsed.Error is { } error)
            {
                Log.ErrorOnce("UiArtCatalog.unreadable:" + path, $"[UiArtCatalog] \"{path}\" could not be read: {error}");
            }
            else
            {
                // Checked every frame by the start gate; one line is enough.
                Log.ErrorOnce("UiArtCatalog.missing:" + path, "缺少 UI 美术资源目录：Resources/Brindlemoor/UiArtCatalog.asset");
            }

            return null;
        }

        catalog.Resolve(resources);
        return catalog;
    }

    private static ParsedCatalog? TakeAhead(ResourceStore resources, string path)
    {
        Lazy<ParsedCatalog>? ahead;
        lock (ReadAhead.Gate)
        {
            if (ReadAhead.Pending is null || !ReferenceEquals(ReadAhead.Store, resources) || path != DefaultResourcePath)
            {
                return null;
            }

            ahead = ReadAhead.Pending;
            ReadAhead.Pending = null;
            ReadAhead.Store = null;
        }

        return ahead.Value;
    }

    /// <summary>Reads and parses; no resolving, so it may run off the main thread.</summary>
    private static ParsedCatalog Parse(ResourceStore resources, string path)
    {
        if (resources.Load<TextAsset>(path) is not { } asset)
        {
            return new ParsedCatalog(null, null);
        }

        try
        {
            return new ParsedCatalog(FromJson(asset.Text), null);
        }
        catch (JsonException ex)
        {
            return new ParsedCatalog(null, ex.Message);
        }
    }

    private sealed record ParsedCatalog(UiArtCatalog? Catalog, string? Error);

    // A catalog read ahead, waiting for the first load from the same store. Kept apart from the
    // catalog's own statics, so starting the read does not build the serializer options on the
    // main thread: the worker does that too.
    private static class ReadAhead
    {
        public static readonly Lock Gate = new();
        public static Lazy<ParsedCatalog>? Pending;
        public static ResourceStore? Store;
    }

    public static UiArtCatalog FromJson(string json) =>
        JsonSerializer.Deserialize<UiArtCatalog>(json, JsonOptions) ?? throw new JsonException("The art catalog is empty.");

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions) + "\n";

    /// <summary>Loads every referenced resource; a reference whose resource is missing stops counting as set.</summary>
    public void Resolve(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var r in AllReferences())
        {
            r.Resolve(resources);
        }

        ClearCaches();
    }

    private IEnumerable<UiArtRef> AllReferences()
    {
        foreach (var (_, value) in NamedReferences())
        {
            if (value is not null)
            {
                yield return value;
            }
        }

        IEnumerable<UiArtRef?> rows =
        [
            .. TravelingMerchantEmptySlots,
            .. MenuDrinkIcons.Select(e => e?.Icon),
            .. SpineCharacters.SelectMany(e => new UiArtRef?[] { e?.SkeletonData, e?.Prefab }),
            .. SpineEnemies.SelectMany(e => new UiArtRef?[] { e?.SkeletonData, e?.Prefab, e?.ProjectileTexture, e?.ProjectileSkeletonData, e?.AttackEffectSkeletonData }),
            .. EquipmentIcons.Select(e => e?.Icon),
            .. EquipmentMaterialIcons.Select(e => e?.Icon),
            .. TalentIcons.Select(e => e?.Icon),
            .. SkillIcons.Select(e => e?.Icon),
        ];
        foreach (var r in rows)
        {
            if (r is not null)
            {
                yield return r;
            }
        }
    }
}

/// <summary>The catalog's serializer metadata, generated at compile time; used through <see cref="UiArtCatalog.JsonOptions"/>.</summary>
[JsonSerializable(typeof(UiArtCatalog))]
[JsonSerializable(typeof(float[]))]
internal sealed partial class UiArtCatalogJsonContext : JsonSerializerContext;
