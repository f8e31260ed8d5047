using Tivoka.Engine;

namespace Tivoka.Game.Shop;

/// <summary>A button that switches screens: it opens one and closes another (the roulette and the shop, either way).</summary>
public sealed class RouletteNav : Behaviour
{
    public GameObject? screenToOpen;
    public GameObject? screenToClose;

    public void Configure(GameObject? open, GameObject? close)
    {
        screenToOpen = open;
        screenToClose = close;
        Awake();
    }

    /// <summary>The button switches the screens, and does nothing else: listeners set on it before are dropped.</summary>
    protected override void Awake()
    {
        if (GetComponent<Button>() is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Go);
    }

    public void Go()
    {
        screenToOpen?.SetActive(true);
        screenToClose?.SetActive(false);
    }
}
