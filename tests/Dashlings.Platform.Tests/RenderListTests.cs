/*
 * Checks the lists that drawing works from: which mesh renderers are listed and in what order, and
 * which camera and light are the main ones. Creation order decides in each case, not the order in
 * which objects wake. The tests change objects through the world and then read RenderList or
 * Camera.Main again.
 */
namespace Dashlings.Platform.Tests;

public class RenderListTests
{
    private static World NewWorld()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        return w;
    }

    private static MeshRenderer Part(World w, string name, bool active = true)
    {
        var o = w.CreateObject(name);
        // The object is put to sleep before the renderer is added, so the renderer starts out on a
        // sleeping object.
        if (!active) o.SetActive(false);
        return o.AddBehaviour<MeshRenderer>();
    }

    /// <summary>
    /// Joins the names in list order, so that one string comparison checks both membership and
    /// order.
    /// </summary>
    private static string Names<T>(IReadOnlyList<T> list) where T : Behaviour
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].Name);
        return string.Join(",", names);
    }

    [Fact]
    public void Parts_are_listed_in_creation_order_whenever_they_wake_and_leave_when_destroyed()
    {
        var w = NewWorld();
        var late = Part(w, "late", active: false);
        var a = Part(w, "a");
        var sleeper = Part(w, "sleeper", active: false);
        Part(w, "b");
        var list = w.GetSystem<RenderList>();
        // Asleep objects are not drawn and not listed.
        Assert.Equal("a,b", Names(list.Meshes));

        // Woken in the reverse of their creation order, so a list that simply appended would end
        // in "sleeper,late".
        sleeper.SceneObject.SetActive(true);
        late.SceneObject.SetActive(true);
        // Woken later, each goes back to its place, so the drawing order stays the creation order.
        Assert.Equal("late,a,sleeper,b", Names(list.Meshes));

        w.Destroy(a.SceneObject);
        sleeper.SceneObject.SetActive(false);
        w.Step(0.01f);
        // Hidden parts stay listed (the renderer skips them); destroyed ones go.
        Assert.Equal("late,sleeper,b", Names(list.Meshes));
    }

    [Fact]
    public void Main_camera_and_sun_are_the_first_active_ones_in_creation_order()
    {
        var w = NewWorld();
        Camera Cam(string name, string tag)
        {
            var o = w.CreateObject(name);
            o.Tag = tag;
            return o.AddBehaviour<Camera>();
        }
        // Created before the others but without the MainCamera tag, so it must be passed over.
        Cam("other", "Untagged");
        var first = Cam("first", "MainCamera");
        var second = Cam("second", "MainCamera");
        var dim = w.CreateObject("dim").AddBehaviour<DirectionalLight>();
        var bright = w.CreateObject("bright").AddBehaviour<DirectionalLight>();
        var list = w.GetSystem<RenderList>();

        Assert.Same(first, Camera.Main(w));
        Assert.Same(dim, list.Sun);

        // Two ways to drop out: the camera's behaviour is switched off, while the light's whole
        // object is hidden.
        first.Enabled = false;
        dim.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main(w));
        Assert.Same(bright, list.Sun);

        w.Destroy(second.SceneObject);
        w.Destroy(bright.SceneObject);
        // What is left is a disabled camera, an untagged one and a hidden light, and none of them
        // may serve as a fallback.
        Assert.Null(Camera.Main(w));
        Assert.Null(list.Sun);
        // Switched on again, the first camera is found without being created or tagged anew.
        first.Enabled = true;
        Assert.Same(first, Camera.Main(w));
    }
}
