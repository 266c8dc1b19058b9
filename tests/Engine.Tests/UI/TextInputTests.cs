/*
 * Checks how input fields react to characters, editing keys and focus changes. Calls on
 * World.Input only queue events, which are applied in order at the next Step, so one frame can
 * hold a whole editing session; the host's own Click, Type, Press and Tap are used where the
 * result is checked straight after. Fields are built by one helper on a shared canvas, and the end
 * of each edit is recorded in _ended.
 */
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.UI;

/// <summary>Typing, editing keys, the clipboard and the focus, through the input queue as the host feeds it.</summary>
public class TextInputTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;
    /// <summary>
    /// One "name:text" entry per finished edit, in order, so a test can see which field ended and
    /// with what text.
    /// </summary>
    private readonly List<string> _ended = new();

    public TextInputTests()
    {
        _canvas = _host.World.CreateObject("canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<UiRect>(r => r.Fill());
    }

    /// <summary>
    /// Builds a field with an image, and a child label that displays its text. The top is in
    /// reference units, so fields at 100 and 300, each 120 high, don't overlap. A limit of 0 means
    /// no limit.
    /// </summary>
    private InputField Field(string name, float top, ContentType type = ContentType.Standard, int limit = 0, bool readOnly = false)
    {
        var obj = _host.World.CreateObject(name, _canvas.Transform);
        obj.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = new Vector2(100, top); r.Size = new Vector2(800, 120); });
        obj.AddComponent<Image>();
        var label = _host.World.CreateObject("text", obj.Transform).AddComponent<Label>();
        var field = obj.AddComponent<InputField>(f => { f.TextLabel = label; f.ContentType = type; f.CharacterLimit = limit; f.ReadOnly = readOnly; });
        field.OnEndEdit.AddListener(text => _ended.Add($"{name}:{text}"));
        return field;
    }

    [Fact]
    public void Typing_and_editing_keys_within_one_frame_are_applied_in_order()
    {
        var field = Field("name", 100);
        _host.Click(field.Object);
        // One frame: type, two Backspaces, Home, Delete, End, a character.
        var input = _host.World.Input;
        // Step by step: "Annax", two Backspaces give "Ann", Home and Delete give "nn", 'B' gives
        // "Bnn", End and "é" give "Bnné". Applied in any other order, such as all text before all
        // keys, the result would differ.
        input.Type("Annax");
        input.KeyPress(Key.Backspace);
        input.KeyPress(Key.Backspace);
        input.KeyPress(Key.Home);
        input.KeyPress(Key.Delete);
        input.Character('B');
        input.KeyPress(Key.End);
        input.Type("é");
        _host.Step();

        Assert.Equal("Bnné", field.Text);
        Assert.Equal("Bnné", field.TextLabel!.Text);
        Assert.Equal(4, field.CaretPosition);
        Assert.Empty(_ended);
    }

    [Fact]
    public void Tab_ends_the_edit_and_moves_to_the_next_field_and_a_press_elsewhere_ends_it_too()
    {
        var first = Field("first", 100);
        var second = Field("second", 300);
        _host.Click(first.Object);
        _host.World.Input.Type("ab");
        _host.World.Input.KeyPress(Key.Tab);
        // Queued in the same frame as the Tab, yet it must land in the second field: focus moves
        // while the queue is being worked through, not at the end of the frame.
        _host.World.Input.Type("cd");
        _host.Step();

        Assert.Equal(("ab", "cd"), (first.Text, second.Text));
        Assert.Equal(new[] { "first:ab" }, _ended);
        Assert.Same(second, _host.World.Ui.Focused);

        // In pixels the second field ends at y 210, so this press hits no field and clears the
        // focus.
        _host.Tap(new Vector2(270, 900));
        Assert.Equal(new[] { "first:ab", "second:cd" }, _ended);
        Assert.Null(_host.World.Ui.Focused);
        _host.Type("lost");
        Assert.Equal(("ab", "cd"), (first.Text, second.Text));
    }

    [Fact]
    public void Enter_ends_the_edit_and_shift_tab_goes_back_round()
    {
        var first = Field("first", 100);
        var second = Field("second", 300);
        _host.Click(first.Object);
        // Going back from the first field wraps round to the last.
        _host.Press(Key.Tab, KeyModifiers.Shift);
        Assert.Same(second, _host.World.Ui.Focused);
        _host.Type("x");
        _host.Press(Key.Enter);
        // Leaving the first field reports its end even though nothing was typed, hence the empty
        // text after the colon.
        Assert.Equal(new[] { "first:", "second:x" }, _ended);
        Assert.Null(_host.World.Ui.Focused);
    }

    /// <summary>
    /// In the first case the leading minus is kept while the letter, the later minus, the point and
    /// the space are dropped; "-1234" then fills the limit of 5, and 5678 no longer fits. Dropped
    /// characters don't count towards the limit. An address keeps its first @ only.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 5, "-12a-3.4 5678", "-1234")]
    [InlineData(ContentType.IntegerNumber, 0, "4111 1111-1111", "411111111111")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c@d.e(x)", "ab@cd.ex")]
    [InlineData(ContentType.Standard, 4, "line\none", "line")]
    [InlineData(ContentType.Standard, 0, "tab\tand\nnew line", "tabandnew line")]
    public void Typing_and_pasting_keep_only_what_the_content_type_allows_up_to_the_limit(ContentType type, int limit, string entered, string kept)
    {
        // The same text enters one field as typed characters and the other as a single paste,
        // because both ways must filter alike.
        var typed = Field("typed", 100, type, limit);
        var pasted = Field("pasted", 300, type, limit);
        _host.Click(typed.Object);
        _host.Type(entered);
        _host.Clipboard.SetText(entered);
        _host.Click(pasted.Object);
        _host.Press(Key.V, KeyModifiers.Control);
        Assert.Equal(kept, typed.Text);
        Assert.Equal(kept, pasted.Text);
    }

    [Fact]
    public void Selection_copy_cut_and_paste_go_through_the_clipboard_service()
    {
        var field = Field("field", 100);
        _host.Click(field.Object);
        var input = _host.World.Input;
        // The caret stands at the end, so two Shift+Left select "ld". Cutting leaves "hello wor",
        // and pasting after Home puts "ld" in front.
        input.Type("hello world");
        input.KeyPress(Key.Left, KeyModifiers.Shift);
        input.KeyPress(Key.Left, KeyModifiers.Shift);
        input.KeyPress(Key.X, KeyModifiers.Control);
        input.KeyPress(Key.Home);
        input.KeyPress(Key.V, KeyModifiers.Control);
        _host.Step();
        Assert.Equal("ldhello wor", field.Text);
        Assert.Equal("ld", _host.Clipboard.GetText());

        _host.Press(Key.A, KeyModifiers.Control);
        // Typing replaces the selection, here the whole text.
        _host.Type("new");
        Assert.Equal("new", field.Text);
    }

    [Fact]
    public void A_read_only_field_can_be_selected_and_copied_but_not_changed()
    {
        var field = Field("amount", 100, readOnly: true);
        // ReadOnly holds back the user's edits, not text set from code.
        field.Text = "$5";
        _host.Click(field.Object);
        var input = _host.World.Input;
        // Typing, Backspace, cut and paste would each alter the text of an ordinary field;
        // select-all comes first so that cut has something to take.
        input.Type("9");
        input.KeyPress(Key.Backspace);
        input.KeyPress(Key.A, KeyModifiers.Control);
        input.KeyPress(Key.C, KeyModifiers.Control);
        input.KeyPress(Key.X, KeyModifiers.Control);
        _host.Clipboard.SetText("$500");
        input.KeyPress(Key.V, KeyModifiers.Control);
        _host.Step();
        Assert.Equal("$5", field.Text);
    }

    [Fact]
    public void The_label_of_the_field_being_edited_carries_the_caret_and_the_selection_to_the_draw_list()
    {
        var field = Field("field", 100);
        _host.Click(field.Object);
        _host.Type("abc");
        _host.Press(Key.Left, KeyModifiers.Shift);
        // The caret blinks on real time; find a frame where it shows.
        Assert.True(_host.RunUntil(() => LabelItem().CaretIndex >= 0, 2f));
        var item = LabelItem();
        // Shift+Left from the end of "abc" moves the caret to 2 and leaves the selection from 2 up
        // to, but not including, 3.
        Assert.Equal((2, 2, 3), (item.CaretIndex, item.SelectionStart, item.SelectionEnd));

        _host.Press(Key.Enter);
        _host.World.Ui.Layout();
        // An index of −1 means no caret is drawn; once the edit has ended, the blink no longer
        // matters.
        Assert.Equal(-1, LabelItem().CaretIndex);
    }

    /// <summary>
    /// Lays out afresh and returns the first label drawn, so it suits a canvas with a single field.
    /// It throws when there is none rather than hand back a default item that might pass a check.
    /// </summary>
    private UiDrawItem LabelItem()
    {
        _host.World.Ui.Layout();
        foreach (var item in _host.World.Ui.DrawList)
            if (item.Kind == UiDrawKind.Label) return item;
        throw new InvalidOperationException("no label was drawn");
    }
}
