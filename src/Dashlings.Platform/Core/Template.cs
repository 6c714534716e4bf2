using System.Numerics;

namespace Dashlings.Platform;

/// <summary>A named factory that builds a fresh object tree with its behaviours and settings.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<World, SceneObject> build;

    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal SceneObject Build(World world) => build(world);

    public override string ToString() => "template " + Name;
}
