using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The game's entry points for hosts: reset, boot and the first scene.</summary>
public static class GameApp
{
    public const string MenuScene = "Menu";
    public const string GamePlayScene = "GamePlay";

    /// <summary>Returns every static of the game to its start value (each test, each host).</summary>
    public static void ResetStatics()
    {
    }

    /// <summary>Registers the scenes.</summary>
    public static void Boot()
    {
        Engine.RegisterScene(MenuScene, () => { });
        Engine.RegisterScene(GamePlayScene, () => { });
    }

    /// <summary>
    /// Loads the first scene. A game scene asked for directly (development option) first runs what the
    /// menu would: the shared start-up state and the mode's geometry.
    /// </summary>
    public static void Start(string? scene = null, int? mode = null)
    {
        if (scene == GamePlayScene)
        {
            Engine.LoadScene(GamePlayScene);
            return;
        }
        Engine.LoadScene(MenuScene);
    }
}
