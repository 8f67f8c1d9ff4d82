using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The settings dialog, in the menu and in the game.</summary>
public class Setting : Component
{
    public static Setting? instance { get => GameSession.Current.setting; set => GameSession.Current.setting = value; }
    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    public UIButton S = null!;
    public UIButton M = null!;
    public Sprite onS = null!, offS = null!, onM = null!, offM = null!;
    /// <summary>Sound, music, rank and rate across the top; rate only with a store page.</summary>
    public UIRect[] topRow = [];
    /// <summary>The player's advert switch; absent when the build shows no adverts.</summary>
    public UIText? advertsLabel;

    protected override void OnCreate() => Claim(ref GameSession.Current.setting, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.setting, this);

    protected override void OnFirstFrame()
    {
        ShowSound();
        ShowMusic();
        ShowAdverts();
    }

    void ShowAdverts()
    {
        if (advertsLabel != null) advertsLabel.Local(() => T(Data.isAdverts ? "settings.adverts_on" : "settings.adverts_off"));
    }

    /// <summary>Turns banner and interstitials off or on for good (stored).</summary>
    public void AdvertsButton()
    {
        Data.isAdverts = !Data.isAdverts;
        ShowAdverts();
        PreferencesStore.SetBool(Data.KEY_ADVERTS, Data.isAdverts);
        PreferencesStore.Flush();
        AdController.AdvertsSwitched();
    }

    /// <summary>The volume sliders: greyed while their switch mutes them.</summary>
    public UISlider? effectsSlider, musicSlider;

    void ShowSound()
    {
        S.GetComponent<UIImage>()!.Sprite = Data.isSound > 0 ? onS : offS;
        if (effectsSlider != null) ScreenKit.ShowMuted(effectsSlider, Data.isSound == 0);
    }

    void ShowMusic()
    {
        M.GetComponent<UIImage>()!.Sprite = Data.isMusic > 0 ? onM : offM;
        if (musicSlider != null) ScreenKit.ShowMuted(musicSlider, Data.isMusic == 0);
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            if (topRow.Length == 4) Links.ArrangeRow(topRow[3], 134f, topRow);
            ScreenKit.PopOpen(blackImage, frame);
            PopupStack.Open(PopupId.Setting);
        }
        else
        {
            ScreenKit.PopClose(blackImage, frame);
            PopupStack.Close(PopupId.Setting);
        }
        ScreenKit.PauseCountdown(isActive);
    }

    public void SoundButton()
    {
        Data.isSound = Data.isSound == 0 ? 1 : 0;
        ShowSound();
        PreferencesStore.SetInt(Data.KEY_SOUND, Data.isSound);
        PreferencesStore.Flush();
    }

    public void MusicButton()
    {
        var music = Live(MusicManager.instance);
        if (Data.isMusic != 0)
        {
            Data.isMusic = 0;
            if (music != null && music.IsPlaying(music.audioSourceBG)) music.Pause(music.audioSourceBG);
        }
        else
        {
            Data.isMusic = 1;
            if (music != null && !music.IsPlaying(music.audioSourceBG)) music.Play(music.audioSourceBG, 1f);
        }
        ShowMusic();
        PreferencesStore.SetInt(Data.KEY_MUSIC, Data.isMusic);
        PreferencesStore.Flush();
    }

    public void ResumeButton()
    {
        Data.ResumePlay();
        SetActive(false);
    }

    public void RankButton() => DataServer.Request(RequestAction.ShowLeaderBoard);

    public void HomeButton() => ScreenKit.BackToMenu(() => SetActive(false));

    // Unlike the menu's and the game-over screen's rate buttons, this one leaves the stored choice alone.
    public void RateButton() => Links.Open(Data.LINK_RATE);

    public void ReSetButton()
    {
        AdController.ShowInterstitial();
        Live(Manager.instance)?.ResetButton();
        Data.ResumePlay();
        SetActive(false);
    }

    public void ExitButton() => App.Quit();

    /// <summary>The policy page, or the statement shipped with the game when no page is set.</summary>
    public void Policy() => Links.Open(Links.PolicyAddress);

    static UIRect Rect(Component c) => c.Object.GetComponent<UIRect>()!;

    /// <summary>The height the two volume sliders add under the switches.</summary>
    const float SliderRoom = 140;
    /// <summary>The line the advert switch adds under the small buttons.</summary>
    const float AdvertsRoom = 76;

    public void DisplayButton()
    {
        Live(Options.instance)?.SetActive(true);
    }

    public void StatisticsButton()
    {
        Live(StatisticsScreen.instance)?.SetActive(true);
    }

    /// <summary>Builds the dialog; <paramref name="inGame"/> adds home and replay.</summary>
    public static Setting Create(Transform canvas, bool inGame)
    {
        const int width = 600;
        int rows = inGame ? 5 : 3;
        // the foot holds the version line
        const int foot = 36;
        int height = 330 + rows * 120 + (int)SliderRoom + foot + (AdController.isEnabled ? (int)AdvertsRoom : 0);
        var root = ScreenKit.Shell("Setting", canvas, "settings.title", width, height, out var dim, out var panel, out var shape);
        var s = root.AddComponent<Setting>();
        if (!s.IsAlive) return instance!;
        s.blackImage = dim;
        s.frame = panel;
        s.onS = GameArt.RoundButton("sound_on");
        s.offS = GameArt.RoundButton("sound_off");
        s.onM = GameArt.RoundButton("music_on");
        s.offM = GameArt.RoundButton("music_off");

        // A row of round switches and links under the caption, then one wide button per row; a wide window
        // sets the switches, the volumes and the small buttons beside the wide ones.
        var p = shape.Section("Switches");
        var buttons = shape.Section("Buttons");
        var smalls = shape.Section("Small");
        shape.Column(p, smalls).Column(buttons);
        var top = new Vector2(0.5f, 1f);
        // four across with room to the panel's rim
        var round = new Vector2(106, 106);
        const float step = 134;
        float iconY = -220;
        s.S = ScreenKit.Button("Sound", p, s.onS, top, new Vector2(-1.5f * step, iconY), s.SoundButton, round);
        s.M = ScreenKit.Button("Music", p, s.onM, top, new Vector2(-0.5f * step, iconY), s.MusicButton, round);
        var rank = ScreenKit.Button("Rank", p, GameArt.RoundButton("rank"), top, new Vector2(0.5f * step, iconY), s.RankButton, round);
        var rate = ScreenKit.Button("Rate", p, GameArt.RoundButton("rate"), top, new Vector2(1.5f * step, iconY), s.RateButton,
            round, isDeniAds: true);
        s.topRow = [Rect(s.S), Rect(s.M), Rect(rank), Rect(rate)];
        foreach (var (button, label) in new[] { ("Sound", "settings.sound"), ("Music", "settings.music"), ("Rank", "settings.ranking"), ("Rate", "settings.rate") })
            // each within its button's column, however long the language's word
            ScreenKit.FitLabel(p.Find(button)!, label, 24, step - 10).Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -78);

        // the two volumes, heard while they move; the switches above still mute
        float sliderY = (height - foot) / 2f - 372;
        s.effectsSlider = ScreenKit.Slider("EffectsVolume", p, "settings.effects", new Vector2(0, sliderY), PlayerOptions.volumeSound,
            v => PlayerOptions.SetVolumes(v, PlayerOptions.volumeMusic, store: false),
            v => PlayerOptions.SetVolumes(v, PlayerOptions.volumeMusic, store: true));
        s.musicSlider = ScreenKit.Slider("MusicVolume", p, "settings.music_volume", new Vector2(0, sliderY - 72), PlayerOptions.volumeMusic,
            v => PlayerOptions.SetVolumes(PlayerOptions.volumeSound, v, store: false),
            v => PlayerOptions.SetVolumes(PlayerOptions.volumeSound, v, store: true));

        float y = (height - foot) / 2f - 390 - SliderRoom;
        ScreenKit.Pill("Resume", buttons, "settings.resume", ScreenKit.Green, new Vector2(0, y), s.ResumeButton);
        if (inGame)
        {
            ScreenKit.Pill("Home", buttons, "settings.home", ScreenKit.Blue, new Vector2(0, y -= 120), s.HomeButton);
            ScreenKit.Pill("Replay", buttons, "settings.replay", ScreenKit.Blue, new Vector2(0, y -= 120), s.ReSetButton);
        }
        ScreenKit.Pill("Exit", buttons, "settings.exit", ScreenKit.Red, new Vector2(0, y -= 120), s.ExitButton);
        // small ones under the rest, two by two when the advert switch joins them
        var ads = AdController.isEnabled;
        const int small = 176, pair = 268;
        float smallY = y - 110;
        if (ads)
        {
            ScreenKit.Pill("Display", smalls, "settings.display", ScreenKit.Slate, new Vector2(-(pair + 10) / 2f, smallY), s.DisplayButton,
                width: pair, height: 64);
            ScreenKit.Pill("Stats", smalls, "settings.statistics", ScreenKit.Slate, new Vector2((pair + 10) / 2f, smallY), s.StatisticsButton,
                width: pair, height: 64);
            smallY -= AdvertsRoom;
            s.advertsLabel = ScreenKit.Pill("Adverts", smalls, "settings.adverts_on", ScreenKit.Slate, new Vector2(-(pair + 10) / 2f, smallY),
                s.AdvertsButton, width: pair, height: 64).Transform.Find("Label")!.Object.GetComponent<UIText>();
            ScreenKit.Pill("Policy", smalls, "settings.privacy", ScreenKit.Slate, new Vector2((pair + 10) / 2f, smallY), s.Policy,
                width: pair, height: 64, isDeniAds: true);
        }
        else
        {
            ScreenKit.Pill("Display", smalls, "settings.display", ScreenKit.Slate, new Vector2(-(small + 10), smallY), s.DisplayButton,
                width: small, height: 64);
            ScreenKit.Pill("Stats", smalls, "settings.statistics", ScreenKit.Slate, new Vector2(0, smallY), s.StatisticsButton,
                width: small, height: 64);
            ScreenKit.Pill("Policy", smalls, "settings.privacy", ScreenKit.Slate, new Vector2(small + 10, smallY), s.Policy,
                width: small, height: 64, isDeniAds: true);
        }
        // which build this is, for a player reporting a fault: small, at the foot of the panel
        UiKit.Text("Version", panel.Transform, "", 18, new Vector2(0.5f, 0f), new Vector2(0, 34),
            Color.FromBytes(255, 255, 255, 110)).Local(() => T("settings.version", ("version", BuildInfo.Label.ToUpperInvariant())));
        return s;
    }
}
