/*
 * Creates the whole workshop popup in code and supplies the widget helpers that the mode groups
 * build with. Build sets up the shared frame sprite, root and panel, and then adds header,
 * selectors, progress, mode groups, controls, info and dropdowns in that order, since later
 * siblings are drawn on top. Font scaling comes after all of them because it walks the finished
 * tree once. Art is optional throughout: each styled piece is given a plain colour to fall back
 * on. The fields filled here are what the refresh methods of all modes write to.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// The popup's hierarchy, built in code every time the gameplay scene binds, and the small widgets
// every mode builds its slots, buttons and lists with.
public sealed partial class WorkshopPopupView
{

    internal static readonly Color Cream = new(1f, 0.94f, 0.78f, 1f);
    internal static readonly Color Gold = new(1f, 0.92f, 0.72f, 1f);
    internal static readonly Color DarkBrown = new(0.25f, 0.14f, 0.07f, 1f);
    internal static readonly Color OptionOutline = new(0.1f, 0.035f, 0.01f, 0.95f);
    /// <summary>
    /// Serves as the face of locked options and as the disabled colour of every option, so both
    /// look the same.
    /// </summary>
    private static readonly Color LockedGrey = new(0.34f, 0.32f, 0.29f, 1f);

    /// <summary>
    /// The unscaled size given to the feedback text on creation; ApplyFontScale enlarges it later
    /// along with the rest.
    /// </summary>
    private const int FeedbackFontSize = 32;

    /// <summary>
    /// Stays null when the art lacks the common texture. CreateFrame and CreateFramedButton then
    /// keep their flat colours, so it has to be set before either is called.
    /// </summary>
    private Sprite? _frameSprite;

    /// <summary>Builds the whole popup under <paramref name="parent"/>; the root ends inactive after one redraw.</summary>
    public GameObject Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Cuts the full texture into nine slices with a border of 4 on each side, so corners keep
        // their shape when a frame is stretched.
        _frameSprite = _art?.WorkshopCommonUi?.Texture is { } texture
            ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, new Vector4(4f))
            : null;
        if (_frameSprite is not null)
        {
            _frameSprite.Name = "工坊通用UI_九宫格";
        }

        // The dark, half-transparent root fills its parent and takes raycasts, so clicks beside
        // the panel do not reach what lies behind the popup.
        var root = CreatePanel(WorkshopNames.Root, parent, new Color(0.015f, 0.012f, 0.01f, 0.54f), raycast: true);
        Stretch(root.Transform);
        Root = root.GameObject;

        var panel = CreatePanel(WorkshopNames.Panel, root.Transform, Color.White, raycast: true);
        panel.Transform.Pivot = new Vector2(0.5f, 0f);
        // Both vertical anchors are 0.17, so the height is a fixed 1260 units upwards from there,
        // while the width follows the parent at 93 percent.
        SetAnchors(panel.Transform, new Vector2(0.035f, 0.17f), new Vector2(0.965f, 0.17f), Vector2.Zero, new Vector2(0f, 1260f));
        UiVisualUtility.ApplySlicedSprite(panel, _art?.MenuWindowFrame?.Sprite, new Color(0.91f, 0.82f, 0.65f, 1f));
        // Must be set before BuildDropdowns, because BuildDropdownPanel takes its parent from this
        // field and not from an argument.
        _panel = panel.Transform;

        BuildHeader(_panel);
        BuildSelectors(_panel);
        BuildProgress(_panel);
        BuildContent(_panel);
        BuildControls(_panel);
        BuildInfo(_panel);
        // The dropdowns come last among the panel's children, so that an open list lies over the
        // content, controls and info.
        BuildDropdowns(_panel);
        // Needs the complete tree, since text created afterwards is not scaled. A second run over
        // the same panel would enlarge everything twice.
        ApplyFontScale(_panel);

        // The frame state is reset before the redraw, so the first Refresh fills the widgets from
        // the starting state and not from an earlier session.
        _frame.Reset();
        Root.SetActive(false);
        Refresh();
        return Root;
    }

    private void BuildHeader(RectTransform panel)
    {
        var bar = CreatePanel(WorkshopNames.TitleBar, panel, Color.White);
        // The offsets of 46 down and 46 up centre the 92-unit title bar on the panel's top edge,
        // so half of it stands above the panel.
        SetAnchors(bar.Transform, new Vector2(0.315f, 1f), new Vector2(0.685f, 1f), new Vector2(0f, -46f), new Vector2(0f, 46f));
        UiVisualUtility.ApplySlicedSprite(bar, _art?.MenuTitleTab?.Sprite, new Color(0.3f, 0.19f, 0.1f, 1f));
        _titleText = CreateText(WorkshopNames.Title, bar.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        _titleText.Value = "工坊";
        Stretch(_titleText.Transform);

        // The lambda reads _close when clicked, not when built, so the callback can be set or
        // replaced later; while it is null, a click does nothing.
        var close = CreateButton(WorkshopNames.Close, panel, string.Empty, Color.White, () => _close?.Invoke(), out _);
        // Anchored to the top right corner, the button is 72 wide and 78 high and reaches 8 units
        // above the panel.
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        UiVisualUtility.ApplySimpleSprite((Image)close.TargetGraphic!, _art?.MenuCloseButton?.Sprite, preserveAspect: true, new Color(0.45f, 0.16f, 0.08f, 1f));
    }

    private void BuildSelectors(RectTransform panel)
    {
        var mode = CreateTabButton(WorkshopNames.ModeSelector, panel, new Color(0.34f, 0.22f, 0.12f, 1f), ToggleModeDropdown, out _modeText);
        // Both selectors end at 0.86, the height at which their dropdowns begin, so each list
        // hangs directly below its button and shares its width.
        Fraction(mode.Transform, 0.06f, 0.86f, 0.52f, 0.92f);
        _levelButton = CreateTabButton(WorkshopNames.LevelSelector, panel, new Color(0.31f, 0.25f, 0.18f, 1f), ToggleLevelDropdown, out _levelText);
        Fraction(_levelButton.Transform, 0.55f, 0.86f, 0.94f, 0.92f);
    }

    private Button CreateTabButton(string name, RectTransform parent, Color fallback, Action onClick, out Text label)
    {
        var button = CreateFramedButton(name, parent, string.Empty, fallback, onClick, out label);
        // Replaces the common frame that CreateFramedButton has just applied, and the label size
        // of 21 is raised in the same way. The order matters, as the last assignment wins.
        UiVisualUtility.ApplySlicedSprite(button.Image, _art?.MenuTitleTab?.Sprite, fallback);
        label.FontSize = 32;
        return button;
    }

    private void BuildProgress(RectTransform panel)
    {
        _progressText = CreateText(WorkshopNames.LevelProgressText, panel, 30, FontStyle.Bold, TextAnchor.MiddleLeft, ParchmentInk);
        // The level and the experience share a narrow strip left of the bar; large counts shrink to fit.
        // The strip ends short of the bar, which is drawn over it and would hide the last digits.
        _progressText.ResizeTextForBestFit = true;
        _progressText.ResizeTextMinSize = 14;
        _progressText.ResizeTextMaxSize = 30;
        Fraction(_progressText.Transform, 0.07f, 0.795f, 0.31f, 0.845f);
        var bar = CreatePanel(WorkshopNames.LevelProgress, panel, Color.White);
        Fraction(bar.Transform, 0.32f, 0.805f, 0.93f, 0.833f);
        UiVisualUtility.ApplySlicedSprite(bar, _art?.WorkshopProgressBarFrame?.Sprite, new Color(0.15f, 0.11f, 0.08f, 1f));
        _progressFill = CreatePanel(WorkshopNames.LevelProgress + UiFactory.FillSuffix, bar.Transform, Color.White);
        // The pivot sits on the left edge, so a fill that is resized or scaled keeps its left end
        // fixed and grows to the right.
        _progressFill.Transform.Pivot = new Vector2(0f, 0.5f);
        // Four units are left free on all sides so that the fill lies inside the bar's border.
        SetAnchors(_progressFill.Transform, Vector2.Zero, Vector2.One, new Vector2(4f), new Vector2(-4f));
        UiVisualUtility.ApplySlicedSprite(_progressFill, _art?.WorkshopProgressBarFill?.Sprite, new Color(0.78f, 0.62f, 0.24f, 1f));
    }

    private void BuildContent(RectTransform panel)
    {
        var area = CreateFrame(WorkshopNames.FunctionArea, panel, new Color(0.77f, 0.69f, 0.55f, 1f));
        UiVisualUtility.ApplySlicedSprite(area, _art?.MenuSelectedDetailPanel?.Sprite, new Color(0.77f, 0.69f, 0.55f, 1f));
        Fraction(area.Transform, 0.05f, 0.32f, 0.95f, 0.785f);
        // Made before the mode groups so that the field is set while they build.
        _feedbackText = CreateText(WorkshopNames.Feedback, area.Transform, FeedbackFontSize, FontStyle.Bold, TextAnchor.MiddleCenter, ParchmentInk);
        _feedbackText.Value = string.Empty;
        Fraction(_feedbackText.Transform, 0.04f, 0.88f, 0.96f, 0.975f);

        // Each mode view adds its own group to the same area; they overlap, and their visibility
        // is not settled here.
        foreach (var view in _modes.All)
        {
            view.Build(area.Transform);
        }

        // The mode groups were added after the feedback text and would be drawn over it, so it is
        // moved back to the top.
        _feedbackText.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Builds the one row of buttons that all modes share. Only the clear button has a fixed
    /// caption; the other two start empty because each mode's refresh writes its own, and their
    /// handlers act on the current mode.
    /// </summary>
    private void BuildControls(RectTransform panel)
    {
        var row = Node(WorkshopNames.ActionArea, panel);
        Fraction(row, 0.055f, 0.225f, 0.945f, 0.3f);
        _clearButton = CreateFramedButton(WorkshopNames.Clear, row, "清空", new Color(0.46f, 0.2f, 0.13f, 1f), ClearCurrentModeInputs, out _clearText);
        UiVisualUtility.ApplySlicedSprite(_clearButton.Image, _art?.MenuActionButtonOff?.Sprite, new Color(0.46f, 0.2f, 0.13f, 1f));
        Fraction(_clearButton.Transform, 0f, 0.08f, 0.21f, 0.92f);
        _autoFillButton = CreateFramedButton(WorkshopNames.AutoFill, row, string.Empty, new Color(0.37f, 0.22f, 0.12f, 1f), HandleAutoFillClicked, out _autoFillText);
        UiVisualUtility.ApplySlicedSprite(_autoFillButton.Image, _art?.MenuTitleTab?.Sprite, new Color(0.37f, 0.22f, 0.12f, 1f));
        Fraction(_autoFillButton.Transform, 0.24f, 0.08f, 0.51f, 0.92f);
        _executeButton = CreateFramedButton(WorkshopNames.Execute, row, string.Empty, new Color(0.33f, 0.4f, 0.2f, 1f), ExecuteCurrentMode, out _executeText);
        UiVisualUtility.ApplySlicedSprite(_executeButton.Image, _art?.MenuActionButtonUpgrade?.Sprite, new Color(0.33f, 0.4f, 0.2f, 1f));
        Fraction(_executeButton.Transform, 0.54f, 0.08f, 1f, 0.92f);
        // Runs after the buttons are created, because CreateFramedButton leaves its labels at size
        // 21.
        foreach (var label in new[] { _clearText, _autoFillText, _executeText })
        {
            label.FontSize = 32;

            // Cream on the grey and the dimmed green faces reads by its rim alone: a full pixel wide.
            Outline(label, new Color(0.1f, 0.04f, 0.01f, 0.95f), 2f);
        }
    }

    private void BuildInfo(RectTransform panel)
    {
        var info = CreatePanel(WorkshopNames.InfoArea, panel, Color.White);
        Fraction(info.Transform, 0.055f, 0.055f, 0.945f, 0.205f);
        UiVisualUtility.ApplySlicedSprite(info, _art?.MenuInfoPanel?.Sprite, new Color(0.91f, 0.82f, 0.65f, 1f));
        _infoText = CreateText(WorkshopNames.Info, info.Transform, 29, FontStyle.Bold, TextAnchor.MiddleCenter, DarkBrown);
        _infoText.Value = string.Empty;
        Fraction(_infoText.Transform, 0.05f, 0.08f, 0.95f, 0.92f);
    }

    private void BuildDropdowns(RectTransform panel)
    {
        // An alpha of 0.001 makes the layer practically invisible while it still takes raycasts,
        // so a click beside an open list closes it.
        var layer = CreatePanel(WorkshopNames.DismissLayer, panel, new Color(0f, 0f, 0f, 0.001f), raycast: true);
        var dismiss = layer.GameObject.AddComponent<Button>();
        dismiss.TargetGraphic = layer;
        dismiss.OnClick.AddListener(CloseDropdowns);
        // The layer stops at 0.86 and so leaves the two selectors clickable while a list is open.
        // The lists are created after it and lie above it, which lets their options receive clicks
        // first.
        Fraction(layer.Transform, 0f, 0.055f, 1f, 0.86f);
        _dropdownDismissLayer = layer.GameObject;
        // The back key is given the same action as a click on the layer.
        BackKeyLayer.On(layer.GameObject, CloseDropdowns);

        // The option index is cast to WorkshopMode, so ModeNames must be in the order of the enum
        // values.
        _modeDropdown = BuildDropdownPanel(WorkshopNames.ModeDropdown, new Vector2(0.06f, 0.26f), new Vector2(0.52f, 0.86f), WorkshopFrameModel.ModeNames.Count,
            i => SelectMode((WorkshopMode)i), _modeOptions);
        for (var i = 0; i < _modeOptions.Count; i++)
        {
            _modeOptions[i].Label.Value = WorkshopFrameModel.ModeNames[i];
            // The icon is attached after the option is built, since only the mode and level lists
            // have entries that can be locked.
            _modeOptions[i].Lock = CreateLockIcon(_modeOptions[i].Button.Transform);
        }

        // The list shows the modes in their menu order; each option keeps its own mode value.
        for (var position = 0; position < WorkshopFrameModel.ModeVisualOrder.Count; position++)
        {
            // Only the order of the siblings changes, not _modeOptions. With a menu order of 2, 0,
            // 1, option 2 moves to the first place, then option 0 to the second and option 1 to
            // the third. Going through the positions upwards keeps those already placed where they
            // are.
            _modeOptions[(int)WorkshopFrameModel.ModeVisualOrder[position]].Button.Transform.SetSiblingIndex(position);
        }

        _levelDropdown = BuildScrollableLevelDropdown(panel);
        _fillDropdown = BuildDropdownPanel(WorkshopNames.FillDropdown, new Vector2(0.26f, 0.08f), new Vector2(0.53f, 0.46f), WorkshopFrameModel.SynthesisFillNames.Count,
            i => SelectSynthesisFill((SynthesisCategory)i), _fillOptions);
        for (var i = 0; i < _fillOptions.Count; i++)
        {
            _fillOptions[i].Label.Value = WorkshopFrameModel.SynthesisFillNames[i];
        }

        _alchemyFillDropdown = BuildDropdownPanel(WorkshopNames.AlchemyFillDropdown, new Vector2(0.26f, 0.08f), new Vector2(0.53f, 0.58f),
            WorkshopFrameModel.AlchemyFillNames.Count, SelectAlchemyFill, _alchemyFillOptions);
        for (var i = 0; i < _alchemyFillOptions.Count; i++)
        {
            _alchemyFillOptions[i].Label.Value = WorkshopFrameModel.AlchemyFillNames[i];
        }

        BuildAbyssSetDropdown();
        // The panels are created visible, so the model is set to closed and then applied to them,
        // once all the lists exist.
        _frame.CloseDropdowns();
        ShowDropdowns();
    }

    /// <summary>
    /// Builds a list of evenly stretched options and appends them to the caller's list. It does not
    /// clear that list, so the position in it equals the reported index only if it was empty
    /// before.
    /// </summary>
    private GameObject BuildDropdownPanel(string name, Vector2 anchorMin, Vector2 anchorMax, int itemCount, Action<int> onSelected, List<DropdownOption> options)
    {
        var frame = CreateFrame(name, _panel!, new Color(0.27f, 0.14f, 0.07f, 1f));
        ApplyDropdownPanelStyle(frame);
        SetAnchors(frame.Transform, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        Layout<VerticalLayoutGroup>(frame.GameObject, new RectOffset(14, 14, 14, 14), 6f, expandHeight: true);
        for (var i = 0; i < itemCount; i++)
        {
            var index = i;
            options.Add(CreateOption(name + "_" + i, frame.Transform, new Color(0.43f, 0.2f, 0.08f, 1f), 27, () => onSelected(index)));
        }

        return frame.GameObject;
    }

    /// <summary>
    /// The level ranges need a scrolling list of their own: their rows have a fixed height and
    /// together can be taller than the frame.
    /// </summary>
    private GameObject BuildScrollableLevelDropdown(RectTransform panel)
    {
        var frame = CreateFrame(WorkshopNames.LevelDropdown, panel, new Color(0.25f, 0.18f, 0.11f, 1f));
        ApplyDropdownPanelStyle(frame);
        Fraction(frame.Transform, 0.55f, 0.42f, 0.94f, 0.86f);
        // Clips the rows at the frame's edge; without it, the part scrolled out of view would be
        // drawn over the rest of the popup.
        frame.GameObject.AddComponent<RectMask2D>();
        var content = Node(WorkshopNames.LevelDropdownContent, frame.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        // Starts 14 units below the top, and the width is reduced by 28, which leaves 14 on each
        // side.
        content.AnchoredPosition = new Vector2(0f, -14f);
        // Eight rows of 58 and seven gaps of 5 make 499 units. The height is not measured from the
        // rows, so it must be changed along with the number of ranges, the row height or the
        // spacing.
        content.SizeDelta = new Vector2(-28f, (58f * 8f) + (5f * 7f));
        Layout<VerticalLayoutGroup>(content.GameObject, default, 5f);
        for (var i = 0; i < WorkshopFrameModel.LevelRanges.Count; i++)
        {
            var index = i;
            var option = CreateOption(WorkshopNames.LevelRangePrefix + i, content, new Color(0.39f, 0.26f, 0.14f, 1f), 24, () => SelectRange(index));
            option.Label.Value = WorkshopFrameModel.LevelRanges[i].DisplayName;
            // "Lv.80-100  未解锁" is the longest: one line, as wide as the lock icon leaves it.
            Fraction(option.Label.Transform, 0.03f, 0f, 0.84f, 1f);
            option.Label.ResizeTextForBestFit = true;
            option.Label.ResizeTextMinSize = 22;
            option.Label.ResizeTextMaxSize = 24;
            // Fixes the row at the 58 units that the content height is calculated with.
            Sized(option.Button.GameObject, height: 58f);
            option.Lock = CreateLockIcon(option.Button.Transform);
            _levelOptions.Add(option);
        }

        var scroll = frame.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // The frame is its own viewport, so scrolling is limited by the same rectangle that does
        // the clipping.
        scroll.Viewport = frame.Transform;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 35f;
        return frame.GameObject;
    }

    /// <summary>
    /// Makes one list entry with its selection frame. The label is moved to the front at the end,
    /// because the frame was added after it and would cover it.
    /// </summary>
    private DropdownOption CreateOption(string name, RectTransform parent, Color fallback, int labelSize, Action onClick)
    {
        var button = CreateFramedButton(name, parent, string.Empty, fallback, onClick, out var label);
        UiVisualUtility.ApplySlicedSprite(button.Image, _art?.MenuTitleTab?.Sprite, new Color(0.42f, 0.24f, 0.12f, 1f));
        label.FontSize = labelSize;
        label.Color = Cream;
        Outline(label, OptionOutline, 1f);
        var selection = CreatePanel(WorkshopNames.DropdownSelectedFrame, button.Transform, Color.White);
        Stretch(selection.Transform, -2f);
        UiVisualUtility.ApplySlicedSprite(selection, _art?.MenuDrinkSelectionFrame?.Sprite, new Color(1f, 0.85f, 0.4f, 0.6f));
        selection.GameObject.SetActive(false);
        label.Transform.SetAsLastSibling();
        var option = new DropdownOption(button, label, selection);
        // Gives the option its neutral colours at once. Its lock icon is not attached yet, which
        // SetDropdownButtonVisual allows for.
        SetDropdownButtonVisual(option, selected: false, locked: false);
        return option;
    }

    private Image CreateLockIcon(RectTransform parent)
    {
        var icon = CreatePanel(WorkshopNames.DropdownLockedIcon, parent, Color.White);
        UiVisualUtility.ApplySimpleSprite(icon, _art?.MenuLockIcon?.Sprite, preserveAspect: true, new Color(0.2f, 0.18f, 0.16f, 1f));
        Fraction(icon.Transform, 0.85f, 0.18f, 0.95f, 0.82f);
        // Starts hidden; SetDropdownButtonVisual shows it while the option is locked.
        icon.GameObject.SetActive(false);
        return icon;
    }

    private void ApplyDropdownPanelStyle(Image frame)
    {
        UiVisualUtility.ApplySlicedSprite(frame, _art?.MenuWindowFrame?.Sprite, new Color(0.24f, 0.13f, 0.07f, 1f));
        var shadow = frame.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0.02f, 0.01f, 0f, 0.82f);
        // Falls 6 units to the right and 7 down, which lifts the open list off the content beneath
        // it.
        shadow.EffectDistance = new Vector2(6f, -7f);
        shadow.UseGraphicAlpha = true;
    }

    /// <summary>
    /// The one place where an option's look is decided. Locked wins over selected: a locked option
    /// is grey, cannot be clicked and shows the lock, and its selection frame stays hidden even if
    /// it is the current choice.
    /// </summary>
    internal static void SetDropdownButtonVisual(DropdownOption option, bool selected, bool locked)
    {
        Color normal, highlighted, pressed, picked;
        if (locked)
        {
            normal = highlighted = pressed = LockedGrey;
            picked = selected ? new Color(1f, 0.91f, 0.68f, 1f) : LockedGrey;
        }
        else if (selected)
        {
            normal = new Color(1f, 0.88f, 0.62f, 1f);
            highlighted = new Color(1f, 0.95f, 0.78f, 1f);
            pressed = new Color(0.72f, 0.51f, 0.28f, 1f);
            picked = new Color(1f, 0.91f, 0.68f, 1f);
        }
        else
        {
            normal = picked = new Color(0.77f, 0.70f, 0.61f, 1f);
            highlighted = new Color(1f, 0.95f, 0.78f, 1f);
            pressed = new Color(0.72f, 0.51f, 0.28f, 1f);
        }

        option.Button.Colors = new ColorBlock(normal, highlighted, pressed, picked, LockedGrey, 1f, 0.08f);
        if (option.Button.Image is { } image)
        {
            // The image's own colour is set along with the button's colour block, so no tint from
            // the option's previous state stays behind.
            image.Color = normal;
        }

        option.Label.Color = locked ? new Color(0.67f, 0.62f, 0.53f, 1f) : Cream;
        option.Button.Interactable = !locked;
        option.Selection.GameObject.SetActive(selected && !locked);
        // Lists without locked entries have no icon, so null is simply skipped.
        option.Lock?.GameObject.SetActive(locked);
    }

    /// <summary>
    /// Redraws a list in which nothing can be locked. An index outside the list, such as -1,
    /// matches no option and leaves them all unselected.
    /// </summary>
    private static void RefreshDropdownOptionVisuals(List<DropdownOption> options, int selectedIndex)
    {
        for (var i = 0; i < options.Count; i++)
        {
            SetDropdownButtonVisual(options[i], i == selectedIndex, locked: false);
        }
    }

    /// <summary>
    /// The frame takes raycasts, so a click on its border or between two options does not fall
    /// through to the dismiss layer or the controls below.
    /// </summary>
    internal Image CreateFrame(string name, RectTransform parent, Color color)
    {
        var image = CreatePanel(name, parent, color, raycast: true);
        if (_frameSprite is not null)
        {
            image.Sprite = _frameSprite;
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    internal Button CreateFramedButton(string name, RectTransform parent, string label, Color color, Action onClick, out Text labelText)
    {
        var button = CreateButton(name, parent, label, color, onClick, out labelText);
        // Removes the element so that no size it holds can steer the layout group a button is
        // placed in. DestroyImmediate acts at once, so a caller such as the level list can set its
        // own height straight after.
        GameObject.DestroyImmediate(button.GetComponent<LayoutElement>());
        if (_frameSprite is not null && button.Image is { } image)
        {
            image.Sprite = _frameSprite;
            image.Type = ImageType.Sliced;
        }

        labelText.FontSize = 21;
        labelText.Color = new Color(1f, 0.94f, 0.79f, 1f);
        Outline(labelText, new Color(0.1f, 0.04f, 0.01f, 0.9f), 1f);
        return button;
    }

    internal static Button CreateSlotButton(string name, RectTransform parent, string label, Action onClick, out Text labelText)
    {
        var button = CreateButton(name, parent, label, Color.White, onClick, out labelText);
        // A neutral start: the refresh methods replace this frame with the one for the item's
        // rarity.
        EquipmentQualityFrameCatalog.ApplyTo(button.Image, EquipmentRarity.Common);
        labelText.FontSize = 16;
        // The label adapts between 11 and 17, so setting FontSize alone has little effect
        // afterwards. A caller that wants one fixed size has to turn best fit off, as FixedLabel
        // does.
        labelText.ResizeTextForBestFit = true;
        labelText.ResizeTextMinSize = 11;
        labelText.ResizeTextMaxSize = 17;
        labelText.Color = new Color(1f, 0.95f, 0.82f, 1f);
        Outline(labelText, new Color(0.08f, 0.025f, 0.01f, 0.95f), 1f);
        Stretch(labelText.Transform, 8f);
        labelText.Transform.SetAsLastSibling();
        return button;
    }

    internal static Image CreateCraftMaterialIcon(string name, RectTransform parent)
    {
        var icon = CreatePanel(name, parent, Color.White);
        icon.PreserveAspect = true;
        Fraction(icon.Transform, 0.12f, 0.15f, 0.88f, 0.94f);
        icon.GameObject.SetActive(false);
        // As first sibling the icon lies behind the slot's label, whichever of the two was created
        // first. It stays hidden until a refresh has a picture for it.
        icon.Transform.SetAsFirstSibling();
        return icon;
    }

    internal static RectTransform CreateTransparentGroup(string name, RectTransform parent) => Stretch(Node(name, parent));

    /// <summary>Every text under the panel, hidden ones too, at the workshop's larger size.</summary>
    private static void ApplyFontScale(RectTransform panel)
    {
        var texts = new List<Text>();
        // Inactive objects have to be included, since parts such as the selection frames and lock
        // icons are already hidden by now, and text beneath a hidden parent would otherwise keep
        // its small size.
        panel.GameObject.GetComponentsInChildren(includeInactive: true, texts);
        foreach (var text in texts)
        {
            text.FontSize = WorkshopFrameModel.ScaleFontSize(text.FontSize);
            // The limits matter only for text that fits itself to its box; other text is done once
            // its font size is scaled.
            if (text.ResizeTextForBestFit)
            {
                text.ResizeTextMinSize = WorkshopFrameModel.ScaleFontSize(text.ResizeTextMinSize);
                // The minimum has been scaled by now, and the maximum is not allowed to fall below
                // it, so the range stays valid whatever the scaling returns.
                text.ResizeTextMaxSize = Math.Max(text.ResizeTextMinSize, WorkshopFrameModel.ScaleFontSize(text.ResizeTextMaxSize));
            }
        }
    }

    /// <summary>
    /// Keeps the parts of one list entry together, so that a redraw can restyle it without
    /// searching the hierarchy.
    /// </summary>
    internal sealed class DropdownOption(Button button, Text label, Image selection)
    {
        public Button Button { get; } = button;

        public Text Label { get; } = label;

        public Image Selection { get; } = selection;

        /// <summary>
        /// Set after construction, and only for options that can be locked; null means the option
        /// has no lock to show.
        /// </summary>
        public Image? Lock { get; set; }
    }
}
