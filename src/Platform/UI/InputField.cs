/*
 * Holds one string and edits it once per frame while focused. Selection gives the focus,
 * OnUpdateSelected builds the new string from the dispatcher's input, and the Text setter limits
 * it, refreshes the display and tells the value listeners. Enter runs the submit listeners, then
 * the scene calls, then ends editing; losing the selection while still focused ends it too.
 */
using System.Text;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Editable single-line text: while selected it takes typed characters and backspace from the UI input,
/// shows its text in <see cref="TextComponent"/>, and reports submit (Enter) and end of editing.
/// </summary>
public sealed class InputField : Behaviour, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    readonly List<Action<string>> valueChanged = [];
    readonly List<Action<string>> submitted = [];
    readonly List<Action<string>> endEdit = [];
    readonly StringBuilder editing = new();
    [Serialized]
    string value = "";

    [field: Serialized]
    public Text? TextComponent { get; set; }

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    [field: Serialized]
    public int CharacterLimit { get; set; }

    [field: Serialized]
    public bool Interactable { get; set; } = true;

    /// <summary>Calls the scene wired to submit, with the submitted text, after the code listeners.</summary>
    public List<SceneCall>? onSubmit;

    /// <summary>
    /// Enter clears this without deselecting the object, so typing is then ignored until the next
    /// OnSelect.
    /// </summary>
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => value;
        set
        {
            var next = value ?? "";
            if (CharacterLimit > 0 && next.Length > CharacterLimit)
                next = next[..CharacterLimit];
            // Equal text returns before any listener runs, so a listener that assigns the same
            // text back does not recurse.
            if (next == this.value)
                return;
            this.value = next;
            Show();
            Notify(valueChanged, next);
        }
    }

    public void AddValueChangedListener(Action<string> listener) => valueChanged.Add(listener);

    public void AddSubmitListener(Action<string> listener) => submitted.Add(listener);

    public void AddEndEditListener(Action<string> listener) => endEdit.Add(listener);

    public void OnSelect(BaseEventData eventData) => IsFocused = Interactable;

    public void OnDeselect(BaseEventData eventData)
    {
        // Editing that Enter has already ended is not reported again here.
        if (!IsFocused)
            return;
        IsFocused = false;
        Notify(endEdit, value);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || UIEventDispatcher.Current is not { } dispatcher)
            return;
        var input = dispatcher.Input;
        if (input.TypedCharacters.Length > 0 || input.BackspacePressed)
        {
            // Backspace applies before the typed characters: "ab" with backspace and a typed c in
            // one frame becomes "ac", with a single change notification.
            editing.Clear().Append(value);
            if (input.BackspacePressed && editing.Length > 0)
            {
                // Remove a whole surrogate pair, never half of one.
                var cut = editing.Length >= 2 && char.IsLowSurrogate(editing[^1]) && char.IsHighSurrogate(editing[^2]) ? 2 : 1;
                editing.Length -= cut;
            }
            foreach (var codepoint in input.TypedCharacters)
            {
                // Control characters are skipped, and so are lone surrogates, for which the Rune
                // constructor would throw.
                if (codepoint < 32 || codepoint == 127 || !System.Text.Rune.IsValid(codepoint))
                    continue;
                var rune = new Rune(codepoint);
                // The limit counts UTF-16 units: at 4 of 5, an emoji needing two does not fit, and
                // the rest of this frame's characters are dropped.
                if (CharacterLimit > 0 && editing.Length + rune.Utf16SequenceLength > CharacterLimit)
                    break;
                editing.Append(rune.ToString());
            }
            Text = editing.ToString();
        }
        if (input.SubmitPressed)
        {
            // The field is read again for each step, so a submit listener that changes Text also
            // changes what the later calls receive.
            Notify(submitted, value);
            if (onSubmit is not null)
            {
                foreach (var call in onSubmit)
                    call.Invoke(Name, value);
            }
            IsFocused = false;
            Notify(endEdit, value);
        }
    }

    protected override void Start() => Show();

    void Show()
    {
        if (TextComponent is not { } text || !IsAlive(text))
            return;
        // Typed text is shown as typed: markup in it is not interpreted.
        text.RichText = false;
        text.Value = value;
    }

    void Notify(List<Action<string>> listeners, string text)
    {
        // Listeners added during the loop wait for the next notification; one that throws is
        // logged and the rest still run.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](text);
            }
            catch (Exception e)
            {
                Runtime.LogException($"Listener of input field '{Name}'", e);
            }
        }
    }
}
