using Brindlemoor.ContentGen.Output;
using Brindlemoor.Data;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>Every skeleton of the game: its JSON at "Brindlemoor/Skeletons/{id}.json", its pictures in a folder beside it.</summary>
public static class SkeletonContent
{
    public const string Folder = "Brindlemoor/Skeletons";

    /// <summary>Builders of every rig, in a fixed order; each draws its pictures when called.</summary>
    public static IReadOnlyList<Func<Rig>> Builders() =>
    [
        Classes.Warrior, Classes.Priest, Classes.Mage, Classes.Ranger,
        .. Slimes.Enemies.Concat(Slimes.Pets).Select(s => (Func<Rig>)(() => Slimes.Build(s))),
        Tavern.Bartender, Tavern.Customer,
    ];

    /// <summary>Skeleton ids in builder order.</summary>
    public static IReadOnlyList<string> Names =>
    [
        ContentIds.Warrior, ContentIds.Priest, ContentIds.Mage, ContentIds.Ranger,
        .. Slimes.Enemies.Concat(Slimes.Pets).Select(s => s.Id),
        "bartender", "tavern_customer",
    ];

    public static IReadOnlyList<Rig> Rigs()
    {
        var builders = Builders();
        var rigs = new Rig[builders.Count];
        Parallel.For(0, builders.Count, i => rigs[i] = builders[i]());
        return rigs;
    }

    public static string JsonPath(string id) => $"{Folder}/{id}.json";

    public static string PictureFolder(string id) => $"{Folder}/{id}";

    public static void Generate(ContentSet set)
    {
        set.Own(Folder);
        // Drawing and encoding are the slow part; rigs are independent, so they run side by side and are added in order.
        var builders = Builders();
        var outputs = new (string Path, byte[] Bytes)[builders.Count][];
        Parallel.For(0, builders.Count, i => outputs[i] = Render(builders[i]()));
        foreach (var files in outputs)
        {
            foreach (var (path, bytes) in files)
            {
                set.Add(path, bytes);
            }
        }
    }

    private static (string Path, byte[] Bytes)[] Render(Rig rig)
    {
        var files = new List<(string, byte[])>
        {
            (JsonPath(rig.Name), SkeletonJson.WriteUtf8(RigConverter.ToSkeletonData(rig, PictureFolder(rig.Name)))),
        };
        foreach (var (name, picture) in rig.Pictures)
        {
            files.Add(($"{PictureFolder(rig.Name)}/{name}.png", picture.EncodePng()));
        }

        return [.. files];
    }
}
