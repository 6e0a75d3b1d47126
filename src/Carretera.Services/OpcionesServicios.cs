namespace Carretera.Services;

/// <summary>How a services server runs: where it listens, what it stores in, and its limits.</summary>
public sealed class OpcionesServicios
{
    /// <summary>Address to listen on; port 0 picks a free one (see <see cref="ServidorServicios.Url"/>).</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";
    /// <summary>SQLite file of the store; used when no PostgreSQL connection string is given.</summary>
    public string Sqlite { get; set; } = "carretera-servicios.db";
    /// <summary>PostgreSQL connection string; when set, the store is PostgreSQL.</summary>
    public string Postgres { get; set; }
    public TimeSpan DuracionSesion { get; set; } = TimeSpan.FromDays(30);
    /// <summary>Sign-in attempts per client address and minute.</summary>
    public int IniciosPorMinuto { get; set; } = 30;
    /// <summary>Failed sign-ins of one name in <see cref="VentanaFallos"/> before that name is refused until the window passes.</summary>
    public int FallosPorNombre { get; set; } = 5;
    public TimeSpan VentanaFallos { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>Accounts created per client address and hour.</summary>
    public int CuentasPorHora { get; set; } = 20;
    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxCuerpo { get; set; } = 1 << 20;
    /// <summary>Saved games one account may hold.</summary>
    public int MaxPartidas { get; set; } = 20;
    public TimeProvider Reloj { get; set; } = TimeProvider.System;
    /// <summary>Write request lines to the log (never bodies or headers).</summary>
    public bool Registro { get; set; }

    /// <summary>Run the real-time rooms' UDP relay beside the HTTP endpoints.</summary>
    public bool Salas { get; set; } = true;
    /// <summary>UDP port of the rooms' first worker, the others taking the ports after it; 0 picks free ones.</summary>
    public int PuertoSalas { get; set; }
    /// <summary>When the rooms' port is taken, take a free one instead of failing (clients learn the port from the services).</summary>
    public bool PuertoSalasLibre { get; set; }
    /// <summary>Relay workers, each on its own UDP port and threads (the standalone server runs one per core).</summary>
    public int TrabajadoresSalas { get; set; } = 1;
    /// <summary>How long an invitation waits for its answer before its waiting room fails.</summary>
    public TimeSpan EsperaInvitacion { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Address the rooms listen on, and the host name clients are told to reach them at (default: the listening address, or 127.0.0.1).</summary>
    public string EscuchaSalas { get; set; } = "127.0.0.1";
    public string PublicoSalas { get; set; }
    /// <summary>Redis ("host:port") shared by the nodes of a cluster; null keeps the matchmaking on this machine alone.</summary>
    public string Redis { get; set; }
    public string Cluster { get; set; } = "carretera";
    /// <summary>The cluster's ports of this node (0 picks free ones) and the address the other nodes reach it at.</summary>
    public int PuertoSilo { get; set; }
    public int PuertoPasarela { get; set; }
    public string IpNodo { get; set; } = "127.0.0.1";
}
