/*
 * Swaps the tavern and battle views by switching whole objects on and off, driven by one button.
 * Configure hands in the references, records which tavern visuals are showing and applies the
 * start mode; after that a press runs ToggleMode, which goes through SetBattleFocused to
 * ApplyMode. The focus flag and the recorded states are what these steps share: the states are
 * taken before the battle hides the visuals, and ApplyMode reads them to bring the same ones back.
 * The click listener is attached on enable and taken off on disable.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// Which of the tavern and the battle fills the portrait area: with battle focus the top-down battle
/// fills it and the tavern runs in the strip, otherwise the other way round. Not saved: each start
/// begins in the authored mode.
/// </summary>
public sealed class SceneModeSwitchController : Behaviour
{
    public const string SwitchButtonSpriteResourcePath = "Brindlemoor/UI/Controls/scene_mode_switch_button";

    private Button? _switchButton;
    private Text? _switchButtonLabel;
    private GameObject?[] _portraitTavernVisuals = [];
    /// <summary>
    /// Runs parallel to _portraitTavernVisuals: entry i says whether visual i is to show while the
    /// tavern has focus.
    /// </summary>
    private bool[] _portraitTavernAuthoredStates = [];
    private GameObject? _portraitBattleRoot;
    private GameObject? _horizontalBattleRoot;
    private GameObject? _horizontalTavernRoot;
    private bool _battleFocused;
    private Action? _toggle;

    public bool BattleFocused => _battleFocused;

    public Button? SwitchButton => _switchButton;

    public IReadOnlyList<GameObject?> PortraitTavernVisuals => _portraitTavernVisuals;

    public GameObject? PortraitBattleRoot => _portraitBattleRoot;

    public GameObject? HorizontalBattleRoot => _horizontalBattleRoot;

    public GameObject? HorizontalTavernRoot => _horizontalTavernRoot;

    /// <summary>The listener added to the button, the same delegate every time so it is added once.</summary>
    private Action Toggle => _toggle ??= ToggleMode;

    public void SetBattleFocused(bool focused)
    {
        // Only the change from tavern to battle records states. A repeated call with true would
        // otherwise find the visuals already hidden, record them all as false and leave nothing to
        // bring back.
        if (focused && !_battleFocused)
        {
            // The visuals showing now come back when the tavern regains focus.
            _portraitTavernAuthoredStates = CaptureActiveStates(_portraitTavernVisuals);
        }

        _battleFocused = focused;
        ApplyMode();
    }

    public void ToggleMode() => SetBattleFocused(!_battleFocused);

    /// <summary>Authoring set-up: stores the references, records the visuals' states and applies the mode.</summary>
    public void Configure(Button? authoredSwitchButton, Text? authoredSwitchButtonLabel, GameObject?[]? authoredPortraitTavernVisuals,
        GameObject? authoredPortraitBattleRoot, GameObject? authoredHorizontalBattleRoot, GameObject? authoredHorizontalTavernRoot, bool startBattleFocused)
    {
        // Must come before _switchButton is replaced, because it takes the listener off the button
        // still held there; afterwards the old button would go on toggling this controller.
        UnbindButton();
        _switchButton = authoredSwitchButton;
        _switchButtonLabel = authoredSwitchButtonLabel;
        _portraitBattleRoot = authoredPortraitBattleRoot;
        _horizontalBattleRoot = authoredHorizontalBattleRoot;
        _horizontalTavernRoot = authoredHorizontalTavernRoot;
        _portraitTavernVisuals = authoredPortraitTavernVisuals ?? [];
        _portraitTavernAuthoredStates = CaptureActiveStates(_portraitTavernVisuals);
        _battleFocused = startBattleFocused;
        ApplySwitchButtonArt();
        BindButton();
        ApplyMode();
    }

    /// <summary>
    /// Reads each object's own active flag, and counts a null or destroyed one as false so the
    /// indexes stay aligned: shown, null, hidden gives true, false, false.
    /// </summary>
    public static bool[] CaptureActiveStates(GameObject?[]? targets) =>
        targets is null ? [] : [.. targets.Select(static t => GameObject.IsAlive(t) && t!.ActiveSelf)];

    internal void ApplyMode()
    {
        for (var i = 0; i < _portraitTavernVisuals.Length; i++)
        {
            // A visual with no recorded state stays hidden, so a shorter state array cannot cause
            // an index error.
            var shown = !_battleFocused && i < _portraitTavernAuthoredStates.Length && _portraitTavernAuthoredStates[i];
            SetActive(_portraitTavernVisuals[i], shown);
        }

        SetActive(_portraitBattleRoot, _battleFocused);
        SetActive(_horizontalBattleRoot, !_battleFocused);
        SetActive(_horizontalTavernRoot, _battleFocused);
        if (Component.IsAlive(_switchButtonLabel))
        {
            // The label names the mode a press leads to, not the one showing now.
            _switchButtonLabel!.Value = _battleFocused ? "切到酒馆" : "切到战斗";
        }

        if (World.CurrentOrNull is not null)
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    internal void ApplySwitchButtonArt()
    {
        if (!Component.IsAlive(_switchButton))
        {
            return;
        }

        // Without the sprite or an Image on the button, the button keeps the look it already has.
        var sprite = GameObject.World.Resources.Load<Sprite>(SwitchButtonSpriteResourcePath);
        if (sprite is not null && _switchButton!.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.PreserveAspect = false;
            image.Color = Color.White;
            _switchButton.TargetGraphic = image;
        }
    }

    internal void BindButton()
    {
        // While the component is disabled nothing is attached; OnEnable calls this again later.
        // Removing before adding keeps a Configure on an already bound button from making one
        // press toggle twice.
        if (IsActiveAndEnabled && Component.IsAlive(_switchButton))
        {
            _switchButton!.OnClick.RemoveListener(Toggle);
            _switchButton.OnClick.AddListener(Toggle);
        }
    }

    internal void UnbindButton()
    {
        if (Component.IsAlive(_switchButton))
        {
            _switchButton!.OnClick.RemoveListener(Toggle);
        }
    }

    protected override void Awake()
    {
        ApplySwitchButtonArt();
        ApplyMode();
    }

    protected override void OnEnable()
    {
        ApplySwitchButtonArt();
        BindButton();
    }

    protected override void OnDisable() => UnbindButton();
}
