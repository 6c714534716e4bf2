/*
 * Drives the UI system with scripted pointer and keyboard input and checks what buttons, input
 * fields and hold areas do in response. A test builds a Fixture, which ties a World to a FakeInput
 * and one canvas, adds controls, sets input and steps the world so that the UI reacts to it.
 * Results are read from listener side effects, control state, hit tests or the collected draw
 * list. Pointer coordinates run y down while canvas rectangles run y up on a 1080 by 1920 canvas,
 * so expected positions depend on which side a value comes from.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class UiInputTests
{
    const float Dt = 1f / 60f;

    sealed class Fixture
    {
        public readonly World World = new(1);
        public readonly FakeInput Input = new();
        public readonly Canvas Canvas;
        /// <summary>
        /// Inside Fixture the bare name Ui means this property, so calls to the static helper class
        /// have to be written Platform.Ui.
        /// </summary>
        public UiSystem Ui => World.GetSystem<UiSystem>();

        public Fixture()
        {
            World.Log.WriteToStdErr = false;
            World.InputSource = Input;
            Canvas = Platform.Ui.CreateCanvas(World, "Canvas");
        }

        /// <summary>A button anchored at the canvas's top-left, placed in pointer coordinates (y down).</summary>
        public Button Button(string name, float left, float top, float width, float height, Transform? parent = null)
        {
            // Anchor and pivot are both the top-left corner, and canvas y grows upwards, hence the
            // negated top. With top 100 and height 100 the button covers canvas y 1720 to 1820,
            // which is pointer y 100 to 200.
            var r = Platform.Ui.CreateRect(name, parent ?? Canvas.Transform)
                .Place(new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, height));
            r.SceneObject.AddBehaviour<Image>();
            return r.SceneObject.AddBehaviour<Button>();
        }

        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(Dt); }
        /// <summary>
        /// Input is set before the step, so the world has already processed the press when this
        /// returns and callers can assert at once. MoveTo and Release follow the same order.
        /// </summary>
        public void Press(float x, float y) { Input.Press(new Vector2(x, y)); Step(); }
        public void MoveTo(float x, float y) { Input.Position = new Vector2(x, y); Step(); }
        public void Release() { Input.Release(); Step(); }
    }

    [Theory]
    // press at, release at, expected clicks
    [InlineData(150f, 150f, 150f, 150f, 1)]
    [InlineData(150f, 150f, 250f, 190f, 1)]   // moved, still on the button
    [InlineData(150f, 150f, 700f, 900f, 0)]   // released elsewhere
    [InlineData(700f, 900f, 150f, 150f, 0)]   // pressed elsewhere
    [InlineData(150f, 1770f, 150f, 1770f, 0)] // the button's mirror image: pointer y is down
    public void ClickFiresWhenReleasedOverTheButtonItWasPressedOn(float px, float py, float rx, float ry, int expected)
    {
        var f = new Fixture();
        var b = f.Button("ok", 100, 100, 200, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Press(px, py);
        f.MoveTo(rx, ry);
        f.Release();
        // Extra frames after the release would expose a click that fires late or repeats.
        f.Step(3);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void ListenersRunInOrderAndATapClicksOnce()
    {
        var f = new Fixture();
        var b = f.Button("ok", 100, 100, 200, 100);
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("first"));
        // The throwing listener sits between two good ones, so the test shows both that the
        // exception is logged and that the listeners after it still run.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add("third"));
        var log = new LogCapture(f.World.Log);
        // Press and release arrive through one call with no step between them, unlike the Press
        // and Release helpers, so a tap this short must still count as one click.
        f.Input.Click(new Vector2(200, 150));
        f.Step(3);
        Assert.Equal(new[] { "first", "third" }, calls);
        Assert.True(log.ContainsPart("boom"));
    }

    [Fact]
    public void PressedButtonDarkensAndDropsWithItsChildren()
    {
        var f = new Fixture();
        var b = f.Button("ok", 100, 100, 200, 100);
        var label = f.World.CreateObject("label", b.Transform).AddBehaviour<Text>();
        label.Value = "OK";
        var items = new List<UiDrawItem>();
        f.Step();
        f.Ui.CollectDrawList(items);
        // Baseline taken while the button is up; the pressed and dragged-off positions below are
        // compared with it.
        var upImage = items[0].Rect;
        Assert.Equal(2, items.Count);

        f.Press(150, 150);
        Assert.True(b.IsPressed);
        // The list is reused and read from index 0 again, so this relies on CollectDrawList
        // refilling it instead of appending.
        f.Ui.CollectDrawList(items);
        Assert.Same(b.TargetGraphic, items[0].Element);
        // Canvas y points up, so moving down the screen means subtracting the offset. The image,
        // the label's draw item and the label's own DrawnRect must all shift by the same amount.
        Assert.Equal(upImage.Y - b.PressOffset, items[0].Rect.Y, 3);
        Assert.Equal(upImage.Y - b.PressOffset, items[1].Rect.Y, 3);
        Assert.Equal(upImage.Y - b.PressOffset, label.DrawnRect.Y, 3);
        Assert.True(items[0].Apply(Color.White).r < 0.9f);
        // The label moves with the button but keeps its full colour: the offset reaches children,
        // the darkening does not.
        Assert.Equal(1f, items[1].Apply(Color.White).r, 3);

        // Dragged off: no longer pressed-looking, so the click would not fire either.
        f.MoveTo(700, 900);
        Assert.False(b.IsPressed);
        f.Ui.CollectDrawList(items);
        Assert.Equal(upImage.Y, items[0].Rect.Y, 3);
    }

    [Fact]
    public void NonInteractableButtonIgnoresClicksButStillBlocksAndLooksGrey()
    {
        var f = new Fixture();
        var under = f.Button("under", 100, 100, 200, 100);
        // Same rectangle as the first button but created later, so it lies on top and is the one
        // that receives the press.
        var over = f.Button("over", 100, 100, 200, 100);
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);
        over.Interactable = false;
        f.Press(150, 150);
        Assert.True(f.Ui.PointerOverUi);
        f.Release();
        Assert.Equal(0, overClicks);
        Assert.Equal(0, underClicks);

        var items = new List<UiDrawItem>();
        f.Ui.CollectDrawList(items);
        // Items come back to front, so index 1 is the image of the upper, disabled button.
        Assert.True(items[1].Grey > 0.5f && items[1].Tint.a < 1f);

        // Enabling the same button and repeating the press shows that the zero clicks above came
        // from the flag and not from the layout.
        over.Interactable = true;
        f.Press(150, 150);
        f.Release();
        Assert.Equal(1, overClicks);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void TopmostTakesThePointerAndHiddenObjectsTakeNone()
    {
        var f = new Fixture();
        var back = f.Button("back", 100, 100, 400, 400);
        var front = f.Button("front", 100, 100, 400, 400);
        // A button's own icon bubbles the press up to it; a text does not block at all.
        var icon = Platform.Ui.CreateRect("icon", front.Transform, new Vector2(50, 50));
        icon.SceneObject.AddBehaviour<Image>();
        // Created after the first canvas, yet the negative sort order places it underneath, so
        // sort order outranks creation order here.
        var otherCanvas = Platform.Ui.CreateCanvas(f.World, "Overlay", sortOrder: -1);
        var overlay = f.Button("overlay", 100, 100, 400, 400, otherCanvas.Transform);
        var caption = Platform.Ui.CreateStretched("caption", f.Canvas.Transform).SceneObject.AddBehaviour<Text>();
        caption.Value = "covers everything but does not block";

        // Pointer (300, 300) becomes canvas (300, 1620), the middle of the 400 by 400 buttons,
        // where the icon is centred too.
        var centre = f.Ui.PointerToCanvas(new Vector2(300, 300));
        // HitTest returns the object actually struck, while ControlAt climbs from it to the
        // control that would handle the press.
        Assert.Same(icon.SceneObject, f.Ui.HitTest(centre));
        Assert.Same(front, f.Ui.ControlAt(centre));

        icon.SceneObject.SetActive(false);
        Assert.Same(front, f.Ui.ControlAt(centre));
        front.SceneObject.SetActive(false);
        Assert.Same(back, f.Ui.ControlAt(centre));
        back.GetBehaviour<Image>()!.Enabled = false;
        // Turning off the image alone would not take this button out of the way: further down it
        // is found again with its image still disabled.
        back.Enabled = false;
        // Only the lower canvas is left.
        Assert.Same(overlay, f.Ui.ControlAt(centre));
        otherCanvas.SortOrder = 1;
        // The button has to be a candidate again, otherwise finding the overlay would say nothing
        // about the new sort order.
        back.Enabled = true;
        Assert.Same(overlay, f.Ui.ControlAt(centre));
        otherCanvas.SceneObject.SetActive(false);
        Assert.Same(back, f.Ui.ControlAt(centre));
        back.SceneObject.SetActive(false);
        // The caption is still active and covers this point, so a null result also confirms that
        // text lets the pointer through.
        Assert.Null(f.Ui.HitTest(centre));

        f.Press(300, 300);
        Assert.False(f.Ui.PointerOverUi);
        Assert.False(f.Ui.PressStartedOverUi);
    }

    /// <summary>
    /// Builds a field covering pointer x 100 to 900 and y from top to top + 120. Finished edits go
    /// into the shared list as "name:text", so tests can check which field ended, with what text
    /// and in which order.
    /// </summary>
    static InputField Field(Fixture f, string name, float top, List<string> ended)
    {
        var r = Platform.Ui.CreateRect(name, f.Canvas.Transform)
            .Place(new Vector2(0, 1), new Vector2(100, -top), new Vector2(800, 120));
        r.SceneObject.AddBehaviour<Image>();
        var field = r.SceneObject.AddBehaviour<InputField>();
        field.OnEndEdit.AddListener(s => ended.Add(name + ":" + s));
        return field;
    }

    [Fact]
    public void InputFieldTakesAwkwardTextAndEndsOnEnter()
    {
        var f = new Fixture();
        var ended = new List<string>();
        var field = Field(f, "name", 100, ended);
        // Stepping while nothing has focus uses up this text; it must not turn up once the field
        // is focused.
        f.Input.Type("ignored while unfocused");
        f.Step();
        Assert.Equal("", field.Text);

        f.Input.Click(new Vector2(500, 150));
        f.Step();
        Assert.True(field.IsFocused);
        Assert.Same(field, f.Ui.Focused);
        // Mixes quotes, control characters and an emoji stored as two UTF-16 units, all of which
        // must be kept unchanged.
        f.Input.Type("a\"b'c \u0001\t\u007f😀");
        f.Step();
        Assert.Equal("a\"b'c \u0001\t\u007f😀", field.Text);
        Assert.True(field.GetLayout(ApproxGlyphMetrics.Instance).Width > 0);

        // Backspace takes the emoji whole, then one control character.
        f.Input.Tap(Key.Backspace); f.Step();
        Assert.Equal("a\"b'c \u0001\t\u007f", field.Text);
        f.Input.Tap(Key.Backspace); f.Step();
        Assert.Equal("a\"b'c \u0001\t", field.Text);

        var caretSeen = new HashSet<bool>();
        // 90 frames at 1/60 s are 1.5 seconds, in which the blinking caret must be seen both shown
        // and hidden; the set then holds both values.
        for (int i = 0; i < 90; i++) { f.Step(); caretSeen.Add(field.CaretVisible); }
        Assert.Equal(2, caretSeen.Count);

        f.Input.Tap(Key.Enter);
        f.Step();
        Assert.Equal(new[] { "name:a\"b'c \u0001\t" }, ended);
        Assert.False(field.IsFocused);
        Assert.False(field.CaretVisible);
        // Typing after Enter must neither change the text nor report a second end of edit.
        f.Input.Type("x");
        f.Step(2);
        Assert.Equal("a\"b'c \u0001\t", field.Text);
        Assert.Single(ended);
    }

    [Theory]
    [InlineData("Z", "Z")]          // the first key replaces the whole name
    [InlineData("\b", "")]          // Backspace clears it
    public void FirstPressSelectsTheWholeText(string keys, string expected)
    {
        var f = new Fixture();
        var ended = new List<string>();
        var field = Field(f, "name", 100, ended);
        field.Text = "New Player";
        f.Input.Click(new Vector2(500, 150)); f.Step();
        Assert.True(field.AllSelected);
        // "\b" in the test data is a marker for the Backspace key, which is sent as a key tap, not
        // as typed text.
        if (keys == "\b") f.Input.Tap(Key.Backspace); else f.Input.Type(keys);
        f.Step();
        Assert.Equal(expected, field.Text);
        Assert.False(field.AllSelected);
        // Once the selection is gone, typing appends again.
        f.Input.Type("ed"); f.Step();
        Assert.Equal(expected + "ed", field.Text);

        // A second press on the focused field keeps the text and drops the selection.
        f.Input.Tap(Key.Enter); f.Step();
        f.Input.Click(new Vector2(500, 150)); f.Step();
        Assert.True(field.AllSelected);
        f.Input.Click(new Vector2(500, 150)); f.Step();
        Assert.False(field.AllSelected);
        f.Input.Type("!"); f.Step();
        Assert.Equal(expected + "ed!", field.Text);
    }

    [Theory]
    [InlineData(0, 500, 500)]
    [InlineData(12, 500, 12)]
    public void LongTextIsKeptUpToTheLimitAndFocusLossEndsTheEdit(int limit, int typed, int expectedChars)
    {
        var f = new Fixture();
        var ended = new List<string>();
        var first = Field(f, "first", 100, ended);
        var second = Field(f, "second", 400, ended);
        first.CharacterLimit = limit;
        // The repeated piece is 5 characters but 6 UTF-16 units, so 500 typed characters give a
        // string of length 600. A limit of 12 keeps two whole pieces plus "ab", which is 14 units;
        // counting units instead would stop at 10 characters. A limit of 0 means no limit.
        var text = string.Concat(Enumerable.Repeat("ab😀é\"", typed / 5));
        Assert.Equal(typed, InputField.CountCharacters(text));

        f.Input.Click(new Vector2(500, 150)); f.Step();
        f.Input.Type(text); f.Step();
        Assert.Equal(expectedChars, InputField.CountCharacters(first.Text));
        Assert.StartsWith(first.Text, text);
        // A cut must not leave the first half of a surrogate pair at the end.
        Assert.False(char.IsHighSurrogate(first.Text[^1]));

        // A press on the other field moves the focus and reports the first one's text.
        f.Input.Click(new Vector2(500, 450)); f.Step();
        Assert.Equal(new[] { "first:" + first.Text }, ended);
        Assert.True(second.IsFocused);
        // A press on nothing ends the second edit too.
        f.Input.Click(new Vector2(500, 1500)); f.Step();
        Assert.Equal(new[] { "first:" + first.Text, "second:" }, ended);
        Assert.Null(f.Ui.Focused);
    }

    [Fact]
    public void HoldAreaReportsReleaseWhereverThePointerGoesUp()
    {
        var f = new Fixture();
        // No image is added, so the hold area takes presses by itself.
        var area = Platform.Ui.CreateRect("hold", f.Canvas.Transform)
            .Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1080, 600)).SceneObject.AddBehaviour<HoldArea>();
        var events = new List<string>();
        area.OnPress.AddListener(() => events.Add("press"));
        area.OnRelease.AddListener(() => events.Add("release"));

        // Pointer y is down: the bottom 600 of the canvas is pointer y 1320..1920.
        f.Press(500, 200);
        f.Release();
        Assert.Empty(events);

        f.Press(500, 1800);
        Assert.True(area.IsHeld);
        // Leaving the area does not end the hold, unlike a button, which stops being pressed when
        // the pointer moves off it.
        f.MoveTo(500, 100);
        f.Step(5);
        Assert.Equal(new[] { "press" }, events);
        f.Release();
        Assert.Equal(new[] { "press", "release" }, events);
        Assert.False(area.IsHeld);

        // Hidden while held: the hold ends then, and the later release reports nothing more.
        f.Press(500, 1800);
        area.SceneObject.SetActive(false);
        f.Step();
        f.Release();
        Assert.Equal(new[] { "press", "release", "press", "release" }, events);
    }
}
