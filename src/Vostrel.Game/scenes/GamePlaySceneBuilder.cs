using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>Builds the "GamePlay" scene: camera, board, tray, controller, pools, screens and dialogs.</summary>
public static class GamePlaySceneBuilder
{
    public static void Build()
    {
        Services.Ensure();
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.45f, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CCamera>();
    }
}
