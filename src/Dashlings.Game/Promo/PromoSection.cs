/*
 * Maps a catalogue section to the names of its parts and to the AdManager lists that hold its
 * entries, so that one routine can handle every section. Each switch ends in a catch-all arm for
 * Landscape, so a section added to the enum would be treated as Landscape until it gets its own
 * arm in each method.
 */
namespace Dashlings.Game.Promo;

/// <summary>The three sections of the catalogue and the names of their parts.</summary>
public enum PromoSection { Portrait, Icon, Landscape }

public static class PromoSections
{
    /// <summary>Entries are numbered from 1; numbers above this are ignored.</summary>
    public const int MaxEntries = 10;

    public static string Element(PromoSection s) => s switch
    {
        PromoSection.Portrait => "moregames",
        PromoSection.Icon => "iconpromo",
        _ => "landscapepromo",
    };

    public static string PicturePrefix(PromoSection s) => s switch
    {
        PromoSection.Portrait => "mgImgLink",
        PromoSection.Icon => "iconimg",
        _ => "landscImgLink",
    };

    public static string LinkPrefix(PromoSection s) => s switch
    {
        PromoSection.Portrait => "mgLinkto",
        PromoSection.Icon => "iconLinkto",
        _ => "landLinkto",
    };

    /// <summary>
    /// Returns the host's own list, not a copy: adding to it or clearing it changes what the host
    /// holds.
    /// </summary>
    public static List<string> Addresses(AdManager h, PromoSection s) => s switch
    {
        PromoSection.Portrait => h.MgImgLinkList,
        PromoSection.Icon => h.IconLinkList,
        _ => h.LandLinkList,
    };

    public static List<Dashlings.Platform.Sprite?> Pictures(AdManager h, PromoSection s) => s switch
    {
        PromoSection.Portrait => h.MgImgList,
        PromoSection.Icon => h.Iconlist,
        _ => h.LandList,
    };

    /// <summary>
    /// Links pair with Pictures by position, so both lists must keep the same order.
    /// </summary>
    public static List<string> Links(AdManager h, PromoSection s) => s switch
    {
        PromoSection.Portrait => h.MgLinkToList,
        PromoSection.Icon => h.IconToList,
        _ => h.LandToList,
    };
}
