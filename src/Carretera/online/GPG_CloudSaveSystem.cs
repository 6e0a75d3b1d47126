namespace Carretera.Online;

/// <summary>The cloud save. For now it only counts the uploads the store asks for; the upload itself comes with the games service.</summary>
public sealed class GPG_CloudSaveSystem : Singleton<GPG_CloudSaveSystem>
{
    public const string m_saveName = "ZAoVK";

    /// <summary>How many uploads have been asked for since this object was created.</summary>
    public int Solicitudes { get; private set; }

    public void SaveToCloud() { Solicitudes++; }

    ManagerBBDD almacen;

    // The store asks for an upload after each change the player owns; it knows nothing of the cloud.
    public override void Awake()
    {
        almacen = ManagerBBDD.Instance;
        if (almacen != null) almacen.guardadoEnLaNubePedido += SaveToCloud;
    }

    public override void OnDestroy()
    {
        if (almacen != null) almacen.guardadoEnLaNubePedido -= SaveToCloud;
        base.OnDestroy();
    }
}
