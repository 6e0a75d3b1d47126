using System.Runtime.CompilerServices;

// Each test makes its own world (TestWorld), current only for that test's flow of work, so test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Carretera.Tests;

static class AssemblySetup
{
    // Tests block their pool thread while they step a world; helper tasks (file reads, sound chunks, painting) get threads at once instead of waiting for the pool to grow.
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int worker, out int io);
        ThreadPool.SetMinThreads(Math.Max(worker, 128), Math.Max(io, 32));
    }
}

/// <summary>Tests that open the game's window and drive it by wall-clock scripts run alone, after the rest, so a busy machine does not change what they see.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VentanaCollection
{
    public const string Name = "Ventana";
}

/// <summary>Tests that send the process's one log file somewhere of their own run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RegistroCollection
{
    public const string Name = "Registro";
}
