namespace Vostrel.Platform;

/// <summary>
/// A one-line text input: a touch on it gives it the keyboard, a touch elsewhere takes it away. Typing and paste insert
/// at the caret, Backspace and Delete remove, Left/Right/Home/End move the caret, Enter fires <see cref="Submitted"/>.
/// Escape is left to the back key, so whoever owns the field decides what cancelling means.
/// Its text shows through <see cref="TextComponent"/>, a UI text on the field or a child of it.
/// </summary>
public sealed class UITextField : Component
{
    string text = "";

    /// <summary>The field that takes typing, if any.</summary>
    public static UITextField? Focused { get; private set; }

    public UIText? TextComponent { get; set; }

    /// <summary>Most 16-bit text units the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Caret position in 16-bit text units, 0 … length.</summary>
    public int Caret { get; private set; }

    /// <summary>Runs after every change of the text, typed or set.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Enter was pressed while the field had the keyboard.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => text;
        set => Replace(Clean(value ?? ""), int.MaxValue);
    }

    public bool IsFocused => Focused == this && Usable;

    bool Usable => IsAlive && Enabled && Object.ActiveInHierarchy;

    /// <summary>Seconds of the caret's blink cycle (on for the first half).</summary>
    public const float BlinkPeriod = 1f;

    /// <summary>Whether the caret shows now (it blinks while focused).</summary>
    public bool CaretVisible => IsFocused && Clock.UnscaledTime % BlinkPeriod < BlinkPeriod / 2;

    public void Focus()
    {
        Focused = this;
        Caret = text.Length;
    }

    public void Blur()
    {
        if (Focused == this) Focused = null;
    }

    protected internal override void OnDestroy() => Blur();

    /// <summary>Applies this frame's typing and editing keys to the focused field.</summary>
    internal static void ProcessFocused()
    {
        var f = Focused;
        if (f == null) return;
        if (!f.Usable)
        {
            if (!f.IsAlive) Focused = null;
            return;
        }
        Input.GiveLettersToText();
        var typed = Input.TypedText;
        if (typed.Length > 0) f.Insert(typed);
        // a host that counts the presses hands each one over; otherwise a pressed key counts once
        var edits = Input.EditKeys;
        if (edits.Length > 0)
        {
            foreach (var key in edits) f.Edit(key);
        }
        else
        {
            foreach (var key in editKeys)
                if (Input.GetKeyDown(key)) f.Edit(key);
        }
        if (Input.GetKeyDown(Keys.Enter)) f.Submitted?.Invoke(f.text);
    }

    static readonly Keys[] editKeys = [Keys.Backspace, Keys.Delete, Keys.Left, Keys.Right, Keys.Home, Keys.End];

    void Edit(Keys key)
    {
        switch (key)
        {
            case Keys.Backspace: DeleteBack(); break;
            case Keys.Delete: DeleteForward(); break;
            case Keys.Left: Caret = StepBack(text, Caret); break;
            case Keys.Right: Caret = StepForward(text, Caret); break;
            case Keys.Home: Caret = 0; break;
            case Keys.End: Caret = text.Length; break;
        }
    }

    /// <summary>Inserts at the caret as typing would: control characters dropped, the limit kept.</summary>
    public void Insert(string typed)
    {
        var add = Clean(typed);
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - text.Length);
            if (add.Length > room)
            {
                // never keep half of a surrogate pair
                if (room > 0 && char.IsHighSurrogate(add[room - 1])) room--;
                add = add[..room];
            }
        }
        if (add.Length == 0) return;
        var at = Caret;
        Replace(text.Insert(at, add), at + add.Length);
    }

    void DeleteBack()
    {
        if (Caret == 0) return;
        var from = StepBack(text, Caret);
        Replace(text.Remove(from, Caret - from), from);
    }

    void DeleteForward()
    {
        if (Caret >= text.Length) return;
        var to = StepForward(text, Caret);
        Replace(text.Remove(Caret, to - Caret), Caret);
    }

    static int StepBack(string s, int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;

    static int StepForward(string s, int i) =>
        i >= s.Length ? s.Length : i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;

    void Replace(string value, int caret)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        Caret = Math.Clamp(caret, 0, value.Length);
        if (value == text) return;
        text = value;
        if (TextComponent != null) TextComponent.Text = value;
        ValueChanged?.Invoke(value);
    }

    /// <summary>The text without control characters (a pasted line break must not end up in a name).</summary>
    static string Clean(string s) => WithoutHidden(s);

    /// <summary>
    /// The text without control, invisible and direction-changing characters: what a field keeps of typed or pasted
    /// text, and what a name stored before the field cleaned it must be brought to.
    /// </summary>
    public static string WithoutHidden(string s)
    {
        int i = 0;
        while (i < s.Length && !Hidden(s, i)) i++;
        if (i == s.Length) return s;
        var b = new System.Text.StringBuilder(s.Length);
        for (i = 0; i < s.Length; i++)
        {
            bool pair = char.IsSurrogatePair(s, i);
            if (!Hidden(s, i)) b.Append(s, i, pair ? 2 : 1);
            if (pair) i++;
        }
        return b.ToString();
    }

    // invisible and direction-changing characters let one name pose as another, and the service refuses them
    static bool Hidden(string s, int i) =>
        char.IsControl(s[i]) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(s, i) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;

    internal static void Reset() => Focused = null;
}
