using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the bottom menu; a tapped tab colours its button and tells the game which window to show.</summary>
public sealed class MenuPanel : Behaviour
{
    public Color selectedColor = Color.Html("#FF8A1F");
    public Color unselectedColor = Color.Html("#2D3A5C");

    /// <summary>Raised with the window index of the tapped tab.</summary>
    public static event Action<int>? OnClickButtonEvent;

    protected override void Start() => UIManager.UpdateMenuButtonsFast(0, selectedColor, unselectedColor);

    public void OnClickButton(int index)
    {
        UIManager.UpdateMenuButtons(index, selectedColor, unselectedColor);
        OnClickButtonEvent?.Invoke(index);
    }

    internal static void Reset() => OnClickButtonEvent = null;
}
