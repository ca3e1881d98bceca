namespace Engine.UI;

/// <summary>A component that wants the clicks on its object's widget.</summary>
public interface IUIClickHandler
{
    void OnClick();
}
