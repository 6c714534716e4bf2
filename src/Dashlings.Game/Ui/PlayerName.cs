using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>The home menu's name field: shows the stored player name and keeps what the player types.</summary>
public sealed class PlayerName : Behaviour
{
    private InputField? field;
    private Action<string>? save;

    protected override void Awake()
    {
        field = GetBehaviour<InputField>();
        if (field == null) { World.Log.Error("PlayerName: no input field on " + SceneObject.Name); return; }
        field.Text = World.Settings.GetString(SavedProgress.PlayerName, SavedProgress.DefaultPlayerName);
        save = _ => SaveName();
        field.OnEndEdit.AddListener(save);
    }

    private void SaveName()
    {
        if (field != null) World.Settings.SetString(SavedProgress.PlayerName, field.Text);
    }
}
