/*
 * Pins down the JSON form of the save records: which members are written and in what order, how
 * nulls, enums and non-finite floats are stored, and what the reader accepts or refuses. Write
 * gives a parsed tree to inspect, Read feeds text to the loader as UTF-8 bytes, and Declared gets
 * the expected member names by reflection. The last tests cover PendingChestReward.Normalize,
 * which turns a reward without content into null.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Persistence;

public class SaveDataTests
{
    /// <summary>
    /// Parsing the output back lets tests look members up by name, whatever the white space.
    /// AsObject throws if the root is not an object.
    /// </summary>
    private static JsonObject Write<T>(T value) => JsonNode.Parse(SaveJson.Serialize(value))!.AsObject();

    private static SaveData Read(string json) => SaveJson.DeserializeSave(Encoding.UTF8.GetBytes(json));

    // Records of fields, or of properties the save may set (the state's modifiers and rerolls).
    private static List<string> Declared(Type type) =>
        [.. type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod != null).Select(p => p.Name),
            .. type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)];

    /// <summary>
    /// A new record type is checked only once it is listed here. It needs a parameterless
    /// constructor, because the test creates it through Activator.
    /// </summary>
    public static TheoryData<Type> Records => new()
    {
        typeof(SaveData), typeof(MercenarySaveData), typeof(EquipmentInstanceSaveData), typeof(EquipmentModifierState),
        typeof(EquipmentMaterialSaveData), typeof(TreasureChestSaveData), typeof(PendingChestReward), typeof(PendingAffixReroll),
        typeof(DrinkMasterySaveData),
    };

    // That the state's members reach these records is StateRoundTripTests' job.
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_member_is_written_in_declared_order(Type type)
    {
        var json = JsonNode.Parse(JsonSerializer.SerializeToUtf8Bytes(Activator.CreateInstance(type), type, SaveJson.Options))!.AsObject();

        // Compares sequences, settable properties first and then fields, so a missing, extra,
        // renamed or moved member fails. The record is freshly created, so members at their
        // defaults must be written too.
        Assert.Equal(Declared(type), json.Select(p => p.Key));
    }

    [Fact]
    public void Defaults_enums_and_absent_parts_are_written_in_full()
    {
        // A string, a list, a record and a record inside a list entry are null here. The writer
        // must put the empty or default form in place of each.
        var data = new SaveData
        {
            CurrentMapDifficulty = MapDifficulty.Hell,
            CurrentMapId = null!,
            Materials = null!,
            StarterMercenary = null!,
            TreasureChests = [new TreasureChestSaveData { Type = TreasureChestType.Boss, PendingReward = null! }],
        };

        var json = Write(data);

        // Enums are stored as numbers, Hell as 3 and Boss as 2 below, so renumbering a member
        // would change the meaning of stored files.
        Assert.Equal(3, json["CurrentMapDifficulty"]!.GetValue<int>());
        Assert.Equal(string.Empty, json["CurrentMapId"]!.GetValue<string>());
        Assert.Empty(json["Materials"]!.AsArray());
        Assert.Equal(Declared(typeof(MercenarySaveData)), json["StarterMercenary"]!.AsObject().Select(p => p.Key));
        Assert.Equal(1, json["WorkshopLevel"]!.GetValue<int>());
        Assert.True(json["BossChestAutoOpenEnabled"]!.GetValue<bool>());
        var chest = json["TreasureChests"]![0]!.AsObject();
        Assert.Equal(2, chest["Type"]!.GetValue<int>());
        Assert.Equal(Declared(typeof(EquipmentInstanceSaveData)), chest["PendingReward"]!["Equipment"]!.AsObject().Select(p => p.Key));
        Assert.Empty(chest["PendingReward"]!["Equipment"]!["RolledModifiers"]!.AsArray());
    }

    [Fact]
    public void Output_is_indented_utf8_without_bom_and_keeps_chinese_readable()
    {
        // The nested initializer sets DisplayName on the mercenary that SaveData creates itself,
        // so it relies on StarterMercenary not being null by default.
        var bytes = SaveJson.SerializeSave(new SaveData { StarterMercenary = { DisplayName = "战士" } });

        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text, StringComparison.Ordinal);
        Assert.Contains("战士", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", Encoding.UTF8.GetString(SaveJson.Serialize(new SaveData(), SaveJson.CompactOptions)), StringComparison.Ordinal);
    }

    [Fact]
    public void Absent_members_keep_defaults_and_unknown_members_are_ignored()
    {
        // Leaves members out, adds unknown ones at two levels and gives a drink only its id.
        // Version stays 21, as stored. WorkshopLevel, AbyssFloor and the drink's Level must come
        // back as 1, not as the 0 of an unset int.
        var data = Read("""{"Version": 21, "Coins": 7, "SomethingNew": {"x": [1, 2]}, "StarterMercenary": {"Level": 3, "Extra": true}, "DrinkMasteries": [{"DrinkId": "ale"}]}""");

        Assert.Equal(21, data.Version);
        Assert.Equal(7, data.Coins);
        Assert.Equal(1, data.WorkshopLevel);
        Assert.Equal(1, data.AbyssFloor);
        Assert.True(data.CommonChestAutoOpenEnabled);
        Assert.Empty(data.BossTokenChestPity);
        Assert.Equal(string.Empty, data.CurrentMapId);
        Assert.Equal(3, data.StarterMercenary.Level);
        Assert.Empty(data.StarterMercenary.Equipment);
        Assert.Equal(1, data.DrinkMasteries[0].Level);
    }

    /// <summary>
    /// Bare NaN and Infinity are not valid JSON, so the reader has to handle them specially beside
    /// the quoted forms. The fifth row also has both words inside a string. Assert.Equal treats NaN
    /// as equal to NaN, so those rows can pass.
    /// </summary>
    [Theory]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": 86400}""", 86400f)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": 1.5e2}""", 150f)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": NaN}""", float.NaN)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds":Infinity}""", float.PositiveInfinity)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": -Infinity, "CurrentMapId": "NaN Infinity"}""", float.NegativeInfinity)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": "NaN"}""", float.NaN)]
    [InlineData("""{"TravelingMerchantAdWindowRemainingSeconds": "-Infinity"}""", float.NegativeInfinity)]
    public void Float_members_accept_integers_and_named_literals(string json, float expected)
    {
        Assert.Equal(expected, Read(json).TravelingMerchantAdWindowRemainingSeconds);
    }

    [Fact]
    public void Named_literals_inside_strings_are_left_alone()
    {
        // The bare NaN at the end calls for the special handling, while the strings hold the same
        // words. Taking an escaped quote for the end of a string would damage CurrentStageId.
        var data = Read("""{"CurrentMapId": "NaN", "CurrentStageId": "a \"Infinity\" b", "RewardedAdWindowRemainingSeconds": NaN}""");

        Assert.Equal("NaN", data.CurrentMapId);
        Assert.Equal("a \"Infinity\" b", data.CurrentStageId);
        Assert.True(float.IsNaN(data.RewardedAdWindowRemainingSeconds));
    }

    [Fact]
    public void Non_finite_floats_round_trip()
    {
        var data = new SaveData { RewardedAdWindowRemainingSeconds = float.NaN, TravelingMerchantRefreshRemainingSeconds = float.PositiveInfinity };

        var back = SaveJson.DeserializeSave(SaveJson.SerializeSave(data));

        Assert.True(float.IsNaN(back.RewardedAdWindowRemainingSeconds));
        Assert.Equal(float.PositiveInfinity, back.TravelingMerchantRefreshRemainingSeconds);
    }

    [Fact]
    public void Json_null_for_a_string_list_or_record_reads_as_its_default()
    {
        // Each null must read as an absent member would, also within a list entry, so later code
        // can use these members without null checks.
        var data = Read("""{"CurrentMapId": null, "Materials": null, "StarterMercenary": null, "TreasureChests": [{"InstanceId": "c", "PendingReward": null}]}""");

        Assert.Equal(string.Empty, data.CurrentMapId);
        Assert.Empty(data.Materials);
        Assert.NotNull(data.StarterMercenary);
        Assert.NotNull(data.TreasureChests[0].PendingReward);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, true)]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'C', (byte)'u', (byte)'r', (byte)'r', (byte)'e', (byte)'n', (byte)'t', (byte)'M', (byte)'a', (byte)'p', (byte)'I', (byte)'d', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' }, false)]
    [InlineData(new byte[] { (byte)'n', (byte)'u', (byte)'l', (byte)'l' }, false)]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'V' }, false)]
    public void Reading_is_strict(byte[] bytes, bool readable)
    {
        // A byte order mark before {} is accepted. Refused are 0xC3 followed by a quote, which is
        // an incomplete UTF-8 sequence, a document that is just null, and text that ends inside a
        // member name. ThrowsAny also accepts types derived from JsonException.
        if (readable)
        {
            Assert.NotNull(SaveJson.DeserializeSave(bytes));
        }
        else
        {
            Assert.ThrowsAny<JsonException>(() => SaveJson.DeserializeSave(bytes));
        }
    }

    [Fact]
    public void A_chest_without_a_pending_reward_reads_back_without_one()
    {
        // A chest without a reward is stored with a default object, not null. It reads back as an
        // object too, so callers need Normalize to tell that it is empty.
        var chest = new TreasureChestSaveData { InstanceId = "c1" };
        chest.PendingReward = PendingChestReward.Normalize(null) ?? new PendingChestReward();

        var back = SaveJson.Deserialize<TreasureChestSaveData>(SaveJson.Serialize(chest));

        Assert.NotNull(back.PendingReward);
        Assert.Null(PendingChestReward.Normalize(back.PendingReward));
    }

    /// <summary>
    /// The flags say whether the reward is kept, then whether Equipment and EquipmentMaterial
    /// remain in it. Equipment with a rarity, slot and revision but no InstanceId is dropped, while
    /// e1 alone keeps it. An Amount of 1 is enough without a MaterialId.
    /// </summary>
    public static TheoryData<string, PendingChestReward, bool, bool, bool> PendingRewards => new()
    {
        { "boss token only", new PendingChestReward { IsBossToken = true }, true, false, false },
        { "defaults", new PendingChestReward(), false, false, false },
        { "default equipment of rarity 5", new PendingChestReward { Equipment = new() { Rarity = EquipmentRarity.Legendary, Slot = EquipmentSlot.Ring, RerollRevision = 3 } }, false, false, false },
        { "equipment", new PendingChestReward { Equipment = new() { InstanceId = "e1" } }, true, true, false },
        { "socket material", new PendingChestReward { EquipmentMaterial = new() { ConfigId = "enchant_scroll" } }, true, false, true },
        { "counted material", new PendingChestReward { MaterialId = "green_gel", Amount = 2 }, true, false, false },
        { "amount only", new PendingChestReward { Amount = 1 }, true, false, false },
    };

    [Theory]
    [MemberData(nameof(PendingRewards))]
    public void Pending_reward_normalisation(string name, PendingChestReward reward, bool kept, bool hasEquipment, bool hasMaterial)
    {
        _ = name;
        var result = PendingChestReward.Normalize(reward);

        Assert.Equal(kept, result != null);
        if (result != null)
        {
            Assert.Equal(hasEquipment, result.Equipment != null);
            Assert.Equal(hasMaterial, result.EquipmentMaterial != null);
        }
    }
}
