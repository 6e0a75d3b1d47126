using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>A screen that starts the keys elsewhere than on its first control.</summary>
public interface IPrimerControl
{
    /// <summary>Where the keys start when the screen is shown, or null for its first control.</summary>
    Selectable PrimerControl();
}
