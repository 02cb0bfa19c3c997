using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// The line under a form's send button that says, while the button is disabled, what is missing or
/// wrong. It stays empty until the user has touched the form: an untouched form is not an error.
/// </summary>
public sealed class SendHint : Component
{
    public Button button = null!;
    public Label label = null!;

    /// <summary>The first thing that keeps the form from being sent, or null when nothing does.</summary>
    public Func<string?> reason = () => null;

    public bool Touched { get; private set; }

    /// <summary>A field of the form changed: from now on the hint speaks.</summary>
    public void Touch()
    {
        Touched = true;
        Refresh();
    }

    /// <summary>Shows the reason while the button is disabled after a touch; hides the line otherwise.</summary>
    public void Refresh()
    {
        var why = Touched && !button.Interactable ? reason() : null;
        label.Text = why ?? "";
        label.Object.SetActive(why != null);
    }

    /// <summary>Puts the hint line into the stack right after the button, hidden until it has something to say.</summary>
    public static SendHint Under(Button button, Func<string?> reason)
    {
        var line = UiBuilder.Paragraph(button.Object.Parent!, "Motivo", "", Palette.Small, Palette.Error, align: TextAlign.Center);
        line.Object.SetActive(false);
        return button.Object.Parent!.AddComponent(new SendHint { button = button, label = line, reason = reason });
    }
}
