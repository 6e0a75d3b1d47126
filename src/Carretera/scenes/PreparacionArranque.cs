using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>
/// What the main menu takes long to make, made on a worker while the title is up, so the menu opens
/// as soon as the start-up pause ends: its sound effects, the car models' meshes and the garage's pictures.
/// </summary>
public static class PreparacionArranque
{
    public static void Empezar()
    {
        var mundo = GameLoop.Ambient;
        Task.Run(() => mundo.Run(() =>
        {
            // a failure here only means the menu makes these itself, later
            try
            {
                _ = Sonidos.Efectos;
                foreach (var modelo in Enum.GetValues<nombreModelos>()) MallaCoche.De(modelo);
                PinturasGaraje.PintarTodas();
            }
            catch (Exception e) { Debug.LogWarning("preparing the menu ahead failed (" + e.Message + ")"); }
        }));
    }
}
