/*
 * Collects nine owned materials of one type and quality by instance id and exchanges them for one
 * chosen output. TrySelect and AutoFill fill the inputs, ChooseOutput records the wanted material,
 * and Execute hands both to the game. An output choice belongs to the full set it was made for, so
 * changing the inputs drops it. Materials are looked up in the game state on each use, and Prune
 * removes ids that no longer resolve. Preview, Candidates and SelectedOutput are computed from
 * this state whenever they are read.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Gem exchange: nine owned socket materials of one type and quality for one of the player's
/// choice of the same type and quality.
/// </summary>
public sealed class WorkshopGemExchangeModel
{
    public const int SlotCount = WorkshopGemExchangeService.RequiredInputCount;
    public const string InfoText = "先放入1个材料，自动填充同类型、同品质材料。\n填满后自选1个同类型、同品质材料。\n品质不变，成功获得12～39基础工坊经验。";
    public const string ChangedMessage = "置换材料已变化，请重新选择";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    /// <summary>
    /// Instance ids in the order they were added, without duplicates and at most SlotCount long.
    /// The first one sets the quality the others have to match.
    /// </summary>
    private readonly List<string> _inputs = [];

    public WorkshopGemExchangeModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    public EquipmentMaterialType Type { get; private set; } = EquipmentMaterialType.Decoration;

    public IReadOnlyList<string> Inputs => _inputs;

    /// <summary>
    /// Holds whatever ChooseOutput was given, unchecked. Read SelectedOutput to learn whether the
    /// choice is valid for the current inputs.
    /// </summary>
    public string? OutputConfigId { get; private set; }

    public string? ResultLabel { get; private set; }

    public EquipmentMaterialInstanceState? LastResult { get; private set; }

    public bool IsComplete => _inputs.Count >= SlotCount;

    public string TypeName => WorkshopSynthesisModel.GetTypeName(Type);

    public string SelectionTitle => "宝石置换：选择同品质" + TypeName + "材料（" + _inputs.Count + "/9）";

    /// <summary>
    /// Null when there are no inputs, and also when the first id no longer resolves to an owned
    /// material.
    /// </summary>
    public EquipmentMaterialInstanceState? First => _inputs.Count > 0 ? Find(_inputs[0]) : null;

    private EquipmentMaterialInstanceState? Find(string? id) => string.IsNullOrEmpty(id) ? null : EquipmentService.FindMaterial(_game.State, id);

    /// <summary>
    /// Gives a definition only when all nine inputs are in and the service accepts the chosen id
    /// for the first input's type and quality.
    /// </summary>
    public EquipmentMaterialDefinition? SelectedOutput =>
        _inputs.Count == SlotCount && First is { } first && WorkshopGemExchangeService.TryGetOutputDefinition(OutputConfigId, first.Type, first.Quality, out var definition)
            ? definition
            : null;

    public bool CanSelect(string? id)
    {
        var material = Find(id);
        // The lookup comes first, so a null, empty or unknown id is refused before its type is
        // read. A full set, a duplicate, another type or a different mode is refused as well.
        if (material is null || _frame.Mode != WorkshopMode.GemExchange || material.Type != Type || _inputs.Count >= SlotCount || _inputs.Contains(material.InstanceId))
        {
            return false;
        }

        // The first material may have any quality. Later ones have to match it, and are refused if
        // the first can no longer be found.
        return _inputs.Count == 0 || (First is { } first && first.Quality == material.Quality);
    }

    public bool TrySelect(string? id)
    {
        if (!CanSelect(id))
        {
            return false;
        }

        _inputs.Add(id!);
        InputsChanged();
        _feedback.Text = IsComplete ? "已填满9个材料，请选择置换产物" : "继续选择同类型、同品质材料";
        return true;
    }

    /// <summary>
    /// Call after a change to the inputs: the chosen output and the last result text both describe
    /// the old set.
    /// </summary>
    private void InputsChanged()
    {
        OutputConfigId = null;
        ResultLabel = null;
    }

    public void SetType(EquipmentMaterialType type)
    {
        Type = type;
        // Inputs of the former type would not fit the new one, so a type change empties the slots,
        // even when the same type is set again.
        Clear();
    }

    public void Prune()
    {
        // Runs backwards because RemoveAt shifts later items down; going forwards would skip the
        // item after each removed one.
        for (var i = _inputs.Count - 1; i >= 0; i--)
        {
            if (Find(_inputs[i]) is null)
            {
                _inputs.RemoveAt(i);
                OutputConfigId = null;
            }
        }

        if (_inputs.Count < SlotCount)
        {
            OutputConfigId = null;
        }
    }

    /// <summary>A filled slot gives its material back; an empty one asks for the picker (true).</summary>
    public bool HandleSlot(int index)
    {
        if (index >= 0 && index < _inputs.Count)
        {
            // Removal closes the gap: taking out index 0 makes the former second material the
            // first, and so the new reference for quality.
            _inputs.RemoveAt(index);
            InputsChanged();
            _feedback.Text = "已移除置换材料";
            return false;
        }

        return true;
    }

    public void AutoFill()
    {
        Prune();
        // Checked after pruning, so a lone first material that is gone leads to the prompt instead
        // of a fill. If only the first of several is gone, the next one becomes the reference.
        if (First is not { } first)
        {
            _feedback.Text = "请先放入1个材料，再自动填充";
            return;
        }

        // Returning here keeps the chosen output, which InputsChanged below would clear.
        if (IsComplete)
        {
            return;
        }

        var added = 0;
        foreach (var material in _game.State.EquipmentMaterials)
        {
            if (_inputs.Count >= SlotCount)
            {
                break;
            }

            // The type is compared with the first input, and ids already in the slots are skipped
            // so that one instance can't count twice.
            if (material is not null && material.Type == first.Type && material.Quality == first.Quality && !string.IsNullOrEmpty(material.InstanceId)
                && !_inputs.Contains(material.InstanceId))
            {
                _inputs.Add(material.InstanceId);
                added++;
            }
        }

        InputsChanged();
        // With 4 inputs and 3 matches found, the text reports 3 added and 9 - 7 = 2 still missing.
        // The wording for no matches applies only when the set is also incomplete.
        _feedback.Text = IsComplete ? "已补齐9个材料，请选择置换产物"
            : added == 0 ? "没有更多同类型、同品质材料（" + _inputs.Count + "/9）"
            : "已补入" + added + "个材料，还差" + (SlotCount - _inputs.Count) + "个";
    }

    public void Clear()
    {
        _inputs.Clear();
        InputsChanged();
        _feedback.Text = "已清空置换槽";
    }

    /// <summary>
    /// Unlike Clear, this writes no feedback, and it also forgets the last result and returns to
    /// the default type.
    /// </summary>
    public void Reset()
    {
        _inputs.Clear();
        InputsChanged();
        LastResult = null;
        Type = EquipmentMaterialType.Decoration;
    }

    /// <summary>The catalog's materials the nine inputs may turn into, in catalog order.</summary>
    public IReadOnlyList<EquipmentMaterialDefinition> Candidates
    {
        get
        {
            var list = new List<EquipmentMaterialDefinition>();
            if (!IsComplete || First is not { } first)
            {
                return list;
            }

            for (var i = 0; i < EquipmentMaterialCatalog.DefinitionCount; i++)
            {
                // Uses the same service check as SelectedOutput, so a listed candidate counts as a
                // valid output while the inputs stay as they are.
                if (EquipmentMaterialCatalog.GetDefinitionAt(i) is { } definition
                    && WorkshopGemExchangeService.TryGetOutputDefinition(definition.ConfigId, first.Type, first.Quality, out _))
                {
                    list.Add(definition);
                }
            }

            return list;
        }
    }

    public void ChooseOutput(string configId)
    {
        OutputConfigId = configId;
        _feedback.Text = "已选择产物，点击置换确认";
    }

    public string Preview
    {
        get
        {
            // A finished exchange takes precedence over the empty-slot prompt, since Execute has
            // cleared the inputs by then. The next change to them clears the label and brings the
            // prompts back.
            if (ResultLabel is not null)
            {
                return ResultLabel;
            }

            if (First is not { } first)
            {
                return "先放入1个材料\n再点击自动填充，补齐9个";
            }

            return EquipmentBalance.GetRarityDisplayName(first.Quality) + " · 品质不变\n"
                + (SelectedOutput is { } output ? "已选：" + EquipmentMaterialCatalog.GetDisplayName(output.ConfigId, first.Quality) : "填满9个后选择产物");
        }
    }

    /// <summary>Runs the exchange once an output is chosen; the new material, or null.</summary>
    public EquipmentMaterialInstanceState? Execute()
    {
        // On failure the inputs and the chosen output stay as they were, and nothing is saved.
        if (!_game.TryExchangeGems(_inputs, OutputConfigId, out var result, out var experience))
        {
            _feedback.Text = ChangedMessage;
            return null;
        }

        // Cleared directly and not through InputsChanged or Clear, which would also touch the
        // result label or the feedback line.
        _inputs.Clear();
        OutputConfigId = null;
        LastResult = result;
        ResultLabel = "置换完成\n" + Shell.UiText.Name(result.DisplayName) + " ×1\n" + EquipmentBalance.GetRarityDisplayName(result.Quality);
        _feedback.Text = "宝石置换成功 · 工坊经验+" + experience;
        Shell.Audio.BrindlemoorAudio.PlayForge();
        _game.Save();
        return result;
    }
}
