/*
 * Builds the level select screen: one panel with a grid of race levels and a row of bonus levels,
 * each cell a button tied to a scene index. Build computes the panel's size from the cell size and
 * the number of rows, then walks a y offset down from the panel's top, placing headers and cells.
 * Cell reads the stored unlock state and picks the look and the press handler from it. The lock
 * state is read while building, so a later change in the store does not restyle cells already
 * made.
 */
using System.Globalization;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Menu;
using Dashlings.Game.Race;

namespace Dashlings.Game.Screens;

/// <summary>One level's button on the level select screen.</summary>
public sealed record LevelCell(int SceneIndex, Button Button, bool Locked, SceneObject LockMark);

/// <summary>The parts of the level select screen.</summary>
public sealed record LevelSelectParts(Canvas Canvas, UILoaderButton Buttons, TransitionParts Transition, IReadOnlyList<LevelCell> Cells, Button Back);

/// <summary>
/// Scene 16: the twelve race levels in a grid and the three bonus levels below them. A level is
/// open when its stored "UnlockLevel_" value has reached its index (level 1 always is); a locked
/// one shows a lock and a video badge, since opening it costs a rewarded video.
/// </summary>
public static class LevelSelectScreen
{
    public const int FirstRace = 1, LastRace = 12, FirstBonus = 13, LastBonus = 15;

    private static readonly Vector2 CellSize = new(280f, 180f);
    /// <summary>
    /// A float so that the size sums in Build stay in floating point; CellPosition casts it back to
    /// int, where whole rows and columns are needed.
    /// </summary>
    private const float Columns = 3;

    /// <summary>
    /// A level with nothing stored reads as 0 and is locked. Scene 5 opens with a stored 5 or more
    /// and stays locked with 4.
    /// </summary>
    public static bool IsUnlocked(StoredSettings settings, int sceneIndex) =>
        sceneIndex == FirstRace || settings.GetInt(SavedProgress.UnlockLevelKey(sceneIndex), 0) >= sceneIndex;

    /// <summary>Builds the screen; <paramref name="backdrop"/> paints the sky behind it for a scene without a 3D view.</summary>
    public static LevelSelectParts Build(World world, bool backdrop = true)
    {
        var transition = Transition.Create(world);
        // Assigned inside the callback, so the return below needs Construct to have run it first.
        LevelSelectParts parts = null!;
        world.Construct(() =>
        {
            var canvas = Dashlings.Platform.Ui.CreateCanvas(world, "Level Select UI");
            var root = canvas.Transform;
            var buttons = canvas.SceneObject.AddBehaviour<UILoaderButton>();
            // Made before everything else under the root, so that it lies behind the rest.
            if (backdrop) Kit.Backdrop(root);

            var back = Kit.RoundButton(root, "Back", ButtonStyle.Secondary, new Vector2(0f, 1f), new Vector2(36f, -36f), 160f, GameIcons.ArrowLeft);
            back.OnClick.AddListener(buttons.BackHome);
            back.IsCancel = true;
            var title = Kit.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(640f, 160f));
            Kit.Outlined(title, "Levels", Palette.TitleSize, TextAlign.Center, 5f);

            float gridWidth = Columns * CellSize.X + (Columns - 1) * Palette.Gap;
            // Twelve races in three columns give 4 rows. A count that does not divide by three
            // would give a fraction here and a panel too short for its last row.
            float raceRows = (LastRace - FirstRace + 1) / Columns;
            float raceHeight = raceRows * CellSize.Y + (raceRows - 1) * Palette.Gap;
            const float headerHeight = 90f, pad = 44f;
            // Lists the same steps, top to bottom, that y takes below. A change to one must be
            // made to the other, or the cells drift out of the panel.
            float panelHeight = pad + headerHeight + raceHeight + Palette.Gap + headerHeight + CellSize.Y + pad;
            var panel = Kit.Rect(root, "Levels Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(gridWidth + 2f * pad, panelHeight));
            Kit.Panel(panel);

            var cells = new List<LevelCell>();
            // Offsets count down from the panel's top edge, so they are negative.
            float y = -pad;
            Header(panel.Transform, "Race", y, headerHeight);
            y -= headerHeight;
            for (int i = FirstRace; i <= LastRace; i++)
            {
                int k = i - FirstRace;
                cells.Add(Cell(world, panel.Transform, buttons, i, (i - FirstRace + 1).ToString(CultureInfo.InvariantCulture), false,
                    CellPosition(k, y)));
            }
            // The race height has no gap after its last row, so one is added before the bonus
            // header.
            y -= raceHeight + Palette.Gap;
            Header(panel.Transform, "Bonus", y, headerHeight);
            y -= headerHeight;
            for (int i = FirstBonus; i <= LastBonus; i++)
            {
                int k = i - FirstBonus;
                // Labels restart at 1 for the bonus row: scene 13 shows "1".
                cells.Add(Cell(world, panel.Transform, buttons, i, (i - FirstBonus + 1).ToString(CultureInfo.InvariantCulture), true,
                    CellPosition(k, y)));
            }
            parts = new LevelSelectParts(canvas, buttons, transition, cells, back);
        });
        return parts;
    }

    /// <summary>
    /// Gives a cell's top centre, with x counted from the panel's middle: columns 0, 1 and 2 lie
    /// one step left, at 0 and one step right. For k = 7, column 1 and row 2, x is 0 and y is two
    /// steps (cell height plus gap) below the top.
    /// </summary>
    private static Vector2 CellPosition(int k, float top)
    {
        int col = k % (int)Columns, row = k / (int)Columns;
        float x = (col - (Columns - 1) * 0.5f) * (CellSize.X + Palette.Gap);
        return new Vector2(x, top - row * (CellSize.Y + Palette.Gap));
    }

    private static void Header(Transform panel, string text, float y, float height)
    {
        // The inset of 44 repeats Build's pad, which lines the header up with the grid's left
        // edge; keep the two equal.
        var r = Kit.Band(panel, text + " Header", 1f, y, height, 44f);
        Kit.Label(r, text, Palette.ButtonSize, Palette.Ink, TextAlign.Left);
    }

    private static LevelCell Cell(World world, Transform panel, UILoaderButton buttons, int scene, string label, bool bonus, Vector2 topCentre)
    {
        bool open = IsUnlocked(world.Settings, scene);
        var style = !open ? ButtonStyle.Muted : bonus ? ButtonStyle.Secondary : ButtonStyle.Primary;
        // A locked cell gets no label or icon on its face, because the lock overlay below brings
        // its own small number.
        var button = Kit.Button(panel, "Level " + scene.ToString(CultureInfo.InvariantCulture), style, new Vector2(0.5f, 1f), topCentre, CellSize,
            open ? label : null, open && bonus ? GameIcons.Star : null, Color.White, 36f, Palette.HudSize);
        var face = button.SceneObject.Transform;

        // The overlay is built for open cells too and just switched off, so LockMark always refers
        // to an object.
        var lockRect = Kit.Stretch(face, "Locked");
        var lockMark = lockRect.SceneObject;
        Kit.Icon(lockRect.Transform, "Lock", GameIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(-20f, 4f), 110f);
        Kit.Icon(lockRect.Transform, "Video", GameIcons.Video, new Vector2(1f, 0f), new Vector2(-14f, 14f), 76f);
        var number = Kit.Rect(lockRect.Transform, "Number", new Vector2(0f, 1f), new Vector2(18f, -10f), new Vector2(80f, 60f));
        Kit.Label(number, label, Palette.BodySize, Palette.Ink, TextAlign.TopLeft);
        lockMark.SetActive(!open);

        // Level 1 is always open, whatever the store says; the others ask the loader, which
        // plays them or offers the video that unlocks them.
        button.FocusFirst = scene == FirstRace;
        // Each call of Cell has its own scene parameter, so each handler keeps its own index.
        // Capturing the for loop's variable instead would leave all handlers with its final value.
        if (scene == FirstRace) button.OnClick.AddListener(() => buttons.StartLevel(scene));
        else button.OnClick.AddListener(() => buttons.StartLevelSelect(scene));
        return new LevelCell(scene, button, !open, lockMark);
    }
}
