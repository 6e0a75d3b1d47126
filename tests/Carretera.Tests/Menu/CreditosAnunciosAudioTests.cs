/*
 * Checks the rolling credits, the rewarded adverts, and the volume and language settings. Credits
 * and adverts run in a bare UiWorld, while volume and language go through the real menu and its
 * settings panel. For volume, ManagerPlayerPrefs holds what the player chose and AudioMixer what
 * is heard; the two differ while a group is muted.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class CreditosAnunciosAudioTests
{
    [Fact]
    public void Credits_roll_down_from_the_top_and_start_from_the_top_again_when_shown_again()
    {
        using var u = new Ui.UiWorld();
        var c = Canvas.CreateRoot("C");
        var panel = Widget.Create<Widget>("Creditos", c.transform);
        var vista = Widget.Create<ScrollView>("Vista", panel.transform);
        vista.At(0, 0, 400, 300); vista.contentHeight = 3000;
        // The panel is inactive while Creditos is added, so myScrollRect is already set when the
        // activation below starts the roll.
        panel.gameObject.SetActive(false);
        panel.gameObject.AddComponent<Creditos>().myScrollRect = vista;
        panel.gameObject.SetActive(true);
        Assert.Equal(1f, vista.verticalNormalizedPosition);
        u.Frames(100);
        // The roll advances by a fixed step each frame, from 1 at the top towards 0 at the bottom:
        // after 100 frames it is 100 steps below 1.
        Assert.Equal(1f - 100 * Creditos.pasoPorFrame, vista.verticalNormalizedPosition, 4);
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        Assert.Equal(1f, vista.verticalNormalizedPosition);
        // Puts the roll almost at the bottom, where it must stop at exactly 0 and not run past it.
        vista.verticalNormalizedPosition = 0.0001f;
        u.Frames(3);
        Assert.Equal(0f, vista.verticalNormalizedPosition);
    }

    [Fact]
    public void Only_an_advert_watched_to_the_end_gives_the_reward()
    {
        using var u = new Ui.UiWorld();
        Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var ads = AdsScript.Instance;
        ads.Iniciar();
        int recompensas = 0;
        ads.Recompensa += () => recompensas++;

        ads.ShowAd();
        u.Frames(2);
        var anuncio = AnuncioEnPantalla.Actual;
        Assert.NotNull(anuncio);
        u.World.Run(2);
        // Closes the advert after two seconds, before its end. The ten seconds that follow leave
        // time for a reward that came late to show up.
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonCerrarAnuncio")));
        u.World.Run(10);
        Assert.Equal(0, recompensas);
        Assert.Null(AnuncioEnPantalla.Actual);

        ads.ShowAd();
        u.World.Run(ServicioAnunciosLocal.segundosAnuncio + 1);
        // The counter is shared with the closed advert above, so 1 means that one gave nothing and
        // this one paid once.
        Assert.Equal(1, recompensas);
        Assert.Null(AnuncioEnPantalla.Actual);
        Assert.Null(UiFind.Find("CanvasAnuncio", out _));
    }

    [Fact]
    public void An_advert_that_never_becomes_ready_keeps_waiting_and_gives_nothing()
    {
        using var u = new Ui.UiWorld();
        var ads = AdsScript.Instance;
        int recompensas = 0;
        ads.Recompensa += () => recompensas++;
        // Iniciar has not been called here, so no advert gets ready and the request just waits.
        ads.ShowAd();
        u.World.Run(10);
        Assert.Null(AnuncioEnPantalla.Actual);
        Assert.Equal(0, recompensas);
    }

    /// <summary>
    /// Reads the volume a group has in the mixer at this moment; a muted group reads -80.
    /// </summary>
    static float Mixer(string g) { AudioMixer.GetFloat(g, out var v); return v; }

    [Fact]
    public void Muting_and_unmuting_brings_the_stored_volume_back_and_a_muted_slider_stays_silent()
    {
        using var m = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        m.AbrirMenu(0);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonAjustes")));
        m.Frames(2);
        var audio = GameObject.FindObjectOfType<ManagerAudioEscenaInicial>();
        audio.masterSlider.value = -12;
        Assert.Equal((-12f, -12f), (ManagerPlayerPrefs.Instance.getMasterAudio(), Mixer(AudioMixer.Master)));

        Assert.Null(EventSystem.Click(audio.masterMute));
        Assert.Equal((-80f, true), (Mixer(AudioMixer.Master), ManagerPlayerPrefs.Instance.getMasterMute()));
        // While muted, the slider changes the stored volume but not the mixer. Unmuting must
        // therefore bring back -20, the latest choice, and not the -12 from before the mute.
        audio.masterSlider.value = -20;
        Assert.Equal(-80f, Mixer(AudioMixer.Master));
        Assert.Null(EventSystem.Click(audio.masterMute));
        Assert.Equal((-20f, false), (Mixer(AudioMixer.Master), ManagerPlayerPrefs.Instance.getMasterMute()));

        audio.fxSlider.value = -6;
        audio.muteFX(true);
        audio.muteFX(false);
        Assert.Equal(-6f, Mixer(AudioMixer.Sonidos));
    }

    [Fact]
    public void Muted_music_stays_silent_when_the_menu_opens_and_the_panel_shows_the_stored_values()
    {
        using var m = new MenuWorld();
        var p = ManagerPlayerPrefs.Instance;
        p.setMusicaAudio(-3); p.setMusicaMute(true); p.setMasterAudio(-9); p.setFXAudio(-15);
        // Stores a mute value of 2, which must read as not muted: effects are heard at -15 and
        // their toggle is off.
        SettingsStore.SetInt(p.FXMute, 2);
        p.setPrimeraVezTutorialInicial();
        m.AbrirMenu(0);
        Assert.Equal((-9f, -80f, -15f), (Mixer(AudioMixer.Master), Mixer(AudioMixer.Musica), Mixer(AudioMixer.Sonidos)));

        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonAjustes")));
        m.Frames(2);
        var audio = GameObject.FindObjectOfType<ManagerAudioEscenaInicial>();
        // The music slider shows the stored -3 although the mixer reads -80, so opening the panel
        // does not lose the volume behind the mute.
        Assert.Equal((-9f, -15f, -3f), (audio.masterSlider.value, audio.fxSlider.value, audio.musicSlider.value));
        Assert.Equal((false, false, true), (audio.masterMute.isOn, audio.FXMute.isOn, audio.musicaMute.isOn));
    }

    [Fact]
    public void The_chosen_language_is_kept_for_the_next_start()
    {
        using var m = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        m.AbrirMenu(0);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonAjustes")));
        m.Frames(2);
        var dd = MenuWorld.Find<Dropdown>("LocalizationDropdown");
        Assert.Equal(new[] { "Español", "English" }, dd.options);
        dd.value = 1;
        Assert.Equal("Play", MenuWorld.Find<Text>("botonJugar/Texto").text);
        // The thousands separator follows the language too, so numbers already on screen must be
        // written again.
        Assert.Equal("6,000", MenuWorld.Find<Text>("textoMonedas").text);
        SettingsStore.Open(m.World.DataDir);
        // Drops the language in use, so "en" can come only from the reopened store.
        Translations.Reset();
        Assert.Equal("en", Idioma.AlArrancar());
    }
}
