using System.Buffers;
using System.Text;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: keeps the input field on its object to Latin letters while it is typed.</summary>
public sealed class EnglishOnlyTMPInput : Behaviour
{
    private static readonly SearchValues<char> Latin =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ");

    public InputField? tmpInputField;

    protected override void Start()
    {
        tmpInputField ??= GetComponent<InputField>();
        tmpInputField?.OnValueChanged.AddListener(Strip);
    }

    private void Strip(string text)
    {
        if (tmpInputField is null || !text.AsSpan().ContainsAnyExcept(Latin)) return;
        var kept = new StringBuilder(text.Length);
        foreach (var c in text)
            if (Latin.Contains(c)) kept.Append(c);
        // The write-back raises the change again, with nothing left to strip.
        tmpInputField.Text = kept.ToString();
    }
}
