namespace Carretera.Engine;

/// <summary>A component told that the program is closing, before anything is destroyed (the long-lived managers still work).</summary>
public interface IApplicationQuit
{
    void OnApplicationQuit();
}
