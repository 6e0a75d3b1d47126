/*
 * Tests the race sound panel through its controls instead of through method calls: sliders and
 * toggles are assigned, the button is clicked through EventSystem and the P key is scripted. Crear
 * builds the panel under a canvas and reads the stored preferences as it does so, and from then on
 * each change to a control must reach both mixer and preferences.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Audio;

public class PanelSonidoWidgetsTests : IDisposable
{
    readonly TestWorld w = new();

    public PanelSonidoWidgetsTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    static float Valor(string grupo) { AudioMixer.GetFloat(grupo, out var v); return v; }

    [Fact]
    public void The_panel_opens_on_the_stored_values_and_its_controls_change_and_store_them()
    {
        var prefs = ManagerPlayerPrefs.Instance;
        // Has to come before Crear, which gives the controls their starting values. Only the
        // effects are muted, so their slider shows -9 while the mixer holds -80.
        prefs.setMasterAudio(-6f); prefs.setFXAudio(-9f); prefs.setMusicaAudio(-15f); prefs.setFXMute(true);
        var canvas = Canvas.CreateRoot("HUD", "HUD");
        var audio = PanelSonidoCarrera.Crear(canvas.transform, 24, 200, null);
        Assert.Equal((-6f, -9f, -15f), (audio.masterSlider.value, audio.fxSlider.value, audio.musicSlider.value));
        Assert.Equal((false, true, false), (audio.masterMute.isOn, audio.FXMute.isOn, audio.musicaMute.isOn));
        Assert.Equal(-80f, Valor(AudioMixer.Sonidos));
        // Assigning a value from code has to set off the change handler, since nothing else here
        // passes the new volume on.
        audio.musicSlider.value = -30f;
        Assert.Equal(-30f, Valor(AudioMixer.Musica));
        Assert.Equal(-30f, prefs.getMusicaAudio());
        audio.FXMute.isOn = false;
        Assert.Equal(-9f, Valor(AudioMixer.Sonidos));
        Assert.False(prefs.getFXMute());
        audio.masterMute.isOn = true;
        Assert.Equal(-80f, Valor(AudioMixer.Master));
        Assert.True(prefs.getMasterMute());
    }

    [Fact]
    public void The_sound_button_and_P_open_and_close_the_panel()
    {
        var canvas = Canvas.CreateRoot("HUD", "HUD");
        PanelSonidoCarrera.Crear(canvas.transform, 24, 200, null);
        w.Frames(1);
        var panel = canvas.GetComponent<PanelSonidoCarrera>();
        Assert.False(panel.grupo.IsOpen);
        Assert.Null(EventSystem.Click(GameObject.Find("botonSonido").GetComponent<Button>()));
        Assert.True(panel.grupo.IsOpen);
        // The key is down for one frame and up for the next, which makes a single press; a second
        // press would open the panel again.
        Input.SetScriptedKey(Key.P, true); Input.FeedIdle(); w.Frames(1);
        Input.SetScriptedKey(Key.P, false); Input.FeedIdle(); w.Frames(1);
        Assert.False(panel.grupo.IsOpen);
        // Input is static and Dispose resets only the mixer and the world, so key state is cleared
        // here.
        Input.Reset();
    }

    [Fact]
    public void A_list_entry_with_the_sound_component_plays_the_button_sound_when_pressed()
    {
        var fx = new GameObject("FXMenu").AddComponent<FXMenu>();
        var canvas = Canvas.CreateRoot("Menu", "Menu");
        var entrada = UiBuilder.Button(canvas.transform, "Entrada", null, text: "Motor");
        entrada.gameObject.AddComponent<Objetobasepiezasfx>();
        w.Frames(1);
        Assert.Null(EventSystem.Click(entrada));
        // The test never hands fx to the component, which has to find the menu's sounds by itself.
        Assert.Equal(1, fx.controlador.oneShotCount);
        Assert.Same(fx.botonStandart, fx.controlador.oneShots[0].clip);
    }
}
