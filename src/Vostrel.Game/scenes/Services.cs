using Vostrel.Platform;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Scenes;

/// <summary>The objects that live for the whole run (music, sound pool, online services), made once.</summary>
public static class Services
{
    public static void Ensure()
    {
        if (!Component.Alive(MusicManager.instance))
            new SceneObject("MusicManager").AddComponent<MusicManager>();
        if (!Component.Alive(PoolsSound.instance))
        {
            // the template is set before the pool's creation hook could need it
            var o = new SceneObject("PoolsSound");
            var pool = new PoolsSound { objectPrefab = PoolsSound.PlayerTemplate() };
            o.Attach(pool);
        }
        if (!Component.Alive(AdController.instance)) Keep(new SceneObject("AdController").AddComponent<AdController>());
        else Component.Live(AdController.instance)!.RefreshBanner();
        if (!Component.Alive(Share.instance)) Keep(new SceneObject("Share").AddComponent<Share>());
        if (!Component.Alive(SaveNotice.instance)) SaveNotice.Create();
    }

    static void Keep(Component c) => c.Object.KeepOnLoad();
}
