using System.Globalization;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Shows a widget's value in a text, so demo, test and tool screens work without a script: how often a
/// <see cref="button"/> was clicked, whether a <see cref="toggle"/> is on, the chosen option of a
/// <see cref="dropdown"/>, the text of an <see cref="inputField"/>. <see cref="format"/> places the value at {0}.
/// Set one source; the label follows it from creation on.
/// </summary>
public sealed class ValueLabel : Behaviour
{
    private int clicks;

    public Text? label { get; set; }
    public string format { get; set; } = "{0}";
    public Button? button { get; set; }
    public Toggle? toggle { get; set; }
    public Dropdown? dropdown { get; set; }
    public InputField? inputField { get; set; }

    protected internal override void OnCreate()
    {
        label ??= Get<Text>();
        button?.onClick.AddListener(() => Show(++clicks));
        toggle?.onValueChanged.AddListener(on => Show(on ? "on" : "off"));
        dropdown?.onValueChanged.AddListener(i => Show(dropdown.options.Count > i ? dropdown.options[i].text
            : i.ToString(CultureInfo.InvariantCulture)));
        inputField?.onValueChanged.AddListener(t => Show(t));
        if (button is not null)
        {
            Show(0);
        }
        else if (toggle is not null)
        {
            Show(toggle.isOn ? "on" : "off");
        }
        else if (dropdown is not null)
        {
            Show(dropdown.options.Count > dropdown.value ? dropdown.options[dropdown.value].text : "");
        }
        else if (inputField is not null)
        {
            Show(inputField.text);
        }
    }

    private void Show(object value)
    {
        if (label is not null)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, format, value);
        }
    }
}
