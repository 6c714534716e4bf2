/*
 * Renders the sample pictures and a catalogue that links to them into an in-memory table keyed by
 * path, then answers requests from that table until Ctrl+C. Everything is built before the
 * listener starts, so a request is only a lookup. The exit code is 2 for bad arguments, 1 when the
 * port cannot be opened and 0 after a normal stop.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Dashlings.Platform;
using PromoServer;

// Serves a sample promotion catalogue and its pictures on 127.0.0.1 (default port 8765):
//   dotnet run --project tools/PromoServer [-- --port N]
// then start the game with --promo-url http://127.0.0.1:8765/catalogue.xml
int port = 8765;
// NumberStyles.None takes digits only, so signs and spaces are refused, as are 0 and 65536. An
// unknown argument or a missing value ends in the usage line; a repeated --port overrides the
// earlier one.
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536) port = p;
    else { Console.Error.WriteLine("usage: dotnet run --project tools/PromoServer [-- --port N]"); return 2; }

// Both the listener's prefix and the picture addresses in the catalogue come from this, so they
// agree on the port.
string root = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
var files = new Dictionary<string, (string Type, byte[] Body)>(StringComparer.Ordinal);
const string store = "https://store.dashlings.example/app/";
var portrait = new List<(string Picture, string Link)>();
var landscape = new List<(string Picture, string Link)>();
var icons = new List<(string Picture, string Link)>();
foreach (var g in SamplePictures.Games)
{
    files["/pictures/" + g.Slug + ".png"] = ("image/png", PngEncoder.Encode(SamplePictures.Portrait(g)));
    files["/pictures/" + g.Slug + "-wide.png"] = ("image/png", PngEncoder.Encode(SamplePictures.Landscape(g)));
    files["/pictures/" + g.Slug + "-icon.png"] = ("image/png", PngEncoder.Encode(SamplePictures.Icon(g)));
    portrait.Add((root + "/pictures/" + g.Slug + ".png", store + g.Slug));
    landscape.Add((root + "/pictures/" + g.Slug + "-wide.png", store + g.Slug));
    icons.Add((root + "/pictures/" + g.Slug + "-icon.png", store + g.Slug));
}
// An entry that points at the game itself, which the game drops 5 s after the pictures arrive;
// it repeats a picture, so that picture is fetched once.
portrait.Add((portrait[0].Picture, store + "com.dashlings.game"));

// Builds one element whose attributes are numbered from 1, pictures first and then links: three
// icons give iconimg1 to iconimg3, then iconLinkto1 to iconLinkto3. The shared number pairs a
// picture with its link. Values are written unescaped, so they must hold no quote, ampersand or
// less-than sign.
static string Section(string name, string picture, string link, List<(string Picture, string Link)> entries)
{
    var sb = new StringBuilder("  <" + name);
    for (int i = 0; i < entries.Count; i++) sb.Append("\n    ").Append(picture).Append(i + 1).Append("=\"").Append(entries[i].Picture).Append('"');
    for (int i = 0; i < entries.Count; i++) sb.Append("\n    ").Append(link).Append(i + 1).Append("=\"").Append(entries[i].Link).Append('"');
    return sb.Append(" />\n").ToString();
}

string catalogue = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<GameData>\n"
    + Section("moregames", "mgImgLink", "mgLinkto", portrait)
    + Section("iconpromo", "iconimg", "iconLinkto", icons)
    + Section("landscapepromo", "landscImgLink", "landLinkto", landscape)
    + "</GameData>\n";
files["/catalogue.xml"] = ("text/xml; charset=utf-8", Encoding.UTF8.GetBytes(catalogue));

using var listener = new HttpListener();
listener.Prefixes.Add(root + "/");
try { listener.Start(); }
catch (HttpListenerException e)
{
    Console.Error.WriteLine("cannot listen on " + root + ": " + e.Message);
    return 1;
}
Console.WriteLine("Serving the sample promotion catalogue at " + root + "/catalogue.xml");
Console.WriteLine("Play with it: dotnet run --project src/Dashlings -c Release -- --promo-url " + root + "/catalogue.xml");
Console.WriteLine("Ctrl+C stops the server.");
// Cancelling the key's default keeps the process alive; stopping the listener then makes the
// pending wait throw, which leaves the loop below and returns 0.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; listener.Stop(); };

// One request at a time: the next is accepted once the current body is written.
while (listener.IsListening)
{
    HttpListenerContext ctx;
    try { ctx = await listener.GetContextAsync(); }
    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { break; }
    // The path comes without its query string, so "/catalogue.xml?x=1" still finds the catalogue.
    string path = ctx.Request.Url?.AbsolutePath ?? "/";
    var (type, body) = files.TryGetValue(path, out var f) ? f : ("text/plain", Encoding.UTF8.GetBytes("not found"));
    ctx.Response.StatusCode = files.ContainsKey(path) ? 200 : 404;
    ctx.Response.ContentType = type;
    ctx.Response.ContentLength64 = body.Length;
    Console.WriteLine(ctx.Request.HttpMethod + " " + path + " -> " + ctx.Response.StatusCode);
    // A client that hangs up midway costs only its own response; the loop goes on.
    try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); }
    catch (Exception e) when (e is HttpListenerException or IOException) { ctx.Response.Abort(); }
}
return 0;
