/*
 * Fills the leaderboard once, in Awake, from the finishing order kept by GameManager, so the
 * runners must be recorded there before this object first wakes.
 */
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Ui;

/// <summary>The result panel's leaderboard: one row per runner in finishing order, built when first shown.</summary>
public sealed class UILeaderBoard : Behaviour
{
    public Template? leaderInfoPrefab;
    public SceneObject[] infoPlaces = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.levelType == LevelType.Bonus || leaderInfoPrefab == null) return;
        for (int i = 0; i < infoPlaces.Length; i++)
        {
            if (i >= gm.finishedPlayers.Count)
            {
                World.Log.Error("leaderboard: " + infoPlaces.Length + " rows but only " + gm.finishedPlayers.Count + " runners finished");
                break;
            }
            var row = World.Instantiate(leaderInfoPrefab, infoPlaces[i].Transform);
            var info = row.GetBehaviour<UILeaderInfo>();
            var runner = gm.finishedPlayers[i];
            // Places count from 1 while the list counts from 0. Index 2 is passed as dead, so
            // third place gets the fallen mark whoever holds it.
            if (info != null) info.SetLeaderInfo(i + 1, runner.Name, i == 2, runner.Tag == Tags.Player);
        }
    }
}
