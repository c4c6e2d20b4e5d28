/*
 * Replays the late-game benchmark frame and charges its allocated bytes both to game events and to
 * tick steps. Run warms up the benchmark's game, hooks TickStepObserver, then reads the thread's
 * allocation counter around each frame and compares the game's state with values kept from the
 * frame before. The observer and the loop share stepBytes and lastStepMark, which have to be reset
 * before each frame. Results are held in memory and printed after the last frame, once the
 * observer is detached.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// Plays the frame of <see cref="LateGameTickBenchmarks"/> for a long stretch and, for every frame
/// that allocates, notes what the frame did (casts, kills, spawns, chests, stage changes) and the
/// bytes of each step of the tick. Not a BenchmarkDotNet run: <c>--allocation-trace [warm-up
/// frames] [frames] [listed frames]</c>. Allocation is counted, not time.
/// </summary>
public static class LateGameAllocationTrace
{
    /// <summary>
    /// Step values are used as array indexes, so the enum has to run from 0 without gaps.
    /// </summary>
    private static readonly int StepCount = Enum.GetValues<BrindlemoorGame.TickStep>().Length;

    public static void Run(string[] args)
    {
        // At 60 frames a second the defaults are ten minutes of warm-up and one hour of tracing.
        // Text that is not a whole number makes int.Parse throw.
        var warmUp = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 36_000;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 216_000;
        var listed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 40;

        var bench = new LateGameTickBenchmarks();
        bench.Setup();
        var game = bench.Game;

        // The setup played two minutes already.
        for (var i = LateGameTickBenchmarks.SetupFrames; i < warmUp; i++)
        {
            // The warm-up figure includes the setup's own frames, so a value no greater than
            // SetupFrames adds none here.
            bench.Frame();
        }

        // The extra last slot takes what is allocated after the final step report of a frame,
        // printed as "after".
        var stepBytes = new long[StepCount + 1];
        var stepTotals = new long[StepCount + 1];
        var lastStepMark = 0L;
        game.TickStepObserver = step =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            // Charges the bytes since the previous mark to the reporting step. With marks at 1000
            // and then 1240, the second step gets 240; a step reported twice in a frame adds up.
            stepBytes[(int)step] += now - lastStepMark;
            lastStepMark = now;
        };

        // These baselines are taken after the warm-up, so the first traced frame is not credited
        // with earlier events.
        var lastSerial = MaxSerial(game);
        var lastCast = game.Combat.LatestSkillEventSequence;
        var lastChests = game.Loot.AutoOpenedChestCount;
        var lastStored = game.State.TreasureChests.Count;
        var lastRolled = RolledChests(game);
        var lastCleared = game.State.ClearedStageIds.Count;
        var lastStage = game.State.CurrentStageId;
        var lastDefeated = game.Combat.DefeatedCount;
        var spawns = 0;
        long total = 0;
        var allocatingFrames = 0;
        var byKind = new SortedDictionary<string, (int Frames, long Bytes)>(StringComparer.Ordinal);
        var lines = new List<string>();
        var note = new StringBuilder();

        for (var frame = 0; frame < frames; frame++)
        {
            Array.Clear(stepBytes);
            var start = GC.GetAllocatedBytesForCurrentThread();
            lastStepMark = start;
            bench.Frame();
            var end = GC.GetAllocatedBytesForCurrentThread();
            var bytes = end - start;
            // With this remainder, the slots of a frame add up exactly to bytes.
            stepBytes[StepCount] = end - lastStepMark;

            // What the frame did, noted after the measurement so the noting is not counted.
            note.Clear();
            // Sorting gives the same mix of events the same key in byKind, whatever order they
            // were found in.
            var kinds = new SortedSet<string>(StringComparer.Ordinal);
            var casts = game.Combat.LatestSkillEventSequence - lastCast;
            if (casts > 0)
            {
                foreach (var cast in game.Combat.GetSkillEvents())
                {
                    // Only events newer than the last frame's sequence count, so lastCast may move
                    // on only after this loop.
                    if (cast.Sequence > lastCast)
                    {
                        kinds.Add("cast " + cast.SkillId);
                    }
                }
            }

            lastCast = game.Combat.LatestSkillEventSequence;
            foreach (var enemy in game.Combat.GetCurrentEnemies())
            {
                // Serials up to lastSerial were on the field in an earlier frame or before tracing
                // began.
                if (enemy.SpawnSerial <= lastSerial)
                {
                    continue;
                }

                spawns++;
                if (enemy.Config.Rank != EnemyRank.Normal)
                {
                    kinds.Add("entry " + enemy.Config.Rank);
                }
            }

            var spawned = MaxSerial(game) > lastSerial;
            // MaxSerial gives 0 on an empty field, so the maximum keeps the mark from falling:
            // after serial 57 and an empty frame it stays 57.
            lastSerial = Math.Max(lastSerial, MaxSerial(game));
            if (spawned)
            {
                kinds.Add("spawn");
            }

            var chests = game.Loot.AutoOpenedChestCount - lastChests;
            lastChests = game.Loot.AutoOpenedChestCount;
            if (chests > 0)
            {
                kinds.Add("chest opened");
            }

            // What a frame adds to the save: a chest stored, a reward rolled onto one, a first clear.
            if (game.State.TreasureChests.Count > lastStored)
            {
                kinds.Add("chest stored");
            }

            if (RolledChests(game) > lastRolled)
            {
                kinds.Add("reward rolled");
            }

            if (game.State.ClearedStageIds.Count > lastCleared)
            {
                kinds.Add("first clear");
            }

            lastStored = game.State.TreasureChests.Count;
            lastRolled = RolledChests(game);
            lastCleared = game.State.ClearedStageIds.Count;

            if (!string.Equals(lastStage, game.State.CurrentStageId, StringComparison.Ordinal))
            {
                kinds.Add("stage");
                lastStage = game.State.CurrentStageId;
            }

            var kills = game.Combat.DefeatedCount - lastDefeated;
            lastDefeated = game.Combat.DefeatedCount;
            // Leaves only after every last value is brought up to date; otherwise the next
            // allocating frame would be credited with this frame's events.
            if (bytes <= 0)
            {
                continue;
            }

            // A kill names the frame only when nothing else did; in other cases it shows just in
            // the kills figure of the listed line.
            if (kinds.Count == 0 && kills > 0)
            {
                kinds.Add("kill");
            }

            total += bytes;
            allocatingFrames++;
            var kind = kinds.Count == 0 ? "-" : string.Join(", ", kinds);
            // Adds to the running pair: 120 B and then 80 B of one kind give (2, 200).
            byKind[kind] = byKind.TryGetValue(kind, out var sum) ? (sum.Frames + 1, sum.Bytes + bytes) : (1, bytes);
            // The limit applies to the printed lines alone; the totals go on covering later
            // frames.
            if (lines.Count < listed)
            {
                note.Append(CultureInfo.InvariantCulture, $"frame {frame}: {bytes} B [{kind}] kills {kills}, chests {chests}; steps");
                for (var s = 0; s <= StepCount; s++)
                {
                    if (stepBytes[s] != 0)
                    {
                        note.Append(' ').Append(s == StepCount ? "after" : ((BrindlemoorGame.TickStep)s).ToString()).Append('=').Append(stepBytes[s]);
                    }
                }

                {
                }

                lines.Add(note.ToString());
            }

            for (var s = 0; s <= StepCount; s++)
            {
                stepTotals[s] += stepBytes[s];
            }
        }

        game.TickStepObserver = null;
        foreach (var line in lines)
        {
            Console.WriteLine("// " + line);
        }

        Console.WriteLine("// by what the frame did (frames, bytes):");
        foreach (var (kind, sum) in byKind)
        {
            Console.WriteLine(FormattableString.Invariant($"//   {kind}: {sum.Frames} frames, {sum.Bytes} B"));
        }

        var steps = new StringBuilder();
        for (var s = 0; s <= StepCount; s++)
        {
            steps.Append(' ').Append(s == StepCount ? "after" : ((BrindlemoorGame.TickStep)s).ToString()).Append('=').Append(stepTotals[s]);
        }

        Console.WriteLine("// by step:" + steps);
        // The average divides by all traced frames, not just the allocating ones: 21,600 B over
        // 216,000 frames prints 0.100.
        Console.WriteLine(FormattableString.Invariant(
            $"// {frames} frames after {warmUp} warm-up: {total} B in {allocatingFrames} frames, {(double)total / frames:F3} B a frame; {spawns} spawns"));
    }

    private static int RolledChests(BrindlemoorGame game)
    {
        var rolled = 0;
        foreach (var chest in game.State.TreasureChests)
        {
            // A chest counts as rolled while it holds a pending reward, so the number can fall
            // again; Run reacts to rises only.
            rolled += chest.PendingReward != null ? 1 : 0;
        }

        return rolled;
    }

    private static long MaxSerial(BrindlemoorGame game)
    {
        var max = 0L;
        foreach (var enemy in game.Combat.GetCurrentEnemies())
        {
            max = Math.Max(max, enemy.SpawnSerial);
        }

        return max;
    }
}
