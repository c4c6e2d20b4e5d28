/*
 * Damages one of two save files and then starts the save service over the pair. CsCheck draws
 * which copy to hit, a kind of damage and three numbers, and Mutate turns them into damaged bytes,
 * working on the raw file or on its parsed JSON tree. The sample writes both copies to a fresh
 * folder, runs Start, then looks for the bytes of the undamaged copy. Older and Newer are shared
 * by the samples, so Mutate must leave its source array untouched.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Tests.Runtime.Game;
using CsCheck;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// Save files as a careless player or a failing disk leaves them: whatever was done to one copy,
/// a start throws nothing but the load's documented errors, and the newest good copy stays on disk.
/// </summary>
public sealed class MutatedSaveTests
{
    private enum Mutation
    {
        Truncate,
        FlipBytes,
        ChangeType,
        MoveMember,
        HugeValue,
    }

    private static readonly FixedClock Clock = new(new DateTime(2026, 3, 14, 9, 30, 0));

    private static readonly byte[] Older = SaveJson.SerializeSave(SaveService.Capture(Progress(1_000)));
    private static readonly byte[] Newer = SaveJson.SerializeSave(SaveService.Capture(Progress(2_000)));

    // Huge or out-of-range values for a number, and things far too big for anything.
    private static readonly string[] HugeValues =
    [
        "1e309", "-1e309", "9223372036854775807", "-9223372036854775808", "2147483648", "-2147483649",
        "3.5e38", "NaN", "-Infinity", "\"" + new string('x', 200_000) + "\"",
        new string('[', 200) + new string(']', 200),
    ];

    /// <summary>
    /// Marks the spot in the JSON text where a raw token goes. It must need no JSON escaping and
    /// occur nowhere else in the save, or the search would miss it or hit the wrong place.
    /// </summary>
    private const string HugeMarker = "huge-value-goes-here";

    /// <summary>
    /// A JsonNode can have only one parent, so these shared nodes are cloned before use. The null
    /// entry writes a JSON null.
    /// </summary>
    private static readonly JsonNode?[] OtherTypes = [null, JsonValue.Create(true), JsonValue.Create(-7), JsonValue.Create("text"), new JsonObject(), new JsonArray(1, 2)];

    /// <summary>
    /// Fills nested objects and lists so that mutations can strike at several depths. The six items
    /// run from level 3 to 8, and only the first is equipped.
    /// </summary>
    private static GameState Progress(long coins)
    {
        var state = new GameState { Coins = coins, WorkshopLevel = 12, AbyssHighestClearedFloor = 30, AbyssFloor = 31 };
        state.Materials["green_gel"] = 40;
        state.TalentNodeLevels["start_initial_mercenary"] = 1;
        var starter = state.StarterMercenary;
        starter.Level = 20;
        starter.SkillRanks.Add(new SkillRankState { SkillId = "whirlwind", Rank = 3 });
        starter.EquippedActiveSkillIds.Add("whirlwind");
        for (var i = 0; i < 6; i++)
        {
            var item = new EquipmentInstanceState
            {
                InstanceId = "item" + i,
                ConfigId = "iron_sword",
                DisplayName = "铁剑",
                Level = 3 + i,
                Rarity = EquipmentRarity.Rare,
                IsEquipped = i == 0,
            };
            item.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", Amount = 4 + i, HasRollPercentile = true, RollPercentile = 0.5f });
            starter.Equipment.Add(item);
            state.WarehouseItemSlots.Add("equipment|item" + i);
        }

        state.Mercenaries.Add(starter);
        state.Mercenaries.Add(new MercenaryState { Id = "m002", ClassId = "mage", DisplayName = "法师", Level = 9 });
        state.FormationMercenaryIds.AddRange(["m001", "m002", string.Empty]);
        state.TreasureChests.Add(new TreasureChestInstanceState
        {
            InstanceId = "chest1",
            Type = TreasureChestType.Elite,
            SourceLevel = 20,
            PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = null, MaterialId = "green_gel", Amount = 3 },
        });
        return state;
    }

    /// <summary>
    /// The numbers start at 0 because Mutate reduces them with a remainder, and in C# a negative
    /// dividend would give a negative index.
    /// </summary>
    private static Gen<(bool Main, Mutation Kind, int A, int B, int C)> Mutations =>
        Gen.Select(Gen.Bool, Gen.Enum<Mutation>(), Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);

    [Fact]
    public void A_start_over_any_mutated_copy_throws_only_load_errors_and_keeps_the_newest_good_copy()
    {
        Mutations.Sample(
            m =>
            {
                var mutated = Mutate(m.Main ? Newer : Older, m.Kind, m.A, m.B, m.C);
                var folder = Path.Combine(Path.GetTempPath(), "brindlemoor-mutated-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                try
                {
                    var main = Path.Combine(folder, SaveService.FileName);
                    File.WriteAllBytes(main, m.Main ? mutated : Newer);
                    File.WriteAllBytes(main + ".backup", m.Main ? Older : mutated);
                    Start(folder);

                    // The newest good copy: the backup when the main file was hit, else the main file.
                    var good = m.Main ? Older : Newer;
                    // Files are compared by content, not by name, so a good copy that was renamed
                    // still counts. Only the top level of the folder is searched.
                    Assert.Contains(Directory.GetFiles(folder), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(good));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            },
            iter: 300,
            threads: 1,
            print: m => $"{(m.Main ? "main" : "backup")} {m.Kind} {m.A} {m.B} {m.C}");
    }

    // A start as the game makes it: load, and on success the start's own save.
    private static void Start(string folder)
    {
        using var log = Log.Capture();
        var saves = new SaveService(folder, FileSystem.Real, new PreferenceStore(Path.Combine(folder, "preferences.json")), Clock);
        var state = new GameState();
        // InvalidDataException does not derive from IOException, so the filter names both. Another
        // type, such as a JsonException, escapes and fails the sample.
        try
        {
            if (saves.TryLoad(state))
            {
                saves.Save(state);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            // The documented ways a start stops; nothing was written then.
        }
    }

    private static byte[] Mutate(byte[] source, Mutation kind, int a, int b, int c)
    {
        switch (kind)
        {
            case Mutation.Truncate:
                // The remainder is at most Length - 1, so at least one byte is lost; 0 gives an
                // empty file.
                return source[..(a % source.Length)];
            case Mutation.FlipBytes:
                var flipped = (byte[])source.Clone();
                int[] seeds = [a, b, c];
                // The number of seeds depends on c: 3 uses only a, while 5 uses a, b and c.
                foreach (var seed in seeds.AsSpan(0, 1 + (c % 3)))
                {
                    // The mask lies between 1 and 255, so the step does change its byte. A seed of
                    // 4660 gives 4660 >> 8 = 18 and thus a mask of 19.
                    flipped[seed % flipped.Length] ^= (byte)(1 + ((seed >> 8) % 255));
                }

                return flipped;
        }

        var root = JsonNode.Parse(source)!;
        var members = new List<(JsonObject Owner, string Name)>();
        Collect(root, members);
        var (owner, name) = members[a % members.Count];
        switch (kind)
        {
            case Mutation.ChangeType:
                owner[name] = OtherTypes[b % OtherTypes.Length]?.DeepClone();
                break;
            case Mutation.MoveMember:
                var objects = members.Select(x => x.Owner).Distinct().ToList();
                var target = objects[b % objects.Count];
                var value = owner[name];
                owner.Remove(name);
                // The value was removed first because a node that has a parent cannot be attached
                // elsewhere. Attaching it to an object inside itself would form a cycle, so then,
                // or when the target is the owner, the member just stays removed. A member of the
                // same name in the target is replaced.
                if (!ReferenceEquals(target, owner) && !IsInside(target, value))
                {
                    target[name] = value;
                }

                break;
            default:
                owner[name] = HugeMarker;
                var marked = root.ToJsonString();
                var at = marked.IndexOf("\"" + HugeMarker + "\"", StringComparison.Ordinal);
                // Skips the 20 marker characters and their two quotes. Splicing text allows tokens
                // that are not valid JSON, such as NaN, and nesting 200 deep, past the default
                // limit of 64 in System.Text.Json.
                return Encoding.UTF8.GetBytes(marked[..at] + HugeValues[b % HugeValues.Length] + marked[(at + HugeMarker.Length + 2)..]);
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Lists members in document order, a parent before its children, so a printed number picks the
    /// same member again. Array elements are not listed, but objects inside them are searched.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonObject, string)> members)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    members.Add((obj, key));
                    Collect(child, members);
                }

                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    Collect(child, members);
                }

                break;
        }
    }

    /// <summary>
    /// Climbs from target through its parents; a null value matches no node and gives false.
    /// </summary>
    private static bool IsInside(JsonNode target, JsonNode? value)
    {
        for (var node = target; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, value))
            {
                return true;
            }
        }

        return false;
    }
}
