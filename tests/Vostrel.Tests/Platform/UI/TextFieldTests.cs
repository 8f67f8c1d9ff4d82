/*
 * Drives a text field through the test host and checks its text, caret, events and focus. The
 * constructor builds a canvas with the field and its shown text, hooks both events into lists and
 * steps one frame. Tests then feed input through Type or through the host directly. Queued typing
 * and keys reach the field on the next Step, so the assertions follow a step.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.UI;

public sealed class TextFieldTests : EngineTest
{
    readonly SceneObject canvas = Spawn("Canvas");
    readonly UITextField field;
    readonly UIText shown;
    readonly List<string> changes = new(), submitted = new();

    public TextFieldTests()
    {
        canvas.AddComponent<Canvas>();
        var o = Spawn("Field", parent: canvas.Transform);
        o.AddComponent<UIRect>().Size = new Vector2(400, 80);
        o.AddComponent<UIImage>();
        shown = Spawn("Text", parent: o.Transform).AddComponent<UIText>();
        field = o.AddComponent<UITextField>();
        field.TextComponent = shown;
        field.ValueChanged += changes.Add;
        field.Submitted += submitted.Add;
        host.Step();
    }

    /// <summary>
    /// Text and keys given together arrive in the same frame; an empty string or Keys.None leaves
    /// that half out.
    /// </summary>
    void Type(string text, Keys keys = Keys.None)
    {
        if (text.Length > 0) host.Type(text);
        if (keys != Keys.None) host.Key(keys);
        host.Step();
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_shows_the_text()
    {
        field.Focus();
        Type("Jna");
        Type("", Keys.Left);
        Type("", Keys.Left);
        Type("o");                    // Jo|na
        Type("", Keys.Backspace);     // J|na
        Type("", Keys.Home);
        Type("¡");                    // ¡|Jna
        Type("", Keys.End);
        Type("", Keys.Delete);        // nothing after the caret
        Type("", Keys.Left);
        Type("", Keys.Delete);        // ¡Jn|
        // Caret moves and the Delete at the end leave the text as it was and raise no event, so
        // five entries are expected.
        Assert.Equal(["Jna", "Jona", "Jna", "¡Jna", "¡Jn"], changes);
        Assert.Equal("¡Jn", shown.Text);
        Assert.Equal(3, field.Caret);
    }

    [Theory]
    [InlineData("a\r\nb\tc", 0, "abc")]           // a pasted line break or tab never reaches a name
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("ab\U0001F600", 3, "ab")]          // the limit never splits a surrogate pair
    [InlineData("Zoë & Li", 0, "Zoë & Li")]
    // invisible and direction-changing characters: the service refuses a name holding one
    [InlineData("Ali\u200Fce\u00AD\uFEFF", 0, "Alice")]
    [InlineData("a\u2028b\u2029c\u202Ed", 0, "abcd")]
    [InlineData("\U0001F468\u200D\U0001F469", 0, "\U0001F468\U0001F469")]
    public void Pasted_text_is_cleaned_and_kept_within_the_limit(string paste, int limit, string expected)
    {
        // A limit of 0 means no limit. Otherwise it counts UTF-16 units: with 3, "ab" and an emoji
        // of two units would be cut inside the pair, so the whole emoji is dropped.
        field.CharacterLimit = limit;
        field.Focus();
        Type(paste);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Every_press_of_a_burst_in_one_frame_counts_in_order()
    {
        field.Text = "Jonathan";
        field.Focus();
        // From caret 8, three Backspaces leave "Jonat" with the caret at 5, two Lefts bring it to
        // 3, and Delete takes the "a".
        host.EditKeys(Keys.Backspace, Keys.Backspace, Keys.Backspace, Keys.Left, Keys.Left, Keys.Delete);
        host.Step();
        Assert.Equal(("Jont", 3), (field.Text, field.Caret));
    }

    [Fact]
    public void Backspace_removes_a_whole_character_outside_the_basic_plane()
    {
        field.Text = "a\U0001F600";
        field.Focus();
        Type("", Keys.Backspace);
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void Enter_submits_and_the_back_key_is_left_for_the_game()
    {
        var backSeen = false;
        Spawn("probe").Attach(new Probe(new List<string>(), "p")).Frame = _ => backSeen |= Input.GetKeyDown(Keys.Back);
        field.Text = "Name";
        field.Focus();
        host.Step();
        // Both keys go down in one frame, so Back must get through to the probe while the field is
        // handling Enter.
        Type("", Keys.Enter | Keys.Back);
        Assert.Equal(["Name"], submitted);
        Assert.True(backSeen);
        Assert.Equal("Name", field.Text);
    }

    [Fact]
    public void Only_the_focused_visible_field_takes_typing_and_its_letters_are_not_development_keys()
    {
        var devKeys = new List<Keys>();
        Spawn("probe").Attach(new Probe(new List<string>(), "p")).Frame = _ =>
        {
            if (Input.GetKeyDown(Keys.T)) devKeys.Add(Keys.T);
        };
        host.Step();
        Type("x", Keys.T);                      // nobody has the keyboard
        Assert.Equal("", field.Text);
        Assert.Equal([Keys.T], devKeys);

        host.Tap(host.CanvasToScreen(Vector2.Zero)); // a touch on the field focuses it
        Type("t", Keys.T);
        Assert.Equal("t", field.Text);
        // Still only the entry made before the focus: the second T was kept from the probe.
        Assert.Equal([Keys.T], devKeys);

        field.Object.SetActive(false);
        Type("u");
        field.Object.SetActive(true);
        // The field is 80 high around the canvas centre, so y = 400 lies well outside it.
        host.Tap(host.CanvasToScreen(new Vector2(0, 400))); // a touch elsewhere takes the keyboard away
        Type("v");
        Assert.Equal("t", field.Text);
        Assert.False(field.IsFocused);
    }
}
