using Dashlings.Platform;

namespace Dashlings.Game.Skins;

/// <summary>
/// The skin records of the resource folder "Skins", sorted by name so the stored selection index
/// points at the same skin in every run. Records are parsed once and shared read-only.
/// </summary>
public static class SkinList
{
    private static List<CharacterInfo>? cache;
    private static string? cacheRoot;

    static SkinList() => StaticState.Register(() => { cache = null; cacheRoot = null; });

    public static IReadOnlyList<CharacterInfo> Load(World world)
    {
        if (cache != null && cacheRoot == world.Resources.Root) return cache;
        var list = new List<CharacterInfo>();
        foreach (var (name, text) in world.Resources.LoadFolder("Skins"))
        {
            var info = CharacterInfo.Parse(name, text, world.Log);
            if (info != null) list.Add(info);
        }
        if (list.Count == 0)
        {
            world.Log.Error("no skin records found in " + Path.Combine(world.Resources.Root, "Skins") + "; using a plain default skin");
            var d = new CharacterInfo { name = "Default", isPreUnlocked = true, skinMaterial = new Material("Default", Color.Hex("#FF9F1C"), Color.Hex("#FFD166")) };
            d.icon = SkinIcon.Draw(d);
            list.Add(d);
        }
        cache = list;
        cacheRoot = world.Resources.Root;
        return list;
    }
}
