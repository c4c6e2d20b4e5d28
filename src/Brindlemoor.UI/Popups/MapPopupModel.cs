/*
 * Decides what the map popup shows and turns it into plain frame data, without touching a scene
 * object. The selecting calls change the viewed map, difficulty or mode and raise ScrollRequested;
 * choosing a stage or segment first asks the game to move, and a refusal leaves the selection as
 * it was. BuildFrame then reads the game's state afresh and returns one MapPopupFrame. It is not a
 * pure read: it can replace an unknown map id and it uses up the pending scroll, so call it once
 * per redraw.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.UI.Popups;

/// <summary>A map tab or a difficulty button: its label, whether it takes a click, its tint.</summary>
public readonly record struct MapChoice(string Label, bool Interactable, Vector4 Color, string? MapId = null, MapDifficulty Difficulty = MapDifficulty.Normal);

/// <summary>One of the ten route nodes: a stage of the map, or a segment of the abyss.</summary>
public readonly record struct MapNode(bool Shown, string Label, string CardText, Vector4 CardColor, Vector4 RingColor, Vector4 NodeColor, bool Interactable, string? StageId, int Segment);

/// <summary>Everything one redraw of the popup shows.</summary>
public sealed record MapPopupFrame
{
    /// <summary>
    /// Tells the view which fields count: an abyss frame leaves Tabs, Difficulties and
    /// DifficultyLabel at their empty defaults.
    /// </summary>
    public bool AbyssView { get; init; }

    public string Title { get; init; } = string.Empty;

    public string Summary { get; init; } = string.Empty;

    public string DifficultyLabel { get; init; } = string.Empty;

    public string SwitchLabel { get; init; } = string.Empty;

    public string SectionTitle { get; init; } = string.Empty;

    /// <summary>
    /// Stays white in the adventure view, which sets no value here; the abyss passes AbyssRoute.
    /// </summary>
    public Vector4 RouteBackground { get; init; } = Vector4.One;

    public IReadOnlyList<MapChoice> Tabs { get; init; } = [];

    public IReadOnlyList<MapChoice> Difficulties { get; init; } = [];

    /// <summary>
    /// Index 0 is the lowest node on the route, matching NodePosition and the view's button of the
    /// same index.
    /// </summary>
    public IReadOnlyList<MapNode> Nodes { get; init; } = [];

    /// <summary>The scroll view's vertical position (0 bottom, 1 top) to jump to, when a scroll was asked for.</summary>
    public float? ScrollTo { get; init; }
}

/// <summary>
/// The map popup's rules: which map and difficulty it shows (not the game's until a stage is
/// chosen), the stage route's statuses and colours, the abyss segments, and the route geometry.
/// </summary>
public sealed class MapPopupModel
{
    /// <summary>
    /// Stages of a map and abyss segments share this count. The scroll positions divide by a
    /// literal 9, which is StageCount - 1, so change them together.
    /// </summary>
    public const int StageCount = 10;
    public const int TabCount = 3;
    /// <summary>
    /// Button d stands for (MapDifficulty)d, so this covers the enum values 0 to 4.
    /// </summary>
    public const int DifficultyButtonCount = 5;
    public const float RouteTopPadding = 116f;
    public const float RouteBottomPadding = 116f;
    public const float StageVerticalSpacing = 158f;
    public const float RouteAmplitude = 174f;
    /// <summary>
    /// Ten nodes have nine gaps between them: 116 + 9 × 158 + 116 = 1654.
    /// </summary>
    public const float RouteContentHeight = RouteTopPadding + ((StageCount - 1) * StageVerticalSpacing) + RouteBottomPadding;

    public static readonly Vector4 Ink = new(0.16f, 0.10f, 0.055f, 1f);
    public static readonly Vector4 CurrentGreen = new(0.20f, 0.86f, 0.24f, 1f);
    public static readonly Vector4 SelectedTabColor = new(1f, 0.78f, 0.38f, 1f);
    public static readonly Vector4 SelectedDifficultyColor = new(1f, 0.74f, 0.34f, 1f);
    // Dark enough that the cream name of a locked map or difficulty still reads on it.
    public static readonly Vector4 LockedChoice = new(0.3f, 0.28f, 0.26f, 1f);
    public static readonly Vector4 NoMapTab = new(0.42f, 0.39f, 0.34f, 1f);
    // A shade darker than the first green, which read 4.1:1 on the card's parchment.
    public static readonly Vector4 CurrentCard = new(0.05f, 0.45f, 0.07f, 1f);
    public static readonly Vector4 LockedCard = new(0.38f, 0.36f, 0.32f, 1f);
    public static readonly Vector4 ClearedRing = new(0.39f, 0.63f, 0.30f, 1f);
    public static readonly Vector4 LockedRing = new(0.38f, 0.38f, 0.36f, 1f);
    public static readonly Vector4 OpenRing = new(0.39f, 0.29f, 0.16f, 1f);
    /// <summary>
    /// Fills the current stage's node. The current abyss segment keeps a white node and is marked
    /// by its ring and card text instead.
    /// </summary>
    public static readonly Vector4 CurrentNode = new(1f, 0.82f, 0.38f, 1f);
    public static readonly Vector4 LockedNode = new(0.42f, 0.41f, 0.39f, 1f);
    public static readonly Vector4 BossNode = new(0.88f, 0.38f, 0.25f, 1f);
    public static readonly Vector4 EliteNode = new(0.42f, 0.58f, 0.78f, 1f);
    public static readonly Vector4 LockedSegmentRing = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Vector4 SegmentRing = new(0.63f, 0.4f, 0.83f, 1f);
    public static readonly Vector4 AbyssRoute = new(0.57f, 0.51f, 0.78f, 1f);

    private readonly BrindlemoorGame? _game;
    /// <summary>
    /// Segment seen by the last abyss frame. The start value -1 differs from segment 0 and up, so
    /// the first abyss frame asks for a scroll.
    /// </summary>
    private int _lastSegment = -1;

    /// <summary>
    /// A null game is allowed: the adventure frame then has three blank tabs, five disabled
    /// difficulties and ten hidden nodes.
    /// </summary>
    public MapPopupModel(BrindlemoorGame? game) => _game = game;

    public bool AbyssView { get; private set; }

    public string? SelectedMapId { get; private set; }

    public MapDifficulty SelectedDifficulty { get; private set; }

    /// <summary>
    /// Raised by the selecting methods and by a change of abyss segment; it stays up until a frame
    /// consumes it, so requests made before a redraw merge into one jump.
    /// </summary>
    public bool ScrollRequested { get; private set; }

    /// <summary>Node <paramref name="index"/>'s centre from the route content's top centre, y upwards: stage 1 at the bottom.</summary>
    public static Vector2 NodePosition(int index) =>
        new(RouteAmplitude * MathF.Sin((1.28f * index) - 0.72f), -(RouteTopPadding + (StageVerticalSpacing * (StageCount - 1 - index))));

    /// <summary>The bar from node <paramref name="index"/> to the next: its centre, length and angle in degrees.</summary>
    public static (Vector2 Centre, float Length, float Degrees) Connector(int index)
    {
        // Takes 0 to 8, since it needs a next node. For 0, the points (-114.7, -1538) and (92.4,
        // -1380) differ by (207.2, 158), giving a length of about 260.5 and an angle of about 37.3
        // degrees.
        var from = NodePosition(index);
        var to = NodePosition(index + 1);
        var delta = to - from;
        return ((from + to) / 2f, delta.Length(), MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI);
    }

    /// <summary>Opening through the map entry: the game's view of things, on <paramref name="mapId"/> (the current map when empty).</summary>
    public void OpenAt(string? mapId)
    {
        var state = _game?.State;
        // Comparing with true turns the null of a missing game into false, so the adventure view
        // opens.
        AbyssView = state?.AbyssActive == true;
        SelectedMapId = string.IsNullOrEmpty(mapId) ? state?.CurrentMapId : mapId;
        // Has to follow the map id, because the difficulty is looked up from it.
        SelectedDifficulty = DifficultyFor(SelectedMapId);
        ScrollRequested = true;
    }

    public void SelectMap(string? mapId)
    {
        // The id is not checked here; BuildAdventureFrame replaces one that the database does not
        // hold.
        SelectedMapId = mapId;
        // Changing tabs does not carry the viewed difficulty over: it becomes the game's own on
        // the game's current map and Normal elsewhere.
        SelectedDifficulty = DifficultyFor(mapId);
        ScrollRequested = true;
    }

    public void SelectDifficulty(MapDifficulty difficulty)
    {
        SelectedDifficulty = difficulty;
        ScrollRequested = true;
    }

    /// <summary>Moves the battle to the stage at the viewed difficulty; the view follows the game only when it took it.</summary>
    public bool SelectStage(string? stageId)
    {
        var game = _game;
        // The viewed difficulty goes along with the stage, which is how browsing another
        // difficulty finally reaches the game. On refusal nothing in the model changes and no
        // scroll is requested.
        if (game is null || !game.SelectStage(stageId, SelectedDifficulty))
        {
            return false;
        }

        // Read back from the game instead of derived from stageId, so the view shows where the
        // game actually went.
        SelectedMapId = game.State.CurrentMapId;
        SelectedDifficulty = game.State.CurrentMapDifficulty;
        ScrollRequested = true;
        return true;
    }

    public bool EnterSegment(int segment)
    {
        if (_game is null || !_game.EnterAbyssExpedition(segment))
        {
            return false;
        }

        ScrollRequested = true;
        return true;
    }

    /// <summary>The switch at the foot of the window: leaves the expedition, or enters it where it was left (shown even when entering fails).</summary>
    public void ToggleAbyss()
    {
        // Flipped before the game is asked, so the branches below test the new view: false means
        // leaving, true means entering.
        AbyssView = !AbyssView;
        if (_game is not null)
        {
            if (!AbyssView)
            {
                _game.LeaveAbyssExpedition();
            }
            else if (!_game.State.AbyssActive)
            {
                // An expedition already running is not entered again. The result is dropped on
                // purpose, as the abyss page stays up either way.
                _ = _game.EnterAbyssExpedition(-1);
            }
        }

        ScrollRequested = true;
    }

    /// <summary>What to draw now; consumes a pending scroll request.</summary>
    public MapPopupFrame BuildFrame() => AbyssView ? BuildAbyssFrame() : BuildAdventureFrame();

    private MapPopupFrame BuildAdventureFrame()
    {
        var game = _game;
        var maps = game?.GetSortedMaps() ?? [];
        // A selection that is empty or unknown falls back to the game's current map, then to the
        // first sorted map. The repair is stored, so it has to come before the tabs compare ids
        // with SelectedMapId.
        if (game is not null && (string.IsNullOrEmpty(SelectedMapId) || !game.Database.Maps.ContainsKey(SelectedMapId)))
        {
            SelectedMapId = game.State.CurrentMapId;
            if ((string.IsNullOrEmpty(SelectedMapId) || !game.Database.Maps.ContainsKey(SelectedMapId)) && maps.Count > 0)
            {
                SelectedMapId = maps[0].Id;
            }
        }

        MapConfig? map = null;
        if (game is not null && !string.IsNullOrEmpty(SelectedMapId))
        {
            game.Database.Maps.TryGetValue(SelectedMapId, out map);
        }

        // Nodes are filled by position in this list, so the sort by stage number is what puts the
        // lowest stage at the bottom of the route.
        var stages = map is null ? [] : game!.GetStagesForMap(map.Id).OrderBy(s => s.StageNumber).ToList();
        var frame = new MapPopupFrame
        {
            Title = "地图",
            Summary = map is null ? string.Empty : map.DisplayName + "  ·  首领信物 ×" + Number(game!.GetBossTokenCount(SelectedDifficulty)),
            DifficultyLabel = MapDifficultyBalance.GetDisplayName(SelectedDifficulty) + "  ▼",
            SwitchLabel = "深渊远征",
            SectionTitle = "冒险区域",
            Tabs = BuildTabs(maps),
            Difficulties = BuildDifficulties(map, stages),
            Nodes = BuildStageNodes(map, stages),
            ScrollTo = ConsumeScroll(() => AdventureScrollNode() / 9f),
        };
        return frame;
    }

    private List<MapChoice> BuildTabs(List<MapConfig> maps)
    {
        // The result has exactly TabCount entries, because the view indexes it by button: missing
        // maps become blank, disabled tabs, and maps after the third get none.
        var tabs = new List<MapChoice>(TabCount);
        for (var i = 0; i < TabCount; i++)
        {
            if (i >= maps.Count)
            {
                tabs.Add(new MapChoice(string.Empty, false, NoMapTab));
                continue;
            }

            var map = maps[i];
            var unlocked = _game!.IsMapUnlocked(map.Id, SelectedDifficulty);
            // Locked wins over selected, so a viewed map that is locked at this difficulty still
            // looks locked. Changing the difficulty can therefore relock tabs.
            var color = !unlocked ? LockedChoice : map.Id == SelectedMapId ? SelectedTabColor : Vector4.One;
            tabs.Add(new MapChoice(map.DisplayName, unlocked, color, map.Id));
        }

        return tabs;
    }

    private List<MapChoice> BuildDifficulties(MapConfig? map, List<StageConfig> stages)
    {
        // The boss level in the label needs a chapter; the lowest stage supplies it, and a map
        // without stages counts as chapter 1.
        var chapter = stages.Count > 0 ? stages[0].Chapter : 1;
        var buttons = new List<MapChoice>(DifficultyButtonCount);
        for (var d = 0; d < DifficultyButtonCount; d++)
        {
            var difficulty = (MapDifficulty)d;
            // Both checks must pass: the difficulty open on this map, and the map open at this
            // difficulty.
            var enabled = map is not null && _game!.IsDifficultyUnlocked(map.Id, difficulty) && _game.IsMapUnlocked(map.Id, difficulty);
            var color = !enabled ? LockedChoice : difficulty == SelectedDifficulty ? SelectedDifficultyColor : Vector4.One;
            buttons.Add(new MapChoice(
                MapDifficultyBalance.GetDisplayName(difficulty) + "  ·  首领 Lv." + Number(MapDifficultyBalance.GetTargetLevel(difficulty, chapter)),
                enabled,
                color,
                Difficulty: difficulty));
        }

        return buttons;
    }

    private List<MapNode> BuildStageNodes(MapConfig? map, List<StageConfig> stages)
    {
        var game = _game;
        // A missing map counts as locked, and the null test runs first so that the game is not
        // asked about it.
        var mapLocked = map is null || !game!.IsMapUnlocked(map.Id, SelectedDifficulty);
        var nodes = new List<MapNode>(StageCount);
        for (var i = 0; i < StageCount; i++)
        {
            if (i >= stages.Count || game is null)
            {
                // A default node has Shown false, and the view stops there, before it reads the
                // null label or the other fields.
                nodes.Add(default);
                continue;
            }

            var stage = stages[i];
            var state = game.State;
            // All three must match: the same stage viewed at another difficulty is not the current
            // position.
            var current = stage.Id == state.CurrentStageId && stage.MapId == state.CurrentMapId && SelectedDifficulty == state.CurrentMapDifficulty;
            var cleared = game.IsStageCleared(stage.Id, SelectedDifficulty);
            var unlocked = !mapLocked && game.IsStageUnlocked(stage.Id, SelectedDifficulty);
            var selectable = !mapLocked && game.IsStageSelectable(stage.Id, SelectedDifficulty);
            var level = MapDifficultyBalance.GetStageLevel(SelectedDifficulty, stage.Chapter, stage.StageNumber);
            // The order is the priority: current beats cleared, and cleared beats locked. The ring
            // colour below follows the same order.
            var status = current ? "当前位置" : cleared ? "已通关" : !unlocked ? "未解锁" : "可挑战";
            // For an unlocked boss that cannot be chosen, the reason replaces whatever status was
            // picked above, even the current position. A full chest store is reported before
            // missing tokens.
            if (!selectable && unlocked && stage.Rarity == StageRarity.Boss)
            {
                status = game.IsBossChestCapacityFull() ? "首领宝箱已满" : "需要首领信物";
            }

            var kind = stage.Rarity switch
            {
                StageRarity.Elite => " · 精英",
                StageRarity.Boss => " · 首领",
                _ => string.Empty,
            };
            // For example, an elite stage 5 of chapter 2 starts with "[2-5] · 精英", with level and
            // status on the second line.
            var card = "[" + Number(stage.Chapter) + "-" + Number(stage.StageNumber) + "]" + kind + "\nLv." + Number(level) + "  " + status;
            var cardColor = current ? CurrentCard : !unlocked ? LockedCard : Ink;
            var ring = current ? CurrentGreen : cleared ? ClearedRing : !unlocked ? LockedRing : OpenRing;
            var node = current ? CurrentNode : !unlocked ? LockedNode : stage.Rarity switch
            {
                StageRarity.Boss => BossNode,
                StageRarity.Elite => EliteNode,
                _ => Vector4.One,
            };
            // The stage id marks this as a stage node; the view routes on it, and segment -1 is a
            // filler.
            nodes.Add(new MapNode(true, Number(stage.StageNumber), card, cardColor, ring, node, selectable, stage.Id, -1));
        }

        return nodes;
    }

    private int AdventureScrollNode()
    {
        var state = _game?.State;
        // The jump goes to the game's stage just when the viewed map and difficulty are the game's
        // own; otherwise, or when the stage is unknown, the route opens at the bottom.
        if (state is null || SelectedMapId != state.CurrentMapId || SelectedDifficulty != state.CurrentMapDifficulty
            || !_game!.Database.Stages.TryGetValue(state.CurrentStageId ?? string.Empty, out var stage) || stage is null)
        {
            return 0;
        }

        return stage.StageNumber - 1;
    }

    private MapPopupFrame BuildAbyssFrame()
    {
        var game = _game;
        var state = game?.State;
        if (game is null || state is null)
        {
            return new MapPopupFrame { AbyssView = true, Title = "深渊远征", SwitchLabel = "冒险地图", SectionTitle = "深渊层域", RouteBackground = AbyssRoute };
        }

        var members = AbyssExpedition.Members(state);
        // Floors count from 1 and segments from 0. With ten floors to a segment, floor 10 gives 9
        // / 10 = 0 and floor 11 gives 10 / 10 = 1.
        var currentSegment = (state.AbyssFloor - 1) / AbyssExpedition.FloorsPerSegment;
        // Progress into another segment while the popup is open also moves the route, without any
        // click.
        if (currentSegment != _lastSegment)
        {
            _lastSegment = currentSegment;
            ScrollRequested = true;
        }

        var highest = AbyssExpedition.HighestSegment(state);
        var nodes = new List<MapNode>(StageCount);
        for (var s = 0; s < StageCount; s++)
        {
            var first = (AbyssExpedition.FloorsPerSegment * s) + 1;
            var last = first + AbyssExpedition.FloorsPerSegment - 1;
            // The floor is kept in state even outside an expedition, so AbyssActive is needed
            // before a segment counts as current.
            var current = state.AbyssActive && s == currentSegment;
            var locked = s > highest;
            // An open segment reads as challengeable until its last floor is cleared; from then on
            // it is offered as a replay.
            var status = current ? "当前：" + AbyssExpedition.FloorName(state.AbyssFloor)
                : locked ? "通关前一层域解锁"
                : state.AbyssHighestClearedFloor < last ? "可挑战"
                : "已通关 · 可重打";
            nodes.Add(new MapNode(
                true,
                Number(s + 1),
                Number(first) + "–" + Number(last) + "层\n" + status,
                current ? CurrentGreen : locked ? LockedCard : Ink,
                current ? CurrentGreen : locked ? LockedSegmentRing : SegmentRing,
                locked ? LockedNode : Vector4.One,
                !locked && !current && members.Count > 0,
                null,
                s));
        }

        return new MapPopupFrame
        {
            AbyssView = true,
            Title = "深渊远征",
            Summary = members.Count == 0 ? "角色达到100级后可上阵"
                : "已通过 " + Number(state.AbyssHighestClearedFloor) + " / 100层 · 每层20波",
            SwitchLabel = "冒险地图",
            SectionTitle = "深渊层域",
            RouteBackground = AbyssRoute,
            Nodes = nodes,
            ScrollTo = ConsumeScroll(() => currentSegment / 9f),
        };
    }

    /// <summary>
    /// Takes a function so that the position is worked out just when a scroll is pending. Stage 4
    /// gives 3 / 9 = 0.33, and the clamp holds stage numbers above 10 at the top.
    /// </summary>
    private float? ConsumeScroll(Func<float> position)
    {
        if (!ScrollRequested)
        {
            return null;
        }

        ScrollRequested = false;
        return Math.Clamp(position(), 0f, 1f);
    }

    private MapDifficulty DifficultyFor(string? mapId) =>
        _game is not null && mapId == _game.State.CurrentMapId ? _game.State.CurrentMapDifficulty : MapDifficulty.Normal;

    /// <summary>
    /// Invariant formatting keeps the digits and sign independent of the player's locale.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
