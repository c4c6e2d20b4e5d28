using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>
/// Nine socket materials of one type and quality become one material of a configuration the player
/// picks, same type and quality. Created by the workshop screen per action; it saves after a success.
/// The result is kept: automatic alchemy never takes what the player asked for by name.
/// </summary>
public sealed class WorkshopGemExchangeService
{
    public const int RequiredInputCount = WorkshopSynthesisService.RequiredInputCount;
    public const string IdPrefix = "gem_exchange_";

    private readonly BrindlemoorGame? _game;

    internal WorkshopGemExchangeService(BrindlemoorGame? game)
    {
        _game = game;
    }

    /// <summary>Experience the last exchange added; 0 after a refusal.</summary>
    internal int LastAwardedExperience { get; private set; }

    public static bool HasRequiredInputCount([NotNullWhen(true)] IReadOnlyList<string?>? inputIds) =>
        WorkshopSynthesisService.HasRequiredInputCount(inputIds);

    /// <summary>A catalog configuration of the type whose minimum quality the given quality reaches.</summary>
    public static bool TryGetOutputDefinition(
        string? configId,
        EquipmentMaterialType type,
        EquipmentRarity quality,
        [NotNullWhen(true)] out EquipmentMaterialDefinition? definition)
    {
        if (EquipmentMaterialCatalog.TryGetDefinition(configId, out var found) && found.Type == type
            && EquipmentMaterialCatalog.IsQualityAtLeast(quality, found.MinQuality))
        {
            definition = found;
            return true;
        }

        definition = null;
        return false;
    }

    internal bool TryExchange(
        IReadOnlyList<string?>? inputIds,
        string? outputConfigId,
        [NotNullWhen(true)] out EquipmentMaterialInstanceState? result)
    {
        result = null;
        LastAwardedExperience = 0;
        if (_game == null || !WorkshopSynthesisService.TryCollectSocketMaterials(_game, inputIds, out var inputs))
        {
            return false;
        }

        var first = inputs[0];
        if (!TryGetOutputDefinition(outputConfigId, first.Type, first.Quality, out var definition))
        {
            return false;
        }

        var created = new EquipmentMaterialInstanceState
        {
            InstanceId = IdPrefix + Guid.NewGuid().ToString("N"),
            ConfigId = definition.ConfigId,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(definition.ConfigId, first.Quality),
            Type = first.Type,
            Quality = first.Quality,
        };
        WorkshopSynthesisService.ReplaceSocketMaterials(_game.State, inputs, created);
        result = created;
        LastAwardedExperience = _game.AddWorkshopExperience(WorkshopProgressionService.CalculateGemExchangeExperience(first.Quality));
        return true;
    }
}
