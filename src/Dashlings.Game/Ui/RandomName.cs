using Dashlings.Platform;

namespace Dashlings.Game.Ui;

/// <summary>Names a computer runner from the names list, one name a line.</summary>
public sealed class RandomName : Behaviour
{
    public string? textFile;
    public string[] names = Array.Empty<string>();

    protected override void Awake()
    {
        if (textFile == null) textFile = World.Resources.LoadText("Names.txt");
        if (textFile == null) return;
        names = textFile.Split('\n');
        SceneObject.Name = names[World.Random.Range(0, names.Length)];
    }
}
