using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.World;
using Tivoka.Game.Kit;

namespace Tivoka.App.Scenes;

/// <summary>
/// The arena's world on its own, for looking at it: the built-in map with two fighters exchanging
/// fire, a grenade every two seconds and its blast, driven by a scripted fight. Best in a landscape window.
/// </summary>
public static class ArenaWorldScene
{
    public static void Build()
    {
        WarPictures.Register();
        var world = WarWorld.Create(null, WarUi.BoldFont());
        WarFightDemo.Attach(world);
    }
}
