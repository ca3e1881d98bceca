using Engine;
using Engine.UI;
using Host.Core.Delegates;

namespace Host.Ui;

/// <summary>One button of a message box: a caption and the action it runs with its box.</summary>
public class MessageBoxButton : Behaviour
{
    public UILabel? label;
    public UISprite? sprite;
    public MessageBox? messageBox;

    [NonSerialized]
    public Callback<MessageBox>? action;

    public void SetData(string? text, Callback<MessageBox>? onClick)
    {
        if (label != null)
        {
            label.Text = text ?? string.Empty;
        }
        action = onClick;
    }

    /// <summary>Wired to the button's click in the template.</summary>
    public void OnClick()
    {
        if (action != null && messageBox != null)
        {
            action(messageBox);
        }
    }
}
