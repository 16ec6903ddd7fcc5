namespace Tessera.Game.Settings;

/// <summary>
/// A list kept as text (comma-separated, as the list parsers read it). <see cref="Values"/> parses a text once
/// and keeps the result until a different text is stored, so reading it at every use costs no parse.
/// </summary>
public sealed class ListSetting<TItem> : Setting
{
    private readonly Setting<string> _text;
    private readonly Func<string, List<TItem>?> _parse;
    private Parsed? _last;

    private sealed record Parsed(string Text, IReadOnlyList<TItem>? Values);

    public ListSetting(string key, string category, string defaultText, Func<string, List<TItem>?> parse)
        : base(key, category)
    {
        _text = new Setting<string>(key, category, defaultText);
        _parse = parse;
    }

    /// <summary>The stored text (or the default text).</summary>
    public string Value
    {
        get => _text.Value;
        set => _text.Value = value;
    }

    /// <summary>The stored text, or <paramref name="fallback"/> when none is stored.</summary>
    public string ValueOr(string fallback) => _text.ValueOr(fallback);

    /// <summary>The parsed current text; null when it does not parse. Do not change the list.</summary>
    public IReadOnlyList<TItem>? Values => Parse(Value);

    /// <summary>The parsed default text.</summary>
    public IReadOnlyList<TItem>? DefaultValues => Parse(_text.Default);

    private IReadOnlyList<TItem>? Parse(string text)
    {
        var last = _last;
        if (last is not null && (ReferenceEquals(last.Text, text) || last.Text == text)) return last.Values;
        var parsed = new Parsed(text, _parse(text));
        _last = parsed;
        return parsed.Values;
    }

    public override Type ValueType => typeof(string);
    public override string DefaultText => _text.Default;
    public override string Text => Value;

    public override bool TrySetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Value = text;
        return true;
    }
}
