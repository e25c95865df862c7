using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Localization;

/// <summary>
/// Shows a term of the string table in the text on its object, in the current language: when enabled, when
/// <see cref="Term"/> or <see cref="Arguments"/> change, and whenever the language changes. A term with
/// placeholders ("{0}") is formatted with <see cref="Arguments"/>. <see cref="Localized"/> runs after each
/// re-localization, so other components can restyle the text.
/// </summary>
public sealed class Localize : Component
{
    private string _term = "";
    private object?[] _arguments = [];
    private bool _subscribed;

    /// <summary>The numeric term key, as text ("1015"); empty leaves the text alone.</summary>
    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (IsActiveAndEnabled) OnLocalize();
        }
    }

    public object?[] Arguments
    {
        get => _arguments;
        set
        {
            _arguments = value ?? [];
            if (IsActiveAndEnabled) OnLocalize();
        }
    }

    /// <summary>The label to fill; the text on the same object unless set.</summary>
    public Text? Target { get; set; }

    /// <summary>Raised after the text was localized.</summary>
    public event Action<Localize>? Localized;

    /// <summary>Sets term and arguments together and shows them.</summary>
    public void SetTerm(string term, params object?[] arguments)
    {
        _term = term ?? "";
        _arguments = arguments;
        if (IsActiveAndEnabled) OnLocalize();
    }

    /// <summary>Writes the term's text now.</summary>
    public void OnLocalize()
    {
        var text = Target ??= GetComponent<Text>();
        if (text == null || _term.Length == 0) return;
        var value = LocalizedStrings.Get(_term);
        if (_arguments.Length > 0)
        {
            try { value = string.Format(CultureInfo.InvariantCulture, value, _arguments); }
            catch (FormatException) { Log.Error($"term {_term} (\"{value}\") does not take {_arguments.Length} argument(s)"); }
        }
        text.Content = value;
        Localized?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        if (!_subscribed)
        {
            LocalizedStrings.LanguageChanged += OnLocalize;
            _subscribed = true;
        }
        OnLocalize();
    }

    protected internal override void OnDisable() => Unsubscribe();

    protected internal override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        LocalizedStrings.LanguageChanged -= OnLocalize;
        _subscribed = false;
    }
}
