/*
 * Builds the on-screen controls for steering one mercenary by hand and keeps them in step with
 * Combat. EnsureTopDownManualControlHud finds or creates the objects by name, stores references to
 * them and ends with a refresh; until it has run there is nothing to paint.
 * RefreshTopDownManualControlHud works out whether manual control is on and hands that to separate
 * painters for portraits, skills and attack. Button handlers call Combat and then refresh, so a
 * press shows its result at once. The SkillId in a skill slot links the two halves: the skill
 * painter writes it and the cast handler reads it.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// The manual-control HUD: the mode button, the four portraits that choose the steered member, the
// floating joystick's pieces, the basic attack button and two skill buttons with radial cooldowns.
// It holds no game state: it repaints from the combat model every frame and each press calls one
// combat operation.
public sealed partial class TopDownBattleSceneView
{
    /// <summary>
    /// EnsureModeButton looks the label up by this name when the button already exists. If no child
    /// of that name with a Text is found, a new label is created, so the name has to match the one
    /// the button's label was given.
    /// </summary>
    public const string ModeButtonLabelName = ArenaNames.ModeButton + " Label";
    public const float TopDownManualAttackButtonSize = 172f;
    public const float TopDownJoystickRadius = 84f;
    public const float TopDownJoystickIdleOpacity = 0.2f;
    public const float TopDownControlPortraitSize = 100f;
    /// <summary>
    /// Taken off the whole width, not off each side: 100 - 12.5 leaves a picture 87.5 units wide,
    /// with 6.25 units of the frame showing around it.
    /// </summary>
    public const float TopDownControlPortraitInset = 12.5f;
    public const float TopDownManualSkillButtonSize = 112f;
    public const string TopDownModeButtonSpriteResourcePath = "Brindlemoor/UI/Controls/battle_control_mode_button";
    /// <summary>
    /// The mercenary's ClassId is appended directly, so the trailing slash is needed.
    /// </summary>
    public const string TopDownControlPortraitResourceRoot = "Brindlemoor/Characters/Portraits/";

    // The arena's lower edge runs under the menu bar, so the controls stand 48 units higher than
    // a bare arena would put them: nothing of the attack button or the joystick's rest hides under it.
    public static readonly Vector2 TopDownManualAttackButtonPosition = new(-152f, -244f);
    /// <summary>
    /// Measured from the centre of the parent, because the joystick root is anchored there, while
    /// the attack and skill buttons are measured from the middle of its right edge.
    /// </summary>
    public static readonly Vector2 TopDownJoystickDefaultPosition = new(12f, -224f);
    /// <summary>
    /// Offsets of each button's right edge, since the skill roots use a pivot of (1, 0.5). With a
    /// 112 unit button, the first spans x from -168 to -56 and the second from -332 to -220. There
    /// must be at least SkillSlotCount entries, or building the slots runs past the end of the
    /// array.
    /// </summary>
    private static readonly Vector2[] SkillButtonPositions = [new(-56f, -88f), new(-220f, -148f)];

    /// <summary>
    /// The index in this list is the formation slot number: the painter and the click handler both
    /// pass it to GetFormationSlotMercenary. Rebuilding the HUD empties the list and fills it again
    /// in order.
    /// </summary>
    private readonly List<TopDownManualControlPortraitSlot> _portraitSlots = new(TopDownManualHudModel.PortraitSlotCount);
    private readonly List<TopDownManualSkillSlot> _skillSlots = new(TopDownManualHudModel.SkillSlotCount);
    /// <summary>
    /// Reused by each skill refresh so that no array is allocated per frame. Only the entries below
    /// the count returned by SelectSkills belong to the current caster.
    /// </summary>
    private readonly MercenarySkillConfig?[] _skillScratch = new MercenarySkillConfig?[TopDownManualHudModel.SkillSlotCount];
    /// <summary>
    /// These references stay null until the HUD is built with a parent. The refresh methods check
    /// for null, so a repaint before that skips the missing pieces.
    /// </summary>
    private Button? _topDownModeButton;
    private RectTransform? _topDownModeButtonRect;
    private Image? _topDownModeButtonImage;
    private Text? _topDownModeButtonLabel;
    private TopDownBattleJoystick? _joystick;
    private RectTransform? _joystickRoot;
    private RectTransform? _attackRoot;
    private Image? _attackBackground;
    private Button? _attackButton;
    private Image? _attackIcon;
    private Text? _attackLabel;

    /// <summary>
    /// References to one portrait's pieces, set once when the slot is built. ClassId is the only
    /// part that changes later.
    /// </summary>
    public sealed class TopDownManualControlPortraitSlot
    {
        public RectTransform? Root { get; init; }

        public Button? Button { get; init; }

        public TalentStateCircleGraphic? Frame { get; init; }

        public RawImage? Portrait { get; init; }

        public Text? Fallback { get; init; }

        /// <summary>
        /// The class whose portrait was last requested for this slot, used to avoid loading the
        /// texture every frame. A new slot starts empty, so the first repaint with a non-empty
        /// class id loads its picture.
        /// </summary>
        public string ClassId { get; set; } = string.Empty;
    }

    /// <summary>
    /// References to one skill button's pieces, together with the skill it currently stands for.
    /// The slot is positional: another caster can put a different skill in it without the button
    /// being rebuilt.
    /// </summary>
    public sealed class TopDownManualSkillSlot
    {
        public RectTransform? Root { get; init; }

        public Image? Background { get; init; }

        public Button? Button { get; init; }

        public Image? Icon { get; init; }

        public Text? FallbackLabel { get; init; }

        public TopDownCooldownRadialGraphic? CooldownFill { get; init; }

        public Text? CooldownText { get; init; }

        /// <summary>
        /// Written on repaint and read when the button is pressed. Empty means the slot has no
        /// skill, and CastTopDownManualSkill then ignores the press.
        /// </summary>
        public string SkillId { get; set; } = string.Empty;
    }

    public Button? ManualControlButton => _topDownModeButton;

    public RectTransform? ManualControlButtonRect => _topDownModeButtonRect;

    public TopDownBattleJoystick? Joystick => _joystick;

    public RectTransform? AttackButtonRect => _attackRoot;

    public Button? AttackButton => _attackButton;

    /// <summary>
    /// Exposes the working list itself, so a caller that holds on to it sees it emptied and
    /// refilled when the HUD is rebuilt.
    /// </summary>
    public IReadOnlyList<TopDownManualControlPortraitSlot> PortraitSlots => _portraitSlots;

    public IReadOnlyList<TopDownManualSkillSlot> SkillSlots => _skillSlots;

    /// <summary>While the layout editor is open it repaints the controls instead; set by the editor.</summary>
    public Func<bool>? IsLayoutEditing { get; set; }

    /// <summary>
    /// Can be called again on the same parent: children and components are looked up first and
    /// created only when missing, then their layout is set again. A null parent leaves everything
    /// as it was. The final refresh passes true, so the mode button is shown straight away unless
    /// the layout editor is open.
    /// </summary>
    public void EnsureTopDownManualControlHud(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        EnsureModeButton(parent);
        EnsureTopDownManualControlPortraitHud(parent);
        // The joystick needs a graphic on the parent as its surface. One that is already there is
        // kept with its own colour; otherwise a fully transparent Image is added, which changes
        // nothing visible.
        var surface = parent.GameObject.GetComponent<Graphic>();
        if (surface is null)
        {
            var image = parent.GameObject.AddComponent<Image>();
            image.Color = Color.Clear;
            surface = image;
        }

        _joystickRoot = DirectChild(parent, ArenaNames.JoystickRoot) ?? new GameObject(ArenaNames.JoystickRoot, parent).Transform;
        _joystickRoot.AnchorMin = _joystickRoot.AnchorMax = _joystickRoot.Pivot = new Vector2(0.5f, 0.5f);
        _joystickRoot.SizeDelta = new Vector2(260f, 260f);
        _joystickRoot.AnchoredPosition = TopDownJoystickDefaultPosition;
        _joystickRoot.LocalScale = Vector3.One;
        var rootImage = _joystickRoot.GameObject.GetComponent<Image>() ?? _joystickRoot.GameObject.AddComponent<Image>();
        rootImage.Color = Color.Clear;
        // The root only carries the joystick's picture. The joystick component sits on the parent
        // and is given the parent's graphic as its surface, so the root must not catch the pointer
        // in front of it.
        rootImage.RaycastTarget = false;
        if (_joystickRoot.GameObject.GetComponent<CanvasGroup>() is null)
        {
            _joystickRoot.GameObject.AddComponent<CanvasGroup>();
        }

        // Created from back to front: shadow, ring, then handle, so that the handle is drawn on
        // top. Their half sizes of 113, 97 and 41 all fit in the root's half size of 130.
        EnsureTopDownJoystickCircle(_joystickRoot, ArenaNames.JoystickShadow, 226f, new Color(0.04f, 0.08f, 0.045f, 0.62f));
        EnsureTopDownJoystickCircle(_joystickRoot, ArenaNames.JoystickRing, 194f, new Color(0.7f, 0.88f, 0.38f, 0.56f));
        var handle = EnsureTopDownJoystickCircle(_joystickRoot, ArenaNames.JoystickHandle, 82f, new Color(0.94f, 0.72f, 0.22f, 0.96f));
        _joystick = parent.GameObject.GetComponent<TopDownBattleJoystick>() ?? parent.GameObject.AddComponent<TopDownBattleJoystick>();
        // Passes the axis to Combat through HandleTopDownManualMoveInput. Configure runs on every
        // build, because the surface, root or handle may have been created anew.
        _joystick.Configure(surface, _joystickRoot, handle, TopDownJoystickRadius, 0.08f, TopDownJoystickIdleOpacity, HandleTopDownManualMoveInput);
        EnsureTopDownManualAttackHud(parent);
        EnsureTopDownManualSkillHud(parent);
        RefreshTopDownManualControlHud(true);
    }

    /// <summary>
    /// Takes over an existing button or creates one, then applies the same layout, art and listener
    /// to both. A created button is given a null click action because the listener is attached
    /// further down for both cases.
    /// </summary>
    private void EnsureModeButton(RectTransform parent)
    {
        var rect = DirectChild(parent, ArenaNames.ModeButton);
        Button button;
        Text label;
        if (rect is null)
        {
            button = _ui.CreateButton(ArenaNames.ModeButton, parent, TopDownManualHudModel.ManualLabel, new Color(0.2f, 0.55f, 0.3f, 0.96f), null, out label);
            rect = button.Transform;
        }
        else
        {
            button = rect.GameObject.GetComponent<Button>() ?? rect.GameObject.AddComponent<Button>();
            label = DirectChild(rect, ModeButtonLabelName)?.GameObject.GetComponent<Text>() ?? _ui.CreateText(ModeButtonLabelName, rect, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        }

        // Anchor and pivot are both the parent's top right corner, so the offset is negative to
        // move inwards. With the default values of 220 by 78 at (-18, -160), the button covers x
        // from -238 to -18 and y from -238 to -160.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = GetTopDownModeButtonSize();
        rect.AnchoredPosition = GetTopDownModeButtonAnchoredPosition();
        var image = rect.GameObject.GetComponent<Image>() ?? rect.GameObject.AddComponent<Image>();
        var texture = rect.GameObject.World.Resources.Load<Texture2D>(TopDownModeButtonSpriteResourcePath);
        // The dedicated texture comes first, turned into a sprite by the art object or, without
        // one, directly. Only when the texture is missing is the warehouse selector's sprite
        // tried. If that is absent too, the image keeps what it had.
        var sprite = texture is not null ? _art?.GetSprite(texture) ?? Sprite.Create(texture) : _art?.WarehouseSelectorButton?.Sprite;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.PreserveAspect = false;
        }

        UiKit.Stretch(label.Transform);
        label.FontSize = 24;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        var outline = label.GameObject.GetComponent<Outline>() ?? label.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.04f, 0.03f, 0.02f, 0.95f);
        outline.EffectDistance = new Vector2(2f, -2f);
        button.TargetGraphic = image;
        // Needed because this method can run more than once on the same button. With two copies of
        // the listener, one press would toggle manual control on and straight off again.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ToggleTopDownManualControl);
        _topDownModeButton = button;
        _topDownModeButtonRect = rect;
        _topDownModeButtonImage = image;
        _topDownModeButtonLabel = label;
    }

    /// <summary>
    /// The layout's value wins when there is one. The portraits read this size and the position
    /// below as well, so moving or resizing the mode button in the layout also moves them at the
    /// next build.
    /// </summary>
    public Vector2 GetTopDownModeButtonSize() => _layout?.ManualControlButtonSize ?? new Vector2(220f, 78f);

    public Vector2 GetTopDownModeButtonAnchoredPosition() => _layout?.ManualControlButtonAnchoredPosition ?? new Vector2(-18f, -160f);

    /// <summary>
    /// Rebuilds the slot list from the mode button's current size and position. The new slot
    /// objects start with an empty ClassId even when their scene objects already existed, so the
    /// next repaint looks the textures up again.
    /// </summary>
    private void EnsureTopDownManualControlPortraitHud(RectTransform parent)
    {
        _portraitSlots.Clear();
        var buttonPosition = GetTopDownModeButtonAnchoredPosition();
        var buttonSize = GetTopDownModeButtonSize();
        for (var i = 0; i < TopDownManualHudModel.PortraitSlotCount; i++)
        {
            var name = ArenaNames.PortraitPrefix + i.ToString(CultureInfo.InvariantCulture);
            var root = DirectChild(parent, name);
            // Remembered before the root is created, so that only a new object is hidden below.
            // One that already existed keeps its visibility until the refresh decides.
            var created = root is null;
            root ??= new GameObject(name, parent).Transform;
            root.AnchorMin = root.AnchorMax = Vector2.One;
            root.Pivot = new Vector2(0.5f, 0.5f);
            root.SizeDelta = new Vector2(TopDownControlPortraitSize, TopDownControlPortraitSize);
            root.AnchoredPosition = TopDownManualHudModel.PortraitPosition(buttonPosition, buttonSize, i);
            root.LocalScale = Vector3.One;
            var frame = root.GameObject.GetComponent<TalentStateCircleGraphic>() ?? root.GameObject.AddComponent<TalentStateCircleGraphic>();
            frame.RaycastTarget = true;
            var outline = root.GameObject.GetComponent<Outline>() ?? root.GameObject.AddComponent<Outline>();
            outline.EffectColor = new Color(0.16f, 0.065f, 0.025f, 1f);
            outline.EffectDistance = new Vector2(4f, -4f);
            outline.UseGraphicAlpha = false;
            var button = root.GameObject.GetComponent<Button>() ?? root.GameObject.AddComponent<Button>();
            // The painter colours the frame itself to mark the controlled and defeated states, so
            // the button must not apply its own tint to the same graphic.
            button.Transition = SelectionTransition.None;
            button.TargetGraphic = frame;
            button.OnClick.RemoveAllListeners();
            // The lambda needs its own copy. A for loop has a single variable shared by its
            // closures, so capturing i would make every portrait ask for slot PortraitSlotCount
            // once the loop has ended.
            var index = i;
            button.OnClick.AddListener(() => SelectTopDownManualControlMercenary(index));

            var mask = DirectChild(root, ArenaNames.PortraitMask) ?? new GameObject(ArenaNames.PortraitMask, root).Transform;
            mask.AnchorMin = mask.AnchorMax = mask.Pivot = new Vector2(0.5f, 0.5f);
            var maskSize = TopDownControlPortraitSize - TopDownControlPortraitInset;
            mask.SizeDelta = new Vector2(maskSize, maskSize);
            mask.AnchoredPosition = Vector2.Zero;
            var maskCircle = mask.GameObject.GetComponent<TalentStateCircleGraphic>() ?? mask.GameObject.AddComponent<TalentStateCircleGraphic>();
            maskCircle.Color = Color.Clear;
            maskCircle.RaycastTarget = false;
            if (mask.GameObject.GetComponent<RectMask2D>() is null)
            {
                mask.GameObject.AddComponent<RectMask2D>();
            }

            var portraitRect = DirectChild(mask, ArenaNames.PortraitImage) ?? new GameObject(ArenaNames.PortraitImage, mask).Transform;
            UiKit.Stretch(portraitRect);
            var portrait = portraitRect.GameObject.GetComponent<RawImage>() ?? portraitRect.GameObject.AddComponent<RawImage>();
            // Shows only a crop of the portrait: u from 0.18 to 0.82 and v from 0.5 to 0.93. The
            // box is square, so the picture keeps its proportions when the texture is about 1.49
            // times as tall as wide (0.64 / 0.43).
            portrait.UvRect = new Rect(0.18f, 0.5f, 0.64f, 0.43f);
            portrait.RaycastTarget = false;
            var fallback = DirectChild(mask, ArenaNames.PortraitFallbackText)?.GameObject.GetComponent<Text>()
                ?? _ui.CreateText(ArenaNames.PortraitFallbackText, mask, 35, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
            UiKit.Stretch(fallback.Transform);
            fallback.RaycastTarget = false;

            // White on the controlled slot's gold needs the ring's dark rim to read.
            var rim = fallback.GameObject.GetComponent<Outline>() ?? fallback.GameObject.AddComponent<Outline>();
            rim.EffectColor = new Color(0.16f, 0.065f, 0.025f, 1f);
            rim.EffectDistance = new Vector2(2f, -2f);
            rim.UseGraphicAlpha = false;
            if (created)
            {
                // A new slot stays hidden until a refresh finds a mercenary for it. This matters
                // when the layout editor is open, because the refresh at the end of the build then
                // returns without touching it.
                root.GameObject.SetActive(false);
            }

            _portraitSlots.Add(new TopDownManualControlPortraitSlot { Root = root, Button = button, Frame = frame, Portrait = portrait, Fallback = fallback });
        }
    }

    /// <summary>
    /// Makes or reuses a circle centred in its parent and returns its transform, which the joystick
    /// needs for the handle. Running it again also puts a displaced circle back in the centre.
    /// </summary>
    private RectTransform EnsureTopDownJoystickCircle(RectTransform parent, string name, float size, Color color)
    {
        var rect = DirectChild(parent, name) ?? new GameObject(name, parent).Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = Vector2.Zero;
        var circle = rect.GameObject.GetComponent<TalentStateCircleGraphic>() ?? rect.GameObject.AddComponent<TalentStateCircleGraphic>();
        circle.Color = color;
        circle.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// Builds the attack button around its centre, 152 units in from the parent's right edge. Its
    /// colours and visibility depend on combat state and are left to RefreshTopDownManualAttackHud.
    /// </summary>
    private void EnsureTopDownManualAttackHud(RectTransform parent)
    {
        var root = DirectChild(parent, ArenaNames.AttackButton);
        var created = root is null;
        root ??= new GameObject(ArenaNames.AttackButton, parent).Transform;
        root.AnchorMin = root.AnchorMax = new Vector2(1f, 0.5f);
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = TopDownManualAttackButtonPosition;
        root.SizeDelta = new Vector2(TopDownManualAttackButtonSize, TopDownManualAttackButtonSize);
        root.LocalScale = Vector3.One;
        var background = root.GameObject.GetComponent<Image>() ?? root.GameObject.AddComponent<Image>();
        background.Sprite = _ui.GetSkillNodeSprite();
        background.Type = ImageType.Simple;
        background.PreserveAspect = true;
        var outline = root.GameObject.GetComponent<Outline>() ?? root.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.7f, 0.16f, 0.98f);
        outline.EffectDistance = new Vector2(4f, -4f);
        outline.UseGraphicAlpha = true;
        var button = root.GameObject.GetComponent<Button>() ?? root.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        button.TargetGraphic = background;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(PerformTopDownManualBasicAttack);
        // An inset of 20 on each side leaves a 132 unit icon inside the 172 unit button. It goes
        // first among the children and the label last, so the text is drawn over the icon.
        var icon = EnsureTopDownManualSkillImage(root, ArenaNames.AttackIcon, 20f);
        icon.Transform.SetAsFirstSibling();
        icon.Sprite = _art?.GetEquipmentIcon("rusty_sword", 1, false);
        // Without art, or when the icon is not found, the image is switched off and the button
        // shows its background and label only.
        icon.Enabled = icon.Sprite is not null;
        var labelRect = DirectChild(root, ArenaNames.AttackText);
        var label = labelRect?.GameObject.GetComponent<Text>() ?? _ui.CreateText(ArenaNames.AttackText, root, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        var lt = label.Transform;
        // Makes a strip as wide as the button along its lower edge. With an offset of 12 and a
        // height of 44, it runs from 12 to 56 units above the bottom.
        lt.AnchorMin = Vector2.Zero;
        lt.AnchorMax = new Vector2(1f, 0f);
        lt.Pivot = new Vector2(0.5f, 0f);
        lt.AnchoredPosition = new Vector2(0f, 12f);
        lt.SizeDelta = new Vector2(0f, 44f);
        label.Value = "攻击";
        label.RaycastTarget = false;
        var labelOutline = label.GameObject.GetComponent<Outline>() ?? label.GameObject.AddComponent<Outline>();
        labelOutline.EffectColor = new Color(0.1f, 0.02f, 0.01f, 0.98f);
        labelOutline.EffectDistance = new Vector2(2f, -2f);
        lt.SetAsLastSibling();
        if (created)
        {
            root.GameObject.SetActive(false);
        }

        _attackRoot = root;
        _attackBackground = background;
        _attackButton = button;
        _attackIcon = icon;
        _attackLabel = label;
    }

    /// <summary>
    /// Fills _skillSlots in index order. The new slots have no SkillId, so their buttons do nothing
    /// until a refresh assigns skills to them.
    /// </summary>
    private void EnsureTopDownManualSkillHud(RectTransform parent)
    {
        _skillSlots.Clear();
        for (var i = 0; i < TopDownManualHudModel.SkillSlotCount; i++)
        {
            var name = ArenaNames.SkillButtonPrefix + i.ToString(CultureInfo.InvariantCulture);
            var root = DirectChild(parent, name);
            var created = root is null;
            root ??= new GameObject(name, parent).Transform;
            root.AnchorMin = root.AnchorMax = new Vector2(1f, 0.5f);
            root.Pivot = new Vector2(1f, 0.5f);
            root.AnchoredPosition = SkillButtonPositions[i];
            root.SizeDelta = new Vector2(TopDownManualSkillButtonSize, TopDownManualSkillButtonSize);
            root.LocalScale = Vector3.One;
            var background = root.GameObject.GetComponent<Image>() ?? root.GameObject.AddComponent<Image>();
            background.Sprite = _ui.GetSkillNodeSprite();
            background.Type = ImageType.Simple;
            background.PreserveAspect = true;
            background.Color = new Color(0.18f, 0.28f, 0.16f, 0.98f);
            var outline = root.GameObject.GetComponent<Outline>() ?? root.GameObject.AddComponent<Outline>();
            outline.EffectColor = new Color(0.96f, 0.77f, 0.24f, 0.98f);
            outline.EffectDistance = new Vector2(3f, -3f);
            outline.UseGraphicAlpha = true;
            var button = root.GameObject.GetComponent<Button>() ?? root.GameObject.AddComponent<Button>();
            button.Transition = SelectionTransition.ColorTint;
            button.TargetGraphic = background;
            button.OnClick.RemoveAllListeners();
            // A separate copy for each lambda, so that each button passes its own slot number and
            // not the loop's final value.
            var index = i;
            button.OnClick.AddListener(() => CastTopDownManualSkill(index));
            var icon = EnsureTopDownManualSkillImage(root, ArenaNames.SkillIcon, 7f);
            var fallback = EnsureTopDownManualSkillText(root, ArenaNames.SkillShortName, 42, Color.White);
            // The shade's inset of 4 is smaller than the icon's 7, so it spans 104 units against
            // the icon's 98 and reaches past the icon on all sides.
            var fill = EnsureTopDownManualCooldownFill(root, ArenaNames.CooldownMask, 4f);
            var cooldown = EnsureTopDownManualSkillText(root, ArenaNames.CooldownText, 34, Color.White);
            var cooldownOutline = cooldown.GameObject.GetComponent<Outline>() ?? cooldown.GameObject.AddComponent<Outline>();
            cooldownOutline.EffectColor = new Color(0f, 0f, 0f, 0.96f);
            cooldownOutline.EffectDistance = new Vector2(2f, -2f);
            if (created)
            {
                root.GameObject.SetActive(false);
            }

            _skillSlots.Add(new TopDownManualSkillSlot
            {
                Root = root,
                Background = background,
                Button = button,
                Icon = icon,
                FallbackLabel = fallback,
                CooldownFill = fill,
                CooldownText = cooldown,
            });
        }
    }

    /// <summary>
    /// Stretches a child image over its parent with the same margin on all sides and keeps the
    /// sprite's proportions. Raycasts are off so that the image does not take the press from the
    /// button beneath it.
    /// </summary>
    public static Image EnsureTopDownManualSkillImage(RectTransform parent, string name, float inset)
    {
        var rect = DirectChild(parent, name) ?? new GameObject(name, parent).Transform;
        UiKit.SetAnchors(rect, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
        var image = rect.GameObject.GetComponent<Image>() ?? rect.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Size and colour are applied to an existing text as well, so a rebuild restores them after a
    /// repaint has tinted the label.
    /// </summary>
    public Text EnsureTopDownManualSkillText(RectTransform parent, string name, int fontSize, Color color)
    {
        var text = DirectChild(parent, name)?.GameObject.GetComponent<Text>() ?? _ui.CreateText(name, parent, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, color);
        UiKit.Stretch(text.Transform);
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    public static TopDownCooldownRadialGraphic EnsureTopDownManualCooldownFill(RectTransform parent, string name, float inset)
    {
        var rect = DirectChild(parent, name) ?? new GameObject(name, parent).Transform;
        UiKit.SetAnchors(rect, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
        // An Image already present on this child is switched off, so that it is not drawn together
        // with the radial shade that takes its place.
        if (rect.GameObject.GetComponent<Image>() is { } image)
        {
            image.Enabled = false;
        }

        var fill = rect.GameObject.GetComponent<TopDownCooldownRadialGraphic>() ?? rect.GameObject.AddComponent<TopDownCooldownRadialGraphic>();
        // Starts with no shade; the skill painter sets the amount from the remaining cooldown.
        fill.FillAmount = 0f;
        fill.Color = new Color(0.02f, 0.03f, 0.04f, 0.82f);
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>
    /// Repaints the whole HUD from Combat. Pass false to hide it: the mode button, portraits,
    /// skills and attack button go away and joystick input is turned off. While the layout editor
    /// is open it changes nothing, even when called from a press.
    /// </summary>
    public void RefreshTopDownManualControlHud(bool active)
    {
        if (IsLayoutEditing?.Invoke() == true)
        {
            return;
        }

        // Already false whenever active is false, so the painters called below hide their controls
        // in both cases: battle view not active, or manual control turned off.
        var manual = active && Combat.IsTopDownManualControlEnabled;
        if (_topDownModeButtonRect is not null)
        {
            SetActive(_topDownModeButtonRect, active);
            if (active)
            {
                // Moving a control to the end puts it in front of its siblings. The mode button
                // goes first, then the shown portraits, the skills and the attack button, so where
                // they overlap the later ones are in front.
                _topDownModeButtonRect.SetAsLastSibling();
            }
        }

        if (_topDownModeButtonLabel is not null)
        {
            var label = TopDownManualHudModel.ModeLabel(manual);
            // Assigns the text only when it differs, so that a repaint every frame does not keep
            // rewriting the same label.
            if (!string.Equals(_topDownModeButtonLabel.Value, label, StringComparison.Ordinal))
            {
                _topDownModeButtonLabel.Value = label;
            }
        }

        if (_topDownModeButtonImage is not null)
        {
            _topDownModeButtonImage.Color = TopDownManualHudModel.ModeTint(manual);
        }

        _joystick?.SetInputEnabled(manual);
        RefreshTopDownManualControlPortraitHud(active, manual);
        RefreshTopDownManualSkillHud(active, manual);
        RefreshTopDownManualAttackHud(active, manual);
    }

    /// <summary>
    /// Shows a portrait for each formation slot that holds a mercenary and hides the others. A
    /// defeated member stays visible but is tinted and cannot be pressed.
    /// </summary>
    private void RefreshTopDownManualControlPortraitHud(bool active, bool manual)
    {
        var combat = Combat;
        var controlled = active && manual ? combat.GetTopDownManualControlMercenary() : null;
        for (var i = 0; i < _portraitSlots.Count; i++)
        {
            var slot = _portraitSlots[i];
            var m = Combat.GetFormationSlotMercenary(i);
            var shown = active && manual && m is not null;
            SetActive(slot.Root, shown);
            if (!shown)
            {
                continue;
            }

            var defeated = combat.IsMercenaryDefeated(m!);
            if (slot.Button is not null)
            {
                slot.Button.Interactable = !defeated;
            }

            if (slot.Frame is not null)
            {
                // The highlight compares object identity, so it depends on Combat returning the
                // same instance for the controlled mercenary as for the formation slot.
                slot.Frame.Color = TopDownManualHudModel.PortraitFrame(defeated, ReferenceEquals(controlled, m));
            }

            if (slot.Portrait is not null)
            {
                if (!string.Equals(slot.ClassId, m!.ClassId, StringComparison.OrdinalIgnoreCase))
                {
                    // Stored before the load, so a texture that is not found is not requested
                    // again each frame; the initial stands in for it. Case is ignored in the
                    // comparison, so a change from "mage" to "Mage" does not trigger a load.
                    slot.ClassId = m.ClassId;
                    slot.Portrait.Texture = string.IsNullOrEmpty(m.ClassId) ? null : slot.Portrait.GameObject.World.Resources.Load<Texture2D>(TopDownControlPortraitResourceRoot + m.ClassId);
                }

                var hasTexture = slot.Portrait.Texture is not null;
                slot.Portrait.Enabled = hasTexture;
                slot.Portrait.Color = defeated ? TopDownManualHudModel.DefeatedPortraitTint : Color.White;
                if (slot.Fallback is not null)
                {
                    SetActive(slot.Fallback.Transform, !hasTexture);
                    var initial = TopDownManualHudModel.Initial(m.DisplayName, "佣");
                    if (!hasTexture && !string.Equals(slot.Fallback.Value, initial, StringComparison.Ordinal))
                    {
                        slot.Fallback.Value = initial;
                    }
                }
            }

            slot.Root!.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Works in two passes: the first paints the slots that have a skill, the second sets
    /// visibility for all slots. If the caster has one usable skill, filled is 1, so slot 0 is
    /// painted and shown while slot 1 is hidden and loses its SkillId.
    /// </summary>
    private void RefreshTopDownManualSkillHud(bool active, bool manual)
    {
        var filled = 0;
        var caster = active && manual ? Combat.GetTopDownManualControlMercenary() : null;
        if (caster is not null)
        {
            filled = TopDownManualHudModel.SelectSkills(caster, Combat.Skills, _skillScratch);
            // Bounded by both counts, because the slot list is empty until the HUD has been built.
            for (var j = 0; j < filled && j < _skillSlots.Count; j++)
            {
                RefreshTopDownManualSkillSlot(_skillSlots[j], caster, _skillScratch[j]);
            }
        }

        for (var j = 0; j < _skillSlots.Count; j++)
        {
            var slot = _skillSlots[j];
            var shown = active && manual && j < filled;
            SetActive(slot.Root, shown);
            if (shown)
            {
                slot.Root!.SetAsLastSibling();
            }
            else
            {
                // Clears the old skill, so that a call for this slot cannot cast what the previous
                // caster had there.
                slot.SkillId = string.Empty;
            }
        }
    }

    private void RefreshTopDownManualSkillSlot(TopDownManualSkillSlot? slot, MercenaryState? caster, MercenarySkillConfig? skill)
    {
        if (slot is null || caster is null || skill is null)
        {
            return;
        }

        var combat = Combat;
        var id = skill.Id;
        slot.SkillId = id;
        // Direct healing skills share one icon. Only the picture is swapped: cooldown, castability
        // and the cast itself still use the skill's own id.
        var sprite = _art?.GetSkillIcon(CombatService.IsDirectHealingActiveSkill(id) ? "priest_heal" : id);
        if (slot.Icon is not null)
        {
            slot.Icon.Sprite = sprite;
            slot.Icon.Enabled = sprite is not null;
        }

        if (slot.FallbackLabel is not null)
        {
            // The initial is shown only when there is no icon, so the two do not cover each other.
            slot.FallbackLabel.Enabled = sprite is null;
            var initial = TopDownManualHudModel.Initial(skill.DisplayName, "技");
            if (sprite is null && !string.Equals(slot.FallbackLabel.Value, initial, StringComparison.Ordinal))
            {
                slot.FallbackLabel.Value = initial;
            }
        }

        var (cooling, fill, text) = TopDownManualHudModel.Cooldown(combat.GetActiveSkillCooldownRemaining(caster, id), combat.GetActiveSkillCooldownDuration(caster, id));
        if (slot.CooldownFill is not null)
        {
            slot.CooldownFill.FillAmount = fill;
            slot.CooldownFill.Enabled = cooling;
            // The shade moves to the front here and the countdown text follows below. This order
            // leaves the number readable above the shade and the shade above the icon.
            slot.CooldownFill.Transform.SetAsLastSibling();
        }

        if (slot.CooldownText is not null)
        {
            slot.CooldownText.Enabled = cooling;
            if (!string.Equals(slot.CooldownText.Value, text, StringComparison.Ordinal))
            {
                slot.CooldownText.Value = text;
            }

            slot.CooldownText.Color = Color.White;
            slot.CooldownText.Transform.SetAsLastSibling();
        }

        var castable = combat.CanCastTopDownManualActiveSkill(id);
        if (slot.Button is not null)
        {
            slot.Button.Interactable = castable;
        }

        // One grey level is used for all three colour channels, which darkens the icon or initial
        // without shifting its hue. It takes both cooling and castable, since a skill can be
        // blocked for reasons other than its cooldown.
        var grey = TopDownManualHudModel.SkillTint(cooling, castable);
        var tint = new Color(grey, grey, grey, 1f);
        if (slot.Icon is not null)
        {
            slot.Icon.Color = tint;
        }

        if (slot.FallbackLabel is not null)
        {
            slot.FallbackLabel.Color = tint;
        }

        if (slot.Background is not null)
        {
            slot.Background.Color = TopDownManualHudModel.SkillBackground(castable);
        }
    }

    /// <summary>
    /// Shown only while a mercenary is actually being controlled; manual mode alone is not enough.
    /// When the attack is not ready, the button stays visible with its muted colours but does not
    /// accept presses.
    /// </summary>
    private void RefreshTopDownManualAttackHud(bool active, bool manual)
    {
        if (_attackRoot is null)
        {
            return;
        }

        var shown = active && manual && Combat.GetTopDownManualControlMercenary() is not null;
        SetActive(_attackRoot, shown);
        if (!shown)
        {
            return;
        }

        var ready = Combat.CanPerformTopDownManualBasicAttack();
        if (_attackButton is not null)
        {
            _attackButton.Interactable = ready;
        }

        if (_attackBackground is not null)
        {
            _attackBackground.Color = TopDownManualHudModel.AttackBackground(ready);
        }

        var grey = TopDownManualHudModel.AttackTint(ready);
        var tint = new Color(grey, grey, grey, 1f);
        if (_attackIcon is not null)
        {
            _attackIcon.Color = tint;
        }

        if (_attackLabel is not null)
        {
            _attackLabel.Color = tint;
            _attackLabel.Transform.SetAsLastSibling();
        }

        _attackRoot.SetAsLastSibling();
    }

    /// <summary>
    /// Flips the state held by Combat, not a local copy, then repaints at once so that the label
    /// and controls match it without waiting for the next frame.
    /// </summary>
    public void ToggleTopDownManualControl()
    {
        Combat.SetTopDownManualControlEnabled(!Combat.IsTopDownManualControlEnabled);
        RefreshTopDownManualControlHud(true);
    }

    /// <summary>
    /// Receives the joystick's axis and passes it on unchanged. No repaint follows, because
    /// movement input affects none of the painted controls directly.
    /// </summary>
    public void HandleTopDownManualMoveInput(Vector2 axis) => Combat.SetTopDownManualMoveInput(axis);

    /// <summary>
    /// Turns a slot number into a mercenary and asks Combat to switch by its Id. An empty slot or a
    /// refusal from Combat leaves the current choice in place and skips the repaint.
    /// </summary>
    public void SelectTopDownManualControlMercenary(int formationSlot)
    {
        if (Combat.GetFormationSlotMercenary(formationSlot) is { } m && Combat.TrySetTopDownManualControlMercenary(m.Id))
        {
            RefreshTopDownManualControlHud(true);
        }
    }

    /// <summary>
    /// The result of the attempt is not used: the repaint runs either way and asks Combat again
    /// whether the attack is ready.
    /// </summary>
    public void PerformTopDownManualBasicAttack()
    {
        Combat.TryPerformTopDownManualBasicAttack();
        RefreshTopDownManualControlHud(true);
    }

    /// <summary>
    /// Reads the SkillId at the moment of the press, so the button casts the skill last painted in
    /// that slot. An index outside the list or a slot without a skill is ignored. Otherwise Combat
    /// decides whether the cast succeeds, and the HUD is repainted whatever the outcome.
    /// </summary>
    public void CastTopDownManualSkill(int slotIndex)
    {
        if (slotIndex >= 0 && slotIndex < _skillSlots.Count && !string.IsNullOrEmpty(_skillSlots[slotIndex].SkillId))
        {
            Combat.TryCastTopDownManualActiveSkill(_skillSlots[slotIndex].SkillId);
            RefreshTopDownManualControlHud(true);
        }
    }
}
