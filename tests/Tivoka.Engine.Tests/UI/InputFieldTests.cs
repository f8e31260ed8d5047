/*
 * Drives a text input field with simulated clicks, keys and typing, and checks its text, caret,
 * selection, clipboard use and events. Each test creates a headless host and wraps it in a
 * Fixture, which loads a canvas with the field, its label and placeholder, and a second box to
 * click on. Focus clicks the field, later input goes to whatever has the focus, and the field's
 * three events are logged as prefixed strings in one list. Tests then read the field directly or
 * compare that list.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// With a width of 300 the field spans x from 250 to 550, which the caret test relies on.
    /// </summary>
    private static readonly Vector2 FieldCentre = new(400, 400);

    /// <summary>A 300×50 field at (400, 400) with a stretched 20 pt text (10 units a character) and a placeholder.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The fixture does not dispose the host; the test that created it does.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly InputSimulator Sim;
        public InputField Field = null!;
        public Text Label = null!;
        public Text Hint = null!;
        public Box Elsewhere = null!;
        /// <summary>
        /// All three events share one list, so a comparison checks their order relative to each
        /// other as well as their values.
        /// </summary>
        public readonly List<string> Events = new();

        public Fixture(HeadlessHost h, ContentType type = ContentType.Standard)
        {
            Host = h;
            Sim = new InputSimulator(h);
            h.Load(() =>
            {
                var canvas = Ui.Canvas();
                // Placed well clear of the field, so that clicking it takes the focus away.
                Elsewhere = Ui.Box(canvas.Transform, "Elsewhere", new Vector2(100, 100), new Vector2(100, 100));
                Field = Ui.Widget<InputField>(canvas.Transform, "Field", FieldCentre, new Vector2(300, 50));
                Label = MakeText(Field.Transform, "Text");
                Hint = MakeText(Field.Transform, "Placeholder");
                Hint.Value = "Введите имя";
                Field.TextComponent = Label;
                Field.Placeholder = Hint;
                Field.ContentType = type;
                // Added after the field is configured, so the log holds what the test itself
                // causes, including text set from code.
                Field.OnValueChanged.AddListener(v => Events.Add("changed:" + v));
                Field.OnEndEdit.AddListener(v => Events.Add("end:" + v));
                Field.OnSubmit.AddListener(v => Events.Add("submit:" + v));
            });
            h.Step();
        }

        private static Text MakeText(Transform parent, string name)
        {
            var go = new GameObject(name, parent, typeof(RectTransform));
            // Filling the field puts the first character at its left edge; the caret and scroll
            // numbers depend on this and on the font size below.
            go.RectTransform!.Stretch();
            var t = go.AddComponent<Text>();
            t.FontSize = 20;
            return t;
        }

        /// <summary>Clicks the field and types; the first click focuses and selects everything.</summary>
        public void Focus() => Sim.Click(Field);
    }

    [Fact]
    public void TypingCyrillicAndBackspaceEditTheTextOneEventPerEdit()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        f.Focus();
        Assert.True(f.Field.IsFocused);
        f.Sim.Type("Привет");
        f.Sim.Type(", мир");
        f.Sim.Key(Key.Backspace);
        Assert.Equal("Привет, ми", f.Field.Text);
        Assert.Equal("Привет, ми", f.Label.Value);
        // Each Type call raises one event however many characters it carries, and the backspace
        // raises the third.
        Assert.Equal(new[] { "changed:Привет", "changed:Привет, мир", "changed:Привет, ми" }, f.Events);
        Assert.Equal(10, f.Field.CaretPosition);
    }

    [Fact]
    public void EverythingTypedWithinOneSlowFrameIsKeptInOrder()
    {
        // At the throttled frame rates one frame can hold several presses of the same key and
        // text typed between them; each must count, in the order it happened.
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        f.Focus();
        // Raw host input is queued here instead of using the simulator, so that everything waits
        // for the single Step below.
        var input = h.Host.Input;
        input.TextInput("abcd");
        input.KeyDown(Key.Backspace); input.KeyUp(Key.Backspace);
        input.KeyDown(Key.Backspace); input.KeyUp(Key.Backspace);
        input.TextInput("X");
        input.KeyDown(Key.Left); input.KeyUp(Key.Left);
        input.TextInput("я");
        h.Step();
        // Two backspaces turn abcd into ab, X follows, and Left moves the caret before X, so я
        // lands between b and X.
        Assert.Equal("abяX", f.Field.Text);
    }

    [Fact]
    public void ShiftArrowsSelectAndTheClipboardKeysCopyCutAndPaste()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        f.Field.Text = "hello world";
        f.Focus();
        Assert.Equal("hello world", f.Field.SelectedText); // focusing selects everything
        // Home drops the selection made by focusing and puts the caret at 0, the anchor for the
        // five shifted steps.
        f.Sim.Key(Key.Home);
        for (int i = 0; i < 5; i++) f.Sim.Key(Key.Right, shift: true);
        Assert.Equal("hello", f.Field.SelectedText);
        h.Clipboard.SetText("bye");
        f.Sim.Key(Key.V, control: true);
        Assert.Equal("bye world", f.Field.Text);
        // The paste replaces the selected hello and leaves the caret after the three pasted
        // characters.
        Assert.Equal(3, f.Field.CaretPosition);

        f.Sim.Key(Key.A, control: true);
        f.Sim.Key(Key.C, control: true);
        Assert.Equal("bye world", h.Clipboard.GetText());
        f.Sim.Key(Key.Left);
        // With everything selected, Left collapses to the start of the selection instead of
        // stepping back from its end.
        Assert.Equal((0, 0), (f.Field.SelectionStart, f.Field.SelectionEnd));
        f.Sim.Key(Key.End, shift: true);
        f.Sim.Key(Key.X, control: true);
        Assert.Equal("", f.Field.Text);
        Assert.Equal("bye world", h.Clipboard.GetText());
    }

    /// <summary>
    /// E-mail keeps one @ and no two dots in a row, numbers take a minus at the start alone, and a
    /// name capitalises each word, drops a repeated space and keeps one apostrophe.
    /// </summary>
    [Theory]
    [InlineData(ContentType.EmailAddress, "user.name@mail.ru", "user.name@mail.ru")]
    [InlineData(ContentType.EmailAddress, "a@b@c", "a@bc")]
    [InlineData(ContentType.EmailAddress, "a..b", "a.b")]
    [InlineData(ContentType.EmailAddress, "почта@x.y", "@x.y")]
    [InlineData(ContentType.EmailAddress, "a b!#$%&'*+-/=?^_`{|}~", "ab!#$%&'*+-/=?^_`{|}~")]
    [InlineData(ContentType.EmailAddress, "a\"(),:;<>[]\\b", "ab")]
    [InlineData(ContentType.IntegerNumber, "-12-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "-1.5.2,3", "-1.523")]
    [InlineData(ContentType.Pin, "-12a34", "1234")]
    [InlineData(ContentType.Alphanumeric, "ab-12_Жц", "ab12")]
    [InlineData(ContentType.Name, "иван  o'neil''x", "Иван O'neilx")]
    public void TypedCharactersAreFilteredByTheContentType(ContentType type, string typed, string expected)
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h, type);
        f.Focus();
        f.Sim.Type(typed);
        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void PastedTextIsFilteredAndLimitedButTextFromCodeIsTakenAsItIs()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h, ContentType.EmailAddress);
        f.Field.CharacterLimit = 8;
        f.Focus();
        h.Clipboard.SetText("me..you@@example.com");
        f.Sim.Key(Key.V, control: true);
        Assert.Equal("me.you@e", f.Field.Text);
        f.Sim.Type("x");
        Assert.Equal("me.you@e", f.Field.Text);

        // Breaks both the character filter and the limit of 8, yet is kept whole and still raises
        // the change event.
        f.Field.Text = "не почта, зато длинная";
        Assert.Equal("не почта, зато длинная", f.Field.Text);
        Assert.Equal("changed:не почта, зато длинная", f.Events[^1]);
    }

    [Fact]
    public void PasswordsShowStarsAndAreNeverCopied()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h, ContentType.Password);
        f.Focus();
        f.Sim.Type("секрет1");
        Assert.Equal("секрет1", f.Field.Text);
        Assert.Equal("*******", f.Label.Value);
        // Known clipboard content makes any copy visible, whether of the real text or of the
        // stars.
        h.Clipboard.SetText("keep");
        f.Sim.Key(Key.A, control: true);
        f.Sim.Key(Key.C, control: true);
        Assert.Equal("keep", h.Clipboard.GetText());
    }

    [Fact]
    public void ThePlaceholderShowsExactlyWhenTheTextIsEmptyFocusedOrNot()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        Assert.True(f.Hint.Enabled);
        f.Focus();
        Assert.True(f.Hint.Enabled);
        f.Sim.Type("я");
        Assert.False(f.Hint.Enabled);
        f.Sim.Key(Key.Backspace);
        Assert.True(f.Hint.Enabled);
        f.Sim.Click(f.Elsewhere);
        // Set while the field is unfocused, and the placeholder is checked without another step,
        // so the setter itself must update it.
        f.Field.Text = "код";
        Assert.False(f.Hint.Enabled);
    }

    [Fact]
    public void EnterEndsTheEditThenSubmitsAndClickingElsewhereOnlyEndsIt()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        f.Focus();
        f.Sim.Type("да");
        f.Sim.Key(Key.Enter);
        Assert.False(f.Field.IsFocused);
        // Ending the edit also clears the event system's selection, not just the field's own focus
        // flag.
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        Assert.Equal(new[] { "changed:да", "end:да", "submit:да" }, f.Events);

        f.Events.Clear();
        // Focusing selects the earlier да, so typing replaces it and the event carries нет alone.
        f.Focus();
        f.Sim.Type("нет");
        f.Sim.Click(f.Elsewhere);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(new[] { "changed:нет", "end:нет" }, f.Events);
    }

    [Fact]
    public void EscapeRestoresTheTextFromBeforeTheEdit()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        // The text held when the edit begins is what Escape must bring back; typing then replaces
        // it, since focusing selects everything.
        f.Field.Text = "было";
        f.Focus();
        f.Sim.Type("стало");
        f.Sim.Key(Key.Escape);
        Assert.Equal("было", f.Field.Text);
        Assert.False(f.Field.IsFocused);
    }

    [Fact]
    public void AClickInAFocusedFieldPlacesTheCaretAndLongTextScrollsToKeepItInView()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        f.Field.Text = "abcdef";
        // The first click selects everything, so a second one is needed to place the caret.
        f.Focus();
        // The text starts at the field's left edge (x = 250); characters are 10 units wide.
        f.Sim.Click(new Vector2(250 + 31, 400));
        // The click is 31 units into the text, nearest to the boundary at 30, after the third
        // character.
        Assert.Equal(3, f.Field.CaretPosition);
        Assert.Equal("", f.Field.SelectedText);

        f.Sim.Key(Key.End);
        f.Sim.Type(new string('x', 34)); // 40 characters: 400 units in a 300-unit box
        Assert.Equal(100f, f.Field.HorizontalScroll, 2);
        // Scrolling moves the label itself left by the overflow, 400 − 300 = 100.
        Assert.Equal(-100f, f.Label.RectTransform.AnchoredPosition.X, 2);
        f.Sim.Key(Key.Home);
        Assert.Equal(0f, f.Field.HorizontalScroll, 2);
    }

    [Fact]
    public void TheCaretBlinksOnUnscaledTimeAndHidesUnderASelection()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        // Otherwise focusing would select the text, and a selection hides the caret this test
        // watches.
        f.Field.OnFocusSelectAll = false;
        f.Field.Text = "abc";
        f.Focus();
        // Stops scaled time, so any blinking must come from unscaled time.
        Time.TimeScale = 0;
        var seen = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add(f.Field.CaretVisible);
            // Samples fall at 0, 0.2, 0.4, 0.6, 0.8 and 1.0 s; the last is 0.15 s into the second
            // cycle, so the caret is on again.
            h.Run(0.2f);
        }
        // 0.85 s period: on for the first 0.425 s of each cycle.
        Assert.Equal(new[] { true, true, true, false, false, true }, seen);
        f.Sim.Key(Key.Left, shift: true);
        Assert.False(f.Field.CaretVisible);
    }
}
