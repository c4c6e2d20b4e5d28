/*
 * Pairs names from the art catalog with the functions that draw them, so a caller can go through
 * one list, draw each picture and find its place with PathOf. All holds the list and takes its
 * pictures from Scenes, Portraits, Ui, MerchantArt and ItemIcons, or composes small ones inline
 * from Glyphs and Ink. The entries are functions, so building the list draws nothing.
 * MerchantEmptySlots stands apart: its pictures have no field name and are known only by their
 * position.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.Data;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>One named picture of the art catalog: the catalog member it fills, its picture and its nine-slice border in pixels.</summary>
public sealed record NamedPicture(string Field, Func<Picture> Draw, float Border = 0);

/// <summary>The pictures of the main screens, by the catalog member that names them.</summary>
public static class NamedArt
{
    /// <summary>
    /// Has no slash at the end, because PathOf puts one between the folder and the field.
    /// </summary>
    public const string Folder = "Brindlemoor/UI/Art";

    /// <summary>
    /// "GoldCoinIcon" gives "Brindlemoor/UI/Art/GoldCoinIcon", with no file extension. The field
    /// goes in unchanged, so renaming an entry moves its path, and two entries with the same field
    /// would share one.
    /// </summary>
    public static string PathOf(string field) => $"{Folder}/{field}";

    /// <summary>
    /// Each call builds a new list, and each call of an entry's Draw runs its drawing code again.
    /// Field is a plain string that the compiler does not check against the catalog, so a member
    /// renamed there must be renamed here by hand.
    /// </summary>
    public static IReadOnlyList<NamedPicture> All()
    {
        SKColor wood = Palette.Wood, dark = Ui.FrameWood, parchment = Ui.Parchment, gold = Ui.ButtonGold;
        // Gives the glyph the bare icon square with no background, so it may use the full -29..29.
        static Picture IconOf(Action<SKCanvas> glyph) => Icon.Draw(glyph);
        // Gives the menu icons one shared brown badge. Badge shrinks the glyph to 0.78, so a point
        // at 29 lands at 22.6, inside the inner ring at 25.
        static Picture Menu(Action<SKCanvas> glyph) => Icon.Badge(Palette.Hex(0x8B5A2B), glyph);

        // Border counts pixels, while the sizes given to the drawing calls are units at two pixels
        // each. Two opposite borders must leave some middle to stretch: the 120 x 16 experience
        // track is 240 x 32 pixels, and its border of 14 leaves 32 - 28 = 4 pixels of height.
        // Check this when changing a size or a border.
        return
        [
            // Tavern and coins.
            new("TavernBase", Scenes.TavernBase),
            new("TavernCounter", Scenes.TavernCounter),
            new("TavernRoundTable", Scenes.RoundTable),
            new("TavernBartender", () => Portraits.Bust("bartender")),
            new("TavernCustomer", () => Portraits.Bust("tavern_customer")),
            new("CustomerOrderBubble", Scenes.OrderBubble),
            new("SlimeAleDrinkIcon", () => ItemIcons.Drink(ContentIds.SlimeAle)),
            new("GoldBarFrame", () => Ui.Tab(160, 40, dark, Palette.LanternGold), 24),
            new("GoldCoinIcon", () => IconOf(c => Glyphs.Coin(c, 0, 0, 24))),

            // Main menu.
            new("MainMenuFrame", () => Ui.Frame(200, 80, 12), 28),
            new("MainMenuLabelButton", () => Ui.Button(120, 40, gold), 22),
            new("MainMenuMenuIcon", () => Menu(c => Glyphs.Scroll(c, Palette.WineRed))),
            new("MainMenuWarehouseIcon", () => Menu(c => Glyphs.Crate(c, 0, 0, 1))),
            new("MainMenuWorkshopIcon", () => Menu(c =>
            {
                // The anvil comes first so that the hammer lies over it.
                Glyphs.Anvil(c);
                Glyphs.Hammer(c, 6, -10, 0.8f, Palette.Iron);
            })),
            new("MainMenuTalentIcon", () => Menu(c =>
            {
                // On the badge the star's outer points, 24 units from the centre, land at 24 *
                // 0.78 = 18.7.
                using var star = Glyphs.Star(0, 0, 24, 10, 5);
                Ink.Shape(c, star, Palette.LanternGold);
            })),
            new("MainMenuAttributeIcon", () => Menu(c =>
            {
                // The 3 is an index into the level steps, which is level 15 and not level 3.
                // Changing that row of the equipment colours also changes this menu icon.
                Glyphs.Sword(c, ItemIcons.MetalAt(3), 0.9f);
            })),
            new("MainMenuMapIcon", () => Menu(Glyphs.MapScroll)),

            // Onboarding.
            new("TutorialDialogueBox", () => Ui.Panel(180, 90, parchment, wood, 14), 32),
            new("TutorialArrowDown", () => IconOf(c =>
            {
                // y grows downwards, so the tip at (0, 26) makes the arrow point down. The shaft
                // is 20 units wide and the head 44, and both stay inside the icon's 29-unit limit.
                using var arrow = Ink.Polygon(-10, -26, 10, -26, 10, 2, 22, 2, 0, 26, -22, 2, -10, 2);
                Ink.Shape(c, arrow, Palette.LanternGold);
            })),

            // Traveling merchant.
            new("TravelingMerchantIcon", () => Icon.Badge(Palette.Hex(0x7D4FB3), c => Glyphs.Bag(c, Palette.Hex(0xC9A26B), Palette.WineRed))),
            new("TravelingMerchantBackdrop", () => Ui.Frame(300, 420, 16), 32),
            new("TravelingMerchantHeader", MerchantArt.Header),
            new("TravelingMerchantExplorePack", () => MerchantArt.Pack(Palette.Hex(0x7BC96F))),
            new("TravelingMerchantEquipmentPack", () => MerchantArt.Pack(Palette.Hex(0x6F93B8))),
            new("TravelingMerchantArtisanPack", () => MerchantArt.Pack(Palette.Hex(0xE0A040))),
            new("TravelingMerchantRewards", MerchantArt.Rewards),
            new("TravelingMerchantVipIcon", () => Icon.Badge(Palette.Hex(0x7D4FB3), Crown)),

            // Drink menu.
            new("MenuWindowFrame", () => Ui.Frame(160, 200, 14), 28),
            new("MenuTitleTab", () => Ui.Tab(140, 40, wood, Palette.LanternGold), 22),
            new("MenuSelectedDetailPanel", () => Ui.Panel(120, 120, parchment, wood), 20),
            new("MenuInfoPanel", () => Ui.Panel(120, 80, Palette.Light(parchment, 0.3f), Palette.WoodLight), 20),
            new("MenuDrinkCardBase", () => Ui.Panel(80, 100, Palette.Cream, Palette.WoodLight, 10), 24),
            new("MenuDrinkSelectionFrame", SelectionFrame, 20),
            new("MenuMaterialSlot", () => Ui.Slot(48, 48), 14),
            new("MenuActionButtonOff", () => Ui.Button(120, 44, Ui.DisabledGrey), 22),
            new("MenuActionButtonUpgrade", () => Ui.Button(120, 44, Ui.ConfirmGreen), 22),
            new("MenuCloseButton", () => Ui.RoundButton(40, Ui.DangerRed, c => Ui.XMark(c, Palette.Cream))),
            new("MenuLockIcon", () => IconOf(c => Glyphs.Lock(c, false, Palette.Gold))),

            // Drink upgrade.
            new("DrinkUpgradePlate", () => Ui.Frame(160, 180, 14), 28),
            new("DrinkUpgradeTitlePlaque", () => Ui.Ribbon(200, 44, Palette.WineRed)),
            new("DrinkUpgradeParchmentPanel", () => Ui.Panel(140, 120, parchment, Palette.WoodLight), 20),
            new("DrinkUpgradeRequirementRow", () => Ui.Panel(160, 36, Palette.Light(parchment, 0.4f), Palette.Hex(0xC8A878), 8), 18),
            new("DrinkUpgradeConfirmButton", () => Ui.Button(120, 44, Ui.ConfirmGreen), 22),
            new("DrinkUpgradeClosePlate", () => Ui.RoundButton(40, Ui.DangerRed, c => Ui.XMark(c, Palette.Cream))),
            new("DrinkUpgradeBonusBadge", () => Ui.RoundButton(48, Palette.LanternGold, c => Glyphs.Plus(c, 0, 0, 14, Palette.Cream))),
            new("DrinkUpgradeCoinIcon", () => IconOf(c => Glyphs.Coin(c, 0, 0, 24))),
            new("DrinkUpgradeClockIcon", () => IconOf(c => Glyphs.Clock(c, 0, 0, 24))),
            new("DrinkUpgradeMasteryGold", () => IconOf(c => Ui.MasteryStar(c, 0))),
            new("DrinkUpgradeMasteryNext", () => IconOf(c => Ui.MasteryStar(c, 1))),
            new("DrinkUpgradeMasteryEmpty", () => IconOf(c => Ui.MasteryStar(c, 2))),
            new("DrinkUpgradeCheck", () => IconOf(c => Ui.Check(c, Ui.ConfirmGreen))),
            new("DrinkUpgradeCross", () => IconOf(c => Ui.XMark(c, Ui.DangerRed))),
            new("DrinkUpgradeCorner", CornerOrnament),
            new("DrinkUpgradeBarrelMug", () => IconOf(c =>
            {
                // The barrel is drawn first and stands 6 units left of centre, which leaves the
                // lower right for the mug in front of it.
                Glyphs.Barrel(c, -6, 0, 1);
                Icon.Scaled(c, 0.55f, () =>
                {
                    // The move happens inside the 0.55 scale, so the mug shifts by 26 * 0.55 =
                    // 14.3 and 18 * 0.55 = 9.9 units on the icon. Scaled restores the canvas
                    // afterwards, which undoes the move as well as the scale.
                    c.Translate(26, 18);
                    Glyphs.Mug(c, Palette.Hex(0x9BD45A), Palette.Cream);
                });
            })),
            new("DrinkUpgradeGreenGel", () => ItemIcons.Ingredient("green_gel")),

            // Warehouse.
            new("WarehouseWindowFrame", () => Ui.Frame(200, 240, 16), 32),
            new("WarehouseTitleTab", () => Ui.Tab(140, 40, wood, Palette.LanternGold), 22),
            new("WarehouseCharacterCard", () => Ui.Panel(100, 120, Palette.Cream, Palette.WoodLight, 10), 22),
            new("WarehouseSectionTitle", () => Ui.Ribbon(180, 36, Palette.Wood)),
            new("WarehouseSquareSlot", () => Ui.Slot(48, 48), 14),
            new("WarehouseFormationSlot", () => Ui.Slot(64, 72, 12, Palette.Hex(0x6B4A2E)), 26),
            new("WarehouseSkillSocket", () => Ui.RoundButton(48, Palette.Hex(0x5A3A22), _ => { })),
            new("WarehousePageButton", () => Ui.Button(40, 40, Palette.WoodLight, 8), 18),
            new("WarehouseSelectorButton", () => Ui.Button(100, 40, gold), 20),
            new("WarehouseSortButton", () => Ui.Button(80, 40, Palette.WoodLight), 20),
            new("WarehouseTabActive", () => Ui.Tab(100, 40, gold, Palette.Cream), 20),
            new("WarehouseTabInactive", () => Ui.Tab(100, 40, Palette.WoodDark, Palette.WoodLight), 20),
            new("WarehouseCloseButton", () => Ui.RoundButton(40, Ui.DangerRed, c => Ui.XMark(c, Palette.Cream))),
            new("WarehouseExperienceTrack", () => Ui.Bar(120, 16, Palette.Hex(0x3A2418), true), 14),

            // Attribute page.
            new("AttributeSkillProgressBar", () => Ui.Bar(120, 16, Palette.Hex(0x3A2418), true), 14),
            new("AttributeSkillProgressTick", () => Picture.Draw(12, 12, c =>
            {
                // The diamond reaches 5 units from the centre of a 12-unit picture, which leaves 1
                // unit on each side for the outline.
                using var d = Ink.Polygon(0, -5, 5, 0, 0, 5, -5, 0);
                Ink.Shape(c, d, Palette.LanternGold, 0.2f, outlineWidth: 1);
            })),

            // Equipment detail.
            new("EquipmentDetailWindowFrame", () => Ui.Frame(200, 240, 16), 32),
            new("EquipmentDetailCardFrame", () => Ui.Panel(140, 160, parchment, wood, 10), 22),
            new("EquipmentDetailIconSlot", () => Ui.Slot(64, 64, 8), 18),
            new("EquipmentDetailTitleRibbon", () => Ui.Ribbon(200, 44, Palette.Wood)),
            new("EquipmentDetailActionButton", () => Ui.Button(110, 44, gold), 22),
            new("EquipmentLockClosedIcon", () => IconOf(c => Glyphs.Lock(c, false, Palette.Gold))),
            new("EquipmentLockOpenIcon", () => IconOf(c => Glyphs.Lock(c, true, Palette.Hex(0xC8B48E)))),
            new("EquipmentMaterialDetailFrame", () => Ui.Frame(180, 200, 14), 28),

            // Map.
            new("MapContinentBackground", Scenes.Continent),
            new("MapStageEllipse", () => Picture.Draw(64, 40, c =>
            {
                // Radii of 30 and 18 in a 64 x 40 picture leave 2 units free on each side for the
                // outline.
                using var e = Ink.Oval(0, 0, 30, 18);
                Ink.Shape(c, e, Palette.Cream, 0.3f);
                // The gold ring sits 1 unit higher than the plate, so a little more of the cream
                // shows below it than above.
                using var inner = Ink.Oval(0, -1, 22, 12);
                Ink.Stroke(c, inner, Palette.LanternGold, 2);
            })),

            // Chests and loot notice.
            new("CommonChestIcon", () => IconOf(c => Glyphs.Chest(c, Palette.Wood, Palette.Iron))),
            new("EliteChestIcon", () => IconOf(c => Glyphs.Chest(c, Palette.Hex(0x4F78A8), Palette.SteelLight))),
            new("BossChestIcon", () => IconOf(c => Glyphs.Chest(c, Palette.WineRed, Palette.Gold))),
            new("CommonChestPanel", () => Ui.Panel(120, 120, Palette.Hex(0xD8C39A), Palette.Wood)),
            new("EliteChestPanel", () => Ui.Panel(120, 120, Palette.Hex(0xBFD4EA), Palette.Hex(0x4F78A8))),
            new("BossChestPanel", () => Ui.Panel(120, 120, Palette.Hex(0xF0C0B0), Palette.WineRed)),
            new("ChestCapacityAvailable", () => Picture.Draw(20, 20, c =>
            {
                // Keep this circle the same as the one for the occupied pip, so that a pip changes
                // only its colour and shading and does not move or grow.
                using var pip = Ink.Circle(0, 0, 7.5f);
                Ink.Shape(c, pip, Palette.Hex(0x5A3A22), 0, outlineWidth: 1);
            })),
            new("ChestCapacityOccupied", () => Picture.Draw(20, 20, c =>
            {
                using var pip = Ink.Circle(0, 0, 7.5f);
                Ink.Shape(c, pip, Palette.LanternGold, 0.25f, outlineWidth: 1);
            })),
            new("LootNoticeCollapsed", () => Ui.Panel(160, 40, Palette.Hex(0x4A2E1B), Palette.Hex(0x2B1A12), 18)),
            new("LootNoticeExpanded", () => Ui.Panel(240, 160, Palette.Hex(0x4A2E1B), Palette.Hex(0x2B1A12), 14)),

            // Workshop.
            new("WorkshopCommonUi", () => Ui.Frame(240, 320, 16)),
            new("WorkshopSquareSlotFrame", () => Ui.Slot(56, 56, 8), 16),
            new("WorkshopQualitySlotFill", () => Picture.Draw(48, 48, c =>
            {
                // Flat white has no shading of its own, so a colour multiplied over it comes out
                // unchanged; a painted tone would shift it.
                using var fill = Ink.RoundRect(-22, -22, 44, 44, 6);
                Ink.Flat(c, fill, SKColors.White);
            }), 14),
            new("WorkshopProgressBarFrame", () => Ui.Bar(160, 20, Palette.Hex(0x3A2418), true), 18),
            new("WorkshopProgressBarFill", () => Ui.Bar(160, 20, Palette.LanternGold, false), 18),
            new("WorkshopRandomResultIcon", () => Icon.Badge(Palette.Hex(0x7D4FB3), c =>
            {
                // Builds a question mark: one path holds the hook and, by the line to (0, 8), its
                // stem, and a separate circle below makes the dot.
                using var q = new SKPath();
                Ink.Arc(q, 0, -8, 10, 180, 270);
                q.LineTo(0, 8);
                // The same path is stroked twice, wide and dark and then narrower and light. What
                // remains visible of the first is an edge of (9 - 5) / 2 = 2 units on each side;
                // in the other order the dark stroke would hide the light one.
                Ink.Stroke(c, q, Palette.Outline, 9);
                Ink.Stroke(c, q, Palette.Cream, 5);
                using var dot = Ink.Circle(0, 18, 3.5f);
                Ink.Shape(c, dot, Palette.Cream, 0, outlineWidth: 1.2f);
            })),

            // Battle.
            new("HealthBarFrame", () => Ui.Bar(80, 14, Palette.Hex(0x2B1A12), true)),
            new("HealthBarFillMask", () => Picture.Draw(80, 14, c =>
            {
                // The picture has the same 80 x 14 size as HealthBarFrame, so the two line up when
                // laid over each other. The bar itself keeps 2 units clear on each side: 40 - 38
                // across and 7 - 5 down.
                using var fill = Ink.RoundRect(-38, -5, 76, 10, 5);
                Ink.Flat(c, fill, SKColors.White);
            })),
        ];
    }

    /// <summary>The empty offer slots of the merchant, one per pack.</summary>
    public static IReadOnlyList<Func<Picture>> MerchantEmptySlots() =>
    [
        () => Ui.Slot(72, 72, 10, Palette.Hex(0x4A5A3A)),
        () => Ui.Slot(72, 72, 10, Palette.Hex(0x3A4A5E)),
        () => Ui.Slot(72, 72, 10, Palette.Hex(0x5E4A2E)),
    ];

    /// <summary>
    /// Takes only a canvas, so it can be passed straight to Icon.Badge as a glyph, as the
    /// merchant's privilege icon does. It draws at the current origin and scale and leaves both as
    /// they were.
    /// </summary>
    public static void Crown(SKCanvas c)
    {
        using var crown = Ink.Polygon(-20, 12, -22, -12, -10, -2, 0, -18, 10, -2, 22, -12, 20, 12);
        Ink.Shape(c, crown, Palette.Gold);
        // The band runs from y 8 to 16 and covers the crown's lower edge at 12, so it has to be
        // drawn after the crown. The gem, centred at y 2 with size 5, ends just above it at 7.
        using var band = Ink.RoundRect(-20, 8, 40, 8, 2);
        Ink.Shape(c, band, Palette.Shade(Palette.Gold, 0.2f));
        Glyphs.Gem(c, Palette.CapeRed, 0, 2, 5, 1);
    }

    /// <summary>
    /// Only strokes are drawn, so the middle stays open and the card under the frame shows through.
    /// </summary>
    private static Picture SelectionFrame() => Picture.Draw(80, 100, c =>
    {
        using var ring = Ink.RoundRect(-37, -47, 74, 94, 10);
        // The dark stroke goes first and stays visible for (7 - 4) / 2 = 1.5 units on each side of
        // the gold one.
        Ink.Stroke(c, ring, Palette.Outline, 7);
        Ink.Stroke(c, ring, Palette.LanternGold, 4);
    });

    /// <summary>
    /// Draws the ornament for a top left corner; another corner needs the picture turned or
    /// mirrored.
    /// </summary>
    private static Picture CornerOrnament() => Picture.Draw(32, 32, c =>
    {
        using var swirl = new SKPath();
        // The path runs up the left side and then along the top, in one piece, so the strokes join
        // at the corner instead of ending there.
        swirl.MoveTo(-14, 14);
        swirl.LineTo(-14, -14);
        swirl.LineTo(14, -14);
        Ink.Stroke(c, swirl, Palette.Outline, 5);
        Ink.Stroke(c, swirl, Palette.LanternGold, 2.5f);
        // Drawn last, since it covers the bend at (-14, -14) where the two arms meet.
        using var stud = Ink.Circle(-14, -14, 4);
        Ink.Shape(c, stud, Palette.Gold, 0, outlineWidth: 1);
    });
}
