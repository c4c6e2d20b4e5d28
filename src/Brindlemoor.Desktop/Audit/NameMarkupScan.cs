using System.Text.Json;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Services.Platform.Simulation;
using Brindlemoor.UI.Login.Simulator;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Audit;

/// <summary>
/// <c>--audit-layout names</c>: the login and every screen of the late game, over a save and a simulated
/// store whose mercenary, item, socket material and account names carry rich-text markup. A name is text:
/// every drawn text that shows one shows its markup as written, and each text where the markup was obeyed
/// (or the name came out escaped twice) is a finding.
/// </summary>
internal static class NameMarkupScan
{
    public const string Kind = "markup";

    // A tag that would hide the name, and an entity that would turn into "&". A mercenary's name sits in
    // narrow boxes that cut it with "…", so it carries the shortest tag that still takes effect (bold):
    // with the long one every box cut it inside the tag and no screen could show which name it was.
    private const string Tag = "<color=#00000000>";
    private const string MercenaryTag = "<b>";

    public const string MercenaryWord = "墨鸦";
    public const string ItemWord = "铜铃";
    public const string MaterialWord = "星屑";
    public const string AccountWord = "雾客";

    private static readonly string[] Words = [MercenaryWord, ItemWord, MaterialWord, AccountWord];

    // The names the audited screens show; a socket material shows its icon, its name only on screens the audit does not open.
    private static readonly string[] Shown = [MercenaryWord, ItemWord, AccountWord];

    public const string AccountOpenId = "markup-player-0002";

    /// <summary>The name a save or an account holds: the word between markup that would hide it.</summary>
    public static string Named(string word) =>
        word == MercenaryWord ? MercenaryTag + word + "</b>&amp;" : Tag + word + "</color>&amp;";

    private static string TagOf(string word) => word == MercenaryWord ? MercenaryTag : Tag;

    /// <summary>The late game, every mercenary, item and socket material renamed in its save file, loaded as the game loads it.</summary>
    public static BrindlemoorGame LoadGame()
    {
        var data = SaveService.Capture(Views.ShellBench.LoadLateGame().State);
        foreach (var mercenary in data.Mercenaries.Append(data.StarterMercenary))
        {
            if (mercenary is null)
            {
                continue;
            }

            mercenary.DisplayName = Named(MercenaryWord);
            foreach (var item in mercenary.Equipment)
            {
                item.DisplayName = Named(ItemWord);
            }
        }

        foreach (var material in data.EquipmentMaterials)
        {
            material.DisplayName = Named(MaterialWord);
        }

        AtomicFile.WriteAllBytes(SaveService.Default.SavePath, SaveJson.SerializeSave(data));
        return GameplayGameFactory.LoadOrCreate();
    }

    /// <summary>The simulated store remembers a signed-in account whose name carries markup.</summary>
    public static void WriteAccounts(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var stored = new { Accounts = new[] { new { DisplayName = Named(AccountWord), OpenId = AccountOpenId } }, SignedInOpenId = AccountOpenId };
        File.WriteAllBytes(Path.Combine(dataDir, SimulatedStoreState.FileName), JsonSerializer.SerializeToUtf8Bytes(stored));
    }

    /// <summary>The simulated store's login dialog, which lists the accounts; the layout audit does not open it.</summary>
    public static void OpenLoginDialog(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var scene in new[] { world.ActiveScene, world.DontDestroyOnLoadScene })
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                if (scene.GetRoot(i).GetComponentInChildren<PlatformSimulatorOverlay>() is { } overlay)
                {
                    _ = overlay.ShowLoginDialogAsync();
                    return;
                }
            }
        }
    }

    // The words some screen showed: a scan that never saw a name proves nothing.
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);

    /// <summary>One finding for each name no screen showed since the last call.</summary>
    public static IReadOnlyList<AuditFinding> TakeUnseen(string view)
    {
        var unseen = Shown.Where(w => !Seen.Contains(w)).Select(w => new AuditFinding(view, Kind, w, "no screen showed this name")).ToList();
        Seen.Clear();
        return unseen;
    }

    /// <summary>Every drawn text that shows a name's word without the markup before it, as written.</summary>
    public static IReadOnlyList<AuditFinding> Inspect(World world, string view)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = UiSystem.For(world);
        var findings = new List<AuditFinding>();
        var count = ui.PrepareDraw();
        for (var i = 0; i < count; i++)
        {
            if (ui.GetDrawItem(i).Graphic is not Text text)
            {
                continue;
            }

            var shown = text.DisplayText;
            Seen.UnionWith(Words.Where(w => ShowsName(shown, w)));
            if (Obeyed(shown))
            {
                findings.Add(new AuditFinding(view, Kind, LayoutAudit.PathOf(text.GameObject), "shows \"" + shown.ReplaceLineEndings(" ") + "\" from \"" + text.Value.ReplaceLineEndings(" ") + "\""));
            }
        }

        return findings;
    }

    /// <summary>
    /// <paramref name="word"/>'s name shows in <paramref name="shown"/>: whole, or cut to its box with "…"
    /// after its tag and at least the word's first character, so the cut still tells which name it is.
    /// </summary>
    public static bool ShowsName(string shown, string word)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(word);
        if (shown.Contains(word, StringComparison.Ordinal))
        {
            return true;
        }

        for (var kept = 1; kept < word.Length; kept++)
        {
            if (shown.Contains(TagOf(word) + word[..kept] + "…", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Some name shows in <paramref name="shown"/> without the tag it was written with before it.</summary>
    public static bool Obeyed(string shown) => Array.Exists(Words, word => Obeyed(shown, word));

    private static bool Obeyed(string shown, string word)
    {
        for (var at = shown.IndexOf(word, StringComparison.Ordinal); at >= 0; at = shown.IndexOf(word, at + word.Length, StringComparison.Ordinal))
        {
            var tag = TagOf(word);
            if (at < tag.Length || string.CompareOrdinal(shown, at - tag.Length, tag, 0, tag.Length) != 0)
            {
                return true;
            }
        }

        return false;
    }
}
