using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>Builds the "Menu" scene.</summary>
public static class MenuSceneBuilder
{
    public static void Build()
    {
        Services.Ensure();
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.45f, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CCamera>();
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Image("Background", canvas.Transform, GameArt.Background, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero)
            .Object.GetComponent<UIRect>()!.Stretch = true;
    }
}
