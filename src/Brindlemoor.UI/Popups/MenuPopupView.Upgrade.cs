/*
 * Runs the drink upgrade panel from construction to payment. BuildUpgradePopup creates the
 * objects, BindUpgradePopup finds them again by name and stores them in the fields, and
 * HasUpgradeReferences tells whether that binding is complete. RefreshUpgradePopup then copies the
 * model's panel data into those fields, but only while the panel is open. A confirm goes through
 * ConfirmUpgrade to CommitUpgradeAfterCrafting, either directly or as the callback of the crafting
 * request. A commit that succeeds closes the panel and redraws the menu, and a refusal leaves its
 * reason in the feedback line.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tavern;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

// The drink mastery upgrade panel: a child of the menu's root, opened by its upgrade button. The
// confirm hands the mini-game a request; only its commit pays and raises the level.
public sealed partial class MenuPopupView
{

    private static readonly Color UpgradeBackdrop = new(0.018f, 0.01f, 0.006f, 0.86f);
    private static readonly Color RowText = new(1f, 0.91f, 0.72f, 1f);
    private static readonly Color BenefitText = new(0.22f, 0.105f, 0.045f, 1f);

    /// <summary>
    /// One entry per mastery pip, in the order of the model's Pips.
    /// </summary>
    private readonly List<Image?> _pips = [];
    /// <summary>
    /// The five requirement lists run in parallel: the same index in each belongs to one material
    /// row. Binding fills them in step, with null for a part it did not find, so an index never
    /// shifts.
    /// </summary>
    private readonly List<GameObject?> _requirementRows = [];
    private readonly List<Image?> _requirementIcons = [];
    private readonly List<Text?> _requirementNames = [];
    private readonly List<Text?> _requirementCounts = [];
    private readonly List<Image?> _requirementStatuses = [];

    /// <summary>
    /// Null until bound. The reference can outlive the engine object, which is why its users test
    /// IsDestroyed as well as null.
    /// </summary>
    private GameObject? _upgradeRoot;
    private Image? _upgradeIcon;
    private Text? _upgradeName;
    private Text? _upgradeLevel;
    private Text? _priceValues;
    private Text? _priceBonus;
    private Text? _timeValues;
    private Text? _speedBonus;
    private Image? _cupsIcon;
    private Text? _cupsCount;
    private Image? _cupsStatus;
    private Button? _confirmButton;
    private Text? _confirmLabel;
    private Text? _feedback;

    public GameObject? UpgradeRoot => _upgradeRoot;

    public Button? ConfirmButton => _confirmButton;

    public Text? Feedback => _feedback;

    /// <summary>
    /// The count checks matter as much as the element checks: All is true for an empty list, so
    /// without them a view that was never bound could pass on its rows.
    /// </summary>
    private bool HasUpgradeReferences =>
        _upgradeRoot is { IsDestroyed: false } && Present(_upgradeIcon) && Present(_upgradeName) && Present(_upgradeLevel)
        && Present(_priceValues) && Present(_priceBonus) && Present(_timeValues) && Present(_speedBonus)
        && Complete(_pips, MenuPopupModel.PipCount)
        && _requirementRows.Count == MenuPopupModel.IngredientSlotCount && _requirementRows.All(GameObject.IsAlive)
        && Complete(_requirementIcons, MenuPopupModel.IngredientSlotCount) && Complete(_requirementNames, MenuPopupModel.IngredientSlotCount)
        && Complete(_requirementCounts, MenuPopupModel.IngredientSlotCount) && Complete(_requirementStatuses, MenuPopupModel.IngredientSlotCount)
        && Present(_cupsIcon) && Present(_cupsCount) && Present(_cupsStatus)
        && Present(_confirmButton) && Present(_confirmLabel) && Present(_feedback);

    /// <summary>
    /// Does nothing when the model does not allow an upgrade of the selected recipe or when the
    /// panel is not bound.
    /// </summary>
    public void OpenUpgradePopup()
    {
        if (Model.CanOpenUpgrade(Model.SelectedRecipe) && _upgradeRoot is { IsDestroyed: false })
        {
            // Activation has to come before the refresh, because RefreshUpgradePopup returns at
            // once while the panel is inactive and would leave old values on show.
            _upgradeRoot.SetActive(true);
            _upgradeRoot.Transform.SetAsLastSibling();
            RefreshUpgradePopup();
        }
    }

    /// <summary>
    /// Only hides the panel. Its texts and pictures keep their last values until the next open
    /// redraws them, and closing twice does no harm.
    /// </summary>
    public void CloseUpgradePopup()
    {
        if (_upgradeRoot is { IsDestroyed: false })
        {
            _upgradeRoot.SetActive(false);
        }
    }

    /// <summary>
    /// Asks the model for a plan first and pays nothing itself. The plan's Text is the refusal
    /// reason when Start is false; otherwise it travels with the crafting request.
    /// </summary>
    public void ConfirmUpgrade()
    {
        // Read once and captured by the callback below, so the commit applies to the recipe that
        // was confirmed even if the selection changes during the mini-game.
        var recipe = Model.SelectedRecipe;
        var plan = Model.ConfirmUpgrade(recipe);
        if (!plan.Start)
        {
            ShowRefusal(plan.Text);
            return;
        }

        // With no mini-game attached the upgrade commits immediately. A plan that may start is
        // taken to imply a selected recipe, hence the null-forgiving operator.
        if (_startDrinkCrafting is null)
        {
            CommitUpgradeAfterCrafting(recipe!);
            return;
        }

        _startDrinkCrafting(new DrinkCraftingRequest(recipe, plan.Materials, plan.Text, () => CommitUpgradeAfterCrafting(recipe!)));
    }

    /// <summary>The mini-game's commit: pays and raises the level, or shows why it no longer can.</summary>
    public void CommitUpgradeAfterCrafting(RecipeConfig recipe)
    {
        bool upgraded;
        string reason;
        try
        {
            // The model decides again here, since time may have passed between the confirm and the
            // end of the mini-game; a false result brings the reason to show.
            upgraded = Model.CommitUpgrade(recipe, out reason);
        }
        catch
        {
            // The level rose before its save failed: the screen shows what the game now holds.
            CloseUpgradePopup();
            Refresh();
            // A bare throw keeps the stack trace, so the caller still learns that the commit
            // failed after the screen was brought up to date.
            throw;
        }

        if (upgraded)
        {
            CloseUpgradePopup();
            Refresh();
            return;
        }

        // This refusal comes after the crafting step and also sounds an error; the one in
        // ConfirmUpgrade only shows text.
        BrindlemoorAudio.PlayError();
        ShowRefusal(reason);
    }

    public void RefreshUpgradePopup()
    {
        // The pattern also fails on null, so one test covers an unbound, destroyed or hidden
        // panel.
        if (_upgradeRoot is not { ActiveSelf: true, IsDestroyed: false })
        {
            return;
        }

        var panel = Model.BuildUpgradePanel(Model.SelectedRecipe);
        // The model has no panel for this selection, so the popup closes instead of showing
        // figures from an earlier recipe.
        if (panel is null)
        {
            CloseUpgradePopup();
            return;
        }

        var recipe = panel.Recipe;
        var isAle = recipe.OutputDrinkId == Runtime.Tavern.TavernService.StarterRecipeId;
        if (_upgradeIcon is not null)
        {
            // The starter recipe prefers its own barrel picture. If that art is missing, it falls
            // back to the ordinary drink sprite like other recipes.
            _upgradeIcon.Sprite = isAle && _art?.DrinkUpgradeBarrelMug?.Sprite is { } mug ? mug : DrinkSprite(recipe.OutputDrinkId);
            // An image without a sprite would paint a plain white rectangle, so it is made
            // transparent instead.
            _upgradeIcon.Color = _upgradeIcon.Sprite is null ? Color.Clear : Color.White;
        }

        SetText(_upgradeName, recipe.DisplayName);
        SetText(_upgradeLevel, panel.LevelChange);
        // The loop follows the bound list but reads the model's Pips at the same index, so the
        // model must supply at least PipCount entries.
        for (var i = 0; i < _pips.Count; i++)
        {
            if (_pips[i] is not { } pip)
            {
                continue;
            }

            // Without art the pips keep the sprite they were built with.
            if (_art is not null)
            {
                pip.Sprite = panel.Pips[i] switch
                {
                    DrinkUpgradePip.Gold => _art.DrinkUpgradeMasteryGold?.Sprite,
                    DrinkUpgradePip.Next => _art.DrinkUpgradeMasteryNext?.Sprite,
                    _ => _art.DrinkUpgradeMasteryEmpty?.Sprite,
                };
            }

            pip.Color = Color.White;
        }

        SetText(_priceValues, panel.PriceValues);
        SetText(_priceBonus, panel.PriceBonus);
        SetText(_timeValues, panel.TimeValues);
        SetText(_speedBonus, panel.SpeedBonus);

        for (var i = 0; i < _requirementRows.Count; i++)
        {
            // Rows fill from the top: with two materials, rows 0 and 1 are shown and the later
            // ones hidden. A hidden row leaves the vertical layout, so the rest share its space.
            var active = i < panel.Materials.Count;
            // Switching only on a real change avoids needless activation and layout work at each
            // refresh.
            if (_requirementRows[i] is { } row && row.ActiveSelf != active)
            {
                row.SetActive(active);
            }

            if (!active)
            {
                continue;
            }

            var need = panel.Materials[i];
            // The green gel has a dedicated picture in the popup art; other materials, or the gel
            // without that art, use the icon from their configuration.
            var sprite = need.Id == MenuPopupModel.GreenGelId && _art?.DrinkUpgradeGreenGel?.Sprite is { } gel ? gel : MaterialSprite(need.Id);
            ShowRequirement(need, sprite, _requirementIcons[i], _requirementNames[i], _requirementCounts[i], _requirementStatuses[i]);
        }

        var cupsSprite = isAle && _art?.DrinkUpgradeBarrelMug?.Sprite is { } barrel ? barrel : _upgradeIcon?.Sprite;
        // The cups row has no name target because its caption is fixed when the panel is built.
        // Without special art it repeats the drink picture set above.
        ShowRequirement(panel.Cups, cupsSprite, _cupsIcon, null, _cupsCount, _cupsStatus);

        // Disabling the button is only the visible half of the rule: ConfirmUpgrade still asks the
        // model when it is pressed.
        SetInteractable(_confirmButton, panel.Possible);
        SetText(_confirmLabel, panel.ConfirmLabel);
        if (_feedback is not null)
        {
            // Replaces whatever the line held, including an earlier refusal, which is why
            // ShowRefusal writes its reason after calling this method.
            _feedback.Value = panel.Feedback;
            _feedback.Color = ToColor(panel.FeedbackColor);
        }
    }

    /// <summary>
    /// Redraws the panel around the reason, so that counts, marks and the confirm button match the
    /// model at the moment of refusal. The reason stays until the next refresh writes the model's
    /// feedback over it.
    /// </summary>
    private void ShowRefusal(string reason)
    {
        if (_feedback is not null)
        {
            _feedback.Value = reason;
            _feedback.Color = ToColor(MenuPopupModel.RefusalColor);
        }

        RefreshUpgradePopup();

        // The redraw writes the verdict; the reason of this refusal is what the player must read.
        if (_feedback is not null)
        {
            _feedback.Value = reason;
            _feedback.Color = ToColor(MenuPopupModel.RefusalColor);
        }
    }

    /// <summary>
    /// Fills one requirement line, for a material or for the cups. Each target may be null and is
    /// then skipped, so a partly bound row does not throw.
    /// </summary>
    private void ShowRequirement(DrinkUpgradeRequirement need, Sprite? sprite, Image? icon, Text? name, Text? count, Image? status)
    {
        if (icon is not null)
        {
            icon.Sprite = sprite;
            icon.Color = sprite is null ? Color.Clear : ToColor(need.IconColor);
        }

        SetText(name, need.Name);
        if (count is not null)
        {
            count.Value = need.CountText;
            count.Color = ToColor(need.CountColor);
        }

        if (status is not null)
        {
            // The check or cross follows need.Enough. If the picture is missing the mark turns
            // transparent, and the count's text and colour alone carry the result.
            status.Sprite = need.Enough ? _art?.DrinkUpgradeCheck?.Sprite : _art?.DrinkUpgradeCross?.Sprite;
            status.Color = status.Sprite is null ? Color.Clear : Color.White;
        }
    }

    /// <summary>
    /// Returns null when there is no game, no entry for the id, no icon path or no current world.
    /// ShowRequirement then draws the icon transparent.
    /// </summary>
    private Sprite? MaterialSprite(string id) =>
        _game is not null && _game.Database.Materials.TryGetValue(id, out var config) && config is not null && !string.IsNullOrEmpty(config.Icon)
            ? (World.CurrentOrNull?.Resources.Load<Sprite>(config.Icon))
            : null;

    /// <summary>Binds the panel under the menu's root by name; missing entries stay in the lists so the gate reports them.</summary>
    private void BindUpgradePopup(RectTransform parent)
    {
        var lookup = new SceneObjectLookup(parent);
        _upgradeRoot = lookup.FindObject(MenuNames.UpgradePanelRoot);
        if (_upgradeRoot is not null)
        {
            var backdrop = _upgradeRoot.GetComponent<Image>() ?? _upgradeRoot.AddComponent<Image>();
            // The backdrop must catch pointer input: that keeps presses off the menu underneath
            // and lets the dismiss handler receive them. Both components are added if the object
            // lacks them.
            backdrop.RaycastTarget = true;
            (_upgradeRoot.GetComponent<PopupBackdropDismissHandler>() ?? _upgradeRoot.AddComponent<PopupBackdropDismissHandler>()).Bind(CloseUpgradePopup);
        }

        _upgradeIcon = lookup.Component<Image>(MenuNames.UpgradeIcon);
        _upgradeName = lookup.Component<Text>(MenuNames.UpgradeName);
        _upgradeLevel = lookup.Component<Text>(MenuNames.UpgradeLevel);
        _priceValues = lookup.Component<Text>(MenuNames.PriceValues);
        _priceBonus = lookup.Component<Text>(MenuNames.PriceBonus);
        _timeValues = lookup.Component<Text>(MenuNames.TimeValues);
        _speedBonus = lookup.Component<Text>(MenuNames.SpeedBonus);
        _cupsIcon = lookup.Component<Image>(MenuNames.CupsIcon);
        _cupsCount = lookup.Component<Text>(MenuNames.CupsCount);
        _cupsStatus = lookup.Component<Image>(MenuNames.CupsStatus);
        _confirmButton = lookup.Component<Button>(MenuNames.ConfirmButton);
        // The label has no name constant of its own; it is found under the button's name plus the
        // factory's label suffix.
        _confirmLabel = lookup.Component<Text>(MenuNames.ConfirmButton + UiFactory.LabelSuffix);
        _feedback = lookup.Component<Text>(MenuNames.Feedback);

        // Lists are emptied before filling so that a second bind does not append. Doubled entries
        // would break the count checks in HasUpgradeReferences.
        _pips.Clear();
        for (var i = 0; i < MenuPopupModel.PipCount; i++)
        {
            _pips.Add(lookup.Component<Image>(MenuNames.PipPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }

        _requirementRows.Clear();
        _requirementIcons.Clear();
        _requirementNames.Clear();
        _requirementCounts.Clear();
        _requirementStatuses.Clear();
        for (var i = 0; i < MenuPopupModel.IngredientSlotCount; i++)
        {
            // Must be formatted exactly as in BuildUpgradePopup, since prefix plus index is the
            // whole link between a built row and its fields.
            var index = i.ToString(CultureInfo.InvariantCulture);
            _requirementRows.Add(lookup.FindObject(MenuNames.RequirementRowPrefix + index));
            _requirementIcons.Add(lookup.Component<Image>(MenuNames.RequirementIconPrefix + index));
            _requirementNames.Add(lookup.Component<Text>(MenuNames.RequirementNamePrefix + index));
            _requirementCounts.Add(lookup.Component<Text>(MenuNames.RequirementCountPrefix + index));
            _requirementStatuses.Add(lookup.Component<Image>(MenuNames.RequirementStatusPrefix + index));
        }

        MainGameView.BindClick(lookup, MenuNames.UpgradeClose, CloseUpgradePopup);
        // The builder creates the close and confirm buttons without a click action; they receive
        // their actions here.
        Rebind(_confirmButton, ConfirmUpgrade);
    }

    /// <summary>Builds the panel under the menu's root, inactive; anchors are fractions of the plate.</summary>
    private void BuildUpgradePopup(RectTransform menuRoot)
    {
        var root = CreatePanel(MenuNames.UpgradePanelRoot, menuRoot, UpgradeBackdrop, raycast: true);
        Stretch(root.Transform);
        var plate = CreatePanel(MenuNames.UpgradePanel, root.Transform, Color.White, raycast: true);
        // The plate covers 92% of the root's width and 69% of its height. The fractions used for
        // its children below are relative to this plate, not to the screen.
        Fraction(plate.Transform, 0.04f, 0.155f, 0.96f, 0.845f);
        UiVisualUtility.ApplySimpleSprite(plate, _art?.DrinkUpgradePlate?.Sprite, preserveAspect: false, new Color(0.29f, 0.18f, 0.11f, 1f));
        var p = plate.Transform;

        WithOutline(UpgradeText(MenuNames.UpgradeTitle, p, 44, TextAnchor.MiddleCenter, Cream, 0.27f, 0.905f, 0.73f, 0.985f)).Value = "饮品升级";
        // The game's round close button at the menu's size, in the parchment's top right corner below the title.
        var closeSprite = _art?.MenuCloseButton?.Sprite;
        // The "×" is written only when there is no close picture; with one, the label stays empty.
        var close = CreateButton(MenuNames.UpgradeClose, p, closeSprite is null ? "×" : string.Empty, Color.White, null, out var closeLabel);
        Fraction(close.Transform, 0.825f, 0.858f, 0.901f, 0.916f);
        UiVisualUtility.ApplySimpleSprite((Image)close.TargetGraphic!, closeSprite, preserveAspect: true, new Color(0.45f, 0.16f, 0.08f, 1f));
        closeLabel.FontSize = 40;
        closeLabel.Color = new Color(1f, 0.92f, 0.72f, 1f);
        Outline(closeLabel, DarkOutline, 1.5f);

        var icon = new GameObject(MenuNames.UpgradeIcon, p).AddComponent<Image>();
        Fraction(icon.Transform, 0.12f, 0.645f, 0.39f, 0.875f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // On the cream plate: the name in dark ink, the level change in wine red.
        UpgradeText(MenuNames.UpgradeName, p, 40, TextAnchor.MiddleLeft, ParchmentInk, 0.4f, 0.805f, 0.84f, 0.87f);
        UpgradeText(MenuNames.UpgradeLevel, p, 38, TextAnchor.MiddleLeft, Color.FromHex("#8E2C2C"), 0.4f, 0.755f, 0.84f, 0.815f);

        var pips = Fraction(Node(MenuNames.PipRow, p), 0.4f, 0.685f, 0.86f, 0.755f);
        // The layout controls neither width nor height, so each pip keeps the 64 by 64 size given
        // to it below.
        var pipRow = Layout<HorizontalLayoutGroup>(pips.GameObject, default, 10f, controlWidth: false, controlHeight: false, expandWidth: false);
        pipRow.ChildAlignment = TextAnchor.MiddleLeft;
        for (var i = 0; i < MenuPopupModel.PipCount; i++)
        {
            var pip = new GameObject(MenuNames.PipPrefix + i.ToString(CultureInfo.InvariantCulture), pips).AddComponent<Image>();
            pip.Transform.SizeDelta = new Vector2(64f, 64f);
            pip.PreserveAspect = true;
            pip.RaycastTarget = false;
            pip.Sprite = _art?.DrinkUpgradeMasteryEmpty?.Sprite;
        }

        // The note stands on the plate's parchment, where a pale tan did not read: a muted brown does.
        UpgradeText(MenuNames.UpgradePermanentNote, p, 24, TextAnchor.MiddleLeft, NoteText, 0.4f, 0.655f, 0.84f, 0.69f).Value = "升级后永久生效";

        // Both boxes stand on the parchment, inside the plate's wood rim on either side.
        var benefits = CreatePanel(MenuNames.UpgradeBenefits, p, Color.White);
        Fraction(benefits.Transform, BoxLeft, 0.47f, BoxRight, 0.65f);
        UiVisualUtility.ApplySlicedSprite(benefits, _art?.DrinkUpgradeParchmentPanel?.Sprite, new Color(0.95f, 0.89f, 0.76f, 1f));
        // The benefit rows are children of the plate, not of the box, and are created after it so
        // that they draw on top. Their bands, 0.56 to 0.635 and 0.48 to 0.555, must stay inside
        // the box's 0.47 to 0.65.
        BenefitRow(p, "售价", _art?.DrinkUpgradeCoinIcon?.Sprite, MenuNames.PriceValues, MenuNames.PriceBonus, 0.56f, 0.635f);
        BenefitRow(p, "制作时间", _art?.DrinkUpgradeClockIcon?.Sprite, MenuNames.TimeValues, MenuNames.SpeedBonus, 0.48f, 0.555f);

        var requirements = CreatePanel(MenuNames.UpgradeRequirements, p, Color.White);
        Fraction(requirements.Transform, BoxLeft, 0.17f, BoxRight, 0.465f);
        UiVisualUtility.ApplySlicedSprite(requirements, _art?.DrinkUpgradeParchmentPanel?.Sprite, new Color(0.95f, 0.89f, 0.76f, 1f));
        UpgradeText(MenuNames.UpgradeRequirementsTitle, p, 36, TextAnchor.MiddleCenter, BenefitText, 0.25f, 0.415f, 0.75f, 0.46f).Value = "升级条件";
        var list = Fraction(Node(MenuNames.UpgradeRequirementList, p), 0.13f, 0.19f, 0.87f, 0.41f);
        Layout<VerticalLayoutGroup>(list.GameObject, default, 10f, expandHeight: true);
        for (var i = 0; i < MenuPopupModel.IngredientSlotCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            // Material rows start hidden, and a refresh shows as many as the recipe needs.
            RequirementRow(list, MenuNames.RequirementRowPrefix + index, MenuNames.RequirementIconPrefix + index, MenuNames.RequirementNamePrefix + index, MenuNames.RequirementCountPrefix + index, MenuNames.RequirementStatusPrefix + index, 215f)
                .SetActive(false);
        }

        // Not part of the numbered rows, so the refresh loop that hides unused materials never
        // touches it. It comes last in the list and stays below them.
        RequirementRow(list, MenuNames.CupsRow, MenuNames.CupsIcon, MenuNames.CupsName, MenuNames.CupsCount, MenuNames.CupsStatus, 235f);
        // The lookup cannot miss, because the row created just above contains this text. The
        // caption is set once here, as refreshes pass no name target for the cups.
        SceneObjectLookup.FindDescendant(list, MenuNames.CupsName)!.GameObject.GetComponent<Text>()!.Value = "已制作";

        // The caption only holds the place until the first refresh writes the model's
        // ConfirmLabel.
        var confirm = CreateButton(MenuNames.ConfirmButton, p, "升级至 Lv.2", Color.White, null, out var confirmLabel);
        Fraction(confirm.Transform, 0.22f, 0.075f, 0.78f, 0.15f);
        UiVisualUtility.ApplySlicedSprite((Image)confirm.TargetGraphic!, _art?.DrinkUpgradeConfirmButton?.Sprite, new Color(0.36f, 0.67f, 0.29f, 1f));
        confirmLabel.FontSize = 38;
        confirmLabel.Color = Cream;
        Outline(confirmLabel, DarkOutline, 2f);
        // The line sits on the plate's wood rim: the verdict's beige and the refusal's red read only outlined.
        WithOutline(UpgradeText(MenuNames.Feedback, p, 23, TextAnchor.MiddleCenter, ToColor(MenuPopupModel.FeedbackColor), 0.18f, 0.025f, 0.82f, 0.075f));
        root.GameObject.SetActive(false);
    }

    // The plate's wood rim is 28 of its picture's 320 pixels on each side.
    private const float BoxLeft = 0.105f;
    /// <summary>
    /// Mirrors BoxLeft (1 - 0.105). The rim is 28 / 320 = 0.0875 of the width, so the boxes clear
    /// it by 0.0175 on each side.
    /// </summary>
    private const float BoxRight = 0.895f;

    // Dark green reads on the parchment; the confirm green itself is too light for text.
    private static readonly Color BonusText = Color.FromHex("#2F6B1F");
    private static readonly Color NoteText = Color.FromHex("#7A5233");

    /// <summary>
    /// The caption is also part of the icon's and label's object names, so two rows need different
    /// captions. The value and bonus names are the ones BindUpgradePopup looks up.
    /// </summary>
    private void BenefitRow(RectTransform plate, string label, Sprite? iconSprite, string valueName, string bonusName, float y0, float y1)
    {
        var icon = new GameObject(MenuNames.BenefitIconPrefix + label, plate).AddComponent<Image>();
        // Columns run left to right without overlap: icon to 0.22, caption 0.235 to 0.4, values to
        // 0.68, badge to 0.72, bonus 0.725 to 0.885. They stay within BoxLeft and BoxRight.
        Fraction(icon.Transform, 0.13f, y0 + 0.005f, 0.22f, y1 - 0.005f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        UiVisualUtility.ApplySimpleSprite(icon, iconSprite, preserveAspect: true);
        UpgradeText(MenuNames.BenefitLabelPrefix + label, plate, 30, TextAnchor.MiddleLeft, BenefitText, 0.235f, y0, 0.4f, y1).Value = label;
        UpgradeText(valueName, plate, 30, TextAnchor.MiddleLeft, BenefitText, 0.4f, y0, 0.68f, y1);
        // The badge is a round "+" picture: shown whole beside the bonus, never stretched behind it.
        var badge = CreatePanel(bonusName + "底", plate, Color.White);
        Fraction(badge.Transform, 0.68f, y0 + 0.015f, 0.72f, y1 - 0.015f);
        UiVisualUtility.ApplySimpleSprite(badge, _art?.DrinkUpgradeBonusBadge?.Sprite, preserveAspect: true, new Color(0.36f, 0.67f, 0.29f, 1f));
        UpgradeText(bonusName, plate, 28, TextAnchor.MiddleLeft, BonusText, 0.725f, y0, 0.885f, y1);
    }

    /// <summary>
    /// The horizontal layout places children in creation order: icon, name, count, status. The row
    /// is returned so that the caller can hide it.
    /// </summary>
    private GameObject RequirementRow(RectTransform list, string rowName, string iconName, string nameName, string countName, string statusName, float countWidth)
    {
        var row = CreatePanel(rowName, list, Color.White);
        UiVisualUtility.ApplySlicedSprite(row, _art?.DrinkUpgradeRequirementRow?.Sprite, new Color(0.42f, 0.27f, 0.15f, 1f));
        var element = Sized(row.GameObject, height: 92f);
        // Rows may shrink from 92 to 58 units when many are visible, and the flexible height lets
        // them share spare room when few are.
        element.MinHeight = 58f;
        element.FlexibleHeight = 1f;
        Layout<HorizontalLayoutGroup>(row.GameObject, new RectOffset(22, 22, 8, 8), 16f, expandWidth: false, expandHeight: true);

        var icon = new GameObject(iconName, row.Transform).AddComponent<Image>();
        Sized(icon.GameObject, 58f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The row plate's picture is cream: its name is dark ink there. Only the plain fallback plate is
        // dark wood, where the cream text with its rim reads.
        var name = _art?.DrinkUpgradeRequirementRow?.Sprite is null
            ? WithOutline(UpgradeText(nameName, row.Transform, 29, TextAnchor.MiddleLeft, RowText))
            : UiKit.InkOnParchment(UpgradeText(nameName, row.Transform, 29, TextAnchor.MiddleLeft, BenefitText));
        // The name takes what the fixed parts leave. Padding (44), three gaps (48), icon (58) and
        // status (66) use 216 units, and the count adds 215 for a material or 235 for the cups.
        Sized(name.GameObject, flexibleWidth: 1f);
        var count = WithOutline(UpgradeText(countName, row.Transform, 29, TextAnchor.MiddleRight, Color.White));
        Sized(count.GameObject, countWidth);
        var status = new GameObject(statusName, row.Transform).AddComponent<Image>();
        Sized(status.GameObject, 66f);
        status.PreserveAspect = true;
        status.RaycastTarget = false;
        return row.GameObject;
    }

    /// <summary>
    /// For parents without a layout group: the text is placed by fractions of its parent. The
    /// shorter overload leaves placement to the row's layout.
    /// </summary>
    private static Text UpgradeText(string name, RectTransform parent, int size, TextAnchor alignment, Color color, float left, float bottom, float right, float top)
    {
        var text = UpgradeText(name, parent, size, alignment, color);
        Fraction(text.Transform, left, bottom, right, top);
        return text;
    }

    /// <summary>
    /// Text may shrink by ten points but not below 15: size 44 can go down to 34, while size 23
    /// stops at 15 instead of 13.
    /// </summary>
    private static Text UpgradeText(string name, RectTransform parent, int size, TextAnchor alignment, Color color) =>
        Label(name, parent, size, alignment, color, Math.Max(size - 10, 15));

    /// <summary>
    /// Returns the text it was given, so a caller can set the value or size in the same expression.
    /// </summary>
    private static Text WithOutline(Text text)
    {
        Outline(text, DarkOutline, 1.5f);
        return text;
    }
}
