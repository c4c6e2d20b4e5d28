/*
 * Compares the bytes of SaveJson.SerializeSave with those of JsonSerializer under
 * SaveJson.Options. Build picks one of four shapes by name: LateGame gives size, AbsentParts
 * nulls, OddValues extreme numbers and text, and Filled sets counted values by reflection. Both
 * sides get the same object, so the random ids in it do not disturb the comparison. A second test
 * saves through one SaveService several times and compares the file on disk after each save.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Persistence;

// The save writer is checked against the serializer it stands in for, byte for byte: stored files
// and the loader rely on exactly those bytes.
public sealed class SaveJsonWriterTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] SerializerBytes(SaveData data) => JsonSerializer.SerializeToUtf8Bytes(data, SaveJson.Options);

    private static void AssertSameBytes(byte[] expected, byte[] actual)
    {
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            // The text comparison points at the first difference.
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(actual));
            // Reached when the texts agree although the bytes differ: decoding turns invalid UTF-8
            // into U+FFFD, so different bytes can give the same text. This assertion then still
            // fails.
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// Each name needs an arm in Build, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "every member distinct", "late game", "absent parts", "odd values" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_writer_writes_the_serializers_bytes(string shape)
    {
        var data = Build(shape);

        AssertSameBytes(SerializerBytes(data), SaveJson.SerializeSave(data));
    }

    [Fact]
    public void Saves_through_one_service_write_the_serializers_bytes_each_time()
    {
        var large = Build("late game");
        var small = Build("odd values");
        // Large, small, then large again through one service: bytes left over from a longer save
        // would show up in the second file.
        foreach (var data in new[] { large, small, large })
        {
            var state = new GameState();
            SaveService.Apply(state, data, _folder.Clock);
            _folder.Saves.Save(state);

            // The expected bytes come from a capture of the state, not from data, because Apply
            // may change values on the way in and this test is about writing.
            AssertSameBytes(SerializerBytes(SaveService.Capture(state)), File.ReadAllBytes(_folder.GuestPath));
        }
    }

    private static SaveData Build(string shape) => shape switch
    {
        "every member distinct" => Filled<SaveData>(new Counter()),
        "late game" => LateGame(),
        "absent parts" => AbsentParts(),
        "odd values" => OddValues(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    // Four classes at the cap, a warehouse of several hundred items with rolled and socketed
    // modifiers, talents and chests: the shape and size of a late game's file.
    private static SaveData LateGame()
    {
        // The seed repeats the same numbers only while the draws keep their order; a new draw
        // shifts those after it. Ids from Guid.NewGuid in Item differ in each run but keep their
        // length.
        var random = new Random(1411);
        // Coins is above 2^53 and has no exact double, so a writer that went through double would
        // change its digits.
        var data = new SaveData { Version = SaveData.CurrentVersion, Coins = 2_305_843_009_213_692_951L, CurrentMapId = "abyss_gate", VoidWarehouseUnlocked = true, VoidWarehousePageCount = 8 };
        for (var i = 0; i < 171; i++)
        {
            data.TalentNodeLevels.Add(new TalentNodeLevelSaveData { NodeId = "talent_" + i, Level = 1 + (i % 10) });
        }

        for (var i = 0; i < 40; i++)
        {
            data.Materials.Add(new InventoryEntry { Id = "material_" + i, Amount = random.Next(0, 99_999) });
            data.DrinkMasteries.Add(new DrinkMasterySaveData { DrinkId = "drink_" + i, Level = 1 + (i % 5), CraftedCount = random.Next() });
        }

        string[] classes = ["warrior", "priest", "ranger", "mage"];
        for (var c = 0; c < classes.Length; c++)
        {
            var mercenary = new MercenarySaveData { Id = "m00" + c, DisplayName = "佣兵" + c, ClassId = classes[c], Level = 100, LegendaryLevel = 30, LegendaryExperience = random.NextDouble() * 1e9 };
            mercenary.LegendaryNodes.AddRange(Enumerable.Range(0, 12).Select(n => classes[c] + "_legend_" + n));
            mercenary.SkillRanks.AddRange(Enumerable.Range(0, 8).Select(n => new SkillRankSaveData { SkillId = classes[c] + "_skill_" + n, Rank = 10 }));
            mercenary.UnlockedSkillIds.AddRange(mercenary.SkillRanks.Select(r => r.SkillId));
            mercenary.LegendaryCooldowns.Add(new LegendaryCooldownState { Id = "trunk", RemainingSeconds = (float)random.NextDouble() * 60f });
            var items = c == 0 ? 420 : 10;
            for (var i = 0; i < items; i++)
            {
                // Entry 333 is null, and only the first class gets that far, with 420 entries
                // against 10 for the others. The numbers passed to Item do not overlap: the first
                // class ends at 419 and the second starts at 1000.
                mercenary.Equipment.Add(i == 333 ? null! : Item(random, c * 1000 + i));
            }

            data.Mercenaries.Add(mercenary);
            data.FormationMercenaryIds.Add(mercenary.Id);
        }

        data.StarterMercenary = new MercenarySaveData { Id = "m000", DisplayName = "佣兵0", ClassId = "warrior", Level = 100 };
        data.TreasureChests.Add(new TreasureChestSaveData { InstanceId = "chest_1", Type = TreasureChestType.Boss, PendingReward = new PendingChestReward { Equipment = Item(random, 9999), EquipmentMaterial = null } });
        for (var i = 0; i < 60; i++)
        {
            data.EquipmentMaterials.Add(new EquipmentMaterialSaveData { InstanceId = "s" + i, ConfigId = "dec_life_crystal", DisplayName = "生命水晶", Quality = (EquipmentRarity)(i % 10) });
            data.WarehouseItemSlots.Add(i % 3 == 0 ? string.Empty : "equipment|eq" + i);
        }

        return data;
    }

    /// <summary>
    /// Remainders of n choose the parts, so the mix of items stays the same between runs. For n =
    /// 50 the item is locked but not equipped, has enhancement level 5, a pending reroll, one
    /// rolled modifier (50 % 7) and no decoration (50 % 3 is 2).
    /// </summary>
    private static EquipmentInstanceSaveData Item(Random random, int n)
    {
        var item = new EquipmentInstanceSaveData
        {
            InstanceId = "eq_" + Guid.NewGuid().ToString("N"),
            ConfigId = "warrior_main_l090_common",
            DisplayName = "永恒阔剑",
            Slot = (EquipmentSlot)(n % 10),
            Level = 90,
            Rarity = (EquipmentRarity)(n % 10),
            IsEquipped = n % 37 == 0,
            IsLocked = n % 5 == 0,
            AbyssEnhancementLevel = n % 15,
            PendingReroll = n % 50 == 0
                ? new PendingAffixReroll { Token = Guid.NewGuid().ToString("N"), Index = 1, OriginalStatId = "defense", OriginalAmount = RandomFloat(random), Candidate = new EquipmentModifierState { StatId = "max_hp", Amount = RandomFloat(random) } }
                : null,
        };
        for (var i = 0; i < n % 7; i++)
        {
            item.RolledModifiers.Add(new EquipmentModifierState
            {
                HasEnhancementHistory = true,
                EnhancementCount = i,
                HasRollPercentile = true,
                RollPercentile = (float)random.NextDouble(),
                SourceId = "affix_stat_" + i,
                AppliedEquipmentCategory = (EquipmentMaterialTargetCategory)(i % 4),
                StatId = "stat_" + i,
                Amount = RandomFloat(random),
            });
        }

        if (n % 3 == 0)
        {
            item.DecorationModifiers.Add(new EquipmentModifierState { StatId = "max_hp", Amount = 30f, SourceId = "s9", SourceMaterialConfigId = "dec_life_crystal", SourceMaterialQuality = EquipmentRarity.Epic });
        }

        return item;
    }

    // Any finite float, so every shortest round-trip form the formatter can produce turns up.
    private static float RandomFloat(Random random)
    {
        float value;
        do
        {
            // Random bits read as a float spread over the whole exponent range, negative and tiny
            // values included. Patterns with all exponent bits set are infinity or NaN, 1 in 256,
            // and are drawn again.
            value = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
        }
        while (!float.IsFinite(value));
        return value;
    }

    private static SaveData AbsentParts()
    {
        var mercenary = new MercenarySaveData { Id = null!, LegendaryNodes = null!, Equipment = [null!, new EquipmentInstanceSaveData { PendingReroll = new PendingAffixReroll { Candidate = null!, Token = null! }, RolledModifiers = null!, EnchantModifiers = [null!] }] };
        // Lists appear in three states that must not be confused: null, empty, and holding a null
        // entry. Strings and nested records are null at several depths too.
        return new SaveData
        {
            CurrentMapId = null!,
            TravelingMerchantOffers = null!,
            Materials = [null!, new InventoryEntry { Id = null! }],
            StarterMercenary = null!,
            Mercenaries = [null!, mercenary, new MercenarySaveData()],
            FormationMercenaryIds = ["m001", null!, string.Empty],
            ClearedStageIds = null!,
            TreasureChests =
            [
                new TreasureChestSaveData { PendingReward = null! },
                new TreasureChestSaveData { PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = null, MaterialId = null! } },
            ],
            EquipmentMaterials = [new EquipmentMaterialSaveData { StatId = null! }],
            WarehouseItemSlots = [],
        };
    }

    // Floats the serializer writes as names, numbers at their limits, enum values no member has,
    // and text the encoder escapes or replaces: unpaired surrogates come out as U+FFFD.
    private static SaveData OddValues()
    {
        // 16_777_217 has no exact float and becomes 16,777,216. This array must be at least as
        // long as texts, because the loop below uses a text's index on it directly.
        float[] floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-7f, 123456789f, 0.1f, 2f, -5f, 999_999f, 1e6f, -1e6f, 16_777_217f];
        // The first three texts hold surrogates without a partner: a lone high one, a lone low one
        // and a pair in the wrong order. The emoji is a valid pair.
        string[] texts = ["\uD800", "a\uDC00b", "\uDE00\uD83D", "😀 emoji", "\"quoted\" \\ back/slash", "<tag> & 'apostrophe' + `tick`", "\u0000\u0001\u001F\u007F", "line\nbreak\ttab\r", "\u2028\u2029\u00A0\uFEFF\uFFFD\uFFFF", "勇者的剑 ñ é ß ∞"];
        var data = new SaveData
        {
            Coins = long.MinValue,
            Version = int.MaxValue,
            AbyssFloor = int.MinValue,
            CurrentMapDifficulty = (MapDifficulty)(-7),
            BossReturnMapDifficulty = (MapDifficulty)int.MaxValue,
            TravelingMerchantAdWindowRemainingSeconds = float.NaN,
            TravelingMerchantRefreshRemainingSeconds = float.NegativeInfinity,
            RewardedAdWindowRemainingSeconds = float.PositiveInfinity,
            CurrentMapId = texts[0],
            StarterMercenary = new MercenarySaveData { DisplayName = texts[1], LegendaryExperience = double.NaN },
        };
        double[] doubles = [double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, double.Epsilon, -0d, 1e300, 0.30000000000000004];
        foreach (var value in doubles)
        {
            data.Mercenaries.Add(new MercenarySaveData { LegendaryExperience = value, Level = int.MinValue });
        }

        var item = new EquipmentInstanceSaveData { Rarity = (EquipmentRarity)1234, Slot = (EquipmentSlot)(-1) };
        for (var i = 0; i < texts.Length; i++)
        {
            // With 16 floats and 10 texts, Amount takes indexes 0 to 9 and RollPercentile 10 to
            // 15, then 0 to 3, so each float is used. SourceId takes the next text and wraps to
            // the first at the end.
            item.RolledModifiers.Add(new EquipmentModifierState { StatId = texts[i], SourceId = texts[(i + 1) % texts.Length], Amount = floats[i], RollPercentile = floats[(i + 10) % floats.Length] });
            data.FormationMercenaryIds.Add(texts[i]);
            data.FormationCooldowns.Add(new CooldownEntry { Id = texts[i], RemainingSeconds = floats[i] });
        }

        // Relies on the loop over doubles above, which adds the mercenary at index 0.
        data.Mercenaries[0].Equipment.Add(item);
        data.EquipmentMaterials.Add(new EquipmentMaterialSaveData { Amount = float.NaN, RollPercentile = float.NegativeInfinity, DisplayName = texts[2] });
        return data;
    }

    // A record whose every member, at every depth, holds a value of its own, with two entries in
    // every list: a member written out of order or under another's name changes the bytes.
    private static T Filled<T>(Counter counter) => (T)Fill(typeof(T), counter, depth: 0);

    /// <summary>
    /// Creates the record through its parameterless constructor and sets its public instance fields
    /// from Value. The two methods call each other to walk nested records, passing one counter
    /// along.
    /// </summary>
    private static object Fill(Type type, Counter counter, int depth)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            field.SetValue(record, Value(field.FieldType, counter, depth));
        }

        return record;
    }

    private static object Value(Type type, Counter counter, int depth)
    {
        // Taken before the type is known, so a list or a nested record uses up a number as well.
        // An int as the first field gets 1, and a string after it gets "v2".
        var n = counter.Next();
        if (type == typeof(int))
        {
            return n;
        }

        if (type == typeof(long))
        {
            // Beyond the range of int from n = 1 on, so a writer that narrowed the value would
            // change the digits.
            return n * 10_000_000_000L;
        }

        if (type == typeof(float))
        {
            return n + 0.25f;
        }

        if (type == typeof(double))
        {
            return n + 0.125;
        }

        if (type == typeof(bool))
        {
            return n % 2 == 0;
        }

        if (type == typeof(string))
        {
            return "v" + n;
        }

        if (type.IsEnum)
        {
            return Enum.ToObject(type, n % 7);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The non-generic IList allows adding entries whose type is known only at run time. In
            // a list of strings that took number 4, the entries are "v5" and "v6", so swapping
            // them changes the bytes.
            var list = (IList)Activator.CreateInstance(type)!;
            var entry = type.GetGenericArguments()[0];
            for (var i = 0; i < 2; i++)
            {
                list.Add(Value(entry, counter, depth + 1));
            }

            return list;
        }

        // Ends the descent for a record type that contains itself: past depth 8 an instance with
        // its defaults is used. A record in a list costs two levels, one for the entry and one
        // here.
        return depth > 8 ? Activator.CreateInstance(type)! : Fill(type, counter, depth + 1);
    }

    private sealed class Counter
    {
        private int _next;

        /// <summary>
        /// Increments before returning, so counting starts at 1 and number fields never get the
        /// default 0.
        /// </summary>
        public int Next() => ++_next;
    }
}
