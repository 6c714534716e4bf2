/*
 * Runs the promotion downloads as chains of coroutines. Start launches LoadAllCommonXML, which
 * fetches and parses the catalogue, then calls ReadSection for one layout section and for the
 * icons. ReadSection fills three host lists that belong together by position (addresses, links,
 * pictures) and starts the first Download; each Download stores its picture at its index and
 * starts the next, until Complete hands the section over. The layout and icon chains can overlap,
 * so each section keeps its own lists and Next field. ReadSection may refill the lists under a
 * waiting Download, which therefore checks its address again before storing.
 */
using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>
/// Fetches the promotion catalogue once, reads the section that fits the orientation and the
/// icon section into the host's lists, then downloads each section's pictures one after another.
/// A finished section hands over to the display: the portrait page (and, 5 s later, the removal
/// of entries that point at this game), the landscape page, or the host's icon flag.
/// </summary>
public sealed class XMLReader : Behaviour
{
    public const float OwnEntryDelay = 5f;

    public XElement? MainNode;
    public XElement? MoreGamesNode;
    public XElement? IconGameNode;
    public XElement? LandscapeNode;
    /// <summary>
    /// Index after the entry now loading, one field per section; Download sets it through SetNext
    /// before it waits for the network.
    /// </summary>
    public int NextMGIndex;
    public int NextIConIndex;
    public int NextLandIndex;

    /// <summary>The game's own store package identifier (a build setting); empty filters nothing.</summary>
    public string ownPackageId = PromoSettings.Defaults.OwnPackageId;

    protected override void Start() => StartRoutine(LoadAllCommonXML());

    public IEnumerator LoadAllCommonXML()
    {
        var host = AdManager.instance;
        if (host == null) { World.Log.Error("no promotion host: the catalogue is not read"); yield break; }
        if (!host.isWifi_OR_Data_Availble())
        {
            World.Log.Info("No Internet Connection to get XML data");
            yield break;
        }
        // The using spans the yields of the iterator, so the request is disposed at the early
        // exits as well as at the normal end.
        using var request = World.GetSystem<WebDownloads>().Get(host.AllCommonUrl);
        yield return request.Completion;
        if (request.Error != null)
        {
            World.Log.Error("---------- error DoSomething");
            World.Log.Info("catalogue " + host.AllCommonUrl + ": " + request.Error);
            yield break;
        }
        World.Log.Info("implement code");
        var doc = SafeXml.Parse(request.Text, out var error);
        if (doc == null)
        {
            // Nothing of a document that does not parse is read.
            World.Log.Error("----------------Error loading :\n" + error);
            yield break;
        }
        // The comparison is with the plain name: a root called anything else, or one in an XML
        // namespace, counts as no catalogue and leaves MainNode null.
        MainNode = doc.Root is { } root && root.Name == XName.Get("GameData") ? root : null;
        if (MainNode == null) yield break;
        // One layout is read per run, so the lists of the other orientation stay as they were.
        if (host.IsPortrait) ReadAllCommonXmlDataPortrail();
        else ReadAllCommonXmlDataLandscape();
        ReadAllCommonXmlDataCion();
    }

    public void ReadAllCommonXmlDataPortrail() => ReadSection(PromoSection.Portrait);
    public void ReadAllCommonXmlDataCion() => ReadSection(PromoSection.Icon);
    public void ReadAllCommonXmlDataLandscape() => ReadSection(PromoSection.Landscape);

    private void ReadSection(PromoSection section)
    {
        const string reading = "---------- ReadingXmlData ------------";
        if (section == PromoSection.Landscape) World.Log.Error(reading); else World.Log.Info(reading);
        var host = AdManager.instance;
        if (host == null || MainNode == null) return;
        var element = MainNode.Element(PromoSections.Element(section));
        if (element == null) return;
        switch (section)
        {
            case PromoSection.Portrait: MoreGamesNode = element; break;
            case PromoSection.Icon: IconGameNode = element; break;
            default: LandscapeNode = element; break;
        }

        // These are the host's own lists, changed in place, so readers that use the same positions
        // see the new entries.
        var addresses = PromoSections.Addresses(host, section);
        var links = PromoSections.Links(host, section);
        var pictures = PromoSections.Pictures(host, section);
        addresses.Clear();
        string picturePrefix = PromoSections.PicturePrefix(section), linkPrefix = PromoSections.LinkPrefix(section);
        // Attribute numbers start at 1 and list positions at 0: the picture attribute numbered 1
        // becomes entry 0. The invariant culture keeps the number's text the same on any device
        // language.
        for (int n = 1; n <= PromoSections.MaxEntries; n++)
            if (element.Attribute(picturePrefix + n.ToString(CultureInfo.InvariantCulture)) is { } a) addresses.Add(a.Value);
        links.Clear();
        for (int n = 1; n <= addresses.Count; n++)
            if (element.Attribute(linkPrefix + n.ToString(CultureInfo.InvariantCulture)) is { } a) links.Add(a.Value);
        // Must come before Clear, which would drop the last references held here to the old
        // textures. A picture the page is showing is spared.
        ReleaseAll(pictures);
        pictures.Clear();
        // One null per address, so Download can write by index in any state of the chain: three
        // addresses give three nulls. A null means not loaded yet or failed.
        for (int i = 0; i < addresses.Count; i++) pictures.Add(null);

        if (addresses.Count == 0)
        {
            // The section starts no download; the sections read after it are still read.
            World.Log.Error("promotion catalogue: \"" + element.Name.LocalName + "\" has no \"" + picturePrefix + "\" attribute numbered 1 to " + PromoSections.MaxEntries);
            // No chain starts, so Complete is not reached for this section, and an empty icon
            // section does not set IconLoaded.
            return;
        }
        StartRoutine(Step(section, addresses[0], 0));
    }

    public IEnumerator Downloadportrait(string url, int Index) => Download(PromoSection.Portrait, url, Index);
    public IEnumerator DownloadiConImg(string url, int Index) => Download(PromoSection.Icon, url, Index);
    public IEnumerator Downloadlandscape(string url, int Index) => Download(PromoSection.Landscape, url, Index);

    // The section's own download routine, by its name.
    private IEnumerator Step(PromoSection section, string url, int index) => section switch
    {
        PromoSection.Portrait => Downloadportrait(url, index),
        PromoSection.Icon => DownloadiConImg(url, index),
        _ => Downloadlandscape(url, index),
    };

    private int IsFound(PromoSection section, int index) => section switch
    {
        PromoSection.Portrait => IsFoundMGLink(index),
        PromoSection.Icon => IsFoundicLink(index),
        _ => IsFoundlaLink(index),
    };

    public int IsFoundMGLink(int index) => Reusable(PromoSection.Portrait, index);
    public int IsFoundicLink(int index) => Reusable(PromoSection.Icon, index);
    public int IsFoundlaLink(int index) => Reusable(PromoSection.Landscape, index);

    // The lowest other position with the same address whose picture is there, or -1.
    private int Reusable(PromoSection section, int index)
    {
        var host = AdManager.instance;
        if (host == null) return -1;
        var addresses = PromoSections.Addresses(host, section);
        var pictures = PromoSections.Pictures(host, section);
        // The cast turns a negative index into a huge unsigned number, so one comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)addresses.Count) return -1;
        // Skips the entry itself and empty places. With addresses A, B, A and the first picture
        // loaded, index 2 gets 0 and shares that picture instead of fetching it again.
        for (int q = 0; q < addresses.Count && q < pictures.Count; q++)
            if (q != index && pictures[q] != null && string.Equals(addresses[q], addresses[index], StringComparison.Ordinal)) return q;
        return -1;
    }

    private IEnumerator Download(PromoSection section, string url, int index)
    {
        var host = AdManager.instance;
        if (host == null) yield break;
        // Looked up before any wait; -1 means the picture has to be fetched.
        int reuse = IsFound(section, index);
        int next = index + 1;
        SetNext(section, next);
        var pictures = PromoSections.Pictures(host, section);
        Sprite? picture;
        if (reuse == -1)
        {
            using var request = World.GetSystem<WebDownloads>().Get(url);
            yield return request.Completion;
            if (request.Error != null)
            {
                // A failed download is not retried: the entry stays null and the chain goes on to
                // the next one.
                World.Log.Info("no picture from " + url + ": " + request.Error);
                picture = null;
            }
            else picture = World.GetSystem<PictureDecoding>().Decode(request.Bytes, url);
        }
        else picture = pictures[reuse];

        // A later read may have replaced the section while this download ran.
        var addresses = PromoSections.Addresses(host, section);
        // The index alone proves nothing after a wait, since the same position may now hold
        // another address. On a mismatch the picture is released and this chain ends without
        // starting a step or completing; the newer read started its own chain.
        if (index >= pictures.Count || index >= addresses.Count || !string.Equals(addresses[index], url, StringComparison.Ordinal))
        {
            picture?.Release();
            yield break;
        }
        pictures[index] = picture;

        // The chain runs to the shorter of the two lists. With 5 addresses and 3 links, entries 0
        // to 2 are loaded, then next is 3 and the section completes; entries 3 and 4 stay null.
        // Entry 0 is tried even when there are no links.
        if (next < PromoSections.Links(host, section).Count && next < addresses.Count) StartRoutine(Step(section, addresses[next], next));
        else Complete(section, host);
    }

    private void SetNext(PromoSection section, int next)
    {
        switch (section)
        {
            case PromoSection.Portrait: NextMGIndex = next; break;
            case PromoSection.Icon: NextIConIndex = next; break;
            default: NextLandIndex = next; break;
        }
    }

    private void Complete(PromoSection section, AdManager host)
    {
        switch (section)
        {
            case PromoSection.Portrait:
                // The page is started before the removal, whose delay leaves the lists unchanged
                // by it for the first seconds.
                if (MenuAdPage.instance is { } page && page != null) StartRoutine(page.LoadImg());
                StartRoutine(RemoveCurrentApplink());
                break;
            case PromoSection.Icon:
                // ShowInGameIcon hides itself on enable until this is set. It means the chain has
                // finished, not that each picture arrived, so null entries remain possible.
                host.IconLoaded = true;
                break;
            default:
                if (MenuAdPage.instance is { } land && land != null) StartRoutine(land.Loadland());
                break;
        }
    }

    /// <summary>Drops, 5 s from now, the portrait entries whose link points at this game.</summary>
    public IEnumerator RemoveCurrentApplink()
    {
        yield return Wait.Seconds(OwnEntryDelay);
        // Fetched after the wait, because the host may have gone in those seconds.
        var host = AdManager.instance;
        if (host == null) yield break;
        var addresses = host.MgImgLinkList;
        var pictures = host.MgImgList;
        var links = host.MgLinkToList;
        int i = 0;
        while (i < addresses.Count)
        {
            World.Log.Info("+++++++++++++++++++++++");
            World.Log.Info("checking");
            // The length test is needed because any string contains the empty one, which would
            // make each linked entry look like this game's own. An entry without a link is kept.
            bool own = ownPackageId.Length > 0 && i < links.Count && links[i].Contains(ownPackageId, StringComparison.Ordinal);
            // The index moves on only past a kept entry. After a removal the next entry slides
            // into the same place: with X, own, Y, removing index 1 puts Y there, and the next
            // pass checks it.
            if (!own) { i++; continue; }
            var dropped = i < pictures.Count ? pictures[i] : null;
            addresses.RemoveAt(i);
            if (i < pictures.Count) pictures.RemoveAt(i);
            links.RemoveAt(i);
            // Comes after the removal, so the search in the list finds only other entries that
            // share the picture.
            ReleaseIfUnused(dropped, pictures);
        }
    }

    private static void ReleaseAll(List<Sprite?> pictures)
    {
        var page = MenuAdPage.instance;
        foreach (var p in pictures)
            if (p != null && !OnPage(p, page)) p.Release();
    }

    // A picture another entry or the page still shows keeps its texture.
    private static void ReleaseIfUnused(Sprite? picture, List<Sprite?> pictures)
    {
        if (picture == null || pictures.Contains(picture) || OnPage(picture, MenuAdPage.instance)) return;
        picture.Release();
    }

    /// <summary>
    /// Compares by reference: what matters is whether the page shows this very sprite object, not
    /// one that looks like it.
    /// </summary>
    private static bool OnPage(Sprite picture, MenuAdPage? page) =>
        page != null && page.MenuAdImg != null && ReferenceEquals(page.MenuAdImg.Sprite, picture);
}
