/*
 * Checks the generated skeletons: their names, looks, clips, pictures, skins, weapon words, attack
 * events and facing. Most tests read the skeletons that the class fixture has parsed back from the
 * shared content set; a few compare the rig and slime tables with the database rows directly.
 * Where a pose or playback is needed, a test makes its own Skeleton or AnimationState over the
 * shared data, so its changes stay local.
 */
using Brindlemoor.ContentGen.Database;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Data;
using Brindlemoor.Engine.Animation;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Tests;

public sealed class SkeletonContentTests(GeneratedContentFixture content) : IClassFixture<GeneratedContentFixture>
{
    /// <summary>
    /// MemberData reads a static member, before a fixture instance exists, so the ids come from the
    /// name list and not from the loaded skeletons.
    /// </summary>
    public static TheoryData<string> SkeletonIds => [.. SkeletonContent.Names];

    [Fact]
    public void Every_skeleton_the_battle_and_tavern_ask_for_is_written()
    {
        string[] expected =
        [
            "warrior", "priest", "mage", "ranger",
            "green_slime", "blue_bubble_slime", "amber_slime", "green_bouncy_slime", "nectar_slime",
            "thick_green_slime", "thunder_amber_slime", "elite_green_slime", "boss_king_slime",
            "dew_sprout_slime", "sprout_mother_slime",
            "mist_slime", "tide_slime", "frost_drop_slime", "lotus_slime", "pearl_shell_slime", "elite_pond_slime", "boss_pond_queen",
            "ember_slime", "molten_slime", "cave_mother_slime", "obsidian_slime", "elite_amber_slime", "boss_amber_golem",
            "pet_green_gel", "pet_blue_bubble", "pet_amber_cub", "pet_bouncy_ball", "pet_nectar_blob",
            "pet_thick_hide_jelly", "pet_thunder_gel",
            "bartender", "tavern_customer",
        ];
        // Sorting both sides makes this independent of order while a missing, extra or doubled
        // name still fails. The next line compares unsorted, so the rigs must come in the same
        // order as the names.
        Assert.Equal(expected.Order(StringComparer.Ordinal), SkeletonContent.Names.Order(StringComparer.Ordinal));
        Assert.Equal(SkeletonContent.Names, SkeletonContent.Rigs().Select(r => r.Name));
    }

    [Fact]
    public void Every_enemy_of_the_database_has_its_own_skeleton_and_look()
    {
        var enemies = WorldRows.BuildEnemies();
        Assert.All(enemies, e => Assert.Contains(e.Id, SkeletonContent.Names));

        // Each enemy reads apart from the others at a glance: no two share both hue and feature.
        var looks = Slimes.Enemies.Select(s => (s.Hue, s.Feature)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // Hue alone has to be unique as well, which is stricter than the pair: two slimes of one
        // hue fail here even with different features.
        Assert.Equal(Slimes.Enemies.Length, Slimes.Enemies.Select(s => s.Hue).Distinct().Count());
    }

    [Theory]
    [InlineData(EnemyRank.Elite)]
    [InlineData(EnemyRank.Boss)]
    public void Elites_and_bosses_are_bigger_than_every_normal_slime_of_their_map(EnemyRank rank)
    {
        // Map rows give the rank and the looks give the size; the shared id joins them, and an
        // enemy without a look throws at the lookup.
        var looks = Slimes.Enemies.ToDictionary(s => s.Id);
        foreach (var map in WorldRows.Maps)
        {
            var normals = map.Slimes.Where(s => s.Rank == EnemyRank.Normal).Select(s => looks[s.Id]).ToList();
            // Single also demands exactly one enemy of this rank per map.
            var big = looks[Assert.Single(map.Slimes, s => s.Rank == rank).Id];
            Assert.True(big.DarkRim, $"{big.Id} needs the darker rim");
            // Both sides must be strictly larger, so a boss that is wider but equally tall fails.
            Assert.All(normals, n => Assert.True(big.Width > n.Width && big.Height > n.Height, $"{big.Id} is not bigger than {n.Id}"));
        }
    }

    [Theory]
    [MemberData(nameof(SkeletonIds))]
    public void Every_skeleton_has_idle_run_act_and_die(string id)
    {
        var data = content.Skeletons[id];
        foreach (string name in new[] { "idle", "run", "act", "die" })
        {
            var clip = data.FindAnimation(name);
            Assert.True(clip != null, $"{id} lacks {name}");
            Assert.True(clip.Duration > 0.1f, $"{id}/{name} is {clip.Duration} s");
        }
    }

    [Theory]
    [InlineData("bartender", Tavern.BrewAnimation)]
    [InlineData("tavern_customer", Tavern.DrinkAnimation)]
    public void Tavern_people_have_their_action_animation(string id, string action)
    {
        // The names come from the tavern's own constants, so a change there fails here until the
        // skeletons have a clip of that name.
        Assert.NotNull(content.Skeletons[id].FindAnimation(action));
    }

    [Theory]
    [MemberData(nameof(SkeletonIds))]
    public void Every_attachment_picture_exists_at_twice_its_size(string id)
    {
        foreach (var skin in content.Skeletons[id].Skins)
        {
            foreach (var entry in skin.Entries)
            {
                // IsType accepts this exact type only, and the size check below needs its Width
                // and Height.
                var region = Assert.IsType<RegionAttachment>(entry.Attachment);
                Assert.StartsWith(SkeletonContent.PictureFolder(id) + "/", region.Picture, StringComparison.Ordinal);
                Assert.True(content.Set.Files.TryGetValue(region.Picture + ".png", out var png), $"{id}: {region.Picture}.png is missing");
                using var codec = SKCodec.Create(new SKMemoryStream(png));
                // A region of 20 by 30 needs a picture of 40 by 60 pixels. The sizes are compared
                // exactly, without a tolerance, so a region can't have a fractional size that
                // doubles to a fraction.
                Assert.Equal((region.Width * 2, region.Height * 2), ((float)codec.Info.Width, (float)codec.Info.Height));
            }
        }
    }

    [Fact]
    public void The_customer_has_13_hair_and_5_outfit_skins_and_every_pair_makes_a_whole_person()
    {
        var data = content.Skeletons["tavern_customer"];
        var hairs = data.Skins.Where(s => s.Name.StartsWith("Hair_", StringComparison.Ordinal)).ToList();
        var outfits = data.Skins.Where(s => s.Name.StartsWith("Outfits_", StringComparison.Ordinal)).ToList();
        Assert.Equal(13, hairs.Count);
        Assert.Equal(5, outfits.Count);
        Assert.NotNull(data.DefaultSkin);

        // The order matters: index 0 is read below as the hair picture and index 2 as the outfit
        // picture.
        string[] dressed = ["hair_back", "hair_front", "body", "arm_back", "arm_front", "leg_back", "leg_front"];
        var looks = new HashSet<string>(StringComparer.Ordinal);
        for (int h = 0; h < hairs.Count; h++)
        {
            for (int o = 0; o < outfits.Count; o++)
            {
                // A new skeleton for each pair keeps attachments of the previous pair from
                // lingering in its slots.
                var skeleton = new Skeleton(data);
                skeleton.SetSkin(Skin.Combine($"Customer_{h}_{o}", data.DefaultSkin, hairs[h], outfits[o]));
                skeleton.SetSlotsToSetupPose();
                var pictures = dressed.Select(slot => Assert.IsType<RegionAttachment>(skeleton.FindSlot(slot)!.Attachment).Picture).ToList();
                // The position in the filtered list has to match the number in the picture name,
                // so the fourth hair skin, h = 3, must show a picture with hair_03_. Reordering
                // the skins breaks this.
                Assert.Contains($"hair_{h:00}_", pictures[0], StringComparison.Ordinal);
                Assert.Contains($"outfit_{o:00}_", pictures[2], StringComparison.Ordinal);
                looks.Add(string.Join("|", pictures));
            }
        }

        // 13 hairs times 5 outfits make 65; two pairs with the same pictures would fall together
        // in the set and lower the count.
        Assert.Equal(65, looks.Count);
    }

    /// <summary>The battle finds weapon points by these words in slot, attachment or bone names.</summary>
    [Theory]
    [InlineData("warrior", "jian")]
    [InlineData("warrior", "wuqi")]
    [InlineData("ranger", "gong")]
    [InlineData("ranger", "bow")]
    [InlineData("mage", "fazhang")]
    [InlineData("mage", "wand")]
    [InlineData("priest", "staff")]
    [InlineData("green_slime", "mouth")]
    [InlineData("boss_king_slime", "mouth")]
    public void Weapons_carry_the_words_the_battle_looks_for(string id, string word)
    {
        var skeleton = new Skeleton(content.Skeletons[id]);
        // The word may stand in any of the three names, in exact case, but only slots that hold an
        // attachment before any animation is applied count.
        Assert.Contains(skeleton.Slots, slot => slot.Attachment != null
            && $"{slot.Name} {slot.Attachment.Name} {slot.Bone.Name}".Contains(word, StringComparison.Ordinal));
    }

    [Fact]
    public void The_ranger_arrow_is_nocked_when_the_blow_lands_and_gone_after()
    {
        var data = content.Skeletons["ranger"];
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "act", loop: false);

        // The blow is taken at 0.45 * 0.6 = 0.27 s, so this stops just before it, at 0.26 s.
        // Update only moves the time; the slot changes when Apply poses the skeleton.
        state.Update(0.45f * 0.6f - 0.01f);
        state.Apply(skeleton);
        Assert.Equal("arrow", skeleton.FindSlot("jian_arrow")!.Attachment?.Name);

        // Updates add up: 0.26 + 0.1 = 0.36 s, which is past the blow.
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Null(skeleton.FindSlot("jian_arrow")!.Attachment);
    }

    [Theory]
    [MemberData(nameof(SkeletonIds))]
    public void Battle_attacks_raise_one_attack_event_inside_the_act(string id)
    {
        var act = content.Skeletons[id].FindAnimation("act")!;
        // The tavern people share the act clip name but must carry no events, so the timing check
        // is left out for them.
        if (id is "bartender" or "tavern_customer")
        {
            Assert.False(act.HasEventTimeline);
            return;
        }

        var events = new List<(string Name, float Time)>();
        var data = content.Skeletons[id];
        var state = new AnimationState(new AnimationStateData(data));
        // The handler is attached before the first Update so that no event is missed. Nothing is
        // applied to a skeleton here, so Update alone has to raise the event.
        state.SetAnimation(0, "act", loop: false).Event += (_, e) => events.Add((e.Name, e.Time));
        // Sixty steps cover one second, and the event has to fall within it. The clip doesn't
        // loop, so a repeat can't be mistaken for a second event.
        for (int frame = 0; frame < 60; frame++)
        {
            state.Update(1 / 60f);
        }

        var hit = Assert.Single(events);
        Assert.Equal("attack", hit.Name);
        // The time is taken relative to the clip: for an act of 0.5 s the event must lie between
        // 0.2 and 0.275 s.
        Assert.InRange(hit.Time / act.Duration, 0.4f, 0.55f);
    }

    [Fact]
    public void Slimes_face_right_and_people_face_left()
    {
        // The battle turns enemies with a positive scale to the right and mercenaries with a negative one.
        Assert.True(FaceX("green_slime") > 0);
        Assert.True(FaceX("pet_green_gel") > 0);
        Assert.True(FaceX("warrior") < 0);
        Assert.True(FaceX("tavern_customer") < 0);

        float FaceX(string id)
        {
            // No skin is chosen and no clip applied, so the eyes must already be attached in the
            // skeleton's initial state.
            var skeleton = new Skeleton(content.Skeletons[id]);
            var eyes = skeleton.FindSlot("eyes")!;
            Span<float> v = stackalloc float[8];
            ((RegionAttachment)eyes.Attachment!).ComputeWorldVertices(eyes.Bone, v);
            // The eight floats are x and y of four corners. Indices 0 and 4 are the x of two
            // opposite corners, so their mean is the middle of the eyes, even when the region is
            // rotated. Its sign tells the side the face is on.
            return (v[0] + v[4]) / 2;
        }
    }
}
